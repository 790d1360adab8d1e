namespace Tarnwick.UI.SmartText;

/// <summary>
/// A growable array written in place: clearing keeps the storage, so a layout allocates nothing once
/// the arrays are large enough. Elements beyond <see cref="Length"/> keep whatever they held.
/// </summary>
internal sealed class SimpleDynamicArray<T>
{
    public const int DEFAULT_CAPACITY = 128;

    private T[] m_items;
    private int m_length;

    public SimpleDynamicArray() : this(DEFAULT_CAPACITY)
    {
    }

    public SimpleDynamicArray(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_items = new T[capacity];
    }

    /// <summary>The backing array, whose length is the capacity.</summary>
    public T[] Items => m_items;

    /// <summary>The number of elements in use; setting it neither checks nor grows.</summary>
    public int Length
    {
        get => m_length;
        set => m_length = value;
    }

    public void EnsureCapacity(int size)
    {
        if (m_items.Length >= size)
            return;
        int capacity = Math.Max((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size), DEFAULT_CAPACITY);
        var items = new T[capacity];
        Array.Copy(m_items, items, Math.Min(m_length, m_items.Length));
        m_items = items;
    }

    public void Resize(int size)
    {
        EnsureCapacity(size);
        m_length = size;
    }

    public void Clear() => m_length = 0;

    /// <summary>Makes room for one more element and hands out its index and the backing array.</summary>
    public int AddEmptyElement(out T[] items)
    {
        if (m_length == m_items.Length)
            EnsureCapacity(m_length + 1);
        items = m_items;
        return m_length++;
    }

    public void AddRange(SimpleDynamicArray<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AddRange(other, 0, other.m_length);
    }

    public void AddRange(SimpleDynamicArray<T> other, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (length <= 0)
            return;
        EnsureCapacity(m_length + length);
        // a typed span copy: the untyped array copy checks element types on every call
        other.m_items.AsSpan(start, length).CopyTo(m_items.AsSpan(m_length));
        m_length += length;
    }
}
