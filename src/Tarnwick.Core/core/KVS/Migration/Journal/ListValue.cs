using System.Collections;

namespace Tarnwick.Core.Storage;

/// <summary>
/// An entry holding a list of values (null entries allowed). Every change is recorded first, then
/// made; a change that could not be made (an index outside the list) is refused before anything is
/// recorded, so the journal never holds a record that would fail on replay.
/// </summary>
public sealed class ListValue : KeyValue, IList<Value?>
{
    private readonly List<Value?> m_collection = new();

    public ListValue(string key, KeyValueStorage? storage, Journal? journal)
        : base(key, storage, journal)
    {
    }

    public ListValue(string key, KeyValueStorage? storage, Journal? journal, IEnumerable<Value?> values)
        : base(key, storage, journal)
    {
        Value?[] items = values.ToArray();
        Record(KeyValueStorage.CommandListBulk, items);
        m_collection.AddRange(items);
    }

    public Value? this[int index]
    {
        get => m_collection[index];
        // As the journal has always had it: setting an item inserts it, nothing is replaced.
        set => Insert(index, value);
    }

    public int Count => m_collection.Count;

    public bool IsReadOnly => false;

    public void Add(Value? item)
    {
        Record(KeyValueStorage.CommandListAdd, item);
        m_collection.Add(item);
    }

    public void Insert(int index, Value? item)
    {
        if ((uint)index > (uint)m_collection.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The list {Key} has {m_collection.Count} items.");
        Record(KeyValueStorage.CommandListInsert, new Value(index), item);
        m_collection.Insert(index, item);
    }

    /// <summary>Removes the first equal item; the removal is recorded also when there is none.</summary>
    public bool Remove(Value? item)
    {
        Record(KeyValueStorage.CommandListRemove, item);
        return m_collection.Remove(item);
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)m_collection.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The list {Key} has {m_collection.Count} items.");
        Record(KeyValueStorage.CommandListRemoveAt, new Value(index));
        m_collection.RemoveAt(index);
    }

    public void Clear()
    {
        Record(KeyValueStorage.CommandListClear);
        m_collection.Clear();
    }

    public int IndexOf(Value? item) => m_collection.IndexOf(item);

    public bool Contains(Value? item) => m_collection.Contains(item);

    public void CopyTo(Value?[] array, int arrayIndex) => m_collection.CopyTo(array, arrayIndex);

    public IEnumerator<Value?> GetEnumerator() => m_collection.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
