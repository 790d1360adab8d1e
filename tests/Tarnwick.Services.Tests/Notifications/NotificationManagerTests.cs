/*
 * Runs a test notification manager over the notification fronts and checks what a pause, resume or
 * quit schedules and cancels, and how permission and registration are requested and saved. Install
 * chooses the platforms, either a recording one or the desktop scheduler, and must come before
 * Start, which hands over the definitions and initialises the manager. Pause(true) then triggers a
 * scheduling pass and Pause(false) cancels what it scheduled. Results are read from m_local, from
 * the Scheduler or from the save file.
 */
using System.Diagnostics;
using Engine.Hosting;
using Platform.Desktop;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;
using Tarnwick.Notifications;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>
/// The tests set static state such as TestNotifManager.Definitions, and xUnit runs the tests of one
/// collection one after another, so they cannot overwrite each other's.
/// </summary>
[Collection(NotificationGlobals.Name)]
public sealed class NotificationManagerTests : IDisposable
{
    private readonly NotificationTestHost m_test = new();
    private readonly RecordingLocalPlatform m_local = new();
    private readonly FakePermissions m_permissions = new();
    private readonly List<ProcessStartInfo> m_started = new();
    private LocalPushMessagingService? m_push;

    /// <summary>
    /// The recording platform is the default. Desktop tests call Install again before Start, which
    /// replaces the factories before the fronts are made.
    /// </summary>
    public NotificationManagerTests() => Install(desktop: false);

    private EngineHost Host => m_test.Host;

    public void Dispose() => m_test.Dispose();

    /// <summary>The platforms: a recording one, or the desktop scheduler showing through notify-send (never started for real).</summary>
    private void Install(bool desktop)
    {
        // Copied to locals so that the factories keep the host and folder of this installation,
        // even if they run later.
        EngineHost host = Host;
        string folder = m_test.DataPath;
        m_push = new LocalPushMessagingService(host, new LocalPushOptions { Folder = folder });
        LocalPushMessagingService push = m_push;
        m_test.UsePlatforms(platforms =>
        {
            platforms.CreatePermissions = () => m_permissions;
            platforms.CreatePushPlatform = callback => new PushNotificationsPlatform_Desktop(callback, push, host);
            platforms.CreateLocalNotifications = desktop
                ? () => new LocalNotificationsPlatform_Desktop(new DesktopNotificationScheduler(host, folder,
                    new NotifySendPresenter("Duck game", "notify-send", info =>
                    {
                        // Records the command and returns null in place of a process, so nothing
                        // is launched.
                        m_started.Add(info);
                        return null;
                    })))
                : () => m_local;
        });
    }

    /// <summary>
    /// Gives a function, not a fixed time: the due time is worked out when a pass asks for it, so
    /// In(30) means 30 minutes from that frame.
    /// </summary>
    private Func<DateTime> In(double minutes) => () => Host.Time.UtcNow.AddMinutes(minutes);

    private TestNotifManager Start(params ANotification[] definitions)
    {
        // Set before the manager is initialised, because that is when it takes in its definitions.
        TestNotifManager.Definitions = () => definitions;
        return m_test.OnLoop(() =>
        {
            TestNotifManager manager = TestNotifManager.Instance;
            manager.Initialise();
            return manager;
        });
    }

    private void Pause(bool paused)
    {
        // PostPause only queues the event; the step delivers it, and with it the scheduling or
        // cancelling.
        Host.PostPause(paused);
        Host.Step();
    }

    /// <summary>
    /// The cast holds only after Install(desktop: true); with the recording platform it throws.
    /// </summary>
    private DesktopNotificationScheduler Scheduler => ((LocalNotificationsPlatform_Desktop)LocalNotifications.Instance.Platform).Scheduler;

    [Fact]
    public void With_nothing_to_show_a_pause_still_cancels_everything_and_clears_the_badge()
    {
        Start(new FixedNotification(1, In(30), shouldShow: false));
        // Initialising already cancels and clears the badge once. The calls are cleared afterwards
        // so that the next check sees the pause alone.
        Assert.Equal(new[] { "cancel", "badge 0" }, m_local.Calls);
        m_local.Calls.Clear();

        Pause(true);
        Assert.Equal(new[] { "cancel", "badge 0" }, m_local.Calls);
        Assert.Empty(m_local.Scheduled);
    }

