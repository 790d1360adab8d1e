namespace Tarnwick.Core.Threading;

/// <summary>Slot counts of the ring buffers: the smallest power of two not below the capacity.</summary>
internal static class RingBufferSlots
{
    public const int MaxCapacity = 1 << 30;

    /// <summary>The slot count - 1, used as the index mask.</summary>
    public static int ModMask(int capacity)
    {
        if (capacity < 1 || capacity > MaxCapacity)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A ring buffer holds 1 to 2^30 items.");
        int v = capacity - 1;
        v |= v >> 16;
        v |= v >> 8;
        v |= v >> 4;
        v |= v >> 2;
        v |= v >> 1;
        return v;
    }
}
