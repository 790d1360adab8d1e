namespace Tarnwick.Core.Threading;

/// <summary>
/// A bounded ring buffer for exactly one producer thread and one consumer thread, without locks and
/// without allocating after construction. Sequence number s lives in slot s AND the mask; the
/// buffer is empty when the cursors are equal and full when the producer is a whole ring ahead.
/// The blocking calls spin; never block on it from the only thread that could change it.
/// </summary>
public sealed class LockFreeRingBuffer<T>
{
    private Volatile.PaddedLong m_consumerCursor;
    private Volatile.PaddedLong m_producerCursor;
    private readonly int m_modMask;
    private readonly T[] m_buffer;

    /// <param name="capacity">1 to 2^30; rounded up to a power of two.</param>
    public LockFreeRingBuffer(int capacity = 256)
    {
        m_modMask = RingBufferSlots.ModMask(capacity);
        m_buffer = new T[m_modMask + 1];
    }

    /// <summary>The number of slots.</summary>
    public int Capacity => m_buffer.Length;

    /// <summary>Producer thread: waits while the buffer is full, then stores the item.</summary>
    public void Enqueue(T item)
    {
        long p = m_producerCursor.ReadUnfenced();
        long wrap = p - m_buffer.Length;
        while (wrap == m_consumerCursor.ReadAcquireFence())
            Thread.SpinWait(1);
        Store(p, item);
    }

    /// <summary>Producer thread: stores the item and gives true, or gives false when the buffer is full.</summary>
    public bool TryEnqueue(T item)
    {
        long p = m_producerCursor.ReadUnfenced();
        if (p - m_buffer.Length == m_consumerCursor.ReadAcquireFence())
            return false;
        Store(p, item);
        return true;
    }

    /// <summary>Consumer thread: waits while the buffer is empty, then takes the oldest item.</summary>
    public T Dequeue()
    {
        long c = m_consumerCursor.ReadUnfenced();
        while (c == m_producerCursor.ReadAcquireFence())
            Thread.SpinWait(1);
        return Take(c);
    }

    /// <summary>Consumer thread: takes the oldest item, or gives false and default when empty.</summary>
    public bool TryDequeue(out T item)
    {
        long c = m_consumerCursor.ReadUnfenced();
        if (c == m_producerCursor.ReadAcquireFence())
        {
            item = default!;
            return false;
        }
        item = Take(c);
        return true;
    }

    /// <summary>Consumer thread: takes and drops items until the buffer is empty (items stored
    /// meanwhile included).</summary>
    public void Clear()
    {
        long c = m_consumerCursor.ReadUnfenced();
        while (c != m_producerCursor.ReadAcquireFence())
        {
            m_buffer[(int)c & m_modMask] = default!;
            c++;
            m_consumerCursor.WriteReleaseFence(c);
        }
    }

    private void Store(long p, T item)
    {
        m_buffer[(int)p & m_modMask] = item;
        m_producerCursor.WriteReleaseFence(p + 1);
    }

    private T Take(long c)
    {
        int slot = (int)c & m_modMask;
        T item = m_buffer[slot];
        m_buffer[slot] = default!;
        m_consumerCursor.WriteReleaseFence(c + 1);
        return item;
    }
}
