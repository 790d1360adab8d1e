using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Tarnwick.Core.Storage;

/// <summary>
/// An entry holding a map from text (exact, case-sensitive) to values. Changes are recorded, then
/// made; a change that would fail (a key that holds a different value) is refused before anything is
/// recorded. The untyped map interface changes the map without recording and is kept only for callers
/// of the untyped contract.
/// </summary>
public sealed class DictionaryValue : KeyValue, IDictionary<string, Value?>, IDictionary
{
    private readonly Dictionary<string, Value?> m_collection = new(StringComparer.Ordinal);

    public DictionaryValue(string key, KeyValueStorage? storage, Journal? journal)
        : base(key, storage, journal)
    {
    }

    public DictionaryValue(string key, KeyValueStorage? storage, Journal? journal, IEnumerable<KeyValuePair<string, Value?>> pairs)
        : base(key, storage, journal)
    {
        KeyValuePair<string, Value?>[] items = pairs.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var operands = new Value?[items.Length * 2];
        for (int i = 0; i < items.Length; i++)
        {
            if (!seen.Add(items[i].Key))
                throw new ArgumentException($"The map {key} was given the item key {items[i].Key} twice.", nameof(pairs));
            operands[2 * i] = new Value(items[i].Key);
            operands[2 * i + 1] = items[i].Value;
        }
        Record(KeyValueStorage.CommandDictionaryBulk, operands);
        foreach (KeyValuePair<string, Value?> pair in items)
            m_collection.Add(pair.Key, pair.Value);
    }

    /// <summary>From a flat array: first key, first value, second key, ... (a trailing odd element is ignored).</summary>
    public DictionaryValue(string key, KeyValueStorage? storage, Journal? journal, Value?[] values)
        : base(key, storage, journal)
    {
        var items = new List<KeyValuePair<string, Value?>>(values.Length / 2);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < values.Length; i += 2)
        {
            string itemKey = ItemKeyText(values[i])
                ?? throw new ArgumentException($"The map {key} was given an item without a key at position {i}.", nameof(values));
            if (!seen.Add(itemKey))
                throw new ArgumentException($"The map {key} was given the item key {itemKey} twice.", nameof(values));
            items.Add(new KeyValuePair<string, Value?>(itemKey, values[i + 1]));
        }
        // A trailing odd element is left out of the record too: replay refuses an odd operand count.
        Record(KeyValueStorage.CommandDictionaryBulk, values.Length % 2 == 0 ? values : values[..^1]);
        foreach (KeyValuePair<string, Value?> pair in items)
            m_collection.Add(pair.Key, pair.Value);
    }

    /// <summary>An item key operand taken as text (null for an absent operand).</summary>
    internal static string? ItemKeyText(Value? value) =>
        value == null ? null : value.Data as string ?? (value.Data == null ? null : value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The value under the key, or null when absent.</summary>
    public Value? Get(string key) => m_collection.TryGetValue(key, out Value? value) ? value : null;

    /// <summary>The value under the key, or null when absent; setting records unless the same value is already there.</summary>
    public Value? this[string key]
    {
        get => Get(key);
        set
        {
            if (m_collection.TryGetValue(key, out Value? held) && Equals(held, value))
                return;
            Record(KeyValueStorage.CommandDictionaryAdd, new Value(key), value);
            m_collection[key] = value;
        }
    }

    public void Add(string key, Value? value)
    {
        if (m_collection.TryGetValue(key, out Value? held))
        {
            if (Equals(held, value))
                return;
            throw new ArgumentException($"The map {Key} already holds another value under {key}.", nameof(key));
        }
        Record(KeyValueStorage.CommandDictionaryAdd, new Value(key), value);
        m_collection.Add(key, value);
    }

    public void Add(KeyValuePair<string, Value?> item) => Add(item.Key, item.Value);

    public bool Remove(string key)
    {
        if (!m_collection.Remove(key))
            return false;
        Record(KeyValueStorage.CommandDictionaryRemove, new Value(key));
        return true;
    }

    public bool Remove(KeyValuePair<string, Value?> item) => Contains(item) && Remove(item.Key);

    public bool Contains(KeyValuePair<string, Value?> item) =>
        m_collection.TryGetValue(item.Key, out Value? held) && Equals(held, item.Value);

    public void Clear()
    {
        Record(KeyValueStorage.CommandDictionaryClear);
        m_collection.Clear();
    }

    public bool ContainsKey(string key) => m_collection.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out Value? value) => m_collection.TryGetValue(key, out value);

    public ICollection<string> Keys => m_collection.Keys;

    public ICollection<Value?> Values => m_collection.Values;

    public int Count => m_collection.Count;

    public bool IsReadOnly => false;

    public bool IsFixedSize => false;

    public bool IsSynchronized => false;

    /// <summary>The datum as T; T's default when the key is absent; a datum of another kind is an invalid cast.</summary>
    public T? Get<T>(string key) => Get(key, default(T));

    public T? Get<T>(string key, T? defaultValue)
    {
        Value? value = Get(key);
        if (value?.Data == null)
            return defaultValue;
        return value.Data is T typed
            ? typed
            : throw new InvalidCastException($"The item {key} of the map {Key} holds a {value.GetTypeCode()}, not a {typeof(T).Name}.");
    }

    public bool TryGetValue<T>(string key, out T? value)
    {
        Value? held = Get(key);
        if (held?.Data == null)
        {
            value = default;
            return false;
        }
        value = held.Data is T typed
            ? typed
            : throw new InvalidCastException($"The item {key} of the map {Key} holds a {held.GetTypeCode()}, not a {typeof(T).Name}.");
        return true;
    }

    public IEnumerator<KeyValuePair<string, Value?>> GetEnumerator() => m_collection.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void CopyTo(KeyValuePair<string, Value?>[] array, int arrayIndex) =>
        throw new NotSupportedException("The items of a stored map cannot be copied out.");

    // The untyped map contract.

    object ICollection.SyncRoot => throw new NotSupportedException("A stored map has no synchronisation object.");

    ICollection IDictionary.Keys => m_collection.Keys;

    ICollection IDictionary.Values => m_collection.Values;

    object? IDictionary.this[object key]
    {
        get => key is string text ? m_collection[text] : null;
        set
        {
            if (key is string text && value is Value typed)
                Add(text, typed);
        }
    }

    void IDictionary.Add(object key, object? value)
    {
        if (key is string text && value is Value typed)
            m_collection.Add(text, typed);
    }

    bool IDictionary.Contains(object key) => key is string text && m_collection.ContainsKey(text);

    void IDictionary.Remove(object key)
    {
        if (key is string text)
            m_collection.Remove(text);
    }

    IDictionaryEnumerator IDictionary.GetEnumerator() =>
        throw new NotSupportedException("A stored map is enumerated through its typed pairs.");

    void ICollection.CopyTo(Array array, int index) =>
        throw new NotSupportedException("The items of a stored map cannot be copied out.");
}
