/*
 * Checks the static helpers for links, server time, crash reports and the input switch, each
 * against a headless host. Links and crash reports are observed through recorders installed on the
 * host, while server time is read from a service lookup that the tests swap and put back. Crash
 * log tests write to temporary folders and remove them in a finally block. Input scopes raise and
 * lower shared counters, and an input manager follows those counters when scopes open and close.
 * Because the lookup, the counters and the manager outlive a single test, each test has to leave
 * them as it found them.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using Game.Tests.Data.Balancing;
using Game.Tests.Timer;
using KIV;
using Platform.CrashReporting;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.Utils;

/// <summary>Opens nothing; keeps what it was asked to open.</summary>
internal sealed class RecordingLauncher : IUrlLauncher
{
    public List<string> Opened { get; } = [];

    /// <summary>
    /// Succeeds for whatever it is given, so a URL missing from the list was turned away before it
    /// reached the launcher.
    /// </summary>
    public bool TryOpen(string url, out string error)
    {
        Opened.Add(url);
        error = string.Empty;
        return true;
    }
}

// the backend's service lookup and the input manager are process-wide
[Collection(nameof(ClockCollection))]
public class LinksAndInputTests
{
    /// <summary>
    /// A null second value means the address must be refused. The accepted rows are absolute http
    /// or https addresses; a relative path, another scheme, a raw space and an empty string are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/support?user=$USER_NIMBRO_ID$", "https://example.test/support?user=4242")]
    [InlineData("http://example.test/a", "http://example.test/a")]
    [InlineData("help/faq", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://example.test/a b", null)]
    [InlineData("", null)]
    public void Only_absolute_web_addresses_open_with_the_players_id_and_the_rest_are_reported(string url, string? opened)
    {
        using var rig = new LogRig();
        var launcher = new RecordingLauncher();
        var recorder = new CrashReportRecorder();
        // Both replacements belong to this rig's host, so they need no restoring, unlike the
        // service manager below.
        CorePlatform.For(rig.Host).UrlLauncher = launcher;
        CrashReporter.For(rig.Host).Sink = recorder;
        IOnlineServiceManager? previous = CoreObjectManager.ServiceManager;
        var services = new TestServices();
        // This id is what the $USER_NIMBRO_ID$ token in the first row turns into, giving
        // user=4242.
        services.AddService(new UserService { CurrentUser = new User { NimbroID = 4242 } });
        CoreObjectManager.ServiceManager = services;
        try
        {
            KIV.Utils.OpenURL(url);
        }
        finally
        {
            // Runs even when OpenURL throws, so a later test does not find this test's user in the
            // process-wide lookup.
            CoreObjectManager.ServiceManager = previous;
        }

        Assert.Equal(opened == null ? [] : [opened], launcher.Opened);
        // The report quotes the address as it was passed in, and must reach the crash sink and the
        // log exactly once each.
        string[] expected = opened == null ? ["Attempted to open malformed URL: " + url] : [];
        Assert.Equal(expected, recorder.NonFatals);
        Assert.Equal(expected.Length, rig.Lines.Count(l => l.Contains("Attempted to open malformed URL: " + url, StringComparison.Ordinal)));
    }

    [Fact]
    public void Server_time_is_the_time_services_whatever_its_reliability_and_the_device_clock_without_one()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 10, DateTimeKind.Utc));
        // With FrameSeconds at 0 and a manual clock, time moves only when the test sets it.
        using var host = EngineHost.CreateHeadless(new HostOptions { Clock = clock, FrameSeconds = 0, EchoLog = false });
        IOnlineServiceManager? previous = CoreObjectManager.ServiceManager;
        var services = new TestServices();
        CoreObjectManager.ServiceManager = services;
        try
        {
            // The lookup holds no time service yet, so the device clock is the answer and the
            // reliability reads NoTime.
            Assert.Equal(clock.UtcNow, KIV.Utils.GetServerTime());
            Assert.Equal(TimeService.Reliability.NoTime, KIV.Utils.GetServerTimeReliablityState());
            // The raw offset is in seconds: 12:00:10 plus 95 seconds gives the 12:01:45 expected
            // below. The unreliable state does not stop the offset from being applied.
            var time = new TimeService { LocalToServerOffsetRaw = 95, ServerTimeReliability = TimeService.Reliability.TimeUnreliableLostFocus };
            services.AddService(time);

            Assert.Equal(new DateTime(2026, 3, 1, 12, 1, 45, DateTimeKind.Utc), KIV.Utils.GetServerTime());
            Assert.False(KIV.Utils.GetServerTimeReliable());
            time.ServerTimeReliability = TimeService.Reliability.TimeReliable;
            Assert.True(KIV.Utils.GetServerTimeReliable());
            Assert.Equal(KIV.Utils.GetServerTime() - KIV.Utils.Epoch, KIV.Utils.GetServerTimeSinceEpoch());

            // No clock second equals -1, so the first call reports a change and stores 45, the
            // seconds part of 12:01:45. The second call sees the same 45 and returns false; one
            // second later the value is 46.
            int last = -1;
            Assert.True(KIV.Utils.ShouldUpdateTimer(ref last));
            Assert.Equal(45, last);
            Assert.False(KIV.Utils.ShouldUpdateTimer(ref last));
            clock.SetUtc(clock.UtcNow.AddSeconds(1));
            Assert.True(KIV.Utils.ShouldUpdateTimer(ref last));
            Assert.Equal(46, last);
        }
        finally
        {
            CoreObjectManager.ServiceManager = previous;
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void Crash_report_logging_writes_the_line_then_reports_with_the_category_name()
    {
        using var rig = new LogRig();
        // Names the error line to the rig before it is logged, since this test causes it on
        // purpose.
        rig.Expect("the save failed");
        var recorder = new CrashReportRecorder();
        CrashReporter.For(rig.Host).Sink = recorder;

        // The message holds a brace placeholder but no arguments, and must come through literally
        // instead of being formatted.
        KIV.Utils.CrashReportLog(KIV.LogID.KIV_CORE, "booted {0}");
        KIV.Utils.CrashReportError(KIV.LogID.PLAYER_PROFILE, "the save failed");

        Assert.Equal(["[KIVCore] booted {0}"], recorder.Breadcrumbs);
        Assert.Equal(["[PLAYER_PROFILE] the save failed"], recorder.NonFatals);
        Assert.Contains(rig.Lines, l => l.StartsWith("[KIVCore]", StringComparison.Ordinal) && l.EndsWith("booted {0}", StringComparison.Ordinal));
    }

    [Fact]
    public void The_crash_report_log_keeps_one_line_per_report_and_rolls_over()
    {
        string folder = Directory.CreateTempSubdirectory("crash-log-").FullName;
        try
        {
            // The limit is compared with the size before a write. The first line takes 45 bytes,
            // which is under 60, so the second is still appended and brings the file to 82; the
            // third finds it over the limit and rolls it.
            var log = new CrashReportLog(folder, () => new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc), maxBytes: 60);
            log.Breadcrumb("first\nline");
            log.CustomKey("player", "7");
            log.NonFatal("broken");

            string rolled = File.ReadAllText(Path.Combine(folder, CrashReportLog.RolledFileName));
            // The newline inside the message is written as a backslash and an n, which keeps one
            // report on one line.
            Assert.Equal("2026-05-01 10:00:00 [breadcrumb] first\\nline\n2026-05-01 10:00:00 [key] player = 7\n", rolled);
            Assert.Equal("2026-05-01 10:00:00 [non-fatal] broken\n", File.ReadAllText(log.FilePath));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_crash_report_log_is_the_player_s_alone_and_never_written_through_a_link()
    {
        // Unix file modes do not exist on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows())
            return;
        string folder = Directory.CreateTempSubdirectory("crash-private-").FullName;
        try
        {
            string logs = Path.Combine(folder, "Logs");
            var log = new CrashReportLog(logs, () => new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc));
            log.Breadcrumb("booted");
            // The log creates the Logs folder itself, with access for the owner only; the file
            // gets the same without the execute bit.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath));

            // a log an earlier build left readable by everyone
            File.SetUnixFileMode(log.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            // Writing to an existing file has to narrow its mode again, not just set it at
            // creation.
            log.Breadcrumb("booted again");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath));

            // a link planted in place of the log: the report is dropped, the file it points at untouched
            string target = Path.Combine(folder, "elsewhere.txt");
            File.WriteAllText(target, "theirs");
            // The real log must go first, because a link cannot be created where a file already
            // exists.
            File.Delete(log.FilePath);
            File.CreateSymbolicLink(log.FilePath, target);
            log.NonFatal("the save failed");
            Assert.Equal("theirs", File.ReadAllText(target));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_host_reports_into_the_logs_of_its_data_folder_by_default()
    {
        string folder = Directory.CreateTempSubdirectory("crash-host-").FullName;
        try
        {
            // The braces-free using closes the rig before the file is read. No sink is set here,
            // so the report takes the host's default route.
            using (var rig = new LogRig(folder))
                CrashReporter.For(rig.Host).RecordNonFatal("oops");

            // Only the end of the line is compared, because the time stamp in front comes from a
            // clock this test does not fix.
            Assert.EndsWith("[non-fatal] oops\n", File.ReadAllText(Path.Combine(folder, "Logs", CrashReportLog.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_enabling_scope_overrides_disabling_ones_until_it_closes()
    {
        using var rig = new LogRig();
        InputManager manager = new SceneObject("Input").Add<InputManager>();
        var spinner = new SceneObject("Spinner").Add<LoadingSpinnerPopup>();
        // Gives the manager and the spinner a frame to start before any scope looks for them.
        rig.Host.Step();

        var first = new EnableInputScope(false, "loading", showLoadingSpinner: true, EnableInputScope.DEFAULT_DELAY_BEFORE_SHOWING_SPINNER);
        var second = new EnableInputScope(false, "leaving");
        Assert.False(manager.InputOn);
        Assert.False(KIV.Utils.InputEnabled());
        // The first scope asked for a spinner with a delay, and no frame has run since, so it is
        // waiting and not yet visible.
        Assert.True(spinner.IsShowPending);
        var debug = new EnableInputScope(true, "debug menu");
        Assert.True(manager.InputOn);
        // One enabling scope outweighs two disabling ones; the state is not a matter of which
        // count is larger.
        Assert.Equal((1, 2), (EnableInputScope.EnableInputCount, EnableInputScope.DisableInputCount));

        debug.Dispose();
        Assert.False(manager.InputOn);
        // Closed out of order with the first scope: the counters do not need nesting, and input
        // stays off while one disabling scope remains.
        second.Dispose();
        second.Dispose(); // closing twice lowers the counter once
        Assert.Equal(1, EnableInputScope.DisableInputCount);
        Assert.False(manager.InputOn);
        first.Dispose();
        Assert.True(manager.InputOn);
        Assert.True(KIV.Utils.InputEnabled());
        // Closing the scope that asked for the spinner also withdraws the request that was still
        // waiting.
        Assert.False(spinner.SpinnerEnabled || spinner.IsShowPending);
        // The manager is process-wide, so it is removed before the next test makes its own.
        EngineObject.DestroyNow(manager.SceneObject);
    }

    [Fact]
    public void A_scope_closed_without_an_input_manager_still_lowers_its_counter()
    {
        using var rig = new LogRig();
        // Opened while no manager exists, so only the counter records it.
        var scope = new EnableInputScope(false, "store refresh");
        InputManager manager = new SceneObject("Input").Add<InputManager>();
        rig.Host.Step();
        Assert.True(manager.InputOn); // made after the scope opened: nothing told it yet

        // The manager goes before the scope does, so Dispose has nobody to notify and must still
        // bring the counter back to 0.
        EngineObject.DestroyNow(manager.SceneObject);
        scope.Dispose();
        Assert.Equal(0, EnableInputScope.DisableInputCount);
        Assert.True(EnableInputScope.EvaluateCurrentInputState());

        InputManager later = new SceneObject("Input again").Add<InputManager>();
        using (new EnableInputScope(false, "reward"))
            Assert.False(later.InputOn);
        Assert.True(later.InputOn);
        new EnableInputScope(false, "left open").Dispose();
        // This scope is never disposed, which leaves the disable count at 1 until the flush sets
        // both counters to zero.
        _ = new EnableInputScope(false, "left open");
        EnableInputScope.FlushInputState();
        Assert.Equal((0, 0), (EnableInputScope.EnableInputCount, EnableInputScope.DisableInputCount));
        EngineObject.DestroyNow(later.SceneObject);
    }

    [Fact]
    public void The_spinner_shows_after_its_delay_and_a_new_request_cancels_a_pending_one()
    {
        using var rig = new LogRig();
        var spinner = new SceneObject("Spinner").Add<LoadingSpinnerPopup>();
        rig.Host.Step();

        spinner.Enable(true, 0.5f);
        Assert.False(spinner.SpinnerEnabled);
        // The cap of 60 frames makes a spinner that never appears fail the assertion below instead
        // of looping forever.
        for (int i = 0; i < 60 && !spinner.SpinnerEnabled; i++)
            rig.Host.Step();
        Assert.True(spinner.SpinnerEnabled);
        spinner.Enable(false, 0f);
        // This request would wait 100 seconds. The next one has no delay, so it shows the spinner
        // at once and must leave nothing pending.
        spinner.Enable(true, 100f);
        spinner.Enable(true, 0f);
        Assert.True(spinner.SpinnerEnabled);
        Assert.False(spinner.IsShowPending);
    }
}
