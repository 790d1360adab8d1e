/*
 * Checks the two platform ends of local notifications: the desktop permission, which is kept in
 * the save, and the Android platform, which turns built notifications into plugin calls. The
 * permission tests act on one object and read the result through it or, after a restart, through a
 * second one. The Android tests hand the platform a RecordingPlugin that writes its calls down as
 * text, so order, ids, trigger time and payload are compared in one go.
 */
using Platform.Android;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Notifications;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>The desktop permission and the Android local-notification calls.</summary>
[Collection(NotificationGlobals.Name)]
public sealed class PlatformTests : IDisposable
{
    private readonly NotificationTestHost m_test = new();

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void The_desktop_permission_is_held_once_granted_in_the_games_prompt_and_across_restarts()
    {
        var permission = new NotificationPermissions_Desktop();
        permission.UpdatePermissionStatus();
        Assert.False(permission.HasPermission);

        var heard = new List<string>();
        // The callback reads HasPermission while it runs, so "Granted False" records that a first
        // grant is reported before the property turns true. Code in the callback must go by its
        // argument, not by the property.
        permission.RequestNotificationPermissions(state => heard.Add(state + " " + permission.HasPermission));
        Assert.Equal(new[] { "Granted False" }, heard);
        Assert.True(permission.HasPermission);

        m_test.Restart();
        var again = new NotificationPermissions_Desktop();
        again.UpdatePermissionStatus();
        Assert.True(again.HasPermission);
        Assert.True(DefaultSave.Instance.GetBool("Notifications.HasPermission"));
        again.RequestNotificationPermissions(state => heard.Add(state + " " + again.HasPermission));
        Assert.Equal("Granted True", heard[^1]);
    }

    [Fact]
    public void A_stored_permission_of_the_wrong_kind_counts_as_not_granted_and_is_replaced_by_a_grant()
    {
        // A string stands where a flag is read. That is logged as an error, which is expected here
        // yet still counted by Errors, and the permission falls back to not granted.
        m_test.Host.Log.Expect(@"is not a flag");
        DefaultSave.Instance.SetString("Notifications.HasPermission", "yes");
        var permission = new NotificationPermissions_Desktop();
        permission.UpdatePermissionStatus();
        Assert.False(permission.HasPermission);
        Assert.Single(m_test.Errors);

        permission.RequestNotificationPermissions(null);
        Assert.True(permission.HasPermission);
    }

    /// <summary>
    /// Columns are case name, builder, expected platform id and expected payload. Id 0 counts as
    /// set, so it wins over the own id 4. A missing icon or channel is written as null, while
    /// deep_link is left out when there is none.
    /// </summary>
    public static TheoryData<string, LocalNotification.Builder, int, string> Records => new()
    {
        {
            "own id as platform id",
            new LocalNotification.Builder().SetID(4).SetTitle("Eggs").SetMessage("Ready").SetIcon("notification_icon").SetAndroidChannel("default").SetBadgeNumber(2),
            4,
            "{\"activity\":\"com.tarnwick.duck.MainActivity\",\"title\":\"Eggs\",\"message\":\"Ready\",\"small_icon\":\"notification_icon\",\"badge_number\":2,\"notification_id\":4,\"channel_id\":\"default\"}"
        },
        {
            "platform id 0 is kept",
            new LocalNotification.Builder().SetID(4).SetAndroidNotificationIdentifier(0).SetTitle("T").SetMessage("M"),
            0,
            "{\"activity\":\"com.tarnwick.duck.MainActivity\",\"title\":\"T\",\"message\":\"M\",\"small_icon\":null,\"badge_number\":0,\"notification_id\":0,\"channel_id\":null}"
        },
        {
            "deep link and other script",
            new LocalNotification.Builder().SetID(9).SetAndroidNotificationIdentifier(12).SetTitle("卵").SetMessage("é").SetIcon("i").SetAndroidChannel("default")
                .SetDeepLink(new Uri("duckgame://events/7?x=1")),
            12,
            "{\"activity\":\"com.tarnwick.duck.MainActivity\",\"title\":\"\\u5375\",\"message\":\"\\u00e9\",\"small_icon\":\"i\",\"badge_number\":0,\"notification_id\":12,\"channel_id\":\"default\",\"deep_link\":\"duckgame://events/7?x=1\"}"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_Android_platform_passes_each_record_to_the_plugin_with_its_platform_id_and_payload(string name, LocalNotification.Builder builder, int platformId, string payload)
    {
        _ = name;
        var plugin = new RecordingPlugin();
        var android = new LocalNotificationsPlatform_Android(plugin, "com.tarnwick.duck.MainActivity", () => TimeSpan.FromHours(2));
        // With the offset fixed at two hours, 02:00:01 local is 00:00:01 UTC, one second after the
        // epoch, hence the 1000 in the expected call.
        builder.SetScheduledTime(new DateTime(1970, 1, 1, 2, 0, 1, DateTimeKind.Local));
        android.ScheduleNotification(builder.Build());
        android.CancelAllNotifications();
        android.SetApplicationIconBadgeNumber(3);
        android.Dispose();

        // The badge call made before Dispose leaves no entry; the number reaches the plugin only
        // as badge_number in a payload.
        Assert.Equal(new[]
        {
            "Initialise",
            $"ScheduleNotification {builder.Identifier} {platformId} 1000 {payload}",
            "CancelAllNotifications",
            "Dispose",
        }, plugin.Calls);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5_000, 0)]
    [InlineData(15_000, 2)]
    [InlineData(25_000, 2)]
    [InlineData(10_000_000, 1000)]
    public void Trigger_times_are_whole_milliseconds_since_1970_rounded_halves_to_even(long ticksAfterEpoch, long milliseconds)
    {
        // A tick is 100 ns, so 10,000 make a millisecond: 5,000 is 0.5 and goes to 0, 15,000 is
        // 1.5 and goes to 2, 25,000 is 2.5 and also goes to 2.
        DateTime local = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).AddTicks(ticksAfterEpoch);
        Assert.Equal(milliseconds, LocalNotificationsPlatform_Android.TriggerTime(local, TimeSpan.Zero));
    }

    [Fact]
    public void A_builder_starts_with_no_platform_id_and_stays_usable_after_building()
    {
        var builder = new LocalNotification.Builder();
        Assert.Equal(-1, builder.AndroidNotificationIdentifier);
        // A built notification is detached from its builder: setting title "b" later leaves the
        // first at "a". With the Android identifier still at -1, PlatformIdentifier falls back to
        // the own id 1.
        LocalNotification first = builder.SetID(1).SetTitle("a").Build();
        LocalNotification second = builder.SetTitle("b").Build();
        Assert.Equal(("a", "b"), (first.Title, second.Title));
        Assert.Equal(1, first.PlatformIdentifier);
    }

    private sealed class RecordingPlugin : IAndroidLocalNotificationsPlugin
    {
        public List<string> Calls { get; } = new();

        public bool Initialise()
        {
            Calls.Add("Initialise");
            return true;
        }

        public void CancelAllNotifications() => Calls.Add("CancelAllNotifications");

        public void ScheduleNotification(int identifier, int platformId, long triggerTimeMs, string payload)
            => Calls.Add($"ScheduleNotification {identifier} {platformId} {triggerTimeMs} {payload}");

        public void Dispose() => Calls.Add("Dispose");
    }
}
