using Platform.Android;
using Tarnwick.Core;
using Payload = Platform.Android.AndroidNotificationPlugin.Payload;

namespace Tarnwick.Notifications;

/// <summary>
/// Local notifications on Android: each call goes to the maker's notification plug-in through the
/// engine's Android bridge, here the <see cref="IAndroidLocalNotificationsPlugin"/> a bridge
/// gives. The plug-in object is initialised once, when this platform is made. Nothing is caught:
/// an error of the bridge reaches the caller.
/// </summary>
public sealed class LocalNotificationsPlatform_Android : ILocalNotificationsPlatform, IDisposable
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private IAndroidLocalNotificationsPlugin? m_javaObject;
    private readonly string m_mainActivityClassName;
    private readonly Func<TimeSpan> m_utcOffset;

    /// <param name="plugin">The plug-in object, newly made by the bridge.</param>
    /// <param name="mainActivityClassName">The class name of the app's main activity, as the bridge reads it.</param>
    /// <param name="utcOffset">The local zone's offset (the engine clock's unless a test gives one).</param>
    public LocalNotificationsPlatform_Android(IAndroidLocalNotificationsPlugin plugin, string mainActivityClassName, Func<TimeSpan>? utcOffset = null)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        m_javaObject = plugin;
        m_mainActivityClassName = mainActivityClassName;
        m_utcOffset = utcOffset ?? (() => NotificationClock.UtcOffset);
        m_javaObject.Initialise();
    }

    /// <summary>Android shows no badge number of its own.</summary>
    public void SetApplicationIconBadgeNumber(int badgeNumber)
    {
    }

    public void CancelAllNotifications() => Plugin.CancelAllNotifications();

    public void ScheduleNotification(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        long trigger = TriggerTime(notification.ScheduledTime, m_utcOffset());
        int platformId = notification.PlatformIdentifier;
        Plugin.ScheduleNotification(notification.Identifier, platformId, trigger, BuildPayload(notification, m_mainActivityClassName));
    }

    /// <summary>Milliseconds from 1970-01-01 UTC to the local time, rounded to the nearest (halves to even).</summary>
    public static long TriggerTime(DateTime localTime, TimeSpan utcOffset)
    {
        TimeSpan span = NotificationClock.ToUtc(localTime, utcOffset) - s_epoch;
        return (long)Math.Round(span.TotalMilliseconds, MidpointRounding.ToEven);
    }

    /// <summary>The JSON payload the plug-in shows the notification from, members in their fixed order.</summary>
    public static string BuildPayload(LocalNotification notification, string mainActivityClassName)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var payload = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [Payload.Activity] = mainActivityClassName,
            [Payload.Title] = notification.Title,
            [Payload.Message] = notification.Message,
            [Payload.SmallIcon] = notification.Icon,
            [Payload.BadgeNumber] = notification.BadgeNumber,
            [Payload.NotificationId] = notification.PlatformIdentifier,
            [Payload.ChannelId] = notification.AndroidChannel,
        };
        if (notification.DeepLink != null)
            payload[Payload.DeepLink] = notification.DeepLink.AbsoluteUri;
        return JSON.Serialise(payload);
    }

    /// <summary>Releases the plug-in object and forgets it.</summary>
    public void Dispose()
    {
        m_javaObject?.Dispose();
        m_javaObject = null;
    }

    private IAndroidLocalNotificationsPlugin Plugin => m_javaObject ?? throw new ObjectDisposedException(nameof(LocalNotificationsPlatform_Android));
}
