namespace Platform.Android;

/// <summary>
/// What the notification library calls on Android, by class and method name, for a bridge to the
/// maker's notification plug-in and the platform's classes. Nothing on the desktop implements these:
/// the desktop scheduler, the game's own permission prompt and the local push service stand in.
/// </summary>
public static class AndroidNotificationPlugin
{
    /// <summary>The local-notification object: constructed without arguments, then initialised once.</summary>
    public static class LocalNotifications
    {
        public const string ClassName = "com.tarnwick.notifications.LocalNotifications";

        /// <summary>No arguments; answers a boolean that is ignored.</summary>
        public const string Initialise = "Initialise";

        /// <summary>No arguments.</summary>
        public const string CancelAllNotifications = "CancelAllNotifications";

        /// <summary>(int identifier, int platform id, long trigger time in ms since 1970 UTC, string JSON payload).</summary>
        public const string ScheduleNotification = "ScheduleNotification";
    }

    /// <summary>The channel set-up, a static call made once at app start before the first scene.</summary>
    public static class LocalisationReceiver
    {
        public const string ClassName = "com.tarnwick.notifications.LocalisationReceiver";

        /// <summary>Static; one argument, the application context.</summary>
        public const string InitialiseNotificationChannels = "InitialiseNotificationChannels";
    }

    /// <summary>The receiver that hands a push message's deep link to the app.</summary>
    public static class NotificationReceiver
    {
        public const string ClassName = "com.tarnwick.notifications.NotificationReceiver";

        /// <summary>Static; one argument, the link text.</summary>
        public const string InjectDeeplink = "InjectDeeplink";
    }

    /// <summary>The engine's player class and the calls that name the main activity.</summary>
    public static class Activity
    {
        public const string CurrentActivityField = "currentActivity";
        public const string GetClass = "getClass";
        public const string GetName = "getName";
        public const string GetApplicationContext = "getApplicationContext";
    }

    /// <summary>The run-time permission for posting notifications (API level 33 and later).</summary>
    public static class Permission
    {
        public const string BuildVersionClass = "android/os/Build$VERSION";
        public const string SdkIntField = "SDK_INT";
        public const string SdkIntSignature = "I";
        public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
        public const int FirstLevelNeedingPermission = 33;
    }

    /// <summary>The push-messaging service's Android messaging object.</summary>
    public static class Messaging
    {
        /// <summary>Static on the messaging class; no arguments.</summary>
        public const string GetInstance = "getInstance";

        /// <summary>On the instance; one argument, the full topic name. The returned object is ignored.</summary>
        public const string SubscribeToTopic = "subscribeToTopic";

        public const string UnsubscribeFromTopic = "unsubscribeFromTopic";
    }

    /// <summary>The members of the payload of <see cref="LocalNotifications.ScheduleNotification"/>, in their order.</summary>
    public static class Payload
    {
        public const string Activity = "activity";
        public const string Title = "title";
        public const string Message = "message";
        public const string SmallIcon = "small_icon";
        public const string BadgeNumber = "badge_number";
        public const string NotificationId = "notification_id";
        public const string ChannelId = "channel_id";

        /// <summary>Present only when the notification carries a deep link.</summary>
        public const string DeepLink = "deep_link";
    }
}

/// <summary>The plug-in's local-notification object (Java names in <see cref="AndroidNotificationPlugin.LocalNotifications"/>).</summary>
public interface IAndroidLocalNotificationsPlugin : IDisposable
{
    bool Initialise();

    void CancelAllNotifications();

    void ScheduleNotification(int identifier, int platformId, long triggerTimeMs, string payload);
}
