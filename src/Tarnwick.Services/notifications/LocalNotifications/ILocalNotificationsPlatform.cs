namespace Tarnwick.Notifications;

/// <summary>What the platform does with local notifications.</summary>
public interface ILocalNotificationsPlatform
{
    void SetApplicationIconBadgeNumber(int badgeNumber);

    void CancelAllNotifications();

    void ScheduleNotification(LocalNotification notification);
}
