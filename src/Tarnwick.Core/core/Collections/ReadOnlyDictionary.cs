using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tarnwick.Core.Collections;

/// <summary>
/// A read-only view of another dictionary. The wrapped dictionary is shared with its owner, not
/// copied, so changes the owner makes show through the view. Every mutator of the dictionary
/// contract fails with "This dictionary is read-only"; the type itself offers none.
/// </summary>
public class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly IDictionary<TKey, TValue> m_dictionary;

    public ReadOnlyDictionary()
        : this(new Dictionary<TKey, TValue>())
    {
    }

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        m_dictionary = dictionary;
    }

    public bool ContainsKey(TKey key) => m_dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dictionary.TryGetValue(key, out value);

    public TValue this[TKey key] => m_dictionary[key];

    public ICollection<TKey> Keys => m_dictionary.Keys;

    public ICollection<TValue> Values => m_dictionary.Values;

    public int Count => m_dictionary.Count;

    public bool IsReadOnly => true;

    public bool Contains(KeyValuePair<TKey, TValue> item) => m_dictionary.Contains(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => m_dictionary.CopyTo(array, arrayIndex);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => m_dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The failure every mutator raises.</summary>
    public static Exception ReadOnlyException() => new NotSupportedException("This dictionary is read-only");

    TValue IDictionary<TKey, TValue>.this[TKey key]
    {
        get => m_dictionary[key];
        set => throw ReadOnlyException();
    }

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dictionary.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dictionary.Values;

    void IDictionary<TKey, TValue>.Add(TKey key, TValue value) => throw ReadOnlyException();

    bool IDictionary<TKey, TValue>.Remove(TKey key) => throw ReadOnlyException();

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => throw ReadOnlyException();

    void ICollection<KeyValuePair<TKey, TValue>>.Clear() => throw ReadOnlyException();

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnlyException();
}
