using System.Collections;
using System.Text.Json.Serialization;

namespace Tarnwick.Core.Collections;

/// <summary>
/// What our content serialiser needs of a serialisable dictionary: its two stored lists (under the
/// names "m_keys" and "m_values") and how the values list is stored.
/// </summary>
internal interface ISerializedDictionaryLists<K, TElement>
{
    List<K> SerializedKeys { get; set; }

    List<TElement> SerializedValues { get; set; }

    /// <summary>Each element is stored with its concrete type.</summary>
    bool ValuesByReference { get; }
}

/// <summary>The list writing and rebuilding shared by the four kinds.</summary>
internal static class SerializedDictionaryLists
{
    /// <summary>Before-serialisation: rewrites both lists from the dictionary, only while it is marked changed.</summary>
    public static bool Write<K, V, TElement>(Dictionary<K, V> dict, bool dirty, List<K> keys, List<TElement> values, Func<V, TElement> toElement)
        where K : notnull
    {
        if (!dirty)
            return false;
        keys.Clear();
        values.Clear();
        foreach (KeyValuePair<K, V> entry in dict)
        {
            keys.Add(entry.Key);
            values.Add(toElement(entry.Value));
        }
        return true;
    }

    /// <summary>
    /// After-deserialisation: fills the dictionary from the lists (a repeated key keeps its first place
    /// and takes the last value), then empties the lists and frees their storage. With
    /// <paramref name="padValues"/> a key without a value gets the default value; otherwise the
    /// rebuild stops there with the list's index error. A failed rebuild leaves both lists as stored.
    /// </summary>
    public static void Rebuild<K, V, TElement>(Dictionary<K, V> dict, List<K> keys, List<TElement> values, Func<TElement, V> fromElement, bool padValues)
        where K : notnull
    {
        dict.Clear();
        int count = keys.Count;
        for (int i = 0; i < count; i++)
        {
            // Padding reads a missing value as the default instead of growing the values list, which
            // comes to the same once the lists are emptied below and keeps them intact on failure.
            V value = padValues && i >= values.Count ? default! : fromElement(values[i]);
            dict[keys[i]] = value;
        }
        keys.Clear();
        keys.Capacity = 0;
        values.Clear();
        values.Capacity = 0;
    }
}

/// <summary>A serialisable dictionary whose values are stored by value.</summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionary<K, V> : ASerializableDictionary<K, V>, ISerializationCallbacks, ISerializedDictionaryLists<K, V>
    where K : notnull
{
    private List<K> m_keys;
    private List<V> m_values;

    public SerializableDictionary()
    {
        m_keys = new List<K>();
        m_values = new List<V>();
    }

    List<K> ISerializedDictionaryLists<K, V>.SerializedKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    List<V> ISerializedDictionaryLists<K, V>.SerializedValues
    {
        get => m_values;
        set => m_values = value;
    }

    bool ISerializedDictionaryLists<K, V>.ValuesByReference => false;

    public void OnBeforeSerialize()
    {
        if (SerializedDictionaryLists.Write(m_dict, m_keyValueListDirty, m_keys, m_values, static v => v))
            m_keyValueListDirty = false;
    }

    /// <summary>Rebuilds the dictionary; keys without a value get the default value of V.</summary>
    public void OnAfterDeserialize()
    {
        SerializedDictionaryLists.Rebuild(m_dict, m_keys, m_values, static v => v, padValues: true);
        m_keyValueListDirty = true;
    }
}

/// <summary>A serialisable dictionary whose values are stored by reference, each with its concrete type
/// (any type derived from V, or empty).</summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionaryReference<K, V> : ASerializableDictionary<K, V>, ISerializationCallbacks, ISerializedDictionaryLists<K, V>
    where K : notnull
{
    private List<K> m_keys;

    [SerializeReferenceDrawer(false)]
    private List<V> m_values;

    public SerializableDictionaryReference()
    {
        m_keys = new List<K>();
        m_values = new List<V>();
    }

    List<K> ISerializedDictionaryLists<K, V>.SerializedKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    List<V> ISerializedDictionaryLists<K, V>.SerializedValues
    {
        get => m_values;
        set => m_values = value;
    }

    bool ISerializedDictionaryLists<K, V>.ValuesByReference => true;

    public void OnBeforeSerialize()
    {
        if (SerializedDictionaryLists.Write(m_dict, m_keyValueListDirty, m_keys, m_values, static v => v))
            m_keyValueListDirty = false;
    }

    /// <summary>Rebuilds the dictionary; a key without a value stops the rebuild with the list's index error.</summary>
    public void OnAfterDeserialize()
    {
        SerializedDictionaryLists.Rebuild(m_dict, m_keys, m_values, static v => v, padValues: false);
        m_keyValueListDirty = true;
    }
}

