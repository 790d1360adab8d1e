namespace KIV;

/// <summary>A battle card, as far as a genome is made from it: the part ids (text or compact numeric) and the tiers.</summary>
internal class PVPDuckInfo
{
    public string m_headID = string.Empty;
    public string m_bodyID = string.Empty;
    public string m_wingID = string.Empty;
    public int m_headTier;
    public int m_bodyTier;
    public int m_wingTier;

    /// <summary>The base card's values by stat number, as stored in a public battle profile.</summary>
    public Dictionary<int, int> m_statValues = [];
}