    [Fact]
    public void Notifications_are_scheduled_in_time_order_with_badges_counting_up_in_local_time()
    {
        m_test.Clock.UtcOffset = TimeSpan.FromHours(2);
        var defs = new[]
        {
            new FixedNotification(1, In(30)),
            new FixedNotification(2, In(10), group: 7),
            new FixedNotification(3, In(20), deepLink: "duckgame://events/3"),
        };
        Start(defs);
        // Pause steps one frame before the pass reads the clock, so the expected base lies a
        // thirtieth of a second ahead.
        DateTime pausedAt = Host.Time.UtcNow.AddSeconds(1.0 / 30);
        Pause(true);

        // The first cancel and badge pair comes from Start, the second from the pause. The due
        // times of 10, 20 and 30 minutes then give the order 2, 3, 1.
        Assert.Equal(new[] { "cancel", "badge 0", "cancel", "badge 0", "schedule 2", "schedule 3", "schedule 1" }, m_local.Calls);
        Assert.Equal(new[] { (2, 1), (3, 2), (1, 3) }, m_local.Scheduled.Select(n => (n.Identifier, n.BadgeNumber)));
        LocalNotification first = m_local.Scheduled[0];
        // Scheduled in local time: a pause at 12:00 UTC gives 12:10 UTC, which is 14:10 at the
        // offset of two hours.
        Assert.Equal(pausedAt.AddMinutes(10).AddHours(2), first.ScheduledTime, TimeSpan.FromMilliseconds(50));
        // A group, when given, becomes the platform identifier; without one, as for notification 3
        // below, the notification's own identifier is used.
        Assert.Equal(7, first.PlatformIdentifier);
        Assert.Equal(("Title 2", "Body 2", "notification_icon", "default"), (first.Title, first.Message, first.Icon, first.AndroidChannel));
        Assert.Equal(new Uri("duckgame://events/3"), m_local.Scheduled[1].DeepLink);
        Assert.Equal(3, m_local.Scheduled[1].PlatformIdentifier);
        Assert.All(defs, d => Assert.Equal(1, d.Prepared));
    }

    /// <summary>
    /// Each row holds the minimum lead in minutes, the actual lead in seconds and the expected
    /// reason. 0.2 minutes are 12 seconds, so a lead of 10 is refused and 13 accepted. A lead of
    /// exactly 0 counts as past, and a past time gets that reason even when a minimum is set.
    /// </summary>
    public static TheoryData<double, double, string?> Delays => new()
    {
        { 0.2, 10, "Not scheduling notification of type 1 because it is in the next 0.2m!" },
        { 0.2, 13, null },
        { 0.2, -60, "Not scheduling notification of type 1 because it is in the past!" },
        { 0, 0, "Not scheduling notification of type 1 because it is in the past!" },
        { 0, 1, null },
    };

    /// <summary>The lead time is measured when the pass runs, so the definitions' times are set on the clock of that frame.</summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void Notifications_due_too_soon_or_in_the_past_are_skipped_with_their_reason(double minimumMinutes, double leadSeconds, string? skipped)
    {
        TestNotifManager.Delay = minimumMinutes;
        Start(new FixedNotification(1, () => Host.Time.UtcNow.AddSeconds(leadSeconds)));
        // Drops what Start logged, so the lines below come from the pause's pass.
        LogLines.Clear();
        Pause(true);

        Assert.Equal(skipped == null ? 1 : 0, m_local.Scheduled.Count);
        List<string> verbose = LogLines.At(LogLevel.Verbose).ToList();
        if (skipped != null)
            Assert.Contains(skipped, verbose);
        // The lead time is logged for skipped notifications too: the row at -60 seconds reads -1m,
        // the others 0m.
        Assert.Contains(verbose, line => line.StartsWith("Scheduling Notification in: 0d 0h 0m ", StringComparison.Ordinal) || line.StartsWith("Scheduling Notification in: 0d 0h -1m ", StringComparison.Ordinal));
        Assert.Contains("Sending queuedNotifications x" + (skipped == null ? 1 : 0), verbose);
    }

