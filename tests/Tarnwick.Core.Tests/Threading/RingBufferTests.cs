/*
 * Checks the ring buffers LockFreeRingBuffer and ConcurrentRingBuffer, the ConcurrentListPool and
 * the padded atomic long. Single-threaded tests pin rounding, order and full or empty behaviour,
 * and some read private fields by reflection to prove that taken slots let go of their items, so
 * renaming those fields breaks them. Threaded tests start their workers through StartThread, await
 * the returned tasks together under s_hangLimit, and look at the shared counters only after that
 * wait.
 */
using System.Reflection;
using Tarnwick.Core.Threading;
using Volatile = Tarnwick.Core.Threading.Volatile;

namespace Tarnwick.Core.Tests.Threading;

public sealed class RingBufferTests
{
    /// <summary>Guards the threaded tests against a hang; never a measure of speed.</summary>
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Pairs of requested capacity and resulting slots. An exact power of two stays as it is (256),
    /// and one more jumps to the next power (257 gives 512).
    /// </summary>
    public static TheoryData<int, int> SlotCounts => new()
    {
        { 1, 1 },
        { 2, 2 },
        { 3, 4 },
        { 100, 128 },
        { 256, 256 },
        { 257, 512 },
        { 4097, 8192 },
    };

    [Theory]
    [MemberData(nameof(SlotCounts))]
    public void Capacity_rounds_up_to_a_power_of_two(int capacity, int slots)
    {
        Assert.Equal(slots, new LockFreeRingBuffer<int>(capacity).Capacity);
        Assert.Equal(slots, new ConcurrentRingBuffer<int>(capacity).Capacity);
    }