/// <summary>A serialisable dictionary whose values are lists, each stored by value in a <see cref="Wrapper"/>.</summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionaryOfList<K, V> : ASerializableDictionary<K, V>, ISerializationCallbacks, ISerializedDictionaryLists<K, SerializableDictionaryOfList<K, V>.Wrapper>
    where K : notnull
    where V : IList
{
    /// <summary>The stored form of one value.</summary>
    public sealed class Wrapper
    {
        [JsonInclude]
        public V Value = default!;
    }

    private List<K> m_keys;
    private List<Wrapper> m_values;

    public SerializableDictionaryOfList()
    {
        m_keys = new List<K>();
        m_values = new List<Wrapper>();
    }

    List<K> ISerializedDictionaryLists<K, Wrapper>.SerializedKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    List<Wrapper> ISerializedDictionaryLists<K, Wrapper>.SerializedValues
    {
        get => m_values;
        set => m_values = value;
    }

    bool ISerializedDictionaryLists<K, Wrapper>.ValuesByReference => false;

    public void OnBeforeSerialize()
    {
        if (SerializedDictionaryLists.Write(m_dict, m_keyValueListDirty, m_keys, m_values, static v => new Wrapper { Value = v }))
            m_keyValueListDirty = false;
    }

    /// <summary>Rebuilds the dictionary; a key without a value stops the rebuild with the list's index error.</summary>
    public void OnAfterDeserialize()
    {
        SerializedDictionaryLists.Rebuild(m_dict, m_keys, m_values, static w => w is null ? default! : w.Value, padValues: false);
        m_keyValueListDirty = true;
    }
}

/// <summary>A serialisable dictionary whose values are lists, each stored by reference (with its
/// concrete type) in a <see cref="Wrapper"/>.</summary>
[JsonConverter(typeof(SerializableDictionaryJsonConverter))]
public class SerializableDictionaryReferenceOfList<K, V> : ASerializableDictionary<K, V>, ISerializationCallbacks, ISerializedDictionaryLists<K, SerializableDictionaryReferenceOfList<K, V>.Wrapper>
    where K : notnull
    where V : IList
{
    /// <summary>The stored form of one value.</summary>
    public sealed class Wrapper
    {
        [JsonInclude, JsonConverter(typeof(ByReferenceJsonConverter)), SerializeReferenceDrawer(false)]
        public V Value = default!;
    }

    private List<K> m_keys;
    private List<Wrapper> m_values;

    public SerializableDictionaryReferenceOfList()
    {
        m_keys = new List<K>();
        m_values = new List<Wrapper>();
    }

    List<K> ISerializedDictionaryLists<K, Wrapper>.SerializedKeys
    {
        get => m_keys;
        set => m_keys = value;
    }

    List<Wrapper> ISerializedDictionaryLists<K, Wrapper>.SerializedValues
    {
        get => m_values;
        set => m_values = value;
    }

    bool ISerializedDictionaryLists<K, Wrapper>.ValuesByReference => false;

    public void OnBeforeSerialize()
    {
        if (SerializedDictionaryLists.Write(m_dict, m_keyValueListDirty, m_keys, m_values, static v => new Wrapper { Value = v }))
            m_keyValueListDirty = false;
    }

    /// <summary>Rebuilds the dictionary; a key without a value stops the rebuild with the list's index error.</summary>
    public void OnAfterDeserialize()
    {
        SerializedDictionaryLists.Rebuild(m_dict, m_keys, m_values, static w => w is null ? default! : w.Value, padValues: false);
        m_keyValueListDirty = true;
    }
}
