namespace KIV;

/// <summary>A customisation item's data; here only the kinds of item.</summary>
internal class CustomisationData
{
    /// <summary>The kind of a customisation item.</summary>
    internal enum CustomisableType
    {
        NONE = 0,
        Nest = 1,
    }
}
