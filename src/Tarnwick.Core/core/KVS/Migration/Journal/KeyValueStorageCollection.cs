using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tarnwick.Core.Storage;

/// <summary>
/// The old store's entries by key, kept in key order by invariant-culture collation (culture-aware,
/// not code-unit order: "a" before "A" before "b", "e" before "é" before "f"). Keys that collate as
/// equal but differ in their code units (a composed and a decomposed "é") stay two keys, ordered by
/// code units among themselves.
/// </summary>
public sealed class KeyValueStorageCollection : IDictionary<string, KeyValue>
{
    /// <summary>The key order of the store.</summary>
    public static readonly IComparer<string> KeyOrder = new InvariantKeyOrder();

    private readonly SortedDictionary<string, KeyValue> m_entries = new(KeyOrder);

    public KeyValue this[string key]
    {
        get => m_entries[key];
        set => m_entries[key] = value;
    }

    public ICollection<string> Keys => m_entries.Keys;

    public ICollection<KeyValue> Values => m_entries.Values;

    public int Count => m_entries.Count;

    public bool IsReadOnly => false;

    public void Add(string key, KeyValue value) => m_entries.Add(key, value);

    public void Add(KeyValuePair<string, KeyValue> item) => m_entries.Add(item.Key, item.Value);

    public void Clear() => m_entries.Clear();

    /// <summary>Looks at the key only.</summary>
    public bool Contains(KeyValuePair<string, KeyValue> item) => m_entries.ContainsKey(item.Key);

    public bool ContainsKey(string key) => m_entries.ContainsKey(key);

    public void CopyTo(KeyValuePair<string, KeyValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, KeyValue>>)m_entries).CopyTo(array, arrayIndex);

    public bool Remove(string key) => m_entries.Remove(key);

    public bool Remove(string key, [MaybeNullWhen(false)] out KeyValue value) => m_entries.Remove(key, out value);

    /// <summary>Looks at the key only.</summary>
    public bool Remove(KeyValuePair<string, KeyValue> item) => m_entries.Remove(item.Key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out KeyValue value) => m_entries.TryGetValue(key, out value);

    /// <summary>Nothing to do: the journal is what reaches the file.</summary>
    public void Flush()
    {
    }

    public IEnumerator<KeyValuePair<string, KeyValue>> GetEnumerator() => m_entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private sealed class InvariantKeyOrder : IComparer<string>
    {
        public int Compare(string? x, string? y)
        {
            int order = string.Compare(x, y, CultureInfo.InvariantCulture, CompareOptions.None);
            return order != 0 ? order : string.CompareOrdinal(x, y);
        }
    }
}
