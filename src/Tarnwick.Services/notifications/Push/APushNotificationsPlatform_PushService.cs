using Engine.Tasks;
using Platform.Push;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>
/// A push platform over the push-messaging service: obtains the device's token once the
/// notification permission is held, reports each new token, keeps topics through the subscription
/// cache (exclusive categories hold one topic at a time) and handles messages that arrive while the
/// app runs: one with a visible part is shown at once as a local notification, one that only
/// carries a deep link hands the link to the app. Tokens never appear in the log, only their
/// fingerprint (<see cref="PushTokenText"/>). Main thread only.
/// </summary>
public abstract class APushNotificationsPlatform_PushService : APushNotificationsPlatform
{
    public const string DeepLinkKey = "deep_link";
    public const string DefaultIcon = "notification_icon";
    public const string DefaultChannel = "default";
    public const int FirstNotificationID = 1000;

    private readonly IPushMessagingService m_service;
    private int m_nextUnusedNotificationID;
    private readonly Dictionary<string, int> m_notificationIDCache;
    private readonly Action<string> m_registrationCallback;
    private readonly PushServiceSubscriptionCache m_subscribedTopicsCache;
    private bool m_initialised;
    private string? m_token;
    private bool m_tokenExplicitlyObtained;

    /// <param name="registrationCallback">Called with every new token.</param>
    /// <param name="subscriptionCache">The topic cache; one over the service's own topic calls when null.</param>
    /// <param name="service">The push-messaging service.</param>
    protected APushNotificationsPlatform_PushService(Action<string> registrationCallback, PushServiceSubscriptionCache? subscriptionCache, IPushMessagingService service)
    {
        ArgumentNullException.ThrowIfNull(registrationCallback);
        ArgumentNullException.ThrowIfNull(service);
        m_service = service;
        m_nextUnusedNotificationID = FirstNotificationID;
        m_notificationIDCache = new Dictionary<string, int>(StringComparer.Ordinal);
        m_service.LogLevel = PushServiceLogLevel.Debug;
        m_registrationCallback = registrationCallback;
        m_subscribedTopicsCache = subscriptionCache ?? new PushServiceSubscriptionCache(OnMainThread(service.SubscribeAsync), OnMainThread(service.UnsubscribeAsync));
        m_subscribedTopicsCache.Init(null).LeaveFailureToCache();
        if (NotificationPermissions.Instance.HasPermission)
            RegisterDevice();
    }

    /// <summary>The topic cache.</summary>
    public PushServiceSubscriptionCache SubscriptionCache => m_subscribedTopicsCache;

    /// <summary>The last token handled, or null.</summary>
    public string? Token => m_token;

    /// <summary>True once registration has started (and was not undone).</summary>
    public bool IsRegistrationStarted => m_initialised;

    protected IPushMessagingService Service => m_service;

    /// <summary>Readies the platform side of the service; false stops the registration.</summary>
    protected abstract Task<bool> RegisterDevicePlatform();

    protected abstract void UnregisterDevicePlatform();

    /// <summary>Hands a deep link from a push message to the app.</summary>
    protected abstract void InjectDeeplink(string link);

    public override void RegisterDevice()
    {
        Log.Info(LogID.NOTIFICATIONS, "RegisterDevice()");
        if (m_initialised)
            return;
        m_initialised = true;
        RegisterDeviceRoutine().Forget();
    }

    public override void UnregisterDevice()
    {
        UnregisterDevicePlatform();
        if (!m_initialised)
            return;
        m_token = null;
        m_service.TokenReceived -= OnTokenReceived;
        m_service.MessageReceived -= OnMessageReceived;
        m_initialised = false;
    }

    public override void Dispose()
    {
        UnregisterDevice();
        base.Dispose();
    }

    public override Task SubscribeToTopic(Category category, string topic)
    {
        string fullTopic = TopicHelper.FormatTopic(category, topic);
        var changes = new List<Task>();
        bool skip = false;
        if (category.IsExclusive)
        {
            foreach (string held in m_subscribedTopicsCache.GetSubscribedTopics())
            {
                if (string.Equals(held, fullTopic, StringComparison.InvariantCulture))
                {
                    Log.Info(LogID.NOTIFICATIONS, "Skipping subscription to {0}: it is already subscribed", fullTopic);
                    skip = true;
                    break;
                }
                if (TopicHelper.IsTopicInCategory(category, held))
                {
                    Log.Info(LogID.NOTIFICATIONS, "Unsubscribing from {0} because of a new subscription in its exclusive category {1}", held, category.Name);
                    changes.Add(m_subscribedTopicsCache.SetTopicSubscriptionStateInternal(held, false, true));
                }
            }
        }
        if (!skip)
        {
            Log.Info(LogID.NOTIFICATIONS, "Subscribing to {0}", fullTopic);
            changes.Add(m_subscribedTopicsCache.SetTopicSubscriptionStateInternal(fullTopic, true, true));
        }
        return Task.WhenAll(changes);
    }

