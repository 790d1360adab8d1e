/*
 * Checks the two on-screen diagnostics, the log console and the frame rate counter, on headless
 * hosts. ConsoleViewer tests log through the host, or call OnMessage directly, and compare the
 * viewer's queue with the text it writes. FPSCounter tests run on a ManualClock with frames of
 * 1/64 second, so update times can be given as exact frame numbers and stalls are made by
 * advancing the clock. Each test has its own host, since both components depend on its log or
 * clock.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Engine.UI;

namespace Tarnwick.UI.Tests.Diagnostics;

public sealed class ConsoleViewerTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "ui-console-unused") });

    public void Dispose() => m_host.Dispose();

    private static (ConsoleViewer Viewer, Text Text, SceneObject Panel) AddViewer(int maxLogs = 30)
    {
        RectTransform panel = RectTransform.Create("ConsolePanel");
        Text text = RectTransform.Create("Lines", panel).SceneObject.Add<Text>();
        panel.SceneObject.SetActive(false);
        var obj = new SceneObject("Console");
        // Both objects are inactive while the fields are set; the viewer is activated last, so it
        // starts with its panel, text and limit in place.
        obj.SetActive(false);
        ConsoleViewer viewer = obj.Add<ConsoleViewer>();
        viewer.m_panel = panel.SceneObject;
        viewer.m_text = text;
        viewer.m_maxLogs = maxLogs;
        obj.SetActive(true);
        return (viewer, text, panel.SceneObject);
    }

    [Fact]
    public void Messages_are_mirrored_with_their_type_and_stack_trace_while_the_panel_is_hidden()
    {
        (ConsoleViewer viewer, Text text, SceneObject panel) = AddViewer();

        // Drops the viewer's own start message, so that the counts below begin at zero.
        viewer.m_logs.Clear();
        m_host.Log.Warning("pond is low");
        // Expect only announces the error and adds no entry, so these three calls leave two.
        m_host.Log.Expect("egg cracked");
        m_host.Log.Error("egg cracked");

        Assert.False(panel.ActiveSelf);
        string[] entries = viewer.m_logs.ToArray();
        Assert.Equal(2, entries.Length);
        // Only the start is compared, because a stack trace follows whose content depends on the
        // run.
        Assert.StartsWith("<color=#05F>[Warning]</color> pond is low\n", entries[0], StringComparison.Ordinal);
        Assert.StartsWith("<color=#05F>[Error]</color> egg cracked\n", entries[1], StringComparison.Ordinal);
        // The text is every queued entry in order, each closed by one more line break.
        Assert.Equal(entries[0] + "\n" + entries[1] + "\n", text.text);
    }

    [Fact]
    public void An_empty_stack_trace_ends_the_entry_in_two_line_breaks()
    {
        (ConsoleViewer viewer, Text text, _) = AddViewer();
        viewer.m_logs.Clear();

        // Called directly, since a message logged through the host could not be given a chosen
        // stack trace.
        viewer.OnMessage("hello", "", LogType.Log);
        Assert.Equal("<color=#05F>[Log]</color> hello\n\n", text.text);

        viewer.OnMessage("again", "at Pond.Fill()", LogType.Exception);
        Assert.Equal("<color=#05F>[Log]</color> hello\n\n<color=#05F>[Exception]</color> again\nat Pond.Fill()\n", text.text);
    }

    [Fact]
    public void The_queue_drops_its_oldest_entries_past_its_maximum()
    {
        (ConsoleViewer viewer, Text text, _) = AddViewer(maxLogs: 30);
        viewer.m_logs.Clear();

        // One message more than the limit of 30, so exactly the first must go.
        for (int i = 1; i <= 31; i++)
            m_host.Log.Log("message " + i);

        Assert.Equal(30, viewer.m_logs.Count);
        Assert.StartsWith("<color=#05F>[Log]</color> message 2\n", text.text, StringComparison.Ordinal);
        // The line break in the search string matters: without it, message 10 to message 19 would
        // match too.
        Assert.DoesNotContain("message 1\n", text.text, StringComparison.Ordinal);
        Assert.Contains("message 31\n", text.text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_viewer_says_it_started_toggles_its_panel_and_stops_collecting_once_destroyed()
    {
        (ConsoleViewer viewer, Text text, SceneObject panel) = AddViewer();

        Assert.Contains(m_host.Log.Messages, m => m.Text.Contains("Console Viewer Initialized", StringComparison.Ordinal));
        // The viewer shows its own start message, so it was already listening when it logged it.
        Assert.Contains("Console Viewer Initialized", text.text, StringComparison.Ordinal);

        viewer.ToggleConsole();
        Assert.True(panel.ActiveSelf);
        viewer.ToggleConsole();
        Assert.False(panel.ActiveSelf);

        string before = text.text;
        EngineObject.DestroyNow(viewer.SceneObject);
        m_host.Log.Log("after");
        // The text belongs to the panel, a separate object, so it outlives the viewer and can show
        // that nothing more was written.
        Assert.Equal(before, text.text);
    }
}

public sealed class FPSCounterTests : IDisposable
{
    private readonly ManualClock m_clock = new();
    private readonly EngineHost m_host;

    public FPSCounterTests()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "ui-fps-unused"),
            Clock = m_clock,
            FrameSeconds = 1.0 / 64.0,       // exact in binary: the schedule points fall on frames
        });
    }

    public void Dispose() => m_host.Dispose();

    private (FPSCounter Counter, Text Text) AddCounter()
    {
        // The counter and the Text it writes to sit on the same object.
        RectTransform rt = RectTransform.Create("Fps");
        Text text = rt.SceneObject.Add<Text>();
        FPSCounter counter = rt.SceneObject.Add<FPSCounter>();
        return (counter, text);
    }

    /// <summary>Steps frames and notes each frame at which the text changed, with the new text.</summary>
    private List<(int Frame, string Text)> Run(Text text, int frames)
    {
        var changes = new List<(int, string)>();
        string last = text.text;
        for (int i = 1; i <= frames; i++)
        {
            m_host.Step();
            if (text.text != last)
            {
                changes.Add((i, text.text));
                // Puts the starting text back after each change, so a second update showing the
                // same rate is noticed too. This works only if the starting text differs from the
                // rate shown.
                text.text = last;
            }
        }
        return changes;
    }

    [Fact]
    public void A_steady_rate_shows_twice_a_second()
    {
        (_, Text text) = AddCounter();

        // 128 frames of 1/64 second make two seconds, so four updates 32 frames apart.
        List<(int Frame, string Text)> changes = Run(text, 128);

        Assert.Equal(4, changes.Count);
        Assert.Equal(new[] { 32, 64, 96, 128 }, changes.Select(c => c.Frame));
        Assert.All(changes, c => Assert.Equal("64.00 fps", c.Text));
    }

    [Fact]
    public void After_a_stall_the_update_averages_over_it_and_the_next_interval_keeps_the_half_second_schedule()
    {
        (_, Text text) = AddCounter();
        Run(text, 32);                                   // t = 0.5: first update

        m_clock.Advance(1.0 - 1.0 / 64.0);               // the next frame ends one second later
        List<(int Frame, string Text)> stall = Run(text, 1);
        Assert.Equal("1.00 fps", Assert.Single(stall).Text);   // one frame in one second

        // The stall ended at t = 1.5, a point of the schedule: the next update comes at t = 2.0.
        List<(int Frame, string Text)> after = Run(text, 40);
        // 32 frames of 1/64 second lead from t = 1.5 to t = 2.0.
        Assert.Equal(32, after[0].Frame);
        Assert.Equal("64.00 fps", after[0].Text);
    }

    [Fact]
    public void A_stall_between_schedule_points_ends_the_next_interval_at_the_following_point()
    {
        (_, Text text) = AddCounter();
        Run(text, 32);                                   // t = 0.5

        m_clock.Advance(0.75 - 1.0 / 64.0);              // next frame at t = 1.25
        // One frame in 0.75 seconds: 1 / 0.75 = 1.33.
        Assert.Equal("1.33 fps", Assert.Single(Run(text, 1)).Text);

        List<(int Frame, string Text)> after = Run(text, 40);
        Assert.Equal(16, after[0].Frame);                // t = 1.5, a quarter second later
        Assert.Equal("64.00 fps", after[0].Text);
    }

    [Fact]
    public void A_hidden_counter_stops_and_a_shown_one_starts_a_fresh_interval()
    {
        (FPSCounter counter, Text text) = AddCounter();
        // Stops 12 frames short of the first update, leaving an interval begun.
        Run(text, 20);
        Assert.True(counter.IsEnabled);

        counter.ToggleDisplay(false);
        Assert.False(counter.IsEnabled);
        Assert.Empty(Run(text, 100));

        counter.ToggleDisplay(true);
        List<(int Frame, string Text)> changes = Run(text, 40);
        // 32 frames and not 12: the 20 frames counted before hiding are dropped, and so is the
        // time spent hidden.
        Assert.Equal(32, changes[0].Frame);
        Assert.Equal("64.00 fps", changes[0].Text);
    }
}
