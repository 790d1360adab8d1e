using Engine.Hosting;
using Engine.Scenes;
using NimbroStandIn;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Notifications;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>The backend client's push topics, from the connection manager through the push front to the push stand-in.</summary>
[Collection(NotificationGlobals.Name)]
public sealed class NimbroPushTopicsTests : IAsyncLifetime
{
    private readonly NotificationTestHost m_test = new();
    private LocalPushMessagingService m_push = null!;
    private StandInServer m_server = null!;

    private EngineHost Host => m_test.Host;

    public async Task InitializeAsync()
    {
        // Platform, time zone and language are declared exclusive: a device should hold one topic
        // of each, and ExclusivityViolations is checked for breaches.
        m_push = new LocalPushMessagingService(Host, new LocalPushOptions
        {
            Folder = m_test.DataPath,
            ExclusiveCategories = ["platform", "timezone", "lang"],
        });
        // Granted from the start, so registration does not have to wait for an answer to a
        // permission request.
        var permissions = new FakePermissions { Granted = true };
        EngineHost host = Host;
        m_test.UsePlatforms(platforms =>
        {
            platforms.CreatePermissions = () => permissions;
            platforms.CreateLocalNotifications = () => new RecordingLocalPlatform();
            platforms.CreatePushPlatform = callback => new PushNotificationsPlatform_Desktop(callback, m_push, host);
        });
        NimbroPushTopics.Install(Host);
        m_server = await StandInServer.StartAsync();
        // Comes after the server's start, which supplies the address and the keys.
        ConfigManager.Instance.SetConfig(new ConnectionConfig("Push topics", m_server.BaseUrl, m_server.AppKey, m_server.AppSecret));
    }

    public async Task DisposeAsync()
    {
        m_test.Dispose();
        await m_server.DisposeAsync();
    }

    [Fact]
    public void The_manager_subscribes_time_zone_language_and_platform_on_the_way_and_a_new_language_replaces_the_old()
    {
        // An offset of -3:30 is expected as timezone_-4; merely dropping the minutes would give
        // -3.
        m_test.Clock.BaseUtcOffset = new TimeSpan(-3, -30, 0);
        string header = "es-MX,en;q=0.7,*;q=0.5";
        // The lambda captures the variable, so assigning header later changes what the source
        // returns. The topic uses the first entry: es-MX here, fr afterwards.
        NimbroLanguage.AcceptHeaderSource = () => header;
        NimbroManager manager = m_test.OnLoop(() =>
        {
            var holder = new SceneObject("Backend");
            // Kept inactive until both components are attached, so neither starts without the
            // other.
            holder.SetActive(false);
            holder.Add<ForceUpgradeHandler>();
            NimbroManager added = holder.Add<NimbroManager>();
            holder.SetActive(true);
            return added;
        });
        // Time zone and language are subscribed before Connect is called; the platform topic
        // follows only once connected.
        Host.RunUntil(() => m_push.SubscribedTopics.Count == 2);
        Assert.Equal(["timezone_-4", "lang_es-MX"], m_push.SubscribedTopics);

        Host.RunUntilDone(Host.Invoke(manager.Connect));
        Host.RunUntil(() => m_push.SubscribedTopics.Count == 3);
        Assert.True(manager.IsReady);
        Assert.Equal(["timezone_-4", "lang_es-MX", "platform_" + Parameters.OS + "_unknown"], m_push.SubscribedTopics);

        header = "fr,en;q=0.7,*;q=0.5";
        m_test.OnLoop(NimbroLanguage.NotifyLanguageChanged);
        Host.RunUntil(() => m_push.SubscribedTopics.Contains("lang_fr"));
        // Sorted on both sides because the order after a replacement is not what is tested. The
        // old lang_es-MX must already be gone when lang_fr is seen.
        Assert.Equal(new[] { "timezone_-4", "platform_" + Parameters.OS + "_unknown", "lang_fr" }.Order(StringComparer.Ordinal),
            m_push.SubscribedTopics.Order(StringComparer.Ordinal));
        Assert.Empty(m_push.ExclusivityViolations);
        Host.AssertNoErrors();
    }

    [Fact]
    public void The_bridge_gives_the_backend_client_the_fronts_token_and_its_registrations()
    {
        IPushTopicSubscriber bridge = PushTopicSubscriber.Current!;
        // the first use makes the front, which registers the device on a later frame
        _ = m_test.OnLoop(() => bridge.PushToken);
        Host.RunUntil(() => bridge.PushToken != null);
        Assert.Equal(m_push.CurrentToken, bridge.PushToken);

        var seen = new List<string>();
        // Records the argument together with the bridge's token at that moment, so "renewed
        // renewed" proves the property is updated before the event is raised. Being a named
        // function, it can be removed again with -=.
        void OnToken(string token) => seen.Add(token + " " + bridge.PushToken);
        m_test.OnLoop(() => bridge.DeviceRegistered += OnToken);
        m_test.OnLoop(() => PushNotifications.Instance.OnDeviceRegistration("renewed"));
        m_test.OnLoop(() => bridge.DeviceRegistered -= OnToken);
        m_test.OnLoop(() => PushNotifications.Instance.OnDeviceRegistration("again"));

        Assert.Equal(["renewed renewed"], seen);
        // The token registered after the handler was removed still reaches the property, though
        // not the list.
        Assert.Equal("again", bridge.PushToken);
        Host.AssertNoErrors();
    }

    [Fact]
    public void The_bridge_lists_the_fronts_topics_and_unsubscribes_them()
    {
        IPushTopicSubscriber bridge = PushTopicSubscriber.Current!;
        _ = m_test.OnLoop(() => bridge.PushToken);
        Host.RunUntil(() => bridge.PushToken != null);
        Task first = m_test.OnLoop(() => bridge.SubscribeToTopic(Topic.EVENT, "3"));
        Task second = m_test.OnLoop(() => bridge.SubscribeToTopic(Topic.EVENT, "4"));
        Host.RunUntil(() => first.IsCompleted && second.IsCompleted);
        // The bridge's tasks and the push service's own list are waited for separately, so the
        // check does not assume that both change in the same frame.
        Host.RunUntil(() => m_push.SubscribedTopics.Count == 2);
        Assert.Equal(["event_3", "event_4"], m_test.OnLoop(() => bridge.SubscribedTopics()).Order(StringComparer.Ordinal));

        Task gone = m_test.OnLoop(() => bridge.UnsubscribeFromTopic(Topic.EVENT, "3"));
        Host.RunUntil(() => gone.IsCompleted);
        Host.RunUntil(() => m_push.SubscribedTopics.Count == 1);
        Assert.Equal(["event_4"], m_test.OnLoop(() => bridge.SubscribedTopics()));
        // The front's list and the service's list must agree after the removal.
        Assert.Equal(["event_4"], m_push.SubscribedTopics);
        Host.AssertNoErrors();
    }
}
