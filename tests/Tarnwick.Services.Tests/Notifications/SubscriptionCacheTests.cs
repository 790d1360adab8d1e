/*
 * Drives PushServiceSubscriptionCache directly, with a FakeTopicService in place of the push
 * service and real preferences on disk. The cache keeps two stored sets, the topics the service
 * has confirmed and the topics whose state is to be flipped; the wanted topics follow from both. A
 * test calls Init with a token, asks for changes on the loop, steps the host so that the worker
 * makes its calls, and then compares calls, tasks, sets and stored text. Changes go out only with
 * both a token and the permission.
 */
using Engine.Hosting;
using Engine.Storage;
using Tarnwick.Notifications;
using Cache = Tarnwick.Notifications.PushServiceSubscriptionCache;

namespace Tarnwick.Services.Tests.Notifications;

[Collection(NotificationGlobals.Name)]
public sealed class SubscriptionCacheTests : IDisposable
{
    private readonly NotificationTestHost m_test = new();
    /// <summary>
    /// Not readonly, because a test that restarts needs a service bound to the new host.
    /// </summary>
    private FakeTopicService m_service;
    /// <summary>
    /// Read through a delegate each time the cache asks, so setting it affects caches that already
    /// exist. Setting it does not wake the worker, though; a call to the cache has to follow.
    /// </summary>
    private bool m_permission = true;

    public SubscriptionCacheTests() => m_service = new FakeTopicService(m_test.Host);

    private EngineHost Host => m_test.Host;

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// The delegates bind to the service held in m_service at this moment. After a restart, replace
    /// m_service first, or the new cache will call the old service.
    /// </summary>
    private Cache NewCache() => new(m_service.Subscribe, m_service.Unsubscribe, Host.Preferences, () => m_permission);

    /// <summary>What the preference file on disk holds under a key.</summary>
    private string OnDisk(string key) => PreferenceStore.Open(m_test.DataPath).GetString(key, "(missing)");

    private T Loop<T>(Func<T> body) => m_test.OnLoop(body);

    private void Loop(Action body) => m_test.OnLoop(body);

    /// <summary>
    /// Waits for the worker to stop and for open service calls to finish, so no late answer can
    /// change the sets while a test compares them.
    /// </summary>
    private void RunUntilIdle(Cache cache, int maxFrames = 2000) => Host.RunUntil(() => !cache.IsWorking && m_service.OpenCalls == 0, maxFrames);

    [Fact]
    public void Before_Init_every_operation_fails_with_Uninitialised()
    {
        Cache cache = NewCache();
        // The methods are listed with their names because the loop below would otherwise not tell
        // which one gave the wrong message.
        var operations = new (string Name, Action Call)[]
        {
            ("SubscribeToTopic", () => cache.SubscribeToTopic("lang_en")),
            ("UnsubscribeFromTopic", () => cache.UnsubscribeFromTopic("lang_en")),
            ("SetTopicSubscriptionState", () => cache.SetTopicSubscriptionState("lang_en", true)),
            ("SetTopicSubscriptionStateInternal", () => cache.SetTopicSubscriptionStateInternal("lang_en", true, false)),
            ("GetSubscribedTopics", () => cache.GetSubscribedTopics()),
            ("ProcessChanges", () => cache.ProcessChanges()),
            ("ResubscribeAllTopics", () => cache.ResubscribeAllTopics(true)),
        };
        foreach (var (name, call) in operations)
        {
            var error = Assert.Throws<InvalidOperationException>(call);
            Assert.True(error.Message == "Uninitialised", name + ": " + error.Message);
        }
        Assert.Empty(m_service.Calls);
    }

    [Fact]
    public void Changes_are_applied_one_at_a_time_in_the_order_asked_and_survive_a_restart()
    {
        // While Hold is set, a call stays open until Answer is called, which lets the test look at
        // the state in the middle of a change.
        m_service.Hold = true;
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Task a = Loop(() => cache.SubscribeToTopic("lang_en"));
        Task b = Loop(() => cache.SubscribeToTopic("timezone_1"));
        Task c = Loop(() => cache.SubscribeToTopic("event_7"));

        Host.Step(3);
        Assert.Equal(new[] { "sub lang_en" }, m_service.Calls);
        // The topic whose call is under way is still listed as pending, so a crash at this point
        // would lose nothing: the change would be found and made in the next run.
        Assert.Equal("lang_en,timezone_1,event_7", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));
        Assert.Equal(new[] { "lang_en", "timezone_1", "event_7" }, cache.GetSubscribedTopics());

