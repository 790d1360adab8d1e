/*
 * Checks how FrameTask waits and the host's loop fit together: when an await resumes, on which
 * thread, and how it ends on cancellation, failure or shutdown. Tests commonly hand work to the
 * host with Invoke or Post, which run it in a later step, then advance frames with Step or
 * RunUntil and compare what was recorded. The loop advances only when stepped, so expected frame
 * numbers can be exact, and the thread that steps it acts as the main thread. The last tests make
 * waits from outside the loop, on other threads or under a foreign synchronization context.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    [Fact]
    public void Next_frame_continuations_resume_in_order_on_the_main_thread()
    {
        using var host = EngineHost.CreateHeadless();
        var seen = new List<(int Id, int Frame, int Thread)>();
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < 5; i++)
        {
            // The loop variable is shared by the lambdas, which run only after the loop has ended;
            // without the copy each would record 5.
            int id = i;
            host.Invoke(async () =>
            {
                await FrameTask.NextFrame();
                seen.Add((id, host.Time.Frame, Environment.CurrentManagedThreadId));
                await FrameTask.NextFrame();
                seen.Add((id + 10, host.Time.Frame, Environment.CurrentManagedThreadId));
            });
        }
        // One step has run, so these are frames 2 to 5: the bodies start in 2, the first awaits
        // resume in 3 and the second in 4. Frame 5 is spare.
        host.Step(4);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 10, 11, 12, 13, 14 }, seen.Select(s => s.Id));
        Assert.All(seen.Take(5), s => Assert.Equal(3, s.Frame)); // invoked in frame 2's pump, resumed in frame 3
        Assert.All(seen.Skip(5), s => Assert.Equal(4, s.Frame));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    [Fact]
    public async Task The_try_waits_end_with_false_on_cancel_and_true_when_due_and_never_throw()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.1 });
        host.Step();
        using var cts = new CancellationTokenSource();
        Task<bool> frame = null!, delay = null!, endOfFrame = null!, cancelledFrame = null!, cancelledDelay = null!, cancelledEnd = null!;
        using var other = new CancellationTokenSource();
        host.Post(() =>
        {
            frame = FrameTask.TryNextFrame(other.Token);
            delay = FrameTask.TryDelay(0.3, false, other.Token);
            endOfFrame = FrameTask.TryEndOfFrame(other.Token);
            cancelledFrame = FrameTask.TryNextFrame(cts.Token);
            cancelledDelay = FrameTask.TryDelay(10, true, cts.Token);
            cancelledEnd = FrameTask.TryEndOfFrame(cts.Token);
            // Cancels after the waits are made but in the same callback, so they end while still
            // pending. The 10 second delay could not come due in the frames run here.
            cts.Cancel();
        });
        host.Step(2);
        host.RunUntil(() => delay.IsCompleted, 10);
        foreach (Task<bool> due in new[] { frame, delay, endOfFrame })
            Assert.True(due.IsCompletedSuccessfully && await due);
        foreach (Task<bool> cancelled in new[] { cancelledFrame, cancelledDelay, cancelledEnd })
            Assert.True(cancelled.IsCompletedSuccessfully && !await cancelled);
        // a token cancelled before the wait answers false at once
        Task<bool> early = FrameTask.TryNextFrame(cts.Token);
        Assert.True(early.IsCompletedSuccessfully && !await early);
    }

    [Fact]
    public void A_scaled_delay_does_not_advance_at_time_scale_zero_while_a_real_time_one_does()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.1 });
        host.Step();
        host.Time.Scale = 0;
        Task scaled = null!, real = null!;
        host.Post(() =>
        {
            scaled = FrameTask.Delay(0.5);
            real = FrameTask.Delay(0.5, realtime: true);
        });
        // Runs the posted callback, so the frames counted next start from a wait already made: 0.5
        // s at 0.1 s a frame gives 5.
        host.Step();
        int frames = host.RunUntil(() => real.IsCompleted, 20);
        Assert.Equal(5, frames);
        // Fifty frames are 5 real seconds, ten times the delay, and at scale zero none of it
        // counts towards the scaled wait.
        host.Step(50);
        Assert.False(scaled.IsCompleted);
        host.Time.Scale = 1;
        // Five frames at scale 1 make up the 0.5 s; the sixth leaves room for rounding.
        host.RunUntil(() => scaled.IsCompleted, 6);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Wait_until_resumes_when_the_condition_holds_or_gives_up_at_its_real_time_limit()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.1 });
        bool flag = false;
        Task<bool> met = null!, limited = null!, immediate = null!;
        int tested = 0;
        host.Post(() =>
        {
            met = FrameTask.WaitUntil(() => flag);
            limited = FrameTask.WaitUntil(() => { tested++; return false; }, realtimeLimit: 1.0);
            immediate = FrameTask.WaitUntil(() => true);
        });
        host.Step();
        Assert.True(immediate.IsCompletedSuccessfully && await immediate);
        host.Step(3);
        flag = true;
        host.Step();
        Assert.True(met.IsCompletedSuccessfully && await met);

        host.RunUntil(() => limited.IsCompleted, 20);
        Assert.True(limited.IsCompletedSuccessfully); // the limit ends it without an error ...
        Assert.False(await limited);                  // ... and says the condition never held
        Assert.InRange(tested, 10, 12);               // once at the call, then once per frame
        // The wait starts in the first 0.1 s frame and lasts 1.0 s, so it should end near 1.1; the
        // range leaves room for rounding and an extra frame.
        Assert.InRange(host.Time.RealTimeSinceStart, 1.0f, 1.3f);
    }

    private sealed class Owner : Component
    {
        public Task? Waiting;
        public bool ReachedAfter;

        public async Task WaitForever()
        {
            // The token ends this wait with the component's life. The await then throws, so the
            // line after it is not reached.
            await FrameTask.Delay(1000, token: LifeToken);
            ReachedAfter = true;
        }
    }

    [Fact]
    public void A_wait_made_while_the_host_shuts_down_ends_cancelled_and_the_shutdown_goes_on()
    {
        var host = EngineHost.CreateHeadless();
        Task? second = null;
        Task first = host.Invoke(async () =>
        {
            try
            {
                await FrameTask.Delay(100);
            }
            catch (OperationCanceledException)
            {
                // what a cancelled wait's owner does next: wait again
                second = FrameTask.Delay(100);
                await second;
            }
        });
        // Brings the body into its first wait, so the shutdown finds it pending.
        host.Step(2);
        host.Dispose();
        Assert.True(first.IsCompleted);
        // The null check leaves open whether the catch block gets to wait again during shutdown.
        // If it did, that wait must have ended cancelled; one still pending would never finish, as
        // no frame follows.
        Assert.True(second is null || second.IsCanceled);
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_waits_quietly()
    {
        using var host = EngineHost.CreateHeadless();
        var owner = new SceneObject("o").Add<Owner>();
        Task routineTask = null!;
        host.Post(() =>
        {
            owner.Waiting = owner.WaitForever();
            owner.Waiting.Forget();
            routineTask = FrameTask.WaitUntil(() => false, owner.LifeToken);
        });
        // Lets the posted callback run, so both waits are pending when the owner goes.
        host.Step(3);
        EngineObject.Destroy(owner.SceneObject);
        host.Step(2);
        Assert.True(owner.Waiting!.IsCanceled);
        Assert.True(routineTask.IsCanceled);
        Assert.False(owner.ReachedAfter);
        Assert.Empty(host.Log.Errors); // cancellation is quiet under Forget
        Assert.True(FrameTask.Delay(1, token: owner.LifeToken).IsCanceled); // a destroyed owner's token is cancelled
    }

    [Fact]
    public void The_worker_hop_runs_off_the_main_thread_and_comes_back_on_the_next_frame_at_the_earliest()
    {
        using var host = EngineHost.CreateHeadless();
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, resumedThread = 0, startFrame = 0, resumedFrame = 0;
        Task<int> hop = host.Invoke(async () =>
        {
            startFrame = host.Time.Frame;
            int value = await FrameTask.RunOnWorker(() =>
            {
                workerThread = Environment.CurrentManagedThreadId;
                return 42;
            });
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = host.Time.Frame;
            return value;
        });
        Assert.Equal(42, host.RunUntilDone(hop));
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, resumedThread);
        // Work started in frame N hands its result back in N + 1: the resume waits for the next
        // pump rather than cutting into the current frame.
        Assert.Equal(startFrame + 1, resumedFrame);
    }

    [Fact]
    public void A_worker_failure_reaches_the_awaiter_on_the_main_thread()
    {
        using var host = EngineHost.CreateHeadless();
        // A lambda that only throws has no return type to infer, so the variable gives it one. The
        // failure must come back as itself, not wrapped in an AggregateException, because
        // Assert.Throws wants the exact type.
        Func<int> work = () => throw new FormatException("bad data");
        Task<int> hop = host.Invoke(() => FrameTask.RunOnWorker(work));
        var e = Assert.Throws<FormatException>(() => host.RunUntilDone(hop));
        Assert.Equal("bad data", e.Message);
    }

    [Fact]
    public void Forget_logs_failures_but_not_cancellation()
    {
        using var host = EngineHost.CreateHeadless();
        host.Log.Expect(@"lost egg");
        host.Invoke(async () =>
        {
            // Both methods await a frame first, so they fail after Forget has taken the task, not
            // during the call.
            Fail().Forget();
            Cancelled().Forget();
            await Task.CompletedTask;
        });
        host.Step(3);
        LogMessage error = Assert.Single(host.Log.Errors);
        Assert.Contains("lost egg", error.Text);

        static async Task Fail()
        {
            await FrameTask.NextFrame();
            throw new InvalidOperationException("lost egg");
        }

        static async Task Cancelled()
        {
            await FrameTask.NextFrame();
            throw new OperationCanceledException();
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var trace = new Trace();
        using var host = EngineHost.Create(new RecordingBackend(trace));
        host.Post(async () =>
        {
            trace.Add("F" + host.Time.Frame + ":asked");
            await FrameTask.EndOfFrame();
            trace.Add("F" + host.Time.Frame + ":end");
        });
        host.Step();
        // Within the one frame, the wait resumes after render but before present.
        trace.AssertOrder("F1:asked", "F1:render", "F1:end", "F1:present");
    }

    [Fact]
    public void Switching_to_the_main_thread_from_a_worker_lands_in_a_pump()
    {
        using var host = EngineHost.CreateHeadless();
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        int landed = 0;
        bool insideFrame = false;
        Task t = Task.Run(async () =>
        {
            await FrameTask.SwitchToMainThread();
            // landed doubles as the signal to stop, 0 meaning not yet. It and insideFrame are set
            // in one run of the continuation, so when that runs in a pump the stepping loop sees
            // both or neither.
            landed = Environment.CurrentManagedThreadId;
            insideFrame = host.IsInsideFrame;
        });
        host.Tasks.BeginExternalWork();
        // Attached after the begin call, so the end cannot come first even if t is already done.
        // It runs however t finishes, which keeps the two calls paired.
        _ = t.ContinueWith(_ => host.Tasks.EndExternalWork(), TaskScheduler.Default);
        host.RunUntil(() => landed != 0, 50);
        Assert.Equal(mainThread, landed);
        Assert.True(insideFrame);
    }

    [Fact]
    public void Frame_waits_made_on_another_thread_while_frames_run_are_all_taken_at_a_later_pump()
    {
        // an await that resumed off the loop (its code began outside a frame, under a foreign
        // context) asks for its next frame from that thread while the loop pumps
        using var host = EngineHost.CreateHeadless();
        host.Step();
        var waits = new List<Task>();
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread's start method ends the process, so it is carried
            // out and checked by the test.
            try
            {
                for (int i = 0; i < 100000; i++)
                    waits.Add(FrameTask.NextFrame());
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        // Steps without a pause while the worker asks, so that requests and pumps overlap. The
        // list needs no lock: only the worker touches it until Join.
        while (worker.IsAlive)
            host.Step();
        worker.Join();
        // Takes up the waits asked for after the last pump of the loop above.
        host.Step(3);

        Assert.Null(failure);
        Assert.Equal(100000, waits.Count);
        Assert.All(waits, w => Assert.True(w.IsCompletedSuccessfully));
        host.AssertNoErrors();
    }

    /// <summary>Like a test runner's context: runs what is posted on a pool thread.</summary>
    private sealed class PoolContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => ThreadPool.QueueUserWorkItem(_ => d(state));
    }

    private sealed class AwaitsOnEnable : Component
    {
        public int ResumedOn;
        public bool ResumedInFrame;

        protected override void OnEnable() => Run().Forget();

        private async Task Run()
        {
            await FrameTask.NextFrame();
            ResumedOn = Environment.CurrentManagedThreadId;
            ResumedInFrame = Host.IsInsideFrame;
        }
    }

    [Fact]
    public void An_await_begun_by_a_component_added_outside_a_frame_resumes_on_the_loop()
    {
        using var host = EngineHost.CreateHeadless();
        host.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        SynchronizationContext? outer = SynchronizationContext.Current;
        AwaitsOnEnable probe;
        // Add runs OnEnable while this context is current. An await that resumed through it would
        // land on a pool thread, and ResumedOn would differ from mainThread.
        SynchronizationContext.SetSynchronizationContext(new PoolContext());
        try
        {
            probe = new SceneObject("Probe").Add<AwaitsOnEnable>();
        }
        finally
        {
            // Put back even if Add throws, or later awaits on this thread could resume on the
            // pool.
            SynchronizationContext.SetSynchronizationContext(outer);
        }
        host.Step(2);

        Assert.Equal(mainThread, probe.ResumedOn);
        Assert.True(probe.ResumedInFrame);
    }
}
