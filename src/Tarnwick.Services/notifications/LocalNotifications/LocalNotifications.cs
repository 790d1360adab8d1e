using Tarnwick.Core;

namespace Tarnwick.Notifications;

/// <summary>
/// The front of local notifications: passes each call unchanged to the platform chosen by
/// <see cref="NotificationsPlatform.CreateLocalNotifications"/> when the front is first used.
/// </summary>
public sealed class LocalNotifications : SimpleSingleton<LocalNotifications>
{
    private readonly ILocalNotificationsPlatform m_localNotifications;

    public LocalNotifications()
    {
        NotificationsPlatform platform = NotificationsPlatform.Current;
        m_localNotifications = platform.CreateLocalNotifications();
        platform.EndWithRun(this);
    }

    /// <summary>The platform behind the front.</summary>
    public ILocalNotificationsPlatform Platform => m_localNotifications;

    public void SetApplicationIconBadgeNumber(int badgeNumber) => m_localNotifications.SetApplicationIconBadgeNumber(badgeNumber);

    public void CancelAllNotifications() => m_localNotifications.CancelAllNotifications();

    public void ScheduleNotification(LocalNotification notification) => m_localNotifications.ScheduleNotification(notification);

    public override void Dispose()
    {
        (m_localNotifications as IDisposable)?.Dispose();
        base.Dispose();
    }
}
