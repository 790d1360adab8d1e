namespace KIV;

/// <summary>The table that turns compact numeric part ids of saves back into text ids.</summary>
internal sealed class VisualtraitLegacyIDDataBase
{
    public List<VisTraitID> m_IDList = [];

    /// <summary>The text id of the first entry with that numeric id, or "".</summary>
    public string GetLegacyID(int id)
    {
        foreach (VisTraitID entry in m_IDList)
        {
            if (entry.m_id == id)
                return entry.m_legacyID;
        }
        return string.Empty;
    }

    internal sealed class VisTraitID
    {
        public string m_legacyID = string.Empty;
        public int m_id;
    }
}
