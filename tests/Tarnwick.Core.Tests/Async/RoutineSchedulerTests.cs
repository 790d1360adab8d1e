/*
 * Pins down how RoutineScheduler steps IEnumerator routines: when a yielded wait ends, how nested
 * and waited-on routines are linked, and what stopping or failing leaves behind. Each test writes
 * small local iterators, hands them to StartRoutine, then advances the clock through Update with
 * frames and times of its own choosing. The iterators append to m_log, stamped with m_frame, so
 * the expected arrays check both the order and the frame of each step. xUnit makes a new instance
 * for each test, so scheduler and log start empty, while the pool behind RoutineNode.PooledCount
 * outlives the tests and is compared only with a value read earlier in the same test.
 */
using System.Collections;
using Tarnwick.Core.Async;

namespace Tarnwick.Core.Tests.Async;

/// <summary>Tests that touch the process-wide pool of routine nodes run one at a time.</summary>
[CollectionDefinition(nameof(RoutineNodePoolCollection), DisableParallelization = true)]
public class RoutineNodePoolCollection
{
}

[Collection(nameof(RoutineNodePoolCollection))]
public sealed class RoutineSchedulerTests
{
    private readonly RoutineScheduler m_scheduler = new();
    private readonly List<string> m_log = new();
    private int m_frame;

    /// <summary>
    /// Sets m_frame before the walk because the iterators read it while UpdateAllRoutines is
    /// stepping them; set afterwards, each entry would carry the previous frame.
    /// </summary>
    private void Update(int frame, float time)
    {
        m_frame = frame;
        m_scheduler.UpdateAllRoutines(frame, time);
    }

    /// <summary>
    /// Yields its value exactly once. Calling it runs nothing: the ".start" entry is written by the
    /// first step, which StartRoutine takes itself, and ".resume" only once the wait is over.
    /// </summary>
    private IEnumerator Yielding(string name, object? value)
    {
        m_log.Add(name + ".start@" + m_frame);
        yield return value;
        m_log.Add(name + ".resume@" + m_frame);
    }

