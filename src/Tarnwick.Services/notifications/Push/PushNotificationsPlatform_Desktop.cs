using Engine.Hosting;
using Platform.Push;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>
/// The push platform on the desktop, over the push-messaging service (the local stand-in in the game): topics go through the
/// service's own topic calls, and a deep link that arrives without a visible part reaches the app
/// like any other link that re-activates it.
/// </summary>
public sealed class PushNotificationsPlatform_Desktop : APushNotificationsPlatform_PushService
{
    private readonly EngineHost m_host;

    public PushNotificationsPlatform_Desktop(Action<string> registrationCallback, IPushMessagingService service, EngineHost host,
        PushServiceSubscriptionCache? subscriptionCache = null)
        : base(registrationCallback, subscriptionCache, service)
    {
        m_host = host;
    }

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
