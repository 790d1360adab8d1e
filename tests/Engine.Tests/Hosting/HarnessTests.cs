/*
 * Checks the life of an EngineHost and the calls that drive it: creation, stepping, posting work,
 * waiting for tasks, quitting and disposal. Tests make a headless host, advance it with Step or
 * RunUntil, and read host.Time.Frame to see how many frames that took. The second class makes its
 * host in a field initialiser instead, to show that it is still the current host when the test
 * method runs.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Tests.Hosting;

public class HarnessTests
{
    /// <summary>
    /// Join holds the caller until the action is done, so work posted through here is queued before
    /// the next statement runs. An exception in the action would not reach the test; left unhandled
    /// on its own thread, it ends the process.
    /// </summary>
    internal static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private sealed class FailingBackend : IHostBackend
    {
        public bool IsWindowed => false;
        public Engine.Timing.IClockSource Clock { get; } = new Engine.Timing.ManualClock();
        public IRenderer Renderer => NullRenderer.Instance;
        public EngineHost? Attached { get; private set; }

        public void Attach(EngineHost host)
        {
            // Kept before the throw because Create then returns no host; this property is the
            // test's one way to reach the half-made one.
            Attached = host;
            throw new InvalidOperationException("no display");
        }
        public void BeginFrame(EngineHost host) { }
        public void Present(EngineHost host) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_host_whose_back_end_fails_to_attach_is_never_current()
    {
        var backend = new FailingBackend();
        Assert.Throws<InvalidOperationException>(() => EngineHost.Create(backend));
        Assert.NotNull(backend.Attached);
        Assert.NotSame(backend.Attached, EngineHost.CurrentOrNull);
        // A later host must still become current after the failed attempt.
        using var host = EngineHost.CreateHeadless();
        Assert.Same(host, EngineHost.Current);
    }

    [Fact]
    public void Run_until_counts_frames_and_fails_clearly_at_its_limit()
    {
        using var host = EngineHost.CreateHeadless();
        // The condition is tested before any step, so one that already holds costs no frames.
        Assert.Equal(0, host.RunUntil(() => true));
        Assert.Equal(5, host.RunUntil(() => host.Time.Frame == 5, 10));
        var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 7));
        Assert.Contains("7 frames", e.Message);
        // Five frames from the second call and seven from the one that timed out: frames run
        // before a timeout still count.
        Assert.Equal(12, host.Time.Frame);
    }

    [Fact]
    public void Posted_actions_run_in_the_next_pump_in_posting_order()
    {
        using var host = EngineHost.CreateHeadless();
        var order = new List<string>();
        host.Post(() => order.Add("1:" + host.Time.Frame));
        OnOtherThread(() => host.Post(() => order.Add("2:" + host.Time.Frame)));
        Assert.Empty(order);
        host.Step();
        Assert.Equal(new[] { "1:1", "2:1" }, order);
    }

    [Fact]
    public void Outside_work_is_waited_for_in_real_time_so_frame_counts_stay_fixed()
    {
        using var host = EngineHost.CreateHeadless();
        host.Step();
        // The worker takes far longer than a headless frame; the harness still sees it a frame later.
        Task<int> slow = host.Invoke(() => FrameTask.RunOnWorker(() =>
        {
            Thread.Sleep(50);
            return 5;
        }));
        // One step has run, so start is 1 and the result is back at frame 3. The limit of 3 frames
        // holds only because the 50 ms of sleep use up no frames.
        int start = host.Time.Frame;
        Assert.Equal(5, host.RunUntilDone(slow, maxFrames: 3));
        Assert.Equal(start + 2, host.Time.Frame); // one frame to start it, one to bring it back
    }

    [Fact]
    public void The_current_host_is_the_one_made_in_this_flow_and_none_after_disposal()
    {
        EngineHost host = EngineHost.CreateHeadless();
        Assert.Same(host, EngineHost.Current);
        Assert.True(EngineHost.IsPlaying);
        host.Dispose();
        Assert.False(host.IsRunning);
        Assert.NotSame(host, EngineHost.CurrentOrNull);
        host.Dispose(); // twice is fine
    }

    [Fact]
    public void Steps_cannot_nest_and_a_quit_host_reports_it()
    {
        using var host = EngineHost.CreateHeadless();
        Exception? nested = null;
        host.Post(() =>
        {
            // Caught inside the posted action and kept, so the outer step can finish and the
            // assert can run after it.
            try
            {
                host.Step();
            }
            catch (InvalidOperationException e)
            {
                nested = e;
            }
        });
        host.Step();
        Assert.NotNull(nested);
        host.Quit();
        // The condition can never hold, yet this is not the TimeoutException of a used-up limit: a
        // quit host is reported as a different error.
        var e = Assert.Throws<InvalidOperationException>(() => host.RunUntil(() => false, 5));
        Assert.Contains("quit", e.Message);
        Assert.False(host.IsRunning);
    }
}

/// <summary>A host made in a test class's constructor is the current host of its tests.</summary>
public sealed class HostFromConstructorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly EngineHost m_host = EngineHost.CreateHeadless();

    [Fact]
    public void The_static_fronts_reach_the_constructor_made_host()
    {
        Assert.Same(m_host, EngineHost.Current);
        // Set through the static front and read back from the instance, which proves that both
        // reach one host.
        Engine.Timing.FrameClock.Scale = 0.5f;
        Assert.Equal(0.5f, m_host.Time.Scale);
        var obj = new Engine.Scenes.SceneObject("here");
        Assert.Same(m_host, obj.Host);
    }

    public void Dispose() => m_host.Dispose();
}
