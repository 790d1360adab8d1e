using Platform.Desktop;

namespace Tarnwick.Notifications;

/// <summary>
/// Local notifications on the desktop, through the desktop scheduler: a notification waits in the
/// data folder under its platform id until its time and is then shown by the desktop's
/// notification service (or written to the log). The desktop has no badge number.
/// </summary>
public sealed class LocalNotificationsPlatform_Desktop : ILocalNotificationsPlatform, IDisposable
{
    private readonly DesktopNotificationScheduler m_scheduler;

    public LocalNotificationsPlatform_Desktop(DesktopNotificationScheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        m_scheduler = scheduler;
    }

    public DesktopNotificationScheduler Scheduler => m_scheduler;

    public void SetApplicationIconBadgeNumber(int badgeNumber)
    {
    }

    public void CancelAllNotifications() => m_scheduler.CancelAll();

    public void ScheduleNotification(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        m_scheduler.Schedule(new ScheduledNotification(
            notification.PlatformIdentifier,
            notification.Identifier,
            notification.Title ?? string.Empty,
            notification.Message ?? string.Empty,
            notification.Icon,
            NotificationClock.ToUtc(notification.ScheduledTime),
            notification.BadgeNumber,
            notification.DeepLink?.AbsoluteUri,
            notification.AndroidChannel));
    }

    public void Dispose() => m_scheduler.Dispose();
}