    public override Task UnsubscribeFromTopic(Category category, string topic)
    {
        string fullTopic = TopicHelper.FormatTopic(category, topic);
        Log.Info(LogID.NOTIFICATIONS, "Unsubscribing from {0}", fullTopic);
        return m_subscribedTopicsCache.SetTopicSubscriptionStateInternal(fullTopic, false, true);
    }

    public override IReadOnlyCollection<string> SubscribedTopics() => m_subscribedTopicsCache.GetSubscribedTopics();

    /// <summary>The local id of a received message: the one it was given before, else the next unused.</summary>
    public int GetNotificationID(string? messageID)
    {
        string key = messageID ?? string.Empty;
        if (m_notificationIDCache.TryGetValue(key, out int id))
            return id;
        id = m_nextUnusedNotificationID++;
        m_notificationIDCache[key] = id;
        return id;
    }

    private async Task RegisterDeviceRoutine()
    {
        PushDependencyStatus status;
        try
        {
            status = await m_service.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            Log.Error(LogID.NOTIFICATIONS, "The push-messaging service could not be checked: {0}", e.Message);
            return;
        }
        if (!m_initialised)
            return;
        if (status != PushDependencyStatus.Available)
        {
            Log.Error(LogID.NOTIFICATIONS, "The push-messaging service is not available: {0}", status);
            return;
        }
        if (!await RegisterDevicePlatform())
            return;
        if (!m_initialised)
            return;

        m_service.TokenReceived += OnTokenReceived;
        Log.Info(LogID.NOTIFICATIONS, "Fetching the push token");
        string token = await m_service.GetTokenAsync();
        if (!m_initialised)
            return;

        m_tokenExplicitlyObtained = true;
        Log.Info(LogID.NOTIFICATIONS, "Push token obtained: {0}", PushTokenText.ForLog(token));
        HandleToken(token);
        m_service.MessageReceived += OnMessageReceived;
    }

    private void OnTokenReceived(string token)
    {
        // the routine's own request delivers the first token
        if (!m_tokenExplicitlyObtained)
            return;
        HandleToken(token);
    }

    private void HandleToken(string token)
    {
        if (string.Equals(token, m_token, StringComparison.Ordinal))
            return;
        m_token = token;
        Log.Info(LogID.NOTIFICATIONS, "New push token: {0}", PushTokenText.ForLog(token));
        m_subscribedTopicsCache.Init(token).LeaveFailureToCache();
        m_registrationCallback(token);
    }

    private void OnMessageReceived(PushMessage message)
    {
        Log.Info(LogID.NOTIFICATIONS, "Push message received");
        message.Data.TryGetValue(DeepLinkKey, out string? link);
        if (message.Notification == null)
        {
            if (!string.IsNullOrEmpty(link))
                InjectDeeplink(link);
            return;
        }

        PushNotificationPart part = message.Notification;
        LocalNotification.Builder builder = new LocalNotification.Builder()
            .SetTitle(part.Title)
            .SetMessage(part.Body)
            .SetScheduledTime(NotificationClock.LocalNow)
            .SetIcon(string.IsNullOrEmpty(part.Icon) ? DefaultIcon : part.Icon)
            .SetID(GetNotificationID(message.MessageId))
            .SetAndroidChannel(DefaultChannel)
            .SetBadgeNumber(0);
        if (!string.IsNullOrEmpty(link))
        {
            // the link comes from outside: a bad one is dropped, the notification still shows
            if (Uri.TryCreate(link, UriKind.Absolute, out Uri? uri))
                builder.SetDeepLink(uri);
            else
                Log.Error(LogID.NOTIFICATIONS, "The deep link of a push message is not an absolute address and is left out");
        }
        LocalNotifications.Instance.ScheduleNotification(builder.Build());
    }

    /// <summary>A service call whose result is handled on the main thread.</summary>
    private static Func<string, Task> OnMainThread(Func<string, Task> call)
    {
        return async topic =>
        {
            await call(topic);
            await FrameTask.SwitchToMainThread();
        };
    }
}
