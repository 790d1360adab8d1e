/*
 * Checks that pooled collections and objects are lent to one borrower at a time, come back empty
 * and are counted correctly. The scope types borrow on the first read of their collection and give
 * it back on Dispose, whereas ObjectPool and StackPool are driven by explicit Get and Release
 * calls. The collection pools are reached through static members and keep their contents between
 * tests, so exact counts hold only because a test's private probe type selects a pool of its own.
 */
namespace Tarnwick.Core.Tests.Collections;

/// <summary>Each test borrows collections of its own element types, so the shared pools of
/// other tests never interfere.</summary>
public class PoolTests
{
    private sealed class ScopeProbe;
    private sealed class LeftoverProbe;
    private sealed class UnusedProbe;
    private sealed class Counted;
    private sealed class Many;
    private sealed class StackProbe;
    private sealed class ThreadProbe;

    [Fact]
    public void A_list_scope_borrows_once_and_borrows_again_after_disposal()
    {
        var scope = new ListPoolScope<ScopeProbe>();
        List<ScopeProbe> first = scope.List;
        Assert.Same(first, scope.List);
        first.Add(new ScopeProbe());
        scope.Dispose();

        Assert.Empty(first);
        Assert.Equal(1, ListPool<ScopeProbe>.CountInactive);
        // Reading the property after disposal borrows anew, so a scope can be used again. The pool
        // holds only the list just returned, which is why the same instance comes back.
        List<ScopeProbe> second = scope.List;
        Assert.Equal(0, ListPool<ScopeProbe>.CountInactive);
        Assert.Same(first, second);
        scope.Dispose();
        scope.Dispose();   // a second disposal has nothing to return
        Assert.Equal(1, ListPool<ScopeProbe>.CountInactive);
    }

    [Fact]
    public void A_collection_borrowed_after_another_scope_returned_it_is_empty()
    {
        // Each block returns its filled collection before the second round of borrowing starts, so
        // the pool has a used one to hand out and leftovers would show.
        using (var scope = new ListPoolScope<LeftoverProbe>())
            scope.List.AddRange([new LeftoverProbe(), new LeftoverProbe()]);
        using (var scope = new DictionaryPoolScope<string, LeftoverProbe>())
            scope.Dictionary["x"] = new LeftoverProbe();
        using (var scope = new HashSetPoolScope<LeftoverProbe>())
            scope.HashSet.Add(new LeftoverProbe());
        using (var scope = new StackPoolScope<LeftoverProbe>())
            scope.Stack.Push(new LeftoverProbe());

        using var list = new ListPoolScope<LeftoverProbe>();
        using var dictionary = new DictionaryPoolScope<string, LeftoverProbe>();
        using var set = new HashSetPoolScope<LeftoverProbe>();
        using var stack = new StackPoolScope<LeftoverProbe>();
        Assert.Empty(list.List);
        Assert.Empty(dictionary.Dictionary);
        Assert.Empty(set.HashSet);
        Assert.Empty(stack.Stack);
    }

    [Fact]
    public void Disposing_a_scope_that_never_read_its_collection_returns_nothing()
    {
        // Without a read nothing was borrowed, so Dispose must not put a collection into the pool;
        // the counts would otherwise be 1.
        new ListPoolScope<UnusedProbe>().Dispose();
        new DictionaryPoolScope<int, UnusedProbe>().Dispose();
        new HashSetPoolScope<UnusedProbe>().Dispose();

        Assert.Equal(0, ListPool<UnusedProbe>.CountInactive);
        Assert.Equal(0, Engine.Pooling.DictionaryPool<int, UnusedProbe>.CountInactive);
        Assert.Equal(0, Engine.Pooling.HashSetPool<UnusedProbe>.CountInactive);
    }

