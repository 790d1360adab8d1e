namespace KIV;

/// <summary>A customisation item's data; here only its id and the kinds of item.</summary>
internal class CustomisationData
{
    public int m_id;

    public CustomisationData()
    {
    }

    public CustomisationData(int id) => m_id = id;

    /// <summary>The kind of a customisation item.</summary>
    internal enum CustomisableType
    {
        NONE = 0,
        Nest = 1,
    }
}
