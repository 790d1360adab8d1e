using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tarnwick.Core.Collections;

/// <summary>
/// A dictionary that authored data can hold. It is stored as two parallel lists, keys and values
/// (kept by the concrete kinds), and used at run time through an inner hash dictionary that is
/// rebuilt from the lists after every load. The lists are written again from the dictionary only
/// when it was loaded or changed since they were last written.
/// </summary>
/// <remarks>
/// Enumeration order (also of <see cref="Keys"/>, <see cref="Values"/>, <see cref="CopyTo"/> and the
/// written lists): first insertion since the dictionary was last emptied; replacing a value keeps the
/// entry's place; an entry added after removals takes the place of the most recently removed one.
/// Every operation forwards to the inner dictionary and fails only as it does; a failed operation
/// leaves the change flag as it was. One thread at a time.
/// </remarks>
public abstract class ASerializableDictionary<K, V> : IDictionary<K, V>, IReadOnlyDictionary<K, V> where K : notnull
{
    // The only copy of the entries after a load.
    private protected readonly Dictionary<K, V> m_dict;

    // True while the stored lists may differ from m_dict.
    private protected bool m_keyValueListDirty;

    private protected ASerializableDictionary() => m_dict = new Dictionary<K, V>();

    /// <summary>True while the stored lists may be out of date (tests read it).</summary>
    internal bool IsListDirty => m_keyValueListDirty;

    public V this[K key]
    {
        get => m_dict[key];
        set
        {
            m_dict[key] = value;
            m_keyValueListDirty = true;
        }
    }

    public int Count => m_dict.Count;

    public bool IsReadOnly => false;

    /// <summary>A live, read-only view of the keys in enumeration order.</summary>
    public Dictionary<K, V>.KeyCollection Keys => m_dict.Keys;

    /// <summary>A live, read-only view of the values in enumeration order.</summary>
    public Dictionary<K, V>.ValueCollection Values => m_dict.Values;

    ICollection<K> IDictionary<K, V>.Keys => m_dict.Keys;

    ICollection<V> IDictionary<K, V>.Values => m_dict.Values;

    IEnumerable<K> IReadOnlyDictionary<K, V>.Keys => m_dict.Keys;

    IEnumerable<V> IReadOnlyDictionary<K, V>.Values => m_dict.Values;

    public void Add(K key, V value)
    {
        m_dict.Add(key, value);
        m_keyValueListDirty = true;
    }

    public void Add(KeyValuePair<K, V> item)
    {
        m_dict.Add(item.Key, item.Value);
        m_keyValueListDirty = true;
    }

    public bool Remove(K key)
    {
        if (!m_dict.Remove(key))
            return false;
        m_keyValueListDirty = true;
        return true;
    }

    /// <summary>Removes the key only when its value equals the pair's (default equality of V).</summary>
    public bool Remove(KeyValuePair<K, V> item)
    {
        if (!((ICollection<KeyValuePair<K, V>>)m_dict).Remove(item))
            return false;
        m_keyValueListDirty = true;
        return true;
    }

    /// <summary>Empties the dictionary; counts as a change even when it was empty.</summary>
    public void Clear()
    {
        m_dict.Clear();
        m_keyValueListDirty = true;
    }

    public bool ContainsKey(K key) => m_dict.ContainsKey(key);

    public bool Contains(KeyValuePair<K, V> item) => ((ICollection<KeyValuePair<K, V>>)m_dict).Contains(item);

    public bool TryGetValue(K key, [MaybeNullWhen(false)] out V value) => m_dict.TryGetValue(key, out value);

    /// <summary>Copies every pair in enumeration order from <paramref name="arrayIndex"/> on.</summary>
    public void CopyTo(KeyValuePair<K, V>[] array, int arrayIndex) => ((ICollection<KeyValuePair<K, V>>)m_dict).CopyTo(array, arrayIndex);

    /// <summary>The inner dictionary's own enumerator; enumerating through it allocates nothing.</summary>
    public Dictionary<K, V>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator<KeyValuePair<K, V>> IEnumerable<KeyValuePair<K, V>>.GetEnumerator() => m_dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();
}