    [Fact]
    public void The_object_pool_counts_what_it_made_keeps_and_hands_out()
    {
        int gets = 0, releases = 0;
        var pool = new ObjectPool<Counted>(_ => gets++, _ => releases++);
        Counted a = pool.Get(), b = pool.Get(), c = pool.Get();
        // Released in the order a, b, so the next Get hands out b: the last one in is the first
        // one out.
        pool.Release(a);
        pool.Release(b);

        Assert.Equal((3, 2, 1), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.Equal((3, 2, 1), (pool.countAll, pool.countInactive, pool.countActive));
        Assert.Equal(3, gets);
        Assert.Equal(2, releases);
        Assert.Same(b, pool.Get());

        // Only a is still inside the pool at this point, and releasing it again throws before the
        // release callback runs, so the count of releases stays at 2.
        Assert.Throws<InvalidOperationException>(() => pool.Release(a));
        Assert.Equal(2, releases);

        pool.Clear();
        // Clear drops a, the one inactive object, and takes it off the total: 3 made becomes 2,
        // both of them (b and c) still handed out.
        Assert.Equal((2, 0, 2), (pool.CountAll, pool.CountInactive, pool.CountActive));
        Assert.NotNull(c);
    }

    [Fact]
    public void The_object_pool_keeps_at_most_ten_thousand()
    {
        var pool = new ObjectPool<Many>();
        // All 10005 objects are taken before any is released; releasing in turn would hand out the
        // same object over and over and never reach the limit. The 5 that find the pool full are
        // dropped from the total as well, so 10005 becomes 10000.
        var items = new Many[ObjectPool<Many>.MaxSize + 5];
        for (int i = 0; i < items.Length; i++)
            items[i] = pool.Get();
        foreach (Many item in items)
            pool.Release(item);

        Assert.Equal(10000, pool.CountInactive);
        Assert.Equal(10000, pool.CountAll);
        Assert.Equal(0, pool.CountActive);
    }

    [Fact]
    public void A_released_stack_comes_back_empty()
    {
        Stack<StackProbe> stack = StackPool<StackProbe>.Get();
        stack.Push(new StackProbe());
        StackPool<StackProbe>.Release(stack);

        Stack<StackProbe> again = StackPool<StackProbe>.Get();

        Assert.Same(stack, again);
        Assert.Empty(again);
        StackPool<StackProbe>.Release(again);
        // The stack is already back in the pool, and a second release must throw, as it could
        // otherwise be lent to two borrowers.
        Assert.Throws<InvalidOperationException>(() => StackPool<StackProbe>.Release(again));
    }

    [Fact]
    public void A_stack_is_lent_to_one_borrower_at_a_time_while_threads_borrow_together()
    {
        // every borrower marks the stack it holds: a stack lent twice at once shows the other's mark
        const int threadCount = 8, rounds = 20000;
        int clashes = 0;
        Exception? failure = null;
        // Holds the threads until all eight are ready, so that their loops overlap instead of
        // running one after another.
        using var start = new Barrier(threadCount);
        Thread[] threads = Enumerable.Range(0, threadCount).Select(_ => new Thread(() =>
        {
            try
            {
                var mark = new ThreadProbe();
                start.SignalAndWait();
                for (int i = 0; i < rounds; i++)
                {
                    // A stack must arrive empty and, after one push, hold exactly this thread's
                    // mark. Either check failing means that another borrower had the same stack or
                    // that it was returned uncleared.
                    Stack<ThreadProbe> stack = StackPool<ThreadProbe>.Get();
                    if (stack.Count != 0)
                        Interlocked.Increment(ref clashes);
                    stack.Push(mark);
                    if (stack.Count != 1 || !ReferenceEquals(stack.Peek(), mark))
                        Interlocked.Increment(ref clashes);
                    StackPool<ThreadProbe>.Release(stack);
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the test process, so it is carried
                // out to the assertion; the exchange keeps only the first one.
                Interlocked.CompareExchange(ref failure, e, null);
            }
        })).ToArray();
        foreach (Thread thread in threads)
            thread.Start();
        foreach (Thread thread in threads)
            thread.Join();

        Assert.Null(failure);
        Assert.Equal(0, clashes);
    }
}
