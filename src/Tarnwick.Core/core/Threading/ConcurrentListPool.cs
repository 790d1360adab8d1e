namespace Tarnwick.Core.Threading;

/// <summary>
/// A pool of reusable lists for any threads, kept in a <see cref="ConcurrentRingBuffer{T}"/>.
/// A list comes back empty with its capacity kept; when the pool is full a released list is dropped.
/// </summary>
public sealed class ConcurrentListPool<T>
{
    private readonly ConcurrentRingBuffer<List<T>> m_pool;

    /// <param name="capacity">Lists kept at most; rounded up to a power of two.</param>
    public ConcurrentListPool(int capacity = 32) => m_pool = new ConcurrentRingBuffer<List<T>>(capacity);

    /// <summary>A pooled list, or a new empty one when the pool has none at hand.</summary>
    public List<T> Get() => m_pool.TryDequeue(out List<T> list) ? list : new List<T>();

    /// <summary>Empties the list and keeps it, unless the pool is full.</summary>
    public void Release(List<T> toRelease)
    {
        ArgumentNullException.ThrowIfNull(toRelease);
        toRelease.Clear();
        m_pool.TryEnqueue(toRelease);
    }
}
