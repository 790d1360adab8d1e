using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Tarnwick.Core.Threading;

namespace Bench;

/// <summary>
/// Handing a batch of 1,024 items through each ring buffer and out again on one thread, against the
/// runtime's ConcurrentQueue, the obvious alternative (unbounded, allocating segments as it grows).
/// </summary>
[MemoryDiagnoser]
public class RingBufferBenchmarks
{
    private const int Batch = 1024;

    private readonly LockFreeRingBuffer<int> m_spsc = new(Batch);
    private readonly ConcurrentRingBuffer<int> m_mpmc = new(Batch);
    private readonly ConcurrentQueue<int> m_queue = new();

    [Benchmark(Description = "LockFreeRingBuffer: 1,024 in, 1,024 out")]
    public int SingleProducerRing()
    {
        int sum = 0;
        for (int i = 0; i < Batch; i++)
            m_spsc.TryEnqueue(i);
        while (m_spsc.TryDequeue(out int item))
            sum += item;
        return sum;
    }

    [Benchmark(Description = "ConcurrentRingBuffer: 1,024 in, 1,024 out")]
    public int ConcurrentRing()
    {
        int sum = 0;
        for (int i = 0; i < Batch; i++)
            m_mpmc.TryEnqueue(i);
        while (m_mpmc.TryDequeue(out int item))
            sum += item;
        return sum;
    }

    [Benchmark(Baseline = true, Description = "ConcurrentQueue: 1,024 in, 1,024 out")]
    public int ConcurrentQueue()
    {
        int sum = 0;
        for (int i = 0; i < Batch; i++)
            m_queue.Enqueue(i);
        while (m_queue.TryDequeue(out int item))
            sum += item;
        return sum;
    }
}