    [Fact]
    public void The_manager_and_the_fronts_end_with_the_run_that_made_them_after_its_quit_pass()
    {
        TestNotifManager first = Start(new FixedNotification(1, In(30)));
        // Made on purpose, so that its absence after the restart shows that it was ended.
        _ = m_test.OnLoop(() => NotificationPermissions.Instance);
        m_local.Calls.Clear();

        m_test.Restart();

        // the quit's scheduling pass ran on the old run's fronts before they went
        Assert.Equal(["cancel", "badge 0", "schedule 1"], m_local.Calls);
        Assert.False(TestNotifManager.Exists);
        Assert.False(LocalNotifications.Exists);
        Assert.False(PushNotifications.Exists);
        Assert.False(NotificationPermissions.Exists);
        Assert.NotSame(first, m_test.OnLoop(() => TestNotifManager.Instance));
    }

    [Fact]
    public void Initialising_twice_keeps_one_copy_of_each_definition_and_one_handler_per_event()
    {
        TestNotifManager manager = Start(new FixedNotification(1, In(30)), new FixedNotification(2, In(40)));
        // Initialise runs again and AddSystemListeners once more on top, so a doubled definition
        // or handler would show in the counts below.
        m_test.OnLoop(manager.Initialise);
        m_test.OnLoop(manager.AddSystemListeners);
        Assert.Equal(2, manager.Populated);
        Assert.Equal(2, manager.Notifications.Count);

        m_local.Calls.Clear();
        Pause(true);
        // A second pause handler would run the pass twice and give four schedule calls.
        Assert.Equal(2, m_local.Calls.Count(c => c.StartsWith("schedule", StringComparison.Ordinal)));
        Pause(false);
        Assert.Empty(m_local.Scheduled);
    }

    [Fact]
    public void Pausing_then_quitting_leaves_each_notification_scheduled_once_and_a_new_run_cancels_them()
    {
        Install(desktop: true);
        Start(new FixedNotification(1, In(30)), new FixedNotification(2, In(10), group: 7));
        Pause(true);
        // The notification due in 10 minutes comes first, under its group 7, followed by the one
        // without a group, under its identifier 1.
        Assert.Equal(new[] { 7, 1 }, Scheduler.Pending.Select(p => p.PlatformId));
        Pause(false);
        Assert.Empty(Scheduler.Pending);
        Pause(true);
        // Read before the restart, because the scheduler belongs to the run that is about to end.
        string file = Scheduler.FilePath;

        m_test.Restart();
        string stored = File.ReadAllText(file);
        // Both the pause and the quit ran a pass, yet the file holds two entries, not four: each
        // pass cancels the earlier ones before it schedules.
        Assert.Equal(2, CountOf(stored, "\"platform_id\""));

        // The earlier factories hold the previous run's host, so they are installed again for the
        // new one.
        Install(desktop: true);
        // The new scheduler reads the two stored entries back from the file, and the Start that
        // follows cancels them there as well.
        Assert.Equal(2, m_test.OnLoop(() => Scheduler.Pending.Count));
        Start(new FixedNotification(1, In(30)), new FixedNotification(2, In(10), group: 7));
        Assert.Empty(Scheduler.Pending);
        Assert.Equal(0, CountOf(File.ReadAllText(file), "\"platform_id\""));
        Assert.Empty(m_started);
    }

    [Fact]
    public void A_notification_whose_time_comes_while_the_game_is_away_is_shown_by_the_desktop_notifier()
    {
        Install(desktop: true);
        Start(new FixedNotification(1, In(30)), new FixedNotification(2, In(10)));
        Pause(true);

        // Nine minutes fall short of the ten that notification 2 needs; the 61 seconds added below
        // take the clock just past it.
        m_test.Clock.Advance(9 * 60);
        Host.Step();
        Assert.Empty(m_started);
        m_test.Clock.Advance(61);
        Host.Step();

        ProcessStartInfo shown = Assert.Single(m_started);
        Assert.Equal("notify-send", shown.FileName);
        Assert.False(shown.UseShellExecute);
        // The "--" ends the options, so a title or body that begins with a dash is still taken as
        // text.
        Assert.Equal(new[] { "--app-name=Duck game", "--", "Title 2", "Body 2" }, shown.ArgumentList);
        // Only the shown notification leaves the list; the one due in 30 minutes stays pending.
        Assert.Equal(new[] { 1 }, Scheduler.Pending.Select(p => p.Identifier));
        Host.AssertNoErrors();
    }

