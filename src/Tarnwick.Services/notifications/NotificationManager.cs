using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using CoreApplication = Tarnwick.Core.Application;

namespace Tarnwick.Notifications;

/// <summary>
/// The base of the app's local-notification manager. It keeps the app's notification definitions,
/// schedules every one that should show when the app goes to the background or quits, and cancels
/// them all when the app returns, so reminders only reach a player who is away. It also asks for
/// the notification permission and records the answer, and passes push registration and the
/// subscribed push topics on to <see cref="PushNotifications"/>. Main thread only.
/// </summary>
/// <typeparam name="T">The app's manager class.</typeparam>
public abstract class NotificationManager<T> : SimpleSingleton<T> where T : NotificationManager<T>, new()
{
    /// <summary>Called with the push token after a registration.</summary>
    public Action<string> DeviceRegistered;

    /// <summary>Called with the message of a failed registration.</summary>
    public Action<string> DeviceRegistrationError;

    protected readonly List<ANotification> m_allNotifications;
    protected readonly List<LocalNotification.Builder> m_pendingNotifications;

    protected NotificationManager()
    {
        DeviceRegistered = static _ => { };
        DeviceRegistrationError = static _ => { };
        m_allNotifications = new List<ANotification>();
        m_pendingNotifications = new List<LocalNotification.Builder>();
        PushNotifications.Instance.DeviceRegistered += OnNotificationsRegistered;
        PushNotifications.Instance.DeviceRegistrationError += OnNotificationsError;
        // the manager belongs to the run it was made in, like the fronts it uses
        NotificationsPlatform.Current.EndWithRun((T)this);
    }

    /// <summary>Minutes from now within which a notification is not scheduled (12 s by default).</summary>
    public virtual double MinNotificationDelay => 0.2;

    /// <summary>Appends the app's definitions to <see cref="m_allNotifications"/>.</summary>
    protected abstract void PopulateNotifications();

    public bool HasRegisteredForPushNotifications => DefaultSave.Instance.GetBool(NotificationPermissions.HAS_REGISTERED_KEY, false);

    public bool HasAskedForNotifications => HasPermissionForNotifications || DefaultSave.Instance.GetBool(NotificationPermissions.HAS_ASKED_KEY, false);

    public bool HasPermissionForNotifications => NotificationPermissions.Instance.HasPermission;

    /// <summary>The definitions of the last <see cref="Initialise"/>, in the order they were added.</summary>
    public IReadOnlyList<ANotification> Notifications => m_allNotifications;

    public override void Dispose()
    {
        if (PushNotifications.Exists)
        {
            PushNotifications.Instance.DeviceRegistered -= OnNotificationsRegistered;
            PushNotifications.Instance.DeviceRegistrationError -= OnNotificationsError;
        }
        CoreApplication.ApplicationQuit -= OnAppQuit;
        CoreApplication.ApplicationPaused -= OnAppPaused;
        base.Dispose();
    }

    /// <summary>
    /// Called once when the game starts: cancels what an earlier run scheduled, listens to pause and
    /// quit, and builds the definitions anew. Calling it again never attaches twice.
    /// </summary>
    public void Initialise()
    {
        CancelAllNotifications();
        AddSystemListeners();
        Log.Info(LogID.NOTIFICATIONS, "Adding Notifications...");
        m_allNotifications.Clear();
        PopulateNotifications();
    }

    public void AddSystemListeners()
    {
        CoreApplication.ApplicationQuit -= OnAppQuit;
        CoreApplication.ApplicationQuit += OnAppQuit;
        CoreApplication.ApplicationPaused -= OnAppPaused;
        CoreApplication.ApplicationPaused += OnAppPaused;
    }

    public void OnAppPaused(bool pause) => UpdateNotifications(!pause);

    private void OnAppQuit() => ScheduleLocalNotifications();

    public void UpdateNotifications(bool isAppActive)
    {
        if (isAppActive)
            CancelAllNotifications();
        else
            ScheduleLocalNotifications();
    }

    public void CancelAllNotifications()
    {
        Log.Verbose(LogID.NOTIFICATIONS, "Canceling all notifications");
        LocalNotifications.Instance.CancelAllNotifications();
        LocalNotifications.Instance.SetApplicationIconBadgeNumber(0);
    }

    /// <summary>The scheduling pass: every definition that should show, then the queue in time order.</summary>
    public void ScheduleLocalNotifications()
    {
        Log.Verbose(LogID.NOTIFICATIONS, "Scheduling all notifications...");
        try
        {
            foreach (ANotification notification in m_allNotifications)
            {
                notification.Prepare();
                if (notification.ShouldShow)
                    ScheduleNotification(notification);
            }
            SendQueuedNotifications();
        }
        finally
        {
            // a pass that failed part way leaves nothing queued for the next one
            m_pendingNotifications.Clear();
        }
    }

