/*
 * Tests how window states become focus, pause and quit calls, first as a table of rules over
 * WindowLifecycle, then through a real window changed from an X connection. The windowed tests
 * change the window from outside, run the host until its state shows the change, and compare the
 * ordered calls that an AppCallWatcher recorded. WatchedWindow clears the calls made while
 * opening, so those lists begin at a focused window. RestoreLater guards the tests in which a step
 * can wait inside a minimised window.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Window;

/// <summary>Writes the application calls it receives.</summary>
public sealed class AppCallWatcher : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Counted apart from Calls, so frames don't clutter the expected lists and a test can compare
    /// the count before and after a wait.
    /// </summary>
    public int Updates;

    protected override void Update() => Updates++;

    /// <summary>
    /// The words are spelled out because bool.ToString gives "True" and "False", while the expected
    /// lists use lower case.
    /// </summary>
    protected override void OnApplicationFocus(bool focused) => Calls.Add("focus " + (focused ? "true" : "false"));

    protected override void OnApplicationPause(bool paused) => Calls.Add("pause " + (paused ? "true" : "false"));

    protected override void OnApplicationQuit() => Calls.Add("quit");
}

public class WindowLifecycleRuleTests
{
    /// <summary>
    /// Each row feeds a fresh WindowLifecycle, which starts as focused and not minimised: the first
    /// row yields nothing. Minimised counts as unfocused whatever the other flag says, so (true,
    /// true) gives FocusLost then Paused, and (false, false) after it gives only Resumed.
    /// </summary>
    public static TheoryData<string, (bool Focused, bool Minimised)[], string[]> Cases => new()
    {
        { "nothing changes", new[] { (true, false), (true, false) }, Array.Empty<string>() },
        { "focus lost and back", new[] { (false, false), (false, false), (true, false) }, new[] { "FocusLost", "FocusGained" } },
        { "minimise then restore", new[] { (false, true), (false, true), (true, false) }, new[] { "FocusLost", "Paused", "Resumed", "FocusGained" } },
        { "minimised while unfocused", new[] { (false, false), (false, true), (true, false) }, new[] { "FocusLost", "Paused", "Resumed", "FocusGained" } },
        { "restored without focus", new[] { (true, true), (false, false) }, new[] { "FocusLost", "Paused", "Resumed" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Window_states_become_focus_and_pause_changes_in_phone_order(string what, (bool Focused, bool Minimised)[] frames, string[] expected)
    {
        var lifecycle = new WindowLifecycle();
        var seen = new List<string>();
        foreach (var (focused, minimised) in frames)
            seen.AddRange(lifecycle.Update(focused, minimised).Select(c => c.ToString()));
        // The changes of all frames are joined before comparing, so their order is checked but not
        // the frame each came from.
        Assert.True(expected.SequenceEqual(seen), what + ": " + string.Join(", ", seen));
    }
}

[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowLifecycleTests
{
    [Fact]
    public void Closing_the_window_delivers_quit_and_ends_the_loop_and_a_new_window_can_open_after()
    {
        string title = Windowed.UniqueTitle("close");
        AppCallWatcher watcher;
        using (EngineHost host = Windowed.Open(title))
        {
            watcher = new SceneObject("watcher").Add<AppCallWatcher>();
            host.Step(2);
            using var x = new X11();
            ulong window = x.FindWindow(title);
            Assert.NotEqual(0ul, window);

            x.SendClose(window);
            host.RunUntil(() => !host.IsRunning, 120);

            // The exact list shows that quit came once, with no focus or pause call around it.
            Assert.Equal(new[] { "quit" }, watcher.Calls);
            // Checked before the host is disposed: ending the loop is itself what destroys the
            // scene's components.
            Assert.False(watcher.IsAlive());
        }
        Assert.False(Raylib_cs.Raylib.IsWindowReady());

        using EngineHost again = Windowed.Open(Windowed.UniqueTitle("again"));
        again.Step();
        Assert.True(Raylib_cs.Raylib.IsWindowReady());
    }

    [Fact]
    public void A_second_window_cannot_open_while_one_is_open()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("first"));
        // Constructing a second backend is allowed; it is Attach that must refuse. The step
        // afterwards shows that the refusal left the first window usable.
        var second = new WindowBackend(new WindowOptions { Title = "second" });
        var e = Assert.Throws<InvalidOperationException>(() => second.Attach(host));
        Assert.Contains("already open", e.Message, StringComparison.Ordinal);
        host.Step();
        Assert.True(Raylib_cs.Raylib.IsWindowReady());
    }

    [Fact]
    public void Losing_and_regaining_focus_reach_components()
    {
        using var w = WatchedWindow.Open("focus");
        var (host, watcher, x, window) = (w.Host, w.Watcher, w.X, w.Window);

        ulong other = x.TakeFocus();
        // Each state is awaited before the next change, since a loss and a return between two
        // frames would look like no change at all. The other window is kept until focus is back,
        // so GiveFocus is what returns it.
        host.RunUntil(() => !host.IsFocused, 120);
        x.GiveFocus(window);
        host.RunUntil(() => host.IsFocused, 120);
        x.DestroyWindow(other);

        Assert.Equal(new[] { "focus false", "focus true" }, watcher.Calls);
    }

    [Fact]
    public void Minimising_pauses_after_losing_focus_and_restoring_resumes_before_regaining_it()
    {
        // by default a minimised window runs no frames until restored; this test steps through it
        using var w = WatchedWindow.Open("minimise", runWhileMinimised: true);
        var (host, watcher, x, window) = (w.Host, w.Watcher, w.X, w.Window);

        x.SetMinimised(window, true);
        host.RunUntil(() => host.IsPaused, 120);
        x.SetMinimised(window, false);
        x.GiveFocus(window);
        // Restoring and focusing are separate requests that may arrive in different frames, so
        // both are awaited.
        host.RunUntil(() => !host.IsPaused && host.IsFocused, 120);

        Assert.Equal(new[] { "focus false", "pause true", "pause false", "focus true" }, watcher.Calls);
    }

    [Fact]
    public void A_minimised_window_gets_its_pause_then_runs_no_frame_until_restored()
    {
        using var w = WatchedWindow.Open("minimised");
        var (host, watcher, x, window) = (w.Host, w.Watcher, w.X, w.Window);

        x.SetMinimised(window, true);
        // Without this, a step that waited in the minimised window before delivering the pause
        // would hang the test. Fired also ends the loop below, so the assertion can report the
        // calls seen so far.
        using (var rescue = new RestoreLater(window, TimeSpan.FromSeconds(5)))
        {
            host.RunUntil(() => host.IsPaused || rescue.Fired, 120);
            Assert.False(rescue.Fired, "the pause never reached the game: " + string.Join(", ", watcher.Calls));

            int updates = watcher.Updates;
            int suspended = 0;
            host.AddSystem(FramePhase.WhileSuspended, new SuspendedCounter(() => suspended++));
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Runs on another thread with its own X connection, because Step below holds this
            // thread until the window is restored.
            Task restore = Task.Run(async () =>
            {
                await Task.Delay(300);
                using var other = new X11();
                other.SetMinimised(window, false);
                other.GiveFocus(window);
            });
            // This one call covers the whole wait. The restore comes after 300 ms, so at least 250
            // must have passed, and exactly one more update shows that a single frame ran.
            host.Step();
            Assert.True(waited.ElapsedMilliseconds >= 250, "a frame ran while minimised");
            Assert.Equal(updates + 1, watcher.Updates);
            // what the system does for a suspended app went on meanwhile (a few looks a second)
            Assert.InRange(suspended, 1, 10);
            host.RunUntil(() => restore.IsCompleted && !host.IsPaused && host.IsFocused, 120);
        }

        Assert.Equal(new[] { "focus false", "pause true", "pause false", "focus true" }, watcher.Calls);
    }

    [Fact]
    public void A_quit_asked_for_from_another_thread_ends_a_minimised_window()
    {
        using var w = WatchedWindow.Open("minimised quit");
        var (host, watcher, x, window) = (w.Host, w.Watcher, w.X, w.Window);

        x.SetMinimised(window, true);
        using var rescue = new RestoreLater(window, TimeSpan.FromSeconds(5));
        host.RunUntil(() => host.IsPaused || rescue.Fired, 120);
        _ = Task.Run(async () =>
        {
            await Task.Delay(200);
            host.RequestQuit();
        });
        // The quit is due after 200 ms and the rescue after five seconds, so an unfired rescue
        // proves that the quit itself ended the wait. Only the last call is compared, as focus and
        // pause calls come before it.
        host.RunUntil(() => !host.IsRunning, 120);

        Assert.False(rescue.Fired, "the quit waited for the window to be restored");
        Assert.Equal("quit", watcher.Calls[^1]);
    }

    private sealed class SuspendedCounter(Action run) : IFrameSystem
    {
        public void Run(EngineHost host) => run();
    }

    /// <summary>A focused window over a new host, three frames on, with a watcher of the application calls
    /// (none recorded yet) and an X connection that finds the window.</summary>
    private sealed class WatchedWindow : IDisposable
    {
        private WatchedWindow(EngineHost host, AppCallWatcher watcher, X11 x, ulong window) => (Host, Watcher, X, Window) = (host, watcher, x, window);

        public EngineHost Host { get; }
        public AppCallWatcher Watcher { get; }
        public X11 X { get; }
        public ulong Window { get; }

        public static WatchedWindow Open(string what, bool runWhileMinimised = false)
        {
            string title = Windowed.UniqueTitle(what);
            EngineHost host = Windowed.Open(title, runWhileMinimised: runWhileMinimised);
            AppCallWatcher watcher = new SceneObject("watcher").Add<AppCallWatcher>();
            var x = new X11();
            ulong window = x.FindWindow(title);
            x.GiveFocus(window);
            // These frames let the calls caused by opening and focusing arrive before the list is
            // cleared; clearing first would leave them in the test's result.
            host.Step(3);
            watcher.Calls.Clear();
            return new WatchedWindow(host, watcher, x, window);
        }

        public void Dispose()
        {
            X.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>Restores the window from another X connection after a time-out, unless disposed first:
    /// a window that waits wrongly while minimised fails its test instead of holding it for good.</summary>
    private sealed class RestoreLater : IDisposable
    {
        private readonly CancellationTokenSource m_cancel = new();
        private readonly Task m_task;
        /// <summary>
        /// Written by the pool thread and read by the test's thread while it polls, hence volatile.
        /// </summary>
        private volatile bool m_fired;

        public RestoreLater(ulong window, TimeSpan after)
        {
            m_task = Task.Run(async () =>
            {
                try
                {
                    await Task.Delay(after, m_cancel.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // Set before the restore, so a step released by that restore already finds Fired
                // true.
                m_fired = true;
                using var x = new X11();
                x.SetMinimised(window, false);
            });
        }

        public bool Fired => m_fired;

        /// <summary>
        /// Cancels the delay, then waits for the task, so the token source outlives its use and a
        /// failure in the task reaches the test. Once fired, cancelling changes nothing and this
        /// waits for the restore to finish.
        /// </summary>
        public void Dispose()
        {
            m_cancel.Cancel();
            m_task.GetAwaiter().GetResult();
            m_cancel.Dispose();
        }
    }

    [Fact]
    public void Without_a_sound_device_the_window_runs_silent_with_a_warning()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("audio"), audio: true);
        host.Step();
        Assert.NotEqual(AudioOutput.None, AudioDevice.Output);
        int warnings = host.Log.Messages.Count(m => m.Type == LogType.Warning && m.Text == AudioDevice.NoDeviceWarning);
        // Holds on machines with and without sound: Silent output needs exactly one warning, a
        // real device none.
        Assert.Equal(AudioDevice.Output == AudioOutput.Silent ? 1 : 0, warnings);
    }
}