    [Fact]
    public void A_request_when_the_permission_is_held_completes_true_at_once_and_records_both_flags()
    {
        m_permissions.Granted = true;
        TestNotifManager manager = Start();
        Task<bool> request = m_test.OnLoop(manager.RequestPermissionForNotifications);

        Assert.True(request.IsCompletedSuccessfully);
        Assert.True(Host.RunUntilDone(request, 0));
        // With the permission already held, the platform is not asked, though the flag for having
        // asked is still saved.
        Assert.Equal(0, m_permissions.Requests);
        AssertStored(hasPermission: true, hasAsked: true);
        Assert.True(manager.HasAskedForNotifications);
    }

    [Fact]
    public void A_denied_request_waits_for_the_answer_and_records_it()
    {
        // A null answer leaves the request open until Answer is called, so the waiting state can
        // be observed.
        m_permissions.NextAnswer = null;
        TestNotifManager manager = Start();
        Assert.False(manager.HasAskedForNotifications);
        Task<bool> request = m_test.OnLoop(manager.RequestPermissionForNotifications);
        Host.Step(5);
        Assert.False(request.IsCompleted);

        m_permissions.Answer(PermissionState.Denied);
        Assert.False(Host.RunUntilDone(request));

        // The entry also records what HasPermission gave when the response was seen, so the order
        // of the two is checked as well.
        Assert.Equal(new[] { "response Denied seen with HasPermission False" }, m_permissions.Trace);
        AssertStored(hasPermission: false, hasAsked: true);
        Assert.True(manager.HasAskedForNotifications);
        Assert.False(manager.HasPermissionForNotifications);
    }

    [Fact]
    public void A_granted_request_is_recorded_and_lets_the_device_register_for_push_messages()
    {
        m_permissions.NextAnswer = PermissionState.Granted;
        TestNotifManager manager = Start();
        var tokens = new List<string>();
        manager.DeviceRegistered = tokens.Add;
        Assert.True(Host.RunUntilDone(m_test.OnLoop(manager.RequestPermissionForNotifications)));
        // Being granted permission does not register the device; that takes the separate call
        // below.
        Assert.False(manager.HasRegisteredForPushNotifications);

        m_test.OnLoop(manager.RegisterDeviceForPushNotifications);
        Host.RunUntil(() => tokens.Count == 1);

        Assert.Equal(m_push!.CurrentToken, tokens[0]);
        Assert.True(manager.HasRegisteredForPushNotifications);
        AssertStored(hasPermission: true, hasAsked: true, hasRegistered: true);
        Assert.Contains("OnNotificationsRegistered: " + PushTokenText.ForLog(tokens[0]), LogLines.At(LogLevel.Info));
        // The full token must not appear in any log line; only the form made by
        // PushTokenText.ForLog may.
        Assert.DoesNotContain(LogLines.All, line => line.Text.Contains(tokens[0], StringComparison.Ordinal));
        Assert.Empty(manager.SubscribedTopics());
    }

    [Fact]
    public void A_pass_that_fails_on_a_bad_link_leaves_nothing_behind_for_the_next_pass()
    {
        var broken = new FixedNotification(2, In(20), deepLink: "not a link");
        TestNotifManager manager = Start(new FixedNotification(1, In(30)), broken);
        // The bad link belongs to notification 2, and its UriFormatException reaches the caller.
        Assert.Throws<UriFormatException>(() => m_test.OnLoop(manager.ScheduleLocalNotifications));

        broken.ShouldShowValue = false;
        m_test.OnLoop(manager.ScheduleLocalNotifications);
        // Had the failed pass left its queue behind, notification 1 would now be scheduled twice
        // or the broken one would return.
        Assert.Equal(new[] { 1 }, m_local.Scheduled.Select(n => n.Identifier));
    }

    private void AssertStored(bool hasPermission, bool hasAsked, bool hasRegistered = false)
    {
        // read back from the file, as the next run would
        var store = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, m_test.DataPath));
        store.Load();
        // The default is the opposite of the expected value, so a key that was never written fails
        // the check. For HasRegistered below the default is false, so a missing key counts as not
        // registered.
        Assert.Equal(hasPermission, store.GetBool("Notifications.HasPermission", !hasPermission));
        Assert.Equal(hasAsked, store.GetBool("Notifications.HasAsked", !hasAsked));
        Assert.Equal(hasRegistered, store.GetBool("Notifications.HasRegistered", false));
    }

    private static int CountOf(string text, string part)
    {
        int count = 0;
        // Moves on by one character after each match, so overlapping matches count: "aa" is found
        // twice in "aaa".
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
            count++;
        return count;
    }
}
