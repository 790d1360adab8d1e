/*
 * Tests completion objects, the routine scheduler and disposable routines with the frame number as
 * the measure. Most routines log a name and the frame they got to, so an expected entry such as
 * done@4 fixes both the order and the exact frame. StartRoutine runs a routine up to its first
 * wait at once, in the current frame, and each Host.Step then moves on by one frame. Work done
 * between two steps therefore shows up in the frame after.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Timing;
using Tarnwick.Core.Async;

namespace Tarnwick.Core.Tests.Async;

/// <summary>Completion objects and disposable routines on the headless host's frame loop.</summary>
[Collection(nameof(RoutineNodePoolCollection))]
public sealed class AsyncOperationTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "duck-async-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost m_host;
    private readonly Runner m_runner;
    private readonly List<string> m_log = new();

    public AsyncOperationTests()
    {
        Directory.CreateDirectory(m_folder);
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder });
        m_runner = new SceneObject("runner").Add<Runner>();
    }

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// An empty component, there only because routines need a component to run on.
    /// </summary>
    private sealed class Runner : Component
    {
    }

    /// <summary>Drives a routine scheduler from the frame loop with the engine's frame and time.</summary>
    private sealed class SchedulerDriver : Component
    {
        public RoutineScheduler Scheduler { get; } = new();

        protected override void Update() => Scheduler.UpdateAllRoutines(FrameClock.Frame, FrameClock.Time);
    }

    private int Frame => m_host.Time.Frame;

    /// <summary>
    /// Logs the first frame in which the operation no longer holds the routine back.
    /// </summary>
    private IEnumerator WaitOn(IEnumerator operation, string name)
    {
        yield return operation;
        m_log.Add(name + "@" + Frame);
    }

    [Fact]
    public void A_routine_waits_on_an_operation_until_it_is_completed_on_another_thread()
    {
        var operation = new AsyncOperation<int[]>();
        Routine routine = m_runner.StartRoutine(WaitOn(operation, "done"));
        m_host.Step(3);
        Assert.True(routine.IsRunning);
        Assert.False(operation.IsComplete);

        var worker = new Thread(() => operation.CompleteWithData(new[] { 1, 2, 3 }));
        worker.Start();
        // Joining the worker makes the completion certain before the next step, so the frame in
        // the log does not depend on thread timing.
        worker.Join();
        Assert.True(operation.IsComplete);
        m_host.Step();

        // Three steps passed while the operation was open, so the routine goes on in the fourth.
        Assert.Equal(new[] { "done@4" }, m_log);
        Assert.Equal(new[] { 1, 2, 3 }, operation.Data);
        m_host.AssertNoErrors();
    }

    [Fact]
    public void Completing_returns_the_same_object_and_an_already_complete_operation_costs_no_frame()
    {
        var plain = new AsyncOperation();
        Assert.Same(plain, plain.Complete());
        var typed = new AsyncOperation<string>();
        Assert.Null(typed.Data);
        Assert.Same(typed, typed.CompleteWithData("duck"));
        Assert.Equal("duck", typed.Data);

        IEnumerator Body()
        {
            yield return plain;
            m_log.Add("after@" + Frame);
        }
        m_runner.StartRoutine(Body());
        // No step has been made: the wait on a complete operation ends inside StartRoutine itself,
        // still in frame 0.
        Assert.Equal(new[] { "after@0" }, m_log);
        // Reset does not reopen a finished operation; MoveNext still returns false, which means
        // there is nothing to wait for.
        plain.Reset();
        Assert.False(plain.MoveNext());
    }

    [Fact]
    public void An_async_enumerator_runs_its_enumerator_nested_and_completes_after_it()
    {
        IEnumerator Work()
        {
            m_log.Add("work.start@" + Frame);
            yield return null;
            yield return null;
            m_log.Add("work.end@" + Frame);
        }
        var operation = new AsyncEnumerator();
        operation.SetEnumerator(Work());
        m_runner.StartRoutine(WaitOn(operation, "waiter"));
        Assert.False(operation.IsComplete);
        m_host.Step(2);
        Assert.True(operation.IsComplete);
        // The two null yields end in frames 1 and 2, and the waiter goes on in the same frame as
        // the work it waited for.
        Assert.Equal(new[] { "work.start@0", "work.end@2", "waiter@2" }, m_log);

        // Without an enumerator the operation is still not complete at once: it holds its waiter
        // for one frame, from 2 to 3.
        var empty = new AsyncEnumerator();
        m_runner.StartRoutine(WaitOn(empty, "empty"));
        Assert.False(empty.IsComplete);
        m_host.Step();
        Assert.True(empty.IsComplete);
        Assert.Equal("empty@3", m_log[^1]);
    }

    [Fact]
    public void A_typed_async_enumerator_waits_for_its_enumerator_then_for_its_data()
    {
        // With neither enumerator nor data the typed form keeps waiting, unlike the untyped one,
        // which ends after a frame.
        var operation = new AsyncEnumerator<int>();
        m_runner.StartRoutine(WaitOn(operation, "waiter"));
        m_host.Step(3);
        Assert.Empty(m_log);

        IEnumerator Work()
        {
            m_log.Add("work@" + Frame);
            yield return null;
            m_log.Add("work.end@" + Frame);
        }
        operation.SetEnumerator(Work());
        m_host.Step(4);
        // The enumerator was set after frame 3, so it starts in frame 4 and ends in frame 5. The
        // operation stays open through frame 7 because its data has not come.
        Assert.Equal(new[] { "work@4", "work.end@5" }, m_log);
        Assert.False(operation.IsComplete);

        operation.CompleteWithData(42);
        m_host.Step();
        // The data arrives after frame 7 and the waiter goes on in the next one.
        Assert.Equal("waiter@8", m_log[^1]);
        Assert.Equal(42, operation.Data);
    }

    [Fact]
    public void A_typed_async_enumerator_completed_by_its_enumerator_ends_with_it()
    {
        var operation = new AsyncEnumerator<string>();
        IEnumerator Work()
        {
            yield return null;
            // Data set from inside the enumerator is there when the enumerator ends, so no extra
            // frame is spent waiting for it.
            operation.CompleteWithData("ready");
        }
        operation.SetEnumerator(Work());
        m_runner.StartRoutine(WaitOn(operation, "waiter"));
        m_host.Step();
        Assert.Equal(new[] { "waiter@1" }, m_log);
        Assert.Equal("ready", operation.Data);
    }

    [Fact]
    public void The_routine_scheduler_runs_on_the_frame_loop_with_the_engine_clock()
    {
        var driver = new SceneObject("driver").Add<SchedulerDriver>();
        var operation = new AsyncEnumerator<int>();
        IEnumerator Work()
        {
            // In this scheduler a whole number waits that many frames, so work begun in frame 9
            // goes on in frame 11; a float, as in Body, waits seconds.
            yield return 2;
            m_log.Add("work@" + Frame);
            operation.CompleteWithData(7);
        }
        IEnumerator Body()
        {
            m_log.Add("start@" + Frame);
            yield return 0.25f;
            m_log.Add("seconds@" + Frame);
            operation.SetEnumerator(Work());
            yield return operation;
            m_log.Add("data " + operation.Data + "@" + Frame);
        }
        // Moves to frame 1 before the start, which is why the log begins with start@1.
        m_host.Step();
        driver.Scheduler.StartRoutine(Body());
        // The limit of 100 frames keeps a routine that never ends from hanging the test.
        m_host.RunUntil(() => !driver.Scheduler.HasRoutines, 100);

        // frames are 1/30 s: 0.25 s after frame 1 is frame 9; nested routines stand before their waiters
        // in the walk, so the whole chain ends in the frame the innermost one does
        Assert.Equal("start@1", m_log[0]);
        Assert.Equal("seconds@9", m_log[1]);
        Assert.Equal(new[] { "work@11", "data 7@11" }, m_log.Skip(2));
        m_host.AssertNoErrors();
    }

    // ---- disposable routines -----------------------------------------------------------------

    private sealed class Resource : IDisposable
    {
        /// <summary>
        /// A count and not a flag, so that disposing twice would be noticed.
        /// </summary>
        public int Disposals;

        public void Dispose() => Disposals++;
    }

    /// <summary>
    /// Never ends by itself and always has the resource as its current value. The finally block can
    /// thus run only when the enumerator is disposed, and its log entry proves that this happened.
    /// </summary>
    private IEnumerator Holding(Resource resource, List<string> log)
    {
        try
        {
            while (true)
                yield return resource;
        }
        finally
        {
            log.Add("finally");
        }
    }

    [Fact]
    public void Stop_and_dispose_stops_the_routine_and_disposes_what_it_waits_on()
    {
        var resource = new Resource();
        DisposableRoutine routine = m_runner.StartDisposableRoutine(Holding(resource, m_log));
        // Taken now because disposing clears routine.Routine, and the state of the handle is still
        // needed afterwards.
        Routine handle = routine.Routine!;
        m_host.Step();
        Assert.True(handle.IsRunning);

        m_runner.StopAndDisposeRoutine(routine);

        Assert.False(handle.IsRunning);
        Assert.True(handle.WasStopped);
        Assert.Equal(1, resource.Disposals);
        Assert.Contains("finally", m_log);
        Assert.Null(routine.Routine);
        // A second Dispose must do nothing, so the count stays at 1; a null routine is accepted as
        // well.
        routine.Dispose();
        Assert.Equal(1, resource.Disposals);
        m_runner.StopAndDisposeRoutine(null);
    }

    [Fact]
    public void Stop_and_dispose_with_a_destroyed_component_only_disposes()
    {
        var resource = new Resource();
        DisposableRoutine routine = m_runner.StartDisposableRoutine(Holding(resource, m_log));
        // The runner is gone before the call, so there is nothing left to stop on it, but the
        // resource must still be released and no error logged.
        EngineObject.DestroyNow(m_runner);

        m_runner.StopAndDisposeRoutine(routine);

        Assert.Equal(1, resource.Disposals);
        Assert.Null(routine.Routine);
        m_host.Step();
        m_host.AssertNoErrors();
    }

    [Fact]
    public void Dispose_routine_disposes_without_stopping()
    {
        var resource = new Resource();
        DisposableRoutine routine = m_runner.StartDisposableRoutine(Holding(resource, m_log));
        Routine handle = routine.Routine!;

        m_runner.DisposeRoutine(routine);

        // Disposing releases the resource and lets go of the handle, yet the engine's routine is
        // not marked as stopped. That is the difference from StopAndDisposeRoutine.
        Assert.True(handle.IsRunning);
        Assert.False(handle.WasStopped);
        Assert.Equal(1, resource.Disposals);
        Assert.Null(routine.Routine);
        m_runner.DisposeRoutine(null);
    }

    [Fact]
    public void Disposing_a_collection_enumerator_before_its_first_step_is_quiet()
    {
        var items = new List<object> { new Resource() };
        // Read through the plain IEnumerator interface, Current of a list enumerator throws before
        // the first MoveNext. Dispose looks for a disposable current value, so it has to cope with
        // that without letting the exception out.
        IEnumerator enumerator = items.GetEnumerator();
        var routine = new DisposableRoutine(m_runner.StartRoutine(WaitOn(new AsyncOperation().Complete(), "x")), enumerator);
        routine.Dispose();
        Assert.Null(routine.Routine);
    }
}