    /// <summary>
    /// 1 &lt;&lt; 30 is the largest power of two an int can hold, so a request one above it could
    /// only round up to a value that overflows. Zero and negative requests are refused as well.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData((1 << 30) + 1)]
    [InlineData(int.MaxValue)]
    public void Capacity_outside_one_to_two_to_the_thirty_is_refused(int capacity)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LockFreeRingBuffer<int>(capacity));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConcurrentRingBuffer<int>(capacity));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ConcurrentListPool<int>(capacity));
    }

    [Fact]
    public void Padded_long_keeps_its_value_alone_on_a_cache_line()
    {
        // Volatile is the alias declared above, not System.Threading.Volatile. With the eight-byte
        // value at offset 64 of 128 bytes, 64 bytes of padding lie before it and 56 after, so on
        // 64-byte cache lines no neighbouring data shares its line.
        Assert.Equal(128, System.Runtime.CompilerServices.Unsafe.SizeOf<Volatile.PaddedLong>());
        FieldInfo value = typeof(Volatile.PaddedLong).GetField("_value", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal(64, value.GetCustomAttribute<System.Runtime.InteropServices.FieldOffsetAttribute>()!.Value);

        var cell = new Volatile.PaddedLong(5);
        // The new value comes first and the expected one second, as in
        // Interlocked.CompareExchange. Expecting 4 while the cell holds 5 must fail and leave the
        // 5 in place.
        Assert.False(cell.AtomicCompareExchange(9, 4));
        Assert.Equal(5, cell.ReadFullFence());
        Assert.True(cell.AtomicCompareExchange(9, 5));
        // The exchange returns the old value, 9, and leaves -3 behind. The next three calls return
        // the value after their change: -3 + 10 = 7, then 8, then 7.
        Assert.Equal(9, cell.AtomicExchange(-3));
        Assert.Equal(7, cell.AtomicAddAndGet(10));
        Assert.Equal(8, cell.AtomicIncrementAndGet());
        Assert.Equal(7, cell.AtomicDecrementAndGet());
        // This number does not fit in 32 bits, so a write or a ToString that cut it down to an int
        // would show here.
        cell.WriteReleaseFence(-12345678901);
        Assert.Equal("-12345678901", cell.ToString());
    }

    // ---- single producer, single consumer ----------------------------------------------------

    [Fact]
    public void Spsc_full_after_its_slots_and_one_take_makes_room_for_exactly_one()
    {
        // A request for 100 gives 128 slots, so the loop fills the ring exactly and the 129th item
        // is refused.
        var ring = new LockFreeRingBuffer<int>(100);
        for (int i = 0; i < 128; i++)
            Assert.True(ring.TryEnqueue(i));
        Assert.False(ring.TryEnqueue(128));

        Assert.True(ring.TryDequeue(out int first));
        Assert.Equal(0, first);
        // Item 128 goes into the room left by item 0. The drain below then has to return 1 to 128
        // in order, across the wrap from the last slot to the first.
        Assert.True(ring.TryEnqueue(128));
        Assert.False(ring.TryEnqueue(129));

        for (int i = 1; i <= 128; i++)
            Assert.Equal(i, ring.Dequeue());
        Assert.False(ring.TryDequeue(out _));
    }

    [Fact]
    public void Spsc_single_slot_holds_one_item()
    {
        var ring = new LockFreeRingBuffer<string>(1);
        // With one slot, every item uses the same index, so the ring has to tell full from empty
        // by something other than the slot number.
        Assert.True(ring.TryEnqueue("a"));
        Assert.False(ring.TryEnqueue("b"));
        Assert.Equal("a", ring.Dequeue());
        Assert.True(ring.TryEnqueue("b"));
    }

    [Fact]
    public void Spsc_empty_take_gives_default_and_clear_empties()
    {
        var ring = new LockFreeRingBuffer<string>(4);
        Assert.False(ring.TryDequeue(out string? none));
        Assert.Null(none);
        // Clearing a ring that is already empty must neither throw nor make an item appear.
        ring.Clear();
        Assert.False(ring.TryDequeue(out _));

        ring.Enqueue("a");
        ring.Enqueue("b");
        ring.Enqueue("c");
        ring.Clear();
        Assert.False(ring.TryDequeue(out _));
        // Reads the backing array, because a Clear that only moved the positions would pass the
        // check above yet keep the strings reachable.
        Assert.All(Slots(ring), Assert.Null);
        // All four slots must be usable again although the earlier items left the positions part
        // of the way round, and the first item out must be a new one.
        for (int i = 0; i < 4; i++)
            Assert.True(ring.TryEnqueue("x" + i));
        Assert.Equal("x0", ring.Dequeue());
    }

    [Fact]
    public void Spsc_slot_is_reset_as_soon_as_its_item_is_taken()
    {
        var ring = new LockFreeRingBuffer<object>(2);
        ring.Enqueue(new object());
        ring.Enqueue(new object());
        ring.Dequeue();
        // The helper returns the ring's own array, so slot 0 has to be inspected before the second
        // item is taken.
        object?[] slots = Slots(ring);
        Assert.Null(slots[0]);
        Assert.NotNull(slots[1]);
        Assert.True(ring.TryDequeue(out _));
        Assert.All(Slots(ring), Assert.Null);
    }

    [Fact]
    public async Task Spsc_keeps_order_across_many_wraps_between_two_threads()
    {
        // 200,000 items through 8 slots make 25,000 trips round the ring.
        const int count = 200_000;
        var ring = new LockFreeRingBuffer<int>(8);
        // Plain increments are enough for both counters: only the consumer writes them, and the
        // test reads them after that thread's task has completed.
        int mismatches = 0;
        int received = 0;
        Task producer = StartThread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                // The producer switches between blocking and polling calls on each item, the
                // consumer on every second item. Over i modulo 4 this pairs both ways of adding
                // with both ways of taking.
                if ((i & 1) == 0)
                    ring.Enqueue(i);
                else
                    while (!ring.TryEnqueue(i))
                        Thread.SpinWait(1);
            }
        });
        Task consumer = StartThread(() =>
        {
            for (int i = 0; i < count; i++)
            {
                int item;
                if ((i & 2) == 0)
                    item = ring.Dequeue();
                else
                    while (!ring.TryDequeue(out item))
                        Thread.SpinWait(1);
                if (item != i)
                    mismatches++;
                received++;
            }
        });
        // WhenAll waits for both tasks even when one has failed. If the producer dies early, the
        // consumer keeps waiting for items and the test ends with a TimeoutException instead of
        // the producer's error.
        await Task.WhenAll(producer, consumer).WaitAsync(s_hangLimit);
        Assert.Equal(count, received);
        Assert.Equal(0, mismatches);
        Assert.False(ring.TryDequeue(out _));
    }

    // ---- many producers, many consumers ------------------------------------------------------

    [Fact]
    public void Mpmc_single_thread_behaves_as_a_bounded_queue()
    {
        // Capacity 3 rounds up to 4, which is why v0 to v3 fit and v4 is refused.
        var ring = new ConcurrentRingBuffer<string>(3);
        Assert.False(ring.TryDequeue(out string? none));
        Assert.Null(none);
        for (int i = 0; i < 4; i++)
            Assert.True(ring.TryEnqueue("v" + i));
        Assert.False(ring.TryEnqueue("v4"));
        Assert.Equal("v0", ring.Dequeue());
        Assert.True(ring.TryEnqueue("v4"));
        for (int i = 1; i <= 4; i++)
        {
            Assert.True(ring.TryDequeue(out string? item));
            Assert.Equal("v" + i, item);
        }
        Assert.False(ring.TryDequeue(out _));
    }

    [Fact]
    public void Mpmc_slot_is_reset_as_soon_as_its_item_is_taken()
    {
        var ring = new ConcurrentRingBuffer<object>(2);
        ring.Enqueue(new object());
        ring.Enqueue(new object());
        ring.Dequeue();
        // Taking an item must clear its node's Data, or the ring would keep the object alive until
        // a later item overwrote it.
        var nodes = (ConcurrentRingBuffer<object>.Node[])typeof(ConcurrentRingBuffer<object>)
            .GetField("m_buffer", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(ring)!;
        Assert.Null(nodes[0].Data);
        Assert.NotNull(nodes[1].Data);
        // slot 0 now waits for ticket 2, slot 1 still holds ticket 1
        Assert.Equal(2, nodes[0].Tail.ReadUnfenced());
        Assert.Equal(1, nodes[1].Head.ReadUnfenced());
    }

    /// <summary>
    /// The shapes vary which side outnumbers the other. Capacity 1 makes producers wait for a take
    /// after each item, and the false rows use the Try calls in a spin loop instead of the blocking
    /// ones.
    /// </summary>
    public static TheoryData<int, int, int, bool> MpmcShapes => new()
    {
        // producers, consumers, capacity, blocking calls
        { 4, 4, 16, true },
        { 3, 5, 4, true },
        { 6, 2, 1, true },
        { 4, 4, 8, false },
        { 1, 6, 2, false },
    };

    /// <summary>Every item arrives exactly once, and each consumer sees any one producer's items in
    /// the order they went in (tickets grow for both).</summary>
    [Theory]
    [MemberData(nameof(MpmcShapes))]
    public async Task Mpmc_delivers_every_item_exactly_once(int producers, int consumers, int capacity, bool blocking)
    {
        const int perProducer = 30_000;
        int total = producers * perProducer;
        var ring = new ConcurrentRingBuffer<int>(capacity);
        var seen = new int[total];
        int taken = 0;
        int orderFaults = 0;
        var tasks = new List<Task>();
        for (int p = 0; p < producers; p++)
        {
            // The closure needs its own copy, since all lambdas made in a for loop share p and a
            // thread could start after p has moved on.
            int producer = p;
            tasks.Add(StartThread(() =>
            {
                for (int i = 0; i < perProducer; i++)
                {
                    // The number carries its origin: producer 2 with i = 5 makes 60005, and the
                    // consumer's 60005 / 30000 gives 2 back.
                    int item = producer * perProducer + i;
                    if (blocking)
                        ring.Enqueue(item);
                    else
                        while (!ring.TryEnqueue(item))
                            Thread.SpinWait(1);
                }
            }));
        }
        for (int c = 0; c < consumers; c++)
        {
            // Consumers stop by count, so the shares must add up to total exactly: too many would
            // leave one waiting for good, too few would leave items in the ring. The remainder
            // goes one each to the first consumers; 10 items for 4 would be 3, 3, 2, 2.
            int share = total / consumers + (c < total % consumers ? 1 : 0);
            tasks.Add(StartThread(() =>
            {
                var last = new int[producers];
                // Starts at -1 because 0 is a real item, and with a start of 0 the first item of
                // producer 0 would count as out of order.
                Array.Fill(last, -1);
                for (int i = 0; i < share; i++)
                {
                    int item;
                    if (blocking)
                        item = ring.Dequeue();
                    else
                        while (!ring.TryDequeue(out item))
                            Thread.SpinWait(1);
                    // If an item were delivered twice, two consumers could raise the same counter
                    // at once. A plain increment might lose one of them and hide the duplicate.
                    Interlocked.Increment(ref seen[item]);
                    Interlocked.Increment(ref taken);
                    int from = item / perProducer;
                    // The comparison stays within one producer and one consumer; no order is
                    // expected between items of different producers.
                    if (item <= last[from])
                        Interlocked.Increment(ref orderFaults);
                    last[from] = item;
                }
            }));
        }
        await Task.WhenAll(tasks).WaitAsync(s_hangLimit);

        Assert.Equal(total, taken);
        // The count of takes alone cannot prove delivery, since one lost item and one doubled item
        // would cancel out. The per-item counters tell them apart.
        int lost = seen.Count(n => n == 0);
        int doubled = seen.Count(n => n > 1);
        Assert.True(lost == 0 && doubled == 0, $"lost {lost}, delivered twice {doubled}");
        Assert.Equal(0, orderFaults);
        Assert.False(ring.TryDequeue(out _));
    }

    // ---- the list pool -----------------------------------------------------------------------

    [Fact]
    public void List_pool_gives_back_released_lists_empty_with_their_capacity()
    {
        var pool = new ConcurrentListPool<int>(4);
        List<int> list = pool.Get();
        // A hundred items force the list to grow, so the equal capacity below shows that its
        // storage was kept and only its contents were dropped.
        list.AddRange(Enumerable.Range(0, 100));
        int capacity = list.Capacity;
        pool.Release(list);

        List<int> again = pool.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(capacity, again.Capacity);
        // The pool held just the one released list, so a further Get has to supply a different
        // one.
        Assert.NotSame(again, pool.Get());
    }

    [Fact]
    public void List_pool_keeps_only_as_many_lists_as_it_has_slots()
    {
        var pool = new ConcurrentListPool<int>(3);
        // ToList fixes the six instances. A lazy query would build new lists at each enumeration,
        // and the identity checks would compare the wrong objects.
        var released = Enumerable.Range(0, 6).Select(_ => new List<int> { 1 }).ToList();
        foreach (List<int> list in released)
            pool.Release(list);

        var got = Enumerable.Range(0, 6).Select(_ => pool.Get()).ToList();
        // A request for 3 gives four slots, so the first four releases are kept and come back in
        // release order. The last two found the pool full, which makes got[4] and got[5] new
        // lists.
        for (int i = 0; i < 4; i++)
            Assert.Same(released[i], got[i]);
        Assert.DoesNotContain(released, l => ReferenceEquals(l, got[4]) || ReferenceEquals(l, got[5]));
        Assert.All(got, Assert.Empty);
    }

    [Fact]
    public async Task List_pool_never_hands_one_list_to_two_threads_at_once()
    {
        // Eight threads compete for four slots, so the pool can run empty on Get and be full on
        // Release.
        const int threads = 8;
        const int rounds = 20_000;
        var pool = new ConcurrentListPool<int>(4);
        int faults = 0;
        var tasks = new List<Task>();
        for (int t = 0; t < threads; t++)
        {
            int mark = t;
            tasks.Add(StartThread(() =>
            {
                for (int i = 0; i < rounds; i++)
                {
                    List<int> list = pool.Get();
                    // A list that arrives with items was either not emptied on release or is still
                    // being filled by another holder.
                    if (list.Count != 0)
                        Interlocked.Increment(ref faults);
                    list.Add(mark);
                    list.Add(mark);
                    // Holding the list for a moment gives a second holder time to add its own
                    // marks, which would then change the count or the values checked below.
                    Thread.SpinWait(4);
                    if (list.Count != 2 || list[0] != mark || list[1] != mark)
                        Interlocked.Increment(ref faults);
                    pool.Release(list);
                }
            }));
        }
        await Task.WhenAll(tasks).WaitAsync(s_hangLimit);
        Assert.Equal(0, faults);
    }

    /// <summary>
    /// The class constraint is what lets a T[] be returned as object?[], since array covariance
    /// covers reference types only. The result is the live array, not a copy.
    /// </summary>
    private static object?[] Slots<T>(LockFreeRingBuffer<T> ring) where T : class
        => (T[])typeof(LockFreeRingBuffer<T>).GetField("m_buffer", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(ring)!;

    /// <summary>A dedicated background thread (a hung one never keeps the test run alive).</summary>
    private static Task StartThread(Action body)
    {
        // Without this option, the test's code after its await could run inside SetResult, on the
        // worker thread itself.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                body();
                done.SetResult();
            }
            catch (Exception e)
            {
                // An exception that left a raw thread would end the whole process. Passed to the
                // task, it fails only the test that awaits it.
                done.SetException(e);
            }
        })
        { IsBackground = true };
        thread.Start();
        return done.Task;
    }
}
