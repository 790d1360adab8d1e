/*
 * Checks a local push service that hands out a token, keeps topic subscriptions and queues
 * messages for the app. Token and topics live in a file in the service's folder, so a new service
 * on that folder continues with them. Calls return tasks that finish while the host runs, which is
 * why the tests drive the host instead of blocking on them. Events and messages, too, reach
 * listeners only in a host step. A token has to be fetched before any topic call can succeed.
 */
using Engine.Hosting;
using Platform.Desktop;
using Platform.Push;

namespace Platform.Tests.Desktop;

public sealed class LocalPushMessagingServiceTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("push-").FullName;
    private readonly List<(LogType Type, string Text)> m_log = new();
    /// <summary>
    /// Replaced in the restart test, so Dispose releases the current host.
    /// </summary>
    private EngineHost m_host;

    public LocalPushMessagingServiceTests() => m_host = NewHost();

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    private EngineHost NewHost() => EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });

    /// <summary>
    /// Uses the host's folder, so a service made after a restart finds the earlier state file. Only
    /// the category "lang" is exclusive; topics such as event_1 may pile up.
    /// </summary>
    private LocalPushMessagingService NewService() => new(m_host, new LocalPushOptions
    {
        Folder = m_folder,
        ExclusiveCategories = new[] { "lang" },
        Log = (type, text) => m_log.Add((type, text)),
    });

    /// <summary>
    /// Runs the host until the task is done, with a limit so that a task that never finishes fails
    /// the test instead of hanging it.
    /// </summary>
    private T Wait<T>(Task<T> task) => m_host.RunUntilDone(task, 10);

    private void Wait(Task task) => m_host.RunUntilDone(task, 10);

    [Fact]
    public void The_token_and_its_topics_are_kept_across_restarts()
    {
        LocalPushMessagingService service = NewService();
        string token = Wait(service.GetTokenAsync());
        Assert.StartsWith("local-", token);
        Assert.Equal(token, Wait(service.GetTokenAsync()));
        Wait(service.SubscribeAsync("lang_en"));
        Wait(service.SubscribeAsync("event_1"));
        // A repeated subscription succeeds but must not add a second entry, and leaving a topic
        // that was never joined succeeds too.
        Wait(service.SubscribeAsync("event_1"));
        Wait(service.UnsubscribeAsync("event_2"));

        m_host.Dispose();
        m_host = NewHost();
        LocalPushMessagingService later = NewService();
        // Read before any GetTokenAsync call, so the token can only have come from the file.
        Assert.Equal(token, later.CurrentToken);
        Assert.Equal(new[] { "lang_en", "event_1" }, later.SubscribedTopics);
        Assert.Equal(token, Wait(later.GetTokenAsync()));
    }

    [Theory]
    [InlineData("lang_en", true)]
    [InlineData("en", true)]
    [InlineData("a-b.c~d%e_f", true)]
    [InlineData("", false)]
    [InlineData("lang en", false)]
    [InlineData("lang,en", false)]
    [InlineData("lang_en\n", false)]
    [InlineData("lang/en", false)]
    public void Topic_names_outside_the_rule_are_refused(string topic, bool accepted)
    {
        LocalPushMessagingService service = NewService();
        // Without a token every row would fail for that reason and not because of its topic name.
        Wait(service.GetTokenAsync());
        Task call = service.SubscribeAsync(topic);
        // Waits only for completion, since a refused topic ends in a faulted task whose exception
        // is examined below.
        m_host.RunUntil(() => call.IsCompleted, 10);
        Assert.Equal(accepted, call.IsCompletedSuccessfully);
        Assert.Equal(accepted ? new[] { topic } : Array.Empty<string>(), service.SubscribedTopics);
        // The task wraps its failure in an AggregateException, so the real one is the inner
        // exception.
        if (!accepted)
            Assert.IsType<ArgumentException>(call.Exception!.InnerException);
    }

    [Fact]
    public void Calls_fail_while_the_service_is_unreachable_or_before_a_token_exists()
    {
        LocalPushMessagingService service = NewService();
        Task early = service.SubscribeAsync("lang_en");
        m_host.RunUntil(() => early.IsCompleted, 10);
        Assert.IsType<InvalidOperationException>(early.Exception!.InnerException);

        Wait(service.GetTokenAsync());
        // Fails exactly one topic call: the next subscription gets an IOException and the same
        // call after it succeeds.
        service.FailNextTopicCalls = 1;
        Task refused = service.SubscribeAsync("lang_en");
        m_host.RunUntil(() => refused.IsCompleted, 10);
        Assert.IsType<IOException>(refused.Exception!.InnerException);
        Wait(service.SubscribeAsync("lang_en"));

        service.Reachable = false;
        Task offline = service.UnsubscribeAsync("lang_en");
        m_host.RunUntil(() => offline.IsCompleted, 10);
        Assert.True(offline.IsFaulted);
        // The failed unsubscribe must not change the list, or it would no longer match what the
        // service holds.
        Assert.Equal(new[] { "lang_en" }, service.SubscribedTopics);
    }

    [Fact]
    public void A_rotated_token_drops_the_old_subscriptions_and_is_announced_on_the_main_thread()
    {
        LocalPushMessagingService service = NewService();
        string old = Wait(service.GetTokenAsync());
        Wait(service.SubscribeAsync("lang_en"));
        var heard = new List<string>();
        service.TokenReceived += heard.Add;

        string fresh = service.RotateToken();
        // RotateToken returns the new token at once, but the event waits for the next Step, which
        // raises it on the thread that runs the host.
        Assert.Empty(heard);
        m_host.Step();

        Assert.NotEqual(old, fresh);
        Assert.Equal(new[] { fresh }, heard);
        Assert.Empty(service.SubscribedTopics);
        Assert.False(service.SendToToken(old, new PushMessage("m")));
    }

    [Fact]
    public void Messages_reach_the_app_by_topic_or_token_and_wait_for_a_listener()
    {
        LocalPushMessagingService service = NewService();
        string token = Wait(service.GetTokenAsync());
        Wait(service.SubscribeAsync("event_5"));

        var linkOnly = new PushMessage("m1", new Dictionary<string, string> { ["deep_link"] = "duckgame://events/5" });
        // The result tells whether the message was accepted: event_5 is subscribed, event_6 is
        // not, so m2 is never queued.
        Assert.True(service.SendToTopic("event_5", linkOnly));
        Assert.False(service.SendToTopic("event_6", new PushMessage("m2")));
        Assert.True(service.SendToToken(token, new PushMessage("m3", null, new PushNotificationPart("T", "B", null))));
        // Two steps pass with nobody listening; the messages must stay queued.
        m_host.Step(2);

        var received = new List<PushMessage>();
        service.MessageReceived += received.Add;
        // Adding a listener does not deliver inside the += itself; the waiting messages arrive in
        // the next Step, in the order they were sent.
        Assert.Empty(received);
        m_host.Step();
        Assert.Equal(new[] { "m1", "m3" }, received.Select(m => m.MessageId));
        Assert.Equal("duckgame://events/5", received[0].Data["deep_link"]);
        Assert.Null(received[0].Notification);

        var fromWorker = new Thread(() => service.Deliver(new PushMessage("m4")));
        fromWorker.Start();
        // Join makes sure the worker has handed the message over before the Step that should
        // deliver it.
        fromWorker.Join();
        m_host.Step();
        Assert.Equal("m4", received[^1].MessageId);
    }

    [Fact]
    public void A_second_topic_in_an_exclusive_category_is_kept_but_reported()
    {
        LocalPushMessagingService service = NewService();
        Wait(service.GetTokenAsync());
        Wait(service.SubscribeAsync("lang_en"));
        Wait(service.SubscribeAsync("event_1"));
        Wait(service.SubscribeAsync("event_2"));
        // event_1 and event_2 share a prefix, but "event" is not an exclusive category, so nothing
        // is reported.
        Assert.Empty(service.ExclusivityViolations);

        Wait(service.SubscribeAsync("lang_fr"));
        // One entry names both topics of the category. The clash is only reported: both stay
        // subscribed, as the last assertion shows.
        Assert.Equal(new[] { "lang_en, lang_fr" }, service.ExclusivityViolations);
        Assert.Contains(m_log, l => l.Type == LogType.Warning && l.Text.Contains("exclusive category lang", StringComparison.Ordinal));
        Assert.Equal(new[] { "lang_en", "event_1", "event_2", "lang_fr" }, service.SubscribedTopics);
    }

    /// <summary>
    /// The rows are cut-off JSON, a topic name with a space, a repeated topic and an empty token.
    /// Any one of them discards the whole state, not just the bad entry.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"token\":\"t\",\"topics\":[\"bad topic\"]}")]
    [InlineData("{\"token\":\"t\",\"topics\":[\"a\",\"a\"]}")]
    [InlineData("{\"token\":\"\",\"topics\":[]}")]
    public void A_damaged_state_file_is_set_aside_and_the_service_starts_without_a_token(string content)
    {
        File.WriteAllText(Path.Combine(m_folder, LocalPushMessagingService.FileName), content);
        LocalPushMessagingService service = NewService();
        Assert.Null(service.CurrentToken);
        Assert.Empty(service.SubscribedTopics);
        Assert.Single(Directory.GetFiles(m_folder, LocalPushMessagingService.FileName + Engine.Storage.DurableFile.SetAsideMarker + "*"));
        Assert.Contains(m_log, l => l.Type == LogType.Error);
    }
}
