/*
 * Runs the PushNotifications front against a push service inside the test process, from
 * registration through topic changes to received messages. Install puts fake permissions, a
 * recording local platform and the service behind the front; Front then obtains the front on the
 * host's loop, and stepping the host lets registration, topic calls and message handling proceed.
 * Results are read from both ends: what the front reports and what the service was told. After a
 * restart, Install has to run again before a new front is taken, and m_service then means the new
 * service.
 */
using Engine.Hosting;
using Platform.Desktop;
using Platform.Push;
using Tarnwick.Logging;
using Tarnwick.Notifications;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters because the front is
/// reached through the static PushNotifications.Instance.
/// </summary>
[Collection(NotificationGlobals.Name)]
public sealed class PushNotificationsTests : IDisposable
{
    // the backend client's categories: platform, time zone and language hold one topic each
    private static readonly Category s_platform = new("platform", exclusiveTopic: true);
    private static readonly Category s_timezone = new("timezone", exclusiveTopic: true);
    private static readonly Category s_language = new("lang", exclusiveTopic: true);
    /// <summary>
    /// Not exclusive, so topics 101 and 102 can be held side by side, where a second topic of the
    /// categories above replaces the first.
    /// </summary>
    private static readonly Category s_event = new("event", exclusiveTopic: false);

    private readonly NotificationTestHost m_test = new();
    /// <summary>
    /// Granted from the start, so a front registers without being asked; a test that wants the
    /// opposite clears this before calling Front.
    /// </summary>
    private readonly FakePermissions m_permissions = new() { Granted = true };
    private readonly RecordingLocalPlatform m_local = new();
    private readonly List<string> m_registered = new();
    private LocalPushMessagingService m_service = null!;

    /// <summary>
    /// Field initialisers have run by now, so m_test and its host exist when Install reads them.
    /// </summary>
    public PushNotificationsTests() => Install();

    private EngineHost Host => m_test.Host;

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Makes a new LocalPushMessagingService even when another service is passed in; the platform
    /// then uses the passed one and m_service stays idle. Call it before Front, since the factories
    /// set here supply what the front is built on.
    /// </summary>
    private void Install(IPushMessagingService? service = null)
    {
        m_service = new LocalPushMessagingService(Host, new LocalPushOptions
        {
            Folder = m_test.DataPath,
            ExclusiveCategories = new[] { "platform", "timezone", "lang" },
        });
        // Taken into a local so the factory keeps the host of this Install. Reading the Host
        // property inside the lambda would give whichever host m_test holds when the factory runs.
        EngineHost host = Host;
        m_test.UsePlatforms(platforms =>
        {
            platforms.CreatePermissions = () => m_permissions;
            platforms.CreateLocalNotifications = () => m_local;
            platforms.CreatePushPlatform = callback => new PushNotificationsPlatform_Desktop(callback, service ?? m_service, host);
        });
    }

    /// <summary>The front, made on the loop, with a listener on its registration event from the start.</summary>
    private PushNotifications Front() => m_test.OnLoop(() =>
    {
        PushNotifications front = PushNotifications.Instance;
        front.DeviceRegistered += m_registered.Add;
        return front;
    });

    private PushNotifications RegisteredFront()
    {
        PushNotifications front = Front();
        // The token alone is not enough: a message delivered before the listener is attached would
        // have nobody to receive it, so both are awaited.
        Host.RunUntil(() => front.PushToken != null && m_service.HasMessageListener);
        return front;
    }

    /// <summary>
    /// Hands back the task of the change without waiting for it, so a test can look at the state
    /// between the request and the service's answer.
    /// </summary>
    private Task Subscribe(PushNotifications front, Category category, string name) => m_test.OnLoop(() => front.SubscribeToTopic(category, name));

    [Fact]
    public void With_the_permission_held_the_front_registers_at_once_and_reports_the_token_without_logging_it()
    {
        PushNotifications front = Front();
        Host.RunUntil(() => front.PushToken != null);

        string token = m_service.CurrentToken!;
        Assert.Equal(token, front.PushToken);
        Assert.Equal(new[] { token }, m_registered);
        // The full token must appear in no log line at any level; the Info line carries only the
        // form made by PushTokenText.ForLog.
        Assert.DoesNotContain(LogLines.All, line => line.Text.Contains(token, StringComparison.Ordinal));
        Assert.Contains(LogLines.At(LogLevel.Info), line => line.Contains(PushTokenText.ForLog(token), StringComparison.Ordinal));
        Assert.Equal(PushServiceLogLevel.Debug, m_service.LogLevel);
        Host.AssertNoErrors();
    }

