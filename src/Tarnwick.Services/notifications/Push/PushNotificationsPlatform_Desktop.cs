using Engine.Hosting;
using Platform.Desktop;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>
/// The push platform on the desktop, over the local push-messaging stand-in: topics go through the
/// service's own topic calls, and a deep link that arrives without a visible part reaches the app
/// like any other link that re-activates it.
/// </summary>
public sealed class PushNotificationsPlatform_Desktop : APushNotificationsPlatform_PushService
{
    private readonly EngineHost m_host;

    public PushNotificationsPlatform_Desktop(Action<string> registrationCallback, LocalPushMessagingService service, EngineHost host,
        PushServiceSubscriptionCache? subscriptionCache = null)
        : base(registrationCallback, subscriptionCache, service)
    {
        m_host = host;
    }

    public LocalPushMessagingService LocalService => (LocalPushMessagingService)Service;

    protected override Task<bool> RegisterDevicePlatform()
    {
        Log.Info(LogID.NOTIFICATIONS, "Desktop RegisterDevicePlatform()");
        return Task.FromResult(true);
    }

    protected override void UnregisterDevicePlatform()
    {
    }

    protected override void InjectDeeplink(string link) => DeepLinks.Of(m_host).Activate(link);
}