    /// <summary>
    /// An int n yielded at frame f waits for frame f + n: 3 at frame 10 gives 13, so an update at
    /// 12 leaves it waiting. The sum also holds for zero and negative waits: -4 at frame 5 gives 1,
    /// so an update at frame 0 still waits and one at 1 resumes. These rows step the frame
    /// backwards on purpose to show the comparison.
    /// </summary>
    public static TheoryData<object?, int, int, int> FrameWaits => new()
    {
        // yielded, frame when yielded, last frame still waiting, first frame resumed
        { null, 10, 10, 11 },
        { 3, 10, 12, 13 },
        { 1, 0, 0, 1 },
        { 0, 0, 0, 1 },     // at frame 0 a zero wait would read as "not waiting": next update instead
        { 0, 5, 4, 5 },
        { -4, 5, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void Frame_waits_resume_at_the_first_update_at_or_past_their_frame(object? yielded, int startFrame, int lastWaiting, int resumedAt)
    {
        m_frame = startFrame;
        // StartRoutine takes no frame, so this update is what tells the scheduler the frame from
        // which the wait is counted.
        Update(startFrame, 0f);
        m_scheduler.StartRoutine(Yielding("r", yielded));
        Assert.Equal(new[] { "r.start@" + startFrame }, m_log);

        Update(lastWaiting, 0f);
        Assert.Single(m_log);
        Update(resumedAt, 0f);
        Assert.Equal("r.resume@" + resumedAt, m_log[^1]);
        Assert.False(m_scheduler.HasRoutines);
    }

    /// <summary>
    /// A float s yielded at time t waits for t + s: 0.5 at 2.0 gives 2.5, so 2.49 still waits, and
    /// a jump to 7 resumes it just as well. Negative and NaN waits do not hold the routine past the
    /// next update. A last waiting time of -1 marks a row that has no waiting moment to check.
    /// </summary>
    public static TheoryData<float, float, float, float> TimeWaits => new()
    {
        // seconds yielded, time when yielded, last time still waiting, first time resumed
        { 0.5f, 2.0f, 2.49f, 2.5f },
        { 0.5f, 2.0f, 2.49f, 7f },
        { 0f, 1f, 0.5f, 1f },
        { 0f, 0f, -1f, 0f },        // a wait at time 0 would never count: the next update instead
        { -2f, 1f, -1f, 0f },
        { float.NaN, 1f, -1f, 0f },
    };

    [Theory]
    [MemberData(nameof(TimeWaits))]
    public void Time_waits_resume_at_the_first_update_at_or_past_their_time(float seconds, float startTime, float lastWaiting, float resumedAt)
    {
        Update(10, startTime);
        m_scheduler.StartRoutine(Yielding("r", seconds));
        // The waiting check repeats frame 10, so only the time can end the wait there. The last
        // update moves the frame to 11 as well, which lets a wait that became "next update" end
        // too.
        if (lastWaiting >= 0)
        {
            Update(10, lastWaiting);
            Assert.Single(m_log);
        }
        Update(11, resumedAt);
        Assert.Equal(2, m_log.Count);
    }

    /// <summary>
    /// Yielded numbers are not converted: int and float are waits in the tests above, but a boxed
    /// double or long keeps its own type and is refused.
    /// </summary>
    [Theory]
    [InlineData("text", "System.String")]
    [InlineData(1.5, "System.Double")]
    [InlineData(7L, "System.Int64")]
    public void An_unknown_yield_raises_the_error_naming_its_type(object yielded, string typeName)
    {
        IEnumerator Bad()
        {
            yield return yielded;
        }
        // The bad value comes out of the first step, which runs inside StartRoutine, so the
        // exception reaches the caller directly and no routine is left behind.
        var error = Assert.Throws<ArgumentException>(() => m_scheduler.StartRoutine(Bad()));
        Assert.Equal("RoutineScheduler: Unexpected routine yield type: " + typeName, error.Message);
        Assert.False(m_scheduler.HasRoutines);
    }

    [Fact]
    public void A_routine_broken_by_an_unknown_yield_ends_as_stopped_and_its_waiter_goes_on()
    {
        int callbacks = 0;
        // The first yield is a valid one so that StartRoutine succeeds and returns a node; the
        // error then comes from an update instead.
        IEnumerator BadLater()
        {
            yield return null;
            yield return new object();
        }
        RoutineNode broken = m_scheduler.StartRoutine(BadLater(), () => callbacks++)!;
        // This extra reference keeps the node out of the pool once the scheduler and the waiter
        // let go of it, so that Interrupted can still be read below.
        broken.AddReference();
        IEnumerator Waiter()
        {
            yield return broken;
            m_log.Add("waiter.resume@" + m_frame);
        }
        m_scheduler.StartRoutine(Waiter());

        // The waiter is newer and therefore walked first, so in this update it still finds the
        // broken routine running. It goes on only in update 2, which also shows that the exception
        // left the scheduler usable.
        var error = Assert.Throws<ArgumentException>(() => Update(1, 0f));
        Assert.StartsWith("RoutineScheduler: Unexpected routine yield type: System.Object", error.Message, StringComparison.Ordinal);
        Assert.True(broken.Interrupted);
        Assert.Equal(0, callbacks);
        broken.Release();

        Update(2, 0f);
        Assert.Equal(new[] { "waiter.resume@2" }, m_log);
        Assert.False(m_scheduler.HasRoutines);
    }

    [Fact]
    public void An_unknown_yield_in_a_nested_routine_ends_both()
    {
        IEnumerator Bad()
        {
            yield return "nope";
        }
        IEnumerator Outer()
        {
            // The nested enumerator is started and stepped while the outer routine's yield is
            // being handled, so its error passes up through the same StartRoutine call and takes
            // the outer routine with it.
            yield return Bad();
            m_log.Add("outer.resume");
        }
        Assert.Throws<ArgumentException>(() => m_scheduler.StartRoutine(Outer()));
        Assert.False(m_scheduler.HasRoutines);
        Update(1, 0f);
        Assert.Empty(m_log);
    }

    [Fact]
    public void A_nested_enumerator_runs_to_its_end_before_the_routine_resumes_and_its_node_returns_to_the_pool()
    {
        IEnumerator Nested()
        {
            m_log.Add("nested.start@" + m_frame);
            yield return 2;
            m_log.Add("nested.end@" + m_frame);
        }
        IEnumerator Outer()
        {
            m_log.Add("outer.start@" + m_frame);
            yield return Nested();
            m_log.Add("outer.resume@" + m_frame);
        }
        Update(1, 0f);
        RoutineNode outer = m_scheduler.StartRoutine(Outer())!;
        RoutineNode nested = outer.WaitForRoutine!;
        Assert.Equal(new[] { "outer.start@1", "nested.start@1" }, m_log);
        // One reference belongs to the scheduler, which runs the node, and one to the outer
        // routine, which waits on it.
        Assert.Equal(2, nested.RefCount);

        Update(2, 0f);
        Assert.Equal(2, m_log.Count);
        // Read just before the update that ends both routines, since other tests may have left any
        // number of nodes in the pool.
        int pooledBefore = RoutineNode.PooledCount;
        // The nested wait of 2 began at frame 1 and so ends at 3. The nested routine is stepped
        // before the outer one, which finds it finished in the same walk; both end here, hence the
        // two extra pooled nodes.
        Update(3, 0f);
        Assert.Equal(new[] { "outer.start@1", "nested.start@1", "nested.end@3", "outer.resume@3" }, m_log);
        // the nested node and then the outer one went back to the pool
        Assert.Equal(0, nested.RefCount);
        Assert.Equal(pooledBefore + 2, RoutineNode.PooledCount);
        Assert.False(m_scheduler.HasRoutines);
    }

    [Fact]
    public void A_nested_enumerator_that_ends_at_once_resumes_its_routine_at_the_next_update()
    {
        IEnumerator Empty()
        {
            m_log.Add("empty@" + m_frame);
            yield break;
        }
        // Even though the nested enumerator ends without yielding, the outer routine does not run
        // on within the same StartRoutine call: only "empty@4" is logged until the next update.
        IEnumerator Outer()
        {
            yield return Empty();
            m_log.Add("outer.resume@" + m_frame);
        }
        Update(4, 0f);
        m_scheduler.StartRoutine(Outer());
        Assert.Equal(new[] { "empty@4" }, m_log);
        Update(5, 0f);
        Assert.Equal(new[] { "empty@4", "outer.resume@5" }, m_log);
    }

    [Fact]
    public void Stopping_a_routine_stops_the_nested_one_it_waits_on_and_runs_no_callback()
    {
        bool disposedInner = false;
        // Loops for ever, so its finally block can run only if the scheduler disposes the
        // enumerator, and disposedInner shows that it did.
        IEnumerator Inner()
        {
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                disposedInner = true;
            }
        }
        IEnumerator Outer()
        {
            yield return Inner();
            m_log.Add("outer.resume");
        }
        int callbacks = 0;
        RoutineNode outer = m_scheduler.StartRoutine(Outer(), () => callbacks++)!;
        RoutineNode inner = outer.WaitForRoutine!;
        // Both nodes are held by the test so that their flags stay readable after the stop; the
        // matching releases follow once the flags are checked.
        outer.AddReference();
        inner.AddReference();

        m_scheduler.StopRoutine(outer);

        Assert.True(outer.Interrupted);
        Assert.True(inner.Interrupted);
        Assert.False(outer.Finished);
        Assert.False(m_scheduler.HasRoutines);
        outer.Release();
        inner.Release();
        Assert.True(disposedInner);
        Update(1, 0f);
        Update(2, 0f);
        Assert.Empty(m_log);
        Assert.Equal(0, callbacks);
        // stopping again, or a routine already back in the pool, does nothing
        m_scheduler.StopRoutine(outer);
        m_scheduler.StopRoutine(null);
    }

    [Fact]
    public void The_callback_runs_once_when_the_enumerator_ends()
    {
        int callbacks = 0;
        m_scheduler.StartRoutine(Yielding("r", null), () => callbacks++);
        Assert.Equal(0, callbacks);
        Update(1, 0f);
        Assert.Equal(1, callbacks);
        Update(2, 0f);
        Assert.Equal(1, callbacks);

        // An enumerator with no elements ends in its first step, so the callback has already run
        // when StartRoutine returns, without an update.
        m_scheduler.StartRoutine(Enumerable.Empty<object>().GetEnumerator(), () => callbacks++);
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void A_routine_waiting_on_a_node_stopped_from_outside_is_released()
    {
        IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
        RoutineNode target = m_scheduler.StartRoutine(Forever())!;
        IEnumerator Waiter()
        {
            yield return target;
            m_log.Add("waiter.resume@" + m_frame);
        }
        m_scheduler.StartRoutine(Waiter());
        Update(1, 0f);
        Assert.Empty(m_log);

        // Stopping the target does not run its waiter on the spot. The waiter notices at the next
        // update, then drops its reference, which brings the target's count to 0.
        m_scheduler.StopRoutine(target);
        Update(2, 0f);
        Assert.Equal(new[] { "waiter.resume@2" }, m_log);
        Assert.False(m_scheduler.HasRoutines);
        Assert.Equal(0, target.RefCount);
    }

    [Fact]
    public void A_routine_waiting_on_a_node_already_back_in_the_pool_resumes_at_the_next_update()
    {
        RoutineNode? done = null;
        IEnumerator Waiter()
        {
            // Gives the test one update's time to assign done, which the iterator reads only when
            // it reaches its second yield.
            yield return null;
            yield return done;
            m_log.Add("resume@" + m_frame);
        }
        m_scheduler.StartRoutine(Waiter());
        done = m_scheduler.StartRoutine(Enumerable.Empty<object>().GetEnumerator())!;
        Assert.Equal(0, done.RefCount);
        // Frame 8 ends the null wait and yields the finished node. That node no longer runs, yet
        // the yield still costs one update, so the entry is stamped 9.
        Update(8, 0f);
        Assert.Empty(m_log);
        Update(9, 0f);
        Assert.Equal(new[] { "resume@9" }, m_log);
    }

    [Fact]
    public void Several_waiters_on_one_routine_all_resume_and_the_node_returns_to_the_pool_after_the_last()
    {
        RoutineNode target = m_scheduler.StartRoutine(Yielding("t", 2))!;
        IEnumerator Waiter(string name)
        {
            yield return target;
            m_log.Add(name + "@" + m_frame);
        }
        m_scheduler.StartRoutine(Waiter("a"));
        m_scheduler.StartRoutine(Waiter("b"));
        // One reference for the scheduler and one for each of the two waiters.
        Assert.Equal(3, target.RefCount);
        // the waiters started later stand before it in the walk: they see it finished at the next update
        Update(2, 0f);
        Assert.Equal(new[] { "t.start@0", "t.resume@2" }, m_log);
        // The target has ended and the scheduler's reference is gone; the two waiters still hold
        // theirs until they resume in update 3, b before a because b is newer.
        Assert.Equal(2, target.RefCount);
        Update(3, 0f);
        Assert.Equal(new[] { "t.start@0", "t.resume@2", "b@3", "a@3" }, m_log);
        Assert.Equal(0, target.RefCount);
        Assert.False(m_scheduler.HasRoutines);
    }

    [Fact]
    public void Routines_stopped_or_started_during_the_walk_leave_the_others_running()
    {
        RoutineNode? second = null;
        // Being the newest, this routine steps first and stops "second" before the walk gets
        // there, so "second" never logs. The routine it starts takes its first step inside
        // StartRoutine, so "late.start" precedes "first", but it is not stepped again in this walk
        // and resumes at frame 2.
        IEnumerator First()
        {
            yield return null;
            m_scheduler.StopRoutine(second);
            m_scheduler.StartRoutine(Yielding("late", null));
            m_log.Add("first@" + m_frame);
        }
        IEnumerator Named(string name)
        {
            yield return null;
            m_log.Add(name + "@" + m_frame);
        }
        // the walk goes from the newest routine to the oldest
        m_scheduler.StartRoutine(Named("third"));
        second = m_scheduler.StartRoutine(Named("second"));
        m_scheduler.StartRoutine(First());
        Update(1, 0f);
        Assert.Equal(new[] { "late.start@1", "first@1", "third@1" }, m_log);
        Update(2, 0f);
        Assert.Equal("late.resume@2", m_log[^1]);
        Assert.False(m_scheduler.HasRoutines);
    }

    [Fact]
    public void A_routine_that_stops_itself_or_every_routine_in_its_step_ends_there()
    {
        RoutineNode? self = null;
        IEnumerator StopsItself()
        {
            yield return null;
            m_scheduler.StopRoutine(self);
            // A string would raise the unexpected-type error if it were examined; update 1 passing
            // without an exception shows that a stopped routine's yield is ignored.
            yield return "never looked at";
        }
        IEnumerator StopsAll()
        {
            yield return null;
            m_scheduler.StopAllRoutines();
            yield return null;
            m_log.Add("never");
        }
        self = m_scheduler.StartRoutine(StopsItself());
        Update(1, 0f);
        Assert.False(m_scheduler.HasRoutines);

        int callbacks = 0;
        // "a" is older and "b" newer than the routine that stops all, so the walk has passed one
        // and not yet reached the other. Their waits of 5 from frame 1 would end at frame 6, so
        // update 10 would run the callbacks if either were still alive.
        m_scheduler.StartRoutine(Yielding("a", 5), () => callbacks++);
        m_scheduler.StartRoutine(StopsAll());
        m_scheduler.StartRoutine(Yielding("b", 5), () => callbacks++);
        Update(2, 0f);
        Update(10, 0f);
        Assert.False(m_scheduler.HasRoutines);
        Assert.Equal(0, callbacks);
        Assert.DoesNotContain("never", m_log);
    }

    [Fact]
    public void Stop_all_marks_every_routine_interrupted_disposes_them_and_reuses_their_nodes()
    {
        var disposed = new List<string>();
        // Each level starts the next in the same StartRoutine call: depth 2 gives "a", "a.child"
        // and "a.child.child", depth 0 gives only "b". That makes the four nodes that the pool
        // must gain.
        IEnumerator Tracked(string name, int depth)
        {
            try
            {
                if (depth > 0)
                    yield return Tracked(name + ".child", depth - 1);
                yield return null;
            }
            finally
            {
                disposed.Add(name);
            }
        }
        RoutineNode a = m_scheduler.StartRoutine(Tracked("a", 2))!;
        RoutineNode b = m_scheduler.StartRoutine(Tracked("b", 0))!;
        a.AddReference();
        b.AddReference();
        int pooled = RoutineNode.PooledCount;
        m_scheduler.StopAllRoutines();
        Assert.True(a.Interrupted);
        Assert.True(b.Interrupted);
        Assert.False(m_scheduler.HasRoutines);
        a.Release();
        b.Release();
        // The names are sorted first, so the test demands that each enumerator is disposed exactly
        // once but not in which order.
        Assert.Equal(new[] { "a", "a.child", "a.child.child", "b" }, disposed.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(pooled + 4, RoutineNode.PooledCount);
    }

    [Fact]
    public void Starting_routines_reuses_pooled_nodes()
    {
        // Three routines that run to their end guarantee at least three pooled nodes, whichever
        // tests ran before.
        for (int i = 0; i < 3; i++)
            m_scheduler.StartRoutine(Yielding("warm" + i, null));
        Update(1, 0f);
        int pooled = RoutineNode.PooledCount;
        Assert.True(pooled >= 3);
        RoutineNode node = m_scheduler.StartRoutine(Yielding("r", null))!;
        Assert.Equal(pooled - 1, RoutineNode.PooledCount);
        // A reused node must show nothing of its earlier run: one reference, no flags, no awaited
        // routine, and -1 as the time of a routine that waits for none.
        Assert.Equal(1, node.RefCount);
        Assert.Equal(-1, node.WaitForTime);
        Assert.False(node.Finished || node.Interrupted);
        Assert.Null(node.WaitForRoutine);
        Assert.Null(m_scheduler.StartRoutine(null));
    }
}