    [Fact]
    public void Without_the_permission_nothing_registers_until_asked()
    {
        m_permissions.Granted = false;
        PushNotifications front = Front();
        Host.Step(10);
        Assert.Null(front.PushToken);
        Assert.Null(m_service.CurrentToken);

        m_test.OnLoop(front.RegisterDevice);
        Host.RunUntil(() => front.PushToken != null);
        // Asking again with a token already in hand must not raise DeviceRegistered a second time,
        // so the list still has one entry after five more frames.
        m_test.OnLoop(front.RegisterDevice);
        Host.Step(5);
        Assert.Single(m_registered);
    }

    [Fact]
    public void The_backend_topics_keep_one_topic_per_exclusive_category_and_every_event_topic()
    {
        PushNotifications front = RegisteredFront();
        Host.RunUntilDone(Task.WhenAll(
            Subscribe(front, s_platform, "linux_Production"),
            Subscribe(front, s_timezone, "-5"),
            Subscribe(front, s_language, "en")));

        Task french = Subscribe(front, s_language, "fr");
        // Read before the service has been run: the front reports the wanted topics, so lang_fr
        // has replaced lang_en already, while the service catches up only in the next statement.
        Assert.Equal(new[] { "platform_linux_Production", "timezone_-5", "lang_fr" }, front.SubscribedTopics());
        Host.RunUntilDone(french);
        Assert.Equal(new[] { "platform_linux_Production", "timezone_-5", "lang_fr" }, m_service.SubscribedTopics);

        int calls = m_service.TopicCalls.Count;
        // A topic already held gives a finished task and no service call. That is why the two
        // event topics account for the whole increase from calls to calls + 2.
        Assert.True(Subscribe(front, s_language, "fr").IsCompletedSuccessfully);
        Host.RunUntilDone(Task.WhenAll(Subscribe(front, s_event, "101"), Subscribe(front, s_event, "102")));
        Assert.Equal(calls + 2, m_service.TopicCalls.Count);
        Host.RunUntilDone(m_test.OnLoop(() => front.UnsubscribeFromTopic(s_event, "101")));

        Assert.Equal(new[] { "platform_linux_Production", "timezone_-5", "lang_fr", "event_102" }, m_service.SubscribedTopics);
        Assert.Equal(m_service.SubscribedTopics, front.SubscribedTopics());
        // The service was given the exclusive categories in Install and notes any moment with two
        // topics of one of them. An empty list shows that the old language was left before the new
        // one was joined.
        Assert.Empty(m_service.ExclusivityViolations);
        // Three changes were started together with WhenAll, yet the service saw one call at a
        // time.
        Assert.Equal(1, m_service.MaxConcurrentTopicCalls);
        Host.AssertNoErrors();
    }

    [Fact]
    public void A_bad_topic_name_is_refused_at_once_and_changes_nothing()
    {
        PushNotifications front = RegisteredFront();
        Host.RunUntilDone(Subscribe(front, s_language, "en"));

        // thrown by the call itself, not through its task
        Action badName = () => Subscribe(front, s_language, "en gb");
        Action noName = () => m_test.OnLoop(() => front.UnsubscribeFromTopic(s_language, ""));
        // Both calls are held as Action, which drops the returned task, so a failure stored in
        // that task would not satisfy Assert.Throws.
        var error = Assert.Throws<ArgumentException>(badName);
        Assert.Contains("does not pass regex requirement", error.Message);
        Assert.Throws<ArgumentException>(noName);
        Host.Step(5);
        Assert.Equal(new[] { "lang_en" }, front.SubscribedTopics());
        Assert.Equal(new[] { "subscribe lang_en" }, m_service.TopicCalls);
    }