    public void ScheduleNotification(ANotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        DateTime time = notification.NotificationTimeUTC;
        TimeSpan lead = time - NotificationClock.UtcNow;
        Log.Verbose(LogID.NOTIFICATIONS, "Scheduling Notification in: {0}d {1}h {2}m {3}s of type {4}",
            lead.Days, lead.Hours, lead.Minutes, lead.Seconds, notification.NotificationId);
        if (lead.TotalSeconds <= 0)
        {
            Log.Verbose(LogID.NOTIFICATIONS, "Not scheduling notification of type {0} because it is in the past!", notification.NotificationId);
            return;
        }
        if (lead.TotalMinutes <= MinNotificationDelay)
        {
            Log.Verbose(LogID.NOTIFICATIONS, "Not scheduling notification of type {0} because it is in the next {1}m!", notification.NotificationId, MinNotificationDelay);
            return;
        }
        QueueNotification(notification, time);
    }

    public void QueueNotification(ANotification notification, DateTime utcTime)
    {
        ArgumentNullException.ThrowIfNull(notification);
        DateTime local = NotificationClock.ToLocal(utcTime);
        Log.Verbose(LogID.NOTIFICATIONS, "Scheduling Notification at: {0} of type {1}", local, notification.NotificationId);
        string title = notification.Title;
        string body = notification.Body;
        Log.Verbose(LogID.NOTIFICATIONS, "Notification Data: '{0}' '{1}'", title, body);
        LocalNotification.Builder builder = new LocalNotification.Builder()
            .SetTitle(notification.Title)
            .SetMessage(notification.Body)
            .SetScheduledTime(local)
            .SetIcon(notification.Icon)
            .SetID(notification.NotificationId)
            .SetAndroidChannel(notification.NotificationChannel)
            .SetAndroidNotificationIdentifier(notification.NotificationGroup);
        string? deepLink = notification.DeepLink;
        if (!string.IsNullOrEmpty(deepLink))
        {
            Log.Verbose(LogID.NOTIFICATIONS, "Notification URL: {0}", deepLink);
            builder.SetDeepLink(new Uri(deepLink, UriKind.Absolute));
        }
        m_pendingNotifications.Add(builder);
    }

    public void SendQueuedNotifications()
    {
        CancelAllNotifications();
        Log.Verbose(LogID.NOTIFICATIONS, "Sending queuedNotifications x{0}", m_pendingNotifications.Count);
        try
        {
            List<LocalNotification.Builder> ordered = m_pendingNotifications.OrderBy(b => b.ScheduledTime).ToList();
            for (int i = 0; i < ordered.Count; i++)
            {
                ordered[i].SetBadgeNumber(i + 1);
                LocalNotifications.Instance.ScheduleNotification(ordered[i].Build());
            }
        }
        finally
        {
            m_pendingNotifications.Clear();
        }
    }

    /// <summary>
    /// Asks for the notification permission and records the answer in the default key-value store
    /// ("Notifications.HasPermission", "Notifications.HasAsked"); true when it was granted. Waits a
    /// frame at a time for the answer, without a limit.
    /// </summary>
    public async Task<bool> RequestPermissionForNotifications()
    {
        var response = new PermissionResponse();
        NotificationPermissions.Instance.RequestNotificationPermissions(state =>
        {
            response.State = state;
            response.Answered = true;
        });
        while (!response.Answered)
            await FrameTask.NextFrame();

        bool granted = response.State == PermissionState.Granted;
        DefaultSave.Instance.SetBool(NotificationPermissions.HAS_PERMISSION_KEY, granted);
        DefaultSave.Instance.SetBool(NotificationPermissions.HAS_ASKED_KEY, true);
        DefaultSave.Instance.Save();
        return granted;
    }

    public void RegisterDeviceForPushNotifications() => PushNotifications.Instance.RegisterDevice();

    public IReadOnlyCollection<string> SubscribedTopics() => PushNotifications.Instance.SubscribedTopics();

    public void OnNotificationsRegistered(string token)
    {
        Log.Info(LogID.NOTIFICATIONS, "OnNotificationsRegistered: {0}", PushTokenText.ForLog(token));
        DefaultSave.Instance.SetBool(NotificationPermissions.HAS_REGISTERED_KEY, true);
        DefaultSave.Instance.Save();
        DeviceRegistered(token);
    }

    public void OnNotificationsError(string message)
    {
        DefaultSave.Instance.SetBool(NotificationPermissions.HAS_REGISTERED_KEY, false);
        DefaultSave.Instance.Save();
        DeviceRegistrationError(message);
    }

    /// <summary>The answer a permission request is waiting for.</summary>
    private sealed class PermissionResponse
    {
        public volatile bool Answered;
        public PermissionState State = PermissionState.Invalid;
    }
}
