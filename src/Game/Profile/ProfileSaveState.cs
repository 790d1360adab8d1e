using Tarnwick.Core.KVS.Data;

namespace KIV;

/// <summary>
/// The profile map of one save: each saved key's JSON text, in the order the save wrote them. A
/// text the store was given as a source (the area records) stays a source here too, so a save
/// makes no string of it; <see cref="ToTexts"/> makes the plain map (the source's string, made once
/// and shared with the store), as the cloud copy needs it when it is zipped.
/// </summary>
internal sealed class ProfileSaveState
{
    // each value is a string or an IKVSTextSource
    private readonly Dictionary<string, object> m_entries;

    public ProfileSaveState() => m_entries = new Dictionary<string, object>(StringComparer.Ordinal);

    private ProfileSaveState(Dictionary<string, object> entries) => m_entries = entries;

    /// <summary>A state of the texts of <paramref name="texts"/>, in their order.</summary>
    public static ProfileSaveState Of(IEnumerable<KeyValuePair<string, string>> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var state = new ProfileSaveState();
        foreach ((string key, string text) in texts)
            state.m_entries[key] = text;
        return state;
    }

    public int Count => m_entries.Count;

    public bool ContainsKey(string key) => m_entries.ContainsKey(key);

    /// <summary>Sets a key's text (in its old place when it had one).</summary>
    public void Set(string key, string text) => m_entries[key] = text;

    /// <summary>Adds a key's text; a key saved twice in one save is an error.</summary>
    public void Add(string key, string text) => m_entries.Add(key, text);

    /// <summary>Adds a key's text as its source; a key saved twice in one save is an error.</summary>
    public void Add(string key, IKVSTextSource text) => m_entries.Add(key, text);

    /// <summary>A copy of the entries as they stand (the texts and sources are shared: neither ever changes).</summary>
    public ProfileSaveState Copy() => new(new Dictionary<string, object>(m_entries, StringComparer.Ordinal));

    /// <summary>The map of texts, in order: a source gives its string.</summary>
    public Dictionary<string, string> ToTexts()
    {
        var texts = new Dictionary<string, string>(m_entries.Count, StringComparer.Ordinal);
        foreach ((string key, object value) in m_entries)
            texts.Add(key, value as string ?? ((IKVSTextSource)value).Text);
        return texts;
    }
}