    /// <summary>
    /// The last column is the text the test builds from what it observed. A message with a
    /// notification part is shown and carries its link along; one without is passed on as a link,
    /// or ignored if the link is missing or empty. A null or empty icon becomes notification_icon,
    /// and an unusable link does not stop the message from being shown.
    /// </summary>
    public static TheoryData<string, PushMessage, string> Messages => new()
    {
        { "data only", new PushMessage("m1", new Dictionary<string, string> { ["campaign"] = "spring" }), "nothing" },
        { "link only", new PushMessage("m2", new Dictionary<string, string> { ["deep_link"] = "duckgame://events/7" }), "link duckgame://events/7" },
        { "empty link", new PushMessage("m3", new Dictionary<string, string> { ["deep_link"] = "" }), "nothing" },
        { "visible", new PushMessage("m4", new Dictionary<string, string> { ["deep_link"] = "duckgame://store/gacha" }, new PushNotificationPart("Eggs!", "Come back", null)),
            "shown 1000 'Eggs!' 'Come back' notification_icon default -1 badge 0 link duckgame://store/gacha" },
        { "own icon", new PushMessage("m5", null, new PushNotificationPart("T", "B", "egg_icon")), "shown 1000 'T' 'B' egg_icon default -1 badge 0 link none" },
        { "bad link", new PushMessage("m6", new Dictionary<string, string> { ["deep_link"] = "not a link" }, new PushNotificationPart("T", "B", "")),
            "shown 1000 'T' 'B' notification_icon default -1 badge 0 link none" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Received_messages_are_shown_passed_on_as_links_or_ignored(string name, PushMessage message, string expected)
    {
        Host.Log.Expect(@"is not an absolute address");
        _ = name;
        RegisteredFront();
        var links = new List<string>();
        DeepLinks.Of(Host).Activated += links.Add;

        // Taken before delivery as the lower bound for ScheduledTime, and shifted by the offset
        // because that time is local.
        DateTime localBefore = Host.Time.UtcNow + Host.Time.UtcOffset;
        m_service.Deliver(message);
        Host.Step(2);

        var seen = new List<string>();
        // Links and shown notifications go into one list, so a message that was both shown and
        // passed on would give two entries and fail the comparison with a single one.
        seen.AddRange(links.Select(l => "link " + l));
        foreach (LocalNotification n in m_local.Scheduled)
        {
            seen.Add($"shown {n.Identifier} '{n.Title}' '{n.Message}' {n.Icon} {n.AndroidChannel} {n.AndroidNotificationIdentifier} badge {n.BadgeNumber} link {n.DeepLink?.AbsoluteUri ?? "none"}");
            // shown now, in local time, in the frame the message arrived
            Assert.InRange((n.ScheduledTime - localBefore).TotalSeconds, 0, 0.1);
        }
        Assert.Equal(expected == "nothing" ? Array.Empty<string>() : new[] { expected }, seen);
        Assert.Equal(name == "bad link" ? 1 : 0, m_test.Errors.Count);
    }

    [Fact]
    public void Received_messages_get_local_ids_from_1000_and_keep_them_when_received_again()
    {
        RegisteredFront();
        // The id belongs to the message id, not to the delivery: a gets 1000, b 1001, the second a
        // 1000 again, and c the next free number, 1002.
        foreach (string id in new[] { "a", "b", "a", "c" })
            m_service.Deliver(new PushMessage(id, null, new PushNotificationPart("T", id, null)));
        Host.Step(2);
        Assert.Equal(new[] { 1000, 1001, 1000, 1002 }, m_local.Scheduled.Select(n => n.Identifier));
    }

    [Fact]
    public void An_early_token_event_is_ignored_and_a_token_reported_twice_is_handled_once()
    {
        // This service answers the token request only when told to, which opens the gap between
        // request and answer that the early event needs.
        var service = new HeldPushService();
        Install(service);
        PushNotifications front = Front();
        Host.RunUntil(() => service.TokenRequested);

        service.RaiseToken("early-token");
        Host.Step(2);
        Assert.Null(front.PushToken);

        service.AnswerToken("first-token");
        Host.RunUntil(() => front.PushToken != null);
        // The event repeats the token just answered; comparing it with the known one keeps
        // DeviceRegistered at a single call.
        service.RaiseToken("first-token");
        Host.Step(2);
        Assert.Equal(new[] { "first-token" }, m_registered);

        Task topic = Subscribe(front, s_language, "en");
        Host.RunUntilDone(topic);
        // Cleared so that the later check sees only calls caused by the second token, which must
        // subscribe lang_en once more.
        service.TopicCalls.Clear();
        m_test.OnLoop(() => service.RaiseToken("second-token"));
        Host.Step(5);
        Assert.Equal(new[] { "first-token", "second-token" }, m_registered);
        Assert.Equal("second-token", front.PushToken);
        Assert.Equal(new[] { "subscribe lang_en" }, service.TopicCalls);
        // The common ending "-token" covers the early, first and second token in one search.
        Assert.DoesNotContain(LogLines.All, line => line.Text.Contains("-token", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_dependency_check_leaves_the_device_without_a_token_and_says_why()
    {
        Host.Log.Expect(@"push-messaging service is not available");
        // With this status the front stops before asking for a token, and the status name must
        // appear in the logged error.
        var service = new HeldPushService { Status = PushDependencyStatus.UnavailableMissing };
        Install(service);
        PushNotifications front = Front();
        Host.Step(5);
        Assert.Null(front.PushToken);
        Assert.False(service.TokenRequested);
        Assert.Contains(m_test.Errors, e => e.Contains("UnavailableMissing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refreshed_token_subscribes_every_topic_again_for_the_new_token()
    {
        PushNotifications front = RegisteredFront();
        Host.RunUntilDone(Task.WhenAll(Subscribe(front, s_language, "de"), Subscribe(front, s_event, "9")));

        string fresh = m_service.RotateToken();
        // Rotating the token drops the service's topics at once, so the two found later can only
        // come from new subscriptions.
        Assert.Empty(m_service.SubscribedTopics);
        Host.RunUntil(() => m_service.SubscribedTopics.Count == 2);

        Assert.Equal(fresh, front.PushToken);
        Assert.Equal(new[] { "lang_de", "event_9" }, m_service.SubscribedTopics);
        Assert.Equal(2, m_registered.Count);
    }

    [Fact]
    public void Topics_and_token_survive_a_restart_without_being_sent_again()
    {
        PushNotifications front = RegisteredFront();
        Host.RunUntilDone(Task.WhenAll(Subscribe(front, s_language, "en"), Subscribe(front, s_timezone, "1")));
        string token = front.PushToken!;

        m_test.Restart();
        // Builds a new service over the same data folder. Its TopicCalls starts empty, so the
        // final check covers this run alone, while the token and topics come from what was stored.
        Install();
        PushNotifications again = RegisteredFront();
        Host.Step(5);
        Assert.Equal(token, again.PushToken);
        Assert.Equal(new[] { "lang_en", "timezone_1" }, again.SubscribedTopics());
        Assert.Empty(m_service.TopicCalls);
    }

    [Fact]
    public void A_topic_change_the_service_keeps_refusing_stays_wanted_and_is_applied_in_the_next_run()
    {
        Host.Log.Expect(@"Applying the change of topic \w+ failed");
        PushNotifications front = RegisteredFront();
        m_service.Reachable = false;
        Task change = Subscribe(front, s_language, "it");
        // The count reaches MAX_TRIES when the last call is made, before its failure is handled.
        // Waiting for IsWorking to end as well makes sure the error has been logged and the worker
        // has given up. The limit is 1000 frames.
        Host.RunUntil(() => m_service.TopicCalls.Count == PushServiceSubscriptionCache.MAX_TRIES && !((APushNotificationsPlatform_PushService)front.Platform).SubscriptionCache.IsWorking, 1000);

        Assert.False(change.IsCompleted);
        // Both views are right in their own way: the front still wants the topic, the service has
        // not got it, and the task stays open between them.
        Assert.Equal(new[] { "lang_it" }, front.SubscribedTopics());
        Assert.Empty(m_service.SubscribedTopics);
        Assert.Contains(m_test.Errors, e => e.Contains("lang_it", StringComparison.Ordinal) && e.Contains("stay pending", StringComparison.Ordinal));

        m_test.Restart();
        // Replaces the unreachable service, so the stored change can go through without being
        // asked for again.
        Install();
        RegisteredFront();
        Host.RunUntil(() => m_service.SubscribedTopics.Count == 1);
        Assert.Equal(new[] { "lang_it" }, m_service.SubscribedTopics);
    }
}