        m_service.Answer();
        Host.RunUntil(() => a.IsCompleted);
        Assert.False(b.IsCompleted);
        // One answer moves one topic: lang_en leaves the pending set and enters the confirmed set,
        // both already on disk when its task completes.
        Assert.Equal("lang_en", OnDisk(Cache.SUBSCRIBED_TOPICS_KEY));
        Assert.Equal("timezone_1,event_7", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));

        // The next call starts some frames after the last answer, so wait until it is open; Answer
        // needs a call to answer.
        Host.RunUntil(() => m_service.OpenCalls == 1);
        m_service.Answer();
        Host.RunUntil(() => m_service.OpenCalls == 1);
        m_service.Answer();
        Host.RunUntilDone(Task.WhenAll(a, b, c));

        Assert.Equal(new[] { "sub lang_en", "sub timezone_1", "sub event_7" }, m_service.Calls);
        Assert.Equal(1, m_service.MaxInFlight);
        Assert.Equal("lang_en,timezone_1,event_7", OnDisk(Cache.SUBSCRIBED_TOPICS_KEY));
        Assert.Equal("", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));
        Assert.Equal("token-1", OnDisk(Cache.TOPICS_TOKEN_KEY));

        m_test.Restart();
        m_service = new FakeTopicService(m_test.Host);
        Cache again = NewCache();
        // A null token at start means none is known yet. The stored one is kept, and as nothing is
        // pending no service call is made.
        Host.RunUntilDone(Loop(() => again.Init(null)));
        Assert.Equal(new[] { "lang_en", "timezone_1", "event_7" }, again.GetSubscribedTopics());
        Assert.Equal("token-1", again.TopicsToken);
        Assert.Empty(m_service.Calls);
        Host.AssertNoErrors();
    }

    [Fact]
    public void A_restart_with_changes_still_pending_gives_the_same_wanted_state_and_applies_them()
    {
        // The permission is switched on only while lang_en is being confirmed. With it off again,
        // the two later changes are stored but not sent, which is the state the restart has to
        // bring back.
        m_permission = false;
        Cache cache = NewCache();
        Host.RunUntilDone(Loop(() => cache.Init("token-1")));
        m_permission = true;
        Loop(() => cache.SubscribeToTopic("lang_en"));
        RunUntilIdle(cache);
        m_permission = false;
        Loop(() => cache.UnsubscribeFromTopic("lang_en"));
        Loop(() => cache.SubscribeToTopic("lang_fr"));
        IReadOnlyCollection<string> before = cache.GetSubscribedTopics();
        Assert.Equal(new[] { "lang_fr" }, before);

        m_test.Restart();
        m_service = new FakeTopicService(m_test.Host);
        Cache again = NewCache();
        Loop(() => again.Init(null));
        Assert.Equal(before, again.GetSubscribedTopics());
        Assert.Equal(new[] { "lang_en" }, again.ConfirmedTopics);
        // The pending set stores names without a direction; the confirmed set supplies it. lang_en
        // is confirmed, so pending means unsubscribe, and lang_fr is not, so it means subscribe.
        // Flipping both in {lang_en} gives the wanted {lang_fr}.
        Assert.Equal(new[] { "lang_en", "lang_fr" }, again.PendingTopicChanges);

        m_permission = true;
        // Turning the permission on is not noticed by itself; this call starts the work, and its
        // task ends once the pending changes are through.
        Host.RunUntilDone(Loop(() => again.ProcessChanges()));
        Assert.Equal(new[] { "unsub lang_en", "sub lang_fr" }, m_service.Calls);
        Assert.Equal(new[] { "lang_fr" }, again.ConfirmedTopics);
        Assert.Empty(again.PendingTopicChanges);
    }

    [Fact]
    public void Without_a_token_or_the_permission_changes_are_stored_and_applied_once_both_are_there()
    {
        Cache cache = NewCache();
        Loop(() => cache.Init(null));
        Task change = Loop(() => cache.SubscribeToTopic("lang_en"));
        Host.Step(5);
        Assert.Empty(m_service.Calls);
        Assert.Equal("lang_en", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));

        // Now the token is there but the permission is missing, the other half of the condition,
        // and the change must still wait.
        m_permission = false;
        Loop(() => cache.Init("token-1"));
        Host.Step(5);
        Assert.Empty(m_service.Calls);
        Assert.False(change.IsCompleted);

        m_permission = true;
        // Init with the same token again does not reset anything; it only gives the worker another
        // chance to start.
        Loop(() => cache.Init("token-1"));
        Host.RunUntilDone(change);
        Assert.Equal(new[] { "sub lang_en" }, m_service.Calls);
        Assert.Equal(new[] { "lang_en" }, cache.ConfirmedTopics);
    }

    [Fact]
    public void Asking_back_before_the_worker_reaches_a_change_leaves_both_sets_as_they_were()
    {
        m_service.Hold = true;
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        // The held call for event_1 keeps the worker busy, so event_2 is still untouched when it
        // is withdrawn.
        Task first = Loop(() => cache.SubscribeToTopic("event_1"));
        Task subscribe = Loop(() => cache.SubscribeToTopic("event_2"));
        string pendingBefore = OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY);
        Task unsubscribe = Loop(() => cache.UnsubscribeFromTopic("event_2"));

        // The second request flips event_2 back to its confirmed state. The subscription can no
        // longer happen, so its task is cancelled, while the unsubscription already holds and is
        // complete without a call.
        Assert.True(subscribe.IsCanceled);
        Assert.True(unsubscribe.IsCompletedSuccessfully);
        Assert.Equal("event_1,event_2", pendingBefore);
        Assert.Equal("event_1", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));

        Host.RunUntil(() => m_service.OpenCalls == 1);
        m_service.Answer();
        Host.RunUntilDone(first);
        RunUntilIdle(cache);
        Assert.Equal(new[] { "sub event_1" }, m_service.Calls);
        Assert.Equal(new[] { "event_1" }, cache.ConfirmedTopics);
        Assert.Empty(cache.PendingTopicChanges);
    }

    [Fact]
    public void A_change_that_already_holds_completes_at_once_and_the_same_change_asked_twice_shares_its_task()
    {
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Host.RunUntilDone(Loop(() => cache.SubscribeToTopic("lang_en")));
        RunUntilIdle(cache);
        int calls = m_service.Calls.Count;
        string stored = OnDisk(Cache.SUBSCRIBED_TOPICS_KEY);

        Task again = Loop(() => cache.SubscribeToTopic("lang_en"));
        Assert.True(again.IsCompletedSuccessfully);
        // lang_fr was not subscribed to, so leaving it is already true and needs no call.
        Assert.True(Loop(() => cache.UnsubscribeFromTopic("lang_fr")).IsCompletedSuccessfully);

        m_service.Hold = true;
        Task one = Loop(() => cache.SetTopicSubscriptionState("event_3", true));
        Task two = Loop(() => cache.SubscribeToTopic("event_3"));
        // A caller asking for a change already pending joins the first request, which is why only
        // one call is added below.
        Assert.Same(one, two);

        Host.RunUntil(() => m_service.OpenCalls == 1);
        m_service.Answer();
        Host.RunUntilDone(one);
        Assert.Equal(calls + 1, m_service.Calls.Count);
        Assert.Equal("lang_en", stored);
    }

    [Fact]
    public void A_new_token_makes_every_wanted_topic_a_pending_subscription_and_settles_pending_unsubscriptions()
    {
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Host.RunUntilDone(Loop(() => Task.WhenAll(cache.SubscribeToTopic("lang_en"), cache.SubscribeToTopic("event_1"))));
        RunUntilIdle(cache);

        // Without the permission, one unsubscription and one subscription stay pending, so the
        // token change meets both kinds.
        m_permission = false;
        Task leave = Loop(() => cache.UnsubscribeFromTopic("event_1"));
        Task join = Loop(() => cache.SubscribeToTopic("event_2"));
        Host.Step(3);
        Assert.False(leave.IsCompleted);

        // Nothing is subscribed under a new token. The confirmed set is emptied and the wanted
        // topics, lang_en and event_2, become pending. Leaving event_1 is thereby fulfilled and
        // its task completes, whereas joining event_2 still needs a call.
        Loop(() => cache.Init("token-2"));
        Assert.True(leave.IsCompletedSuccessfully);
        Assert.False(join.IsCompleted);
        Assert.Empty(cache.ConfirmedTopics);
        Assert.Equal(new[] { "lang_en", "event_2" }, cache.PendingTopicChanges);
        Assert.Equal("", OnDisk(Cache.SUBSCRIBED_TOPICS_KEY));
        Assert.Equal("lang_en,event_2", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));
        Assert.Equal("token-2", OnDisk(Cache.TOPICS_TOKEN_KEY));

        m_service.Calls.Clear();
        m_permission = true;
        Host.RunUntilDone(Loop(() => cache.ProcessChanges()));
        Assert.True(join.IsCompletedSuccessfully);
        Assert.Equal(new[] { "sub lang_en", "sub event_2" }, m_service.Calls);
        Assert.Equal(new[] { "lang_en", "event_2" }, cache.ConfirmedTopics);
    }

    [Fact]
    public void A_call_that_fails_twice_then_succeeds_is_confirmed_after_waits_of_one_and_two_seconds()
    {
        // The planned results are used up call by call: two failures, then a success. Retries that
        // end well must leave no error in the log.
        m_service.Plan(false, false, true);
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Task change = Loop(() => cache.SubscribeToTopic("lang_en"));
        Host.RunUntilDone(change);

        Assert.Equal(3, m_service.Calls.Count);
        // each wait starts once the failure has come back, a frame or two after the call
        Assert.InRange(m_service.CallTimes[1] - m_service.CallTimes[0], 1.0, 1.1);
        Assert.InRange(m_service.CallTimes[2] - m_service.CallTimes[1], 2.0, 2.1);
        Assert.Equal(new[] { "lang_en" }, cache.ConfirmedTopics);
        Host.AssertNoErrors();
    }

    [Fact]
    public void A_change_that_keeps_failing_is_logged_kept_and_tried_again_later_in_the_run()
    {
        Host.Log.Expect(@"Applying the change of topic \w+ failed");
        m_service.Down = true;
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Task change = Loop(() => cache.SubscribeToTopic("lang_en"));
        // Stands behind the failing change. Only MAX_TRIES calls are made in all, so the worker
        // stops at the first change it gives up on and does not try this one.
        Task later = Loop(() => cache.SubscribeToTopic("event_1"));
        Host.RunUntil(() => !cache.IsWorking, 2000);

        Assert.Equal(Cache.MAX_TRIES, m_service.Calls.Count);
        // Pairs each call time with the one after it, so four waits come from five calls.
        float[] waits = m_service.CallTimes.Zip(m_service.CallTimes.Skip(1), (x, y) => y - x).ToArray();
        // the waits of 1, 2, 4 and 8 s, each starting a frame or two after the failed call
        Assert.Equal(new[] { 1.0, 2.0, 4.0, 8.0 }, waits.Select(w => Math.Floor(w + 0.01)));
        // The 0.01 keeps a wait that float rounding left just under a whole second, such as 1.999,
        // from being floored to 1. The remainder must stay below a tenth of a second.
        Assert.All(waits, w => Assert.True(w - Math.Floor(w + 0.01) < 0.1, "wait " + w));
        Assert.False(change.IsCompleted);
        Assert.Equal("lang_en,event_1", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));
        string error = Assert.Single(m_test.Errors);
        Assert.Contains("(Subscription cache) Applying the change of topic lang_en failed; 2 change(s) stay pending", error);

        m_service.Down = false;
        m_service.Calls.Clear();
        // No method of the cache is called here: the worker has to start again by itself, within
        // 2100 frames, and then carry out both changes in their old order.
        Host.RunUntil(() => change.IsCompleted && later.IsCompleted, 60 * 30 + 300);
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Equal(new[] { "sub lang_en", "sub event_1" }, m_service.Calls);
        Assert.Equal("", OnDisk(Cache.PENDING_TOPIC_CHANGES_KEY));
    }

    [Fact]
    public void A_change_withdrawn_while_its_call_runs_is_undone_afterwards()
    {
        m_service.Hold = true;
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Task subscribe = Loop(() => cache.SubscribeToTopic("event_5"));
        // The call has to be open before the topic is withdrawn; any earlier and the two requests
        // would cancel out without a call.
        Host.RunUntil(() => m_service.OpenCalls == 1);
        Task unsubscribe = Loop(() => cache.UnsubscribeFromTopic("event_5"));
        Assert.True(subscribe.IsCanceled);
        Assert.True(unsubscribe.IsCompletedSuccessfully);

        m_service.Answer();
        Host.RunUntil(() => m_service.OpenCalls == 1);
        // The running call could not be taken back, so its success is recorded as confirmed. The
        // topic stays pending, which for a confirmed topic means unsubscribe, and the second open
        // call is that one.
        Assert.Equal(new[] { "event_5" }, cache.ConfirmedTopics);
        Assert.Equal(new[] { "event_5" }, cache.PendingTopicChanges);
        Assert.Empty(cache.GetSubscribedTopics());
        m_service.Answer();
        RunUntilIdle(cache);

        Assert.Equal(new[] { "sub event_5", "unsub event_5" }, m_service.Calls);
        Assert.Empty(cache.ConfirmedTopics);
        Assert.Empty(cache.PendingTopicChanges);
    }

    [Fact]
    public void A_token_change_during_a_call_discards_its_result_and_subscribes_again_for_the_new_token()
    {
        m_service.Hold = true;
        Cache cache = NewCache();
        Loop(() => cache.Init("token-1"));
        Task change = Loop(() => cache.SubscribeToTopic("lang_de"));
        Host.RunUntil(() => m_service.OpenCalls == 1);

        // The open call was made for token-1, so its success says nothing about token-2. The
        // answer is dropped, lang_de stays pending, and the same call goes out again while the
        // caller's task remains open.
        Loop(() => cache.Init("token-2"));
        m_service.Answer();
        Host.RunUntil(() => m_service.OpenCalls == 1);
        Assert.False(change.IsCompleted);
        Assert.Empty(cache.ConfirmedTopics);
        m_service.Answer();
        Host.RunUntilDone(change);

        Assert.Equal(new[] { "sub lang_de", "sub lang_de" }, m_service.Calls);
        Assert.Equal(new[] { "lang_de" }, cache.ConfirmedTopics);
        Assert.Equal("token-2", OnDisk(Cache.TOPICS_TOKEN_KEY));
    }

    [Fact]
    public void Damaged_stored_sets_keep_their_valid_topics_and_report_the_rest()
    {
        Host.Log.Expect(@"is not a valid topic name");
        // Damage in all three stored values at once: an empty entry, a name with a space, a name
        // with a letter outside ASCII, and a number where the token text belongs. The valid names
        // must survive, and the token reads as empty.
        Host.Preferences.SetString(Cache.SUBSCRIBED_TOPICS_KEY, "lang_en,,bad topic");
        Host.Preferences.SetString(Cache.PENDING_TOPIC_CHANGES_KEY, "event_1,ümlaut");
        Host.Preferences.SetInt(Cache.TOPICS_TOKEN_KEY, 5);
        m_permission = false;
        Cache cache = NewCache();
        Loop(() => cache.Init(null));

        Assert.Equal(new[] { "lang_en" }, cache.ConfirmedTopics);
        Assert.Equal(new[] { "event_1" }, cache.PendingTopicChanges);
        Assert.Equal("", cache.TopicsToken);
        Assert.Equal(3, m_test.Errors.Count);
        // The comma separates names in the stored sets, so this name would be read back as the two
        // topics a and b. It is refused by the call itself.
        Action withSeparator = () => _ = cache.SubscribeToTopic("a,b");
        Assert.Throws<ArgumentException>(withSeparator);
    }
}
