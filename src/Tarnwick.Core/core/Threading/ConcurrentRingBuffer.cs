namespace Tarnwick.Core.Threading;

/// <summary>
/// A bounded ring buffer for any number of producer and consumer threads, without locks and without
/// allocating after construction. Every call claims a ticket with a compare-and-swap on a cursor;
/// ticket t uses slot t AND the mask, and each slot's two sequences say which ticket may store into
/// it next (<see cref="Node.Tail"/>) and which ticket's item it holds (<see cref="Node.Head"/>), so a
/// ticket goes to exactly one producer and one consumer and a slot serves its tickets in order.
/// The blocking calls spin. The Try calls may also give false under contention, meaning only that
/// that call stored or took nothing.
/// </summary>
public sealed class ConcurrentRingBuffer<T>
{
    /// <summary>One slot: the two sequences, each on its own cache line, and the item.</summary>
    public struct Node
    {
        /// <summary>The ticket whose item the slot holds ready to be taken; -1 at start.</summary>
        public Volatile.PaddedLong Head;

        /// <summary>The ticket that may store into the slot next; the slot's index at start.</summary>
        public Volatile.PaddedLong Tail;

        public T Data;
    }

    private Volatile.PaddedLong m_head;
    private Volatile.PaddedLong m_tail;
    private readonly int m_modMask;
    private readonly Node[] m_buffer;

    /// <param name="capacity">1 to 2^30; rounded up to a power of two.</param>
    public ConcurrentRingBuffer(int capacity = 256)
    {
        m_modMask = RingBufferSlots.ModMask(capacity);
        m_buffer = new Node[m_modMask + 1];
        for (int i = 0; i < m_buffer.Length; i++)
        {
            m_buffer[i].Head.WriteUnfenced(-1);
            m_buffer[i].Tail.WriteUnfenced(i);
        }
        Interlocked.MemoryBarrier();
    }

    /// <summary>The number of slots.</summary>
    public int Capacity => m_buffer.Length;

    /// <summary>Waits while the slot of its ticket still holds an older item, then stores.</summary>
    public void Enqueue(T item)
    {
        long t = m_tail.ReadAcquireFence();
        while (true)
        {
            ref Node node = ref m_buffer[(int)t & m_modMask];
            long slotTail = node.Tail.ReadAcquireFence();
            if (slotTail == t)
            {
                if (m_tail.AtomicCompareExchange(t + 1, t))
                {
                    node.Data = item;
                    node.Head.WriteReleaseFence(t);
                    return;
                }
                t = m_tail.ReadAcquireFence();
            }
            else if (slotTail < t)
            {
                // the slot still holds the item of ticket t - slot count: full
                Thread.SpinWait(1);
            }
            else
            {
                // other producers took ticket t meanwhile
                t = m_tail.ReadAcquireFence();
            }
        }
    }

    /// <summary>Stores and gives true, or gives false when the slot at the ticket it read was not free.</summary>
    public bool TryEnqueue(T item)
    {
        long t = m_tail.ReadAcquireFence();
        while (true)
        {
            ref Node node = ref m_buffer[(int)t & m_modMask];
            if (node.Tail.ReadAcquireFence() != t)
                return false;
            if (m_tail.AtomicCompareExchange(t + 1, t))
            {
                node.Data = item;
                node.Head.WriteReleaseFence(t);
                return true;
            }
            t = m_tail.ReadAcquireFence();
        }
    }

    /// <summary>Waits until an item is ready for its ticket, then takes it.</summary>
    public T Dequeue()
    {
        long h = m_head.ReadAcquireFence();
        while (true)
        {
            ref Node node = ref m_buffer[(int)h & m_modMask];
            long slotHead = node.Head.ReadAcquireFence();
            if (slotHead == h)
            {
                if (m_head.AtomicCompareExchange(h + 1, h))
                    return Take(ref node, h);
                h = m_head.ReadAcquireFence();
            }
            else if (slotHead < h)
            {
                // no item for ticket h yet
                Thread.SpinWait(1);
            }
            else
            {
                // other consumers took ticket h meanwhile
                h = m_head.ReadAcquireFence();
            }
        }
    }

    /// <summary>Takes an item and gives true, or gives false and default when the slot at the
    /// ticket it read held no item for it.</summary>
    public bool TryDequeue(out T item)
    {
        long h = m_head.ReadAcquireFence();
        while (true)
        {
            ref Node node = ref m_buffer[(int)h & m_modMask];
            if (node.Head.ReadAcquireFence() != h)
            {
                item = default!;
                return false;
            }
            if (m_head.AtomicCompareExchange(h + 1, h))
            {
                item = Take(ref node, h);
                return true;
            }
            h = m_head.ReadAcquireFence();
        }
    }

    private T Take(ref Node node, long h)
    {
        T item = node.Data;
        node.Data = default!;
        node.Tail.WriteReleaseFence(h + m_buffer.Length);
        return item;
    }
}
