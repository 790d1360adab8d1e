namespace KIV;

/// <summary>
/// The saved map of a manager whose own rules are not written yet: it keeps every entry it was
/// loaded with and writes them back unchanged, so a save after a load loses nothing.
/// </summary>
internal sealed class KeptSavedMap : ISavable
{
    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);

    /// <summary>The entries of the last load (or those set since).</summary>
    public IReadOnlyDictionary<string, string> Values => m_values;

    /// <summary>How many times a map was loaded.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Sets one entry, as the manager's own code would change its state.</summary>
    public void Set(string key, string value) => m_values[key] = value;

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        foreach ((string key, string value) in m_values)
            values[key] = value;
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_values.Clear();
        foreach ((string key, object? value) in values)
        {
            if (value is not null)
                m_values[key] = SavedRecord.TextOf(value);
        }
        LoadCount++;
    }
}
