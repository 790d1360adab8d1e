namespace KIV;

/// <summary>The soup's saved record ("spm"); least form: the map it was loaded with, written back unchanged.</summary>
internal sealed partial class SoupManager : ISavable
{
    private readonly KeptSavedMap m_saved = new();

    public KeptSavedMap SavedMap => m_saved;

    /// <summary>The record of a soup that never ran: waiting, timer 0.</summary>
    public static Dictionary<string, string> GetDefaultSoupValues() => new(StringComparer.Ordinal)
    {
        [ProfileConstants.SoupState] = "0",
        [ProfileConstants.SoupTimer] = "0",
    };

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
