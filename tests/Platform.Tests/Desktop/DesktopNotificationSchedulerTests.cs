/*
 * Checks that a scheduler keeps pending notifications in a file in its folder, hands them to a
 * presenter once the host's clock has passed their due time, and refuses, drops or sets aside what
 * it cannot keep. Each test has its own temporary folder, headless host, recording presenter and
 * log list. The tests move the manual clock with Advance and then call Step or
 * RunSuspendedSystems, because showing happens in those calls. A second scheduler on the same
 * folder stands for a later run and proves what reached the file. The second class checks the
 * notify-send presenter through a fake process starter, so no program is launched.
 */
using System.ComponentModel;
using System.Diagnostics;
using Engine.Hosting;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public sealed class DesktopNotificationSchedulerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither this folder nor the
    /// lists below are shared between cases.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("desktop-notif-").FullName;
    private readonly List<(LogType Type, string Text)> m_log = new();
    private readonly RecordingPresenter m_presenter = new();
    /// <summary>
    /// Not readonly, because Restart replaces the host in the middle of a test; Dispose then
    /// releases whichever host is current.
    /// </summary>
    private EngineHost m_host;

    public DesktopNotificationSchedulerTests() => m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });

    public void Dispose()
    {
        // The host goes first because its DataPath is the folder deleted next.
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Follows the current host's clock, so a due time built after an Advance counts from the
    /// advanced time.
    /// </summary>
    private DateTime Now => m_host.Time.UtcNow;

    /// <summary>
    /// Schedulers made before and after a Restart share one presenter and one log, so the
    /// assertions cover the whole test and not only the latest run.
    /// </summary>
    private DesktopNotificationScheduler NewScheduler() => new(m_host, m_folder, m_presenter, (type, text) => m_log.Add((type, text)));

    private ScheduledNotification At(int id, double minutes, string title = "T") =>
        new(id, id, title, "body " + id, "notification_icon", Now.AddMinutes(minutes), 1, null, "default");

    /// <summary>
    /// Simulates closing and reopening the game on the same folder. Dispose the scheduler before
    /// calling this, since it belongs to the host that ends here.
    /// </summary>
    private void Restart()
    {
        m_host.Dispose();
        // The new clock starts where the old one stood: Now is evaluated before the assignment and
        // so still reads the previous host. Without this, due times saved in the file would no
        // longer match the time of the test.
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, Clock = new Engine.Timing.ManualClock(Now) });
    }

    [Fact]
    public void Notifications_are_shown_in_time_order_once_due_while_the_frames_run()
    {
        using DesktopNotificationScheduler scheduler = NewScheduler();
        scheduler.Schedule(At(1, 20));
        scheduler.Schedule(At(2, 5));
        m_host.Step();
        Assert.Empty(m_presenter.Shown);

        // Advance counts in seconds: 6 minutes is past the 5 of id 2 but short of the 20 of id 1.
        // Id 2 was scheduled last, so showing it first proves the order goes by time.
        m_host.ManualClock!.Advance(6 * 60);
        m_host.Step();
        Assert.Equal(new[] { 2 }, m_presenter.Shown.Select(n => n.Id));
        // The clock is now at 21 minutes, past the 20 of id 1. The second Step would expose a
        // notification that is shown twice.
        m_host.ManualClock.Advance(15 * 60);
        m_host.Step();
        m_host.Step();

        Assert.Equal(new[] { 2, 1 }, m_presenter.Shown.Select(n => n.Id));
        Assert.Empty(scheduler.Pending);
        // Reads the file through another scheduler: a shown notification must leave the file too,
        // or the next run would load it again.
        Assert.Empty(NewSchedulerOnFile().Pending);
    }

    [Fact]
    public void A_notification_falls_due_while_the_game_waits_minimised_without_frames_and_none_after_its_scheduler_went()
    {
        DesktopNotificationScheduler scheduler = NewScheduler();
        scheduler.Schedule(At(1, 30));
        m_host.RunSuspendedSystems();
        Assert.Empty(m_presenter.Shown);
        // Remembered to prove below that RunSuspendedSystems delivers without counting a frame.
        int frame = m_host.Time.Frame;

        m_host.ManualClock!.Advance(31 * 60);
        m_host.RunSuspendedSystems();
        Assert.Equal(new[] { 1 }, m_presenter.Shown.Select(n => n.Id));
        Assert.Equal(frame, m_host.Time.Frame);

        // Id 2 is due at minute 36 and the clock goes on to 41. Both ways of driving the host then
        // run, and neither may show it, because its scheduler was disposed first.
        scheduler.Schedule(At(2, 5));
        scheduler.Dispose();
        m_host.ManualClock.Advance(10 * 60);
        m_host.RunSuspendedSystems();
        m_host.Step();
        Assert.Equal(new[] { 1 }, m_presenter.Shown.Select(n => n.Id));
    }

    [Fact]
    public void Scheduling_under_a_waiting_id_replaces_it_and_a_cancel_clears_all_also_in_a_later_run()
    {
        DesktopNotificationScheduler scheduler = NewScheduler();
        scheduler.Schedule(At(1, 30, "first"));
        scheduler.Schedule(At(2, 40));
        // Same id as the first call, so this replaces the entry instead of adding a third: both
        // title and due time change, from minute 30 to minute 10.
        scheduler.Schedule(At(1, 10, "again"));
        Assert.Equal(new[] { (1, "again"), (2, "T") }, scheduler.Pending.Select(p => (p.PlatformId, p.Title)));
        scheduler.Dispose();

        Restart();
        DesktopNotificationScheduler later = NewScheduler();
        // Disposing the scheduler does not clear the waiting notifications; the next run finds
        // them in the file with the replacement applied.
        Assert.Equal(new[] { (1, "again"), (2, "T") }, later.Pending.Select(p => (p.PlatformId, p.Title)));
        later.CancelAll();
        later.Dispose();

        Restart();
        using DesktopNotificationScheduler last = NewScheduler();
        Assert.Empty(last.Pending);
        // 3600 seconds is past both due times, 10 and 40 minutes, so anything that survived
        // CancelAll would be shown by the next Step.
        m_host.ManualClock!.Advance(3600);
        m_host.Step();
        Assert.Empty(m_presenter.Shown);
    }

    [Fact]
    public void Notifications_that_came_due_while_the_game_was_closed_are_dropped_at_load()
    {
        DesktopNotificationScheduler scheduler = NewScheduler();
        scheduler.Schedule(At(1, 5));
        scheduler.Schedule(At(2, 50));
        scheduler.Dispose();
        // Time passes with no scheduler alive. At minute 10, id 1 (minute 5) has lapsed and id 2
        // (minute 50) has not; Restart carries this time over to the new host.
        m_host.ManualClock!.Advance(10 * 60);

        Restart();
        using DesktopNotificationScheduler later = NewScheduler();
        m_host.Step();
        Assert.Equal(new[] { 2 }, later.Pending.Select(p => p.PlatformId));
        // The lapsed notification is not shown late; only the log line checked next tells of it.
        Assert.Empty(m_presenter.Shown);
        Assert.Contains(m_log, l => l.Text.Contains("1 notification(s) came due while the game was closed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are text that is not JSON, a null title, two entries with the same platform_id, and
    /// a null list. The last three parse as JSON, so the content has to be checked as well as the
    /// syntax.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"pending\":[{\"platform_id\":1,\"identifier\":1,\"title\":null,\"message\":\"m\",\"due_utc\":\"2030-01-01T00:00:00Z\"}]}")]
    [InlineData("{\"pending\":[{\"platform_id\":1,\"identifier\":1,\"title\":\"a\",\"message\":\"m\",\"due_utc\":\"2030-01-01T00:00:00Z\"},{\"platform_id\":1,\"identifier\":2,\"title\":\"b\",\"message\":\"m\",\"due_utc\":\"2030-01-01T00:00:00Z\"}]}")]
    [InlineData("{\"pending\":null}")]
    public void A_damaged_file_is_set_aside_unchanged_and_the_scheduler_starts_empty(string content)
    {
        string path = Path.Combine(m_folder, DesktopNotificationScheduler.FileName);
        File.WriteAllText(path, content);
        using DesktopNotificationScheduler scheduler = NewScheduler();

        Assert.Empty(scheduler.Pending);
        // The suffix after the marker is left open by the wildcard. Single also fails if the file
        // was set aside more than once.
        string aside = Assert.Single(Directory.GetFiles(m_folder, DesktopNotificationScheduler.FileName + Engine.Storage.DurableFile.SetAsideMarker + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Text.Contains("is damaged", StringComparison.Ordinal));
        // Once the damaged file is out of the way, saving works again: a second scheduler reads id
        // 3 back from the new file.
        scheduler.Schedule(At(3, 5));
        Assert.Single(NewSchedulerOnFile().Pending);
    }

    /// <summary>
    /// These names select the branch in the switch of the test below; the permission case lands in
    /// its default branch, so a new name needs its own branch there.
    /// </summary>
    public static TheoryData<string> Unreadable()
    {
        var cases = new TheoryData<string> { "a folder", "a link that loops" };
        if (!Environment.IsPrivilegedProcess)
            cases.Add("no read permission"); // root reads regardless
        return cases;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_exists_but_cannot_be_read_is_left_alone_for_the_run(string kind)
    {
        string path = Path.Combine(m_folder, DesktopNotificationScheduler.FileName);
        // Leaves a real saved file behind. The scheduler is disposed at the end of this block,
        // before the path is tampered with.
        using (DesktopNotificationScheduler first = NewScheduler())
            first.Schedule(At(1, 60));
        byte[] saved = File.ReadAllBytes(path);
        // Each case sets its own check that the obstacle is still in place; it runs after the
        // scheduler has had its chance to overwrite it.
        Func<bool> intact;
        switch (kind)
        {
            case "a folder":
                File.Delete(path);
                Directory.CreateDirectory(path);
                intact = () => Directory.Exists(path);
                break;
            case "a link that loops":
                File.Delete(path);
                // A link that points to itself can never be resolved, so opening it fails although
                // the path exists. LinkTarget reads the link itself without following it.
                File.CreateSymbolicLink(path, path);
                intact = () => new FileInfo(path).LinkTarget == path;
                break;
            default:
                if (OperatingSystem.IsWindows())
                    return;
                File.SetUnixFileMode(path, UnixFileMode.None);
                intact = () =>
                {
                    // Read permission has to come back before the bytes can be compared with the
                    // saved ones.
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    return File.ReadAllBytes(path).AsSpan().SequenceEqual(saved);
                };
                break;
        }

        using DesktopNotificationScheduler scheduler = NewScheduler();
        Assert.Empty(scheduler.Pending);
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Text.Contains(path + " could not be read", StringComparison.Ordinal));
        scheduler.Schedule(At(2, 5));
        scheduler.CancelAll();

        // Schedule and CancelAll both change the list, yet exactly one error about not writing is
        // expected, so the refusal is not logged again for each change.
        Assert.Single(m_log, l => l.Type == LogType.Error && l.Text.Contains(" was not written: ", StringComparison.Ordinal));
        Assert.True(intact());
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(m_folder)); // no temporary or set-aside file
    }

    [Fact]
    public void A_notification_the_presenter_cannot_show_is_logged_with_its_text()
    {
        // The due time is 1 minute and the clock moves 120 seconds, so the single Step tries to
        // show it and fails. The entry still leaves Pending, so it is not tried again.
        var failing = new FailingPresenter();
        using var scheduler = new DesktopNotificationScheduler(m_host, m_folder, failing, (type, text) => m_log.Add((type, text)));
        scheduler.Schedule(At(1, 1, "Eggs ready"));
        m_host.ManualClock!.Advance(120);
        m_host.Step();
        Assert.Contains(m_log, l => l.Type == LogType.Warning && l.Text.Contains("Eggs ready", StringComparison.Ordinal) && l.Text.Contains("no notifier", StringComparison.Ordinal));
        Assert.Empty(scheduler.Pending);
    }

    [Fact]
    public void Records_that_cannot_be_kept_are_refused()
    {
        using DesktopNotificationScheduler scheduler = NewScheduler();
        Assert.Throws<ArgumentException>(() => scheduler.Schedule(At(1, 5) with { DueUtc = DateTime.SpecifyKind(Now, DateTimeKind.Unspecified) }));
        Assert.Throws<ArgumentException>(() => scheduler.Schedule(At(1, 5) with { Message = new string('x', 5000) }));
        // Fills the list to its limit with ids 0 to MaxPending - 1. This fits only because the two
        // refused records above left nothing behind.
        for (int i = 0; i < DesktopNotificationScheduler.MaxPending; i++)
            scheduler.Schedule(At(i, 5 + i));
        Assert.Throws<InvalidOperationException>(() => scheduler.Schedule(At(-1, 5)));
        // Id 0 is already waiting, so this replaces it and passes at the full limit, whereas the
        // unknown id -1 was refused.
        scheduler.Schedule(At(0, 1));
        Assert.Equal(DesktopNotificationScheduler.MaxPending, scheduler.Pending.Count);
    }

    /// <summary>
    /// Returns a scheduler that is already disposed: callers only read Pending, which shows what
    /// was loaded from the file. Its separate presenter keeps m_presenter.Shown untouched.
    /// </summary>
    private DesktopNotificationScheduler NewSchedulerOnFile()
    {
        using var scheduler = new DesktopNotificationScheduler(m_host, m_folder, new RecordingPresenter(), (type, text) => m_log.Add((type, text)));
        return scheduler;
    }

    private sealed class FailingPresenter : INotificationPresenter
    {
        public bool TryShow(DesktopNotification notification, out string error)
        {
            error = "no notifier";
            return false;
        }
    }
}

public sealed class NotifySendPresenterTests
{
    [Fact]
    public void Notify_send_is_started_without_a_shell_with_the_texts_as_plain_arguments()
    {
        var started = new List<ProcessStartInfo>();
        // Stands in for starting a process: it records the request and returns null, which TryShow
        // must still count as success.
        var presenter = new NotifySendPresenter("Duck game", "/usr/bin/notify-send", info =>
        {
            started.Add(info);
            return null;
        });
        // The title looks like an option followed by a shell command; the body holds markup, a
        // control character and a line break.
        var notification = new DesktopNotification(3, "-u critical; rm -rf ~", "<b>Eggs</b> & <a href='file:///etc'>ducks</a>\u0007\nnow", "icon", "duckgame://x");

        Assert.True(presenter.TryShow(notification, out string error), error);

        ProcessStartInfo info = Assert.Single(started);
        Assert.Equal("/usr/bin/notify-send", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        // The "--" ends the options, so a title starting with "-u" stays text. The title is passed
        // unchanged, while in the body the markup characters are escaped, the control character is
        // dropped and the line break is kept.
        Assert.Equal(new[]
        {
            "--app-name=Duck game",
            "--",
            "-u critical; rm -rf ~",
            "&lt;b&gt;Eggs&lt;/b&gt; &amp; &lt;a href='file:///etc'&gt;ducks&lt;/a&gt;\nnow",
        }, info.ArgumentList);
    }

    [Fact]
    public void Long_texts_are_clipped_and_a_missing_program_is_reported_not_thrown()
    {
        var presenter = new NotifySendPresenter("Duck game", "notify-send", _ => throw new Win32Exception(2, "No such file or directory"));
        var notification = new DesktopNotification(1, new string('t', 500), new string('m', 5000), null, null);

        IReadOnlyList<string> arguments = presenter.Arguments(notification);
        // Index 2 is the title and 3 the message, after the app name and "--". Clipped text is one
        // character longer than the limit.
        Assert.Equal(NotifySendPresenter.MaxTitleLength + 1, arguments[2].Length);
        Assert.Equal(NotifySendPresenter.MaxMessageLength + 1, arguments[3].Length);
        Assert.False(presenter.TryShow(notification, out string error));
        Assert.Contains("notify-send could not be started", error);
    }

    [Fact]
    public void Notify_send_is_found_only_where_the_path_names_it()
    {
        string folder = Directory.CreateTempSubdirectory("path-").FullName;
        try
        {
            Assert.Null(NotifySendPresenter.FindOnPath("notify-send", folder));
            string program = Path.Combine(folder, "notify-send");
            // An empty file without execute permission is enough, so the lookup goes by the file's
            // presence.
            File.WriteAllText(program, "");
            // The first entry does not exist and must be passed over, not end the search.
            Assert.Equal(program, NotifySendPresenter.FindOnPath("notify-send", "/nonexistent" + Path.PathSeparator + folder));
            Assert.Null(NotifySendPresenter.FindOnPath("notify-send", ""));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
