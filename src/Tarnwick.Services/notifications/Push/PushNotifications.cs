using Tarnwick.Core;

namespace Tarnwick.Notifications;

/// <summary>
/// The push-messaging front: the device's push token and its registration event, and the device's
/// push topics. The backend client subscribes its platform, language and time-zone topics (in
/// exclusive categories) and one topic per live event through it. The platform is the one chosen
/// by <see cref="NotificationsPlatform.CreatePushPlatform"/> when the front is first used.
/// </summary>
public sealed class PushNotifications : SimpleSingleton<PushNotifications>
{
    private readonly IPushNotificationsPlatform m_notificationsPlatform;
    private Action<string>? m_deviceRegistrationError = static _ => { };

    public PushNotifications()
    {
        DeviceRegistered += static _ => { };
        NotificationsPlatform platform = NotificationsPlatform.Current;
        m_notificationsPlatform = platform.CreatePushPlatform(OnDeviceRegistration);
        platform.EndWithRun(this);
    }

    /// <summary>Raised with each new token, after it is stored in <see cref="PushToken"/>.</summary>
    public event Action<string> DeviceRegistered;

    /// <summary>Raised with a message when registration fails; the platforms of this library log their failures instead.</summary>
    public event Action<string> DeviceRegistrationError
    {
        add => m_deviceRegistrationError += value;
        remove => m_deviceRegistrationError -= value;
    }

    /// <summary>The token of the device's last registration; null before the first.</summary>
    public string? PushToken { get; private set; }

    /// <summary>The platform behind the front.</summary>
    public IPushNotificationsPlatform Platform => m_notificationsPlatform;

    public void RegisterDevice() => m_notificationsPlatform.RegisterDevice();

    /// <summary>
    /// Subscribes the topic "category_topic"; in an exclusive category the category's other topics
    /// are unsubscribed, and a topic already subscribed is skipped. The task completes once every
    /// change has been applied.
    /// </summary>
    /// <exception cref="ArgumentException">The name breaks the topic rules (raised at once, nothing changes).</exception>
    public Task SubscribeToTopic(Category category, string topic) => m_notificationsPlatform.SubscribeToTopic(category, topic);

    /// <summary>Unsubscribes the topic; the task completes once the change has been applied.</summary>
    public Task UnsubscribeFromTopic(Category category, string topic) => m_notificationsPlatform.UnsubscribeFromTopic(category, topic);

    /// <summary>The full names of the subscribed topics, pending changes included.</summary>
    /// <exception cref="InvalidOperationException">"Uninitialised", before the platform has set up its topic list.</exception>
    public IReadOnlyCollection<string> SubscribedTopics() => m_notificationsPlatform.SubscribedTopics();

    /// <summary>The platform's registration callback.</summary>
    public void OnDeviceRegistration(string token)
    {
        PushToken = token;
        DeviceRegistered(token);
    }

    public override void Dispose()
    {
        (m_notificationsPlatform as IDisposable)?.Dispose();
        base.Dispose();
    }
}
