using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarnwick.Core.Threading;

/// <summary>Fenced and atomic cells for the lock-free structures of this namespace.</summary>
public static class Volatile
{
    /// <summary>The cache line size the padding assumes.</summary>
    public const int CacheLineSize = 64;

    /// <summary>
    /// A signed 64-bit counter alone on its cache line: 128 bytes with the value at byte 64, so that
    /// nothing before or after it shares the value's line. Keep it in a field or an array slot and
    /// call its operations there (never on a copy). The atomic operations are full-barrier
    /// read-modify-writes.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = CacheLineSize * 2)]
    public struct PaddedLong
    {
        [FieldOffset(CacheLineSize)]
        private long _value;

        public PaddedLong(long value) => _value = value;

        /// <summary>A plain read.</summary>
        public readonly long ReadUnfenced() => _value;

        /// <summary>A read, then a full barrier: later reads and writes stay after it.</summary>
        public long ReadAcquireFence()
        {
            long value = _value;
            Interlocked.MemoryBarrier();
            return value;
        }

        /// <summary>A full barrier, then a read.</summary>
        public long ReadFullFence()
        {
            Interlocked.MemoryBarrier();
            return _value;
        }

        /// <summary>A full barrier, then the write: earlier reads and writes stay before it.</summary>
        public void WriteReleaseFence(long newValue)
        {
            Interlocked.MemoryBarrier();
            _value = newValue;
        }

        /// <summary>A full barrier, then the write.</summary>
        public void WriteFullFence(long newValue)
        {
            Interlocked.MemoryBarrier();
            _value = newValue;
        }

        /// <summary>A plain write.</summary>
        public void WriteUnfenced(long newValue) => _value = newValue;

        /// <summary>Stores <paramref name="newValue"/> when the value equals <paramref name="comparand"/>;
        /// true when it did.</summary>
        public bool AtomicCompareExchange(long newValue, long comparand) => Interlocked.CompareExchange(ref _value, newValue, comparand) == comparand;

        /// <summary>Stores <paramref name="newValue"/> and gives the value before.</summary>
        public long AtomicExchange(long newValue) => Interlocked.Exchange(ref _value, newValue);

        /// <summary>Adds <paramref name="delta"/> and gives the new value.</summary>
        public long AtomicAddAndGet(long delta) => Interlocked.Add(ref _value, delta);

        public long AtomicIncrementAndGet() => Interlocked.Increment(ref _value);

        public long AtomicDecrementAndGet() => Interlocked.Decrement(ref _value);

        /// <summary>The decimal text of a full-fence read.</summary>
        public override string ToString() => ReadFullFence().ToString(CultureInfo.InvariantCulture);
    }
}
