/*
 * Exercises the event cache end to end, from fetching through storing to reading back. A test puts
 * events on an in-process backend, pulls them into a device with Refresh, and then compares the
 * cached records, the keys in the stored copy and the list of topic changes. A restart is played
 * by creating a second device under the same name "a", which reads what the first one left on
 * file, so anything written to the store directly must be saved before that device is created. The
 * purge tests share Fetched as their starting state and need SyncTime before a purge by expiry
 * will act. A "marker" entry planted in the stored dictionary shows whether the copy was
 * rewritten.
 */
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>The event cache's disc copy, its two purges and the per-event push topics, with events fetched from the stand-in.</summary>
[Collection(nameof(BackendCollection))]
public class LimitedTimeEventCacheTests
{
    /// <summary>
    /// Runs the asynchronous refresh through the backend's Run and hands back its result. The ids
    /// come last as params, so a call can list them loosely; the result is nullable because a
    /// refresh can give no list at all.
    /// </summary>
    private static List<LimitedTimeEvent>? Refresh(EventBackend e, EventDevice d, bool force, params int[] ids) =>
        e.Run(() => d.Events.RefreshEvents(ids, force));

    [Fact]
    public async Task A_refresh_is_saved_and_the_next_start_reads_it_before_any_call_without_touching_topics()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        // The data mixes a text, a whole number and a fraction, and the reward band has no GUID,
        // so the comparison of data trees further down covers nested values as well as the plain
        // fields.
        e.SetEvent(1, data: """{"title":"Spring","n":[1,2.5]}""", rewards: [new RewardBand(1, 3, null, [new RewardItem(4, 10, "eggs")])]);
        e.SetEvent(2, type: 257);
        // The board is tied to event 1, which makes the fetched record carry a leaderboard; its
        // name must survive the trip through the file.
        e.B.Boards.SetBoard(new LeaderboardBoard(40, "spring", 1, false, 50, null, ScoreRule.Best, 0));
        EventDevice first = e.Device("a");
        Assert.Equal("1,2", string.Join(",", Refresh(e, first, false, 1, 2)!.Select(r => r.ID)));
        Assert.Equal(["1", "2"], first.DiscKeysOnFile());
        Assert.Equal(["+event_1", "+event_2"], first.Topics.Changes);

        // The count is taken before the second device exists, so an equal count afterwards proves
        // that its start made no event call.
        int calls = e.EventCalls;
        var topics = new EventTopics();
        topics.Held.AddRange(["event_1", "event_2"]);
        // The same name gives this device the first one's stored file, and without a sign-up its
        // records can come from nowhere else.
        EventDevice next = e.Device("a", signUp: false, topics: topics);
        Assert.Equal("1,2", next.Ids());
        Assert.Equal(calls, e.EventCalls);
        Assert.Empty(topics.Changes);
        LimitedTimeEvent loaded = next.Events.CurrentEvents[1];
        LimitedTimeEvent fetched = first.Events.CurrentEvents[1];
        // Comparing the serialised trees checks the whole record at once, including parts that
        // have no assertion of their own.
        Assert.Equal(JSON.Serialise(fetched.GenerateDataTree()), JSON.Serialise(loaded.GenerateDataTree()));
        Assert.Equal("spring", Assert.Single(loaded.Leaderboards!).Name);
        Assert.Equal(LTEType.AllianceEvent, next.Events.CurrentEvents[2].Type);
        Assert.Equal(fetched.Hash, loaded.Hash);
    }

    [Fact]
    public async Task A_stored_reward_comes_back_without_its_GUID()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = e.Device("a", signUp: false);
        // The record is built from JSON instead of being fetched, so that its reward has a GUID to
        // lose when stored. The same text sets the rank bounds, the item and the end time that
        // must be kept.
        LimitedTimeEvent record = LimitedTimeEvent.CreateFromDataTree((IDictionary<string, object?>)JSON.Deserialise(
            """{"id":8,"hash":"h","data":{},"type":258,"end_time":99,"rewards":[{"items":[{"type":1,"amount":2}],"lb_min_rank":1,"lb_max_rank":1,"guid":"G"}]}""")!)!;
        d.Events.CurrentEvents[8] = record;
        d.Events.StoreEventsOnDisc();

        EventDevice next = e.Device("a", signUp: false);
        Reward back = Assert.Single(next.Events.CurrentEvents[8].Rewards!);
        Assert.Null(back.GUID);
        Assert.Equal((1, 1), (back.MinRank, back.MaxRank));
        Assert.Equal((1L, 2L), (back.Items[0].Type, back.Items[0].Quantity));
        Assert.Equal(99, next.Events.CurrentEvents[8].EndTimeRaw);
    }

    /// <summary>
    /// A key loads when it reads as a 32-bit whole number with no spaces: "-3" passes, while " 4"
    /// and 2147483648, one above the largest int, do not. The value must then be text holding a
    /// JSON object with the needed members; entry 16 fails because it has no hash.
    /// </summary>
    public static TheoryData<string, string?, bool> DiscEntries() => new()
    {
        // key, value (null: no text), loads
        { "7", """{"id":7,"hash":"a","data":{},"type":0}""", true },
        { "-3", """{"id":-3,"hash":"a","data":{},"type":0}""", true },
        { "abc", """{"id":9,"hash":"a","data":{},"type":0}""", false },
        { " 4", """{"id":4,"hash":"a","data":{},"type":0}""", false },
        { "2147483648", """{"id":1,"hash":"a","data":{},"type":0}""", false },
        { "12", "", false },
        { "13", null, false },
        { "14", "{\"id\":14,", false },
        { "15", "[1,2]", false },
        { "16", """{"id":16,"data":{},"type":0}""", false },
        { "17", "not json", false },
    };

    [Theory]
    [MemberData(nameof(DiscEntries))]
    public async Task A_disc_entry_loads_only_under_an_id_key_with_a_readable_record(string key, string? value, bool loads)
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = e.Device("a", signUp: false);
        KVSDictionary stored = d.Store.GetDictionary(LimitedTimeEventService.c_lteStorageKey, createIfDoesntExist: true)!;
        // Entry 5 is a good neighbour in each row: it must load whatever the other entry holds, so
        // one bad entry cannot cost the rest of the cache.
        stored.SetString("5", """{"id":5,"hash":"h","data":{},"type":258}""");
        // A null in the table stands for an entry that is not text, made here by storing a number
        // under the key.
        if (value is null)
            stored.SetInt(key, 1);
        else
            stored.SetString(key, value);
        d.Store.Save();

        EventDevice next = e.Device("a", signUp: false);
        Assert.True(next.Events.CurrentEvents.ContainsKey(5));
        Assert.Equal(loads ? 2 : 1, next.Events.CurrentEvents.Count);
        // loading writes nothing back: the bad entry is still on the file
        Assert.Contains(key, next.DiscKeysOnFile());
    }

    [Fact]
    public async Task A_record_loads_under_its_key_even_when_its_own_id_differs()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = e.Device("a", signUp: false);
        // The dictionary key decides where a record is held, and the id inside is kept unchanged:
        // the record is found under 6 and still says 60.
        d.Store.GetDictionary(LimitedTimeEventService.c_lteStorageKey, createIfDoesntExist: true)!
            .SetString("6", """{"id":60,"hash":"h","data":{},"type":0}""");
        d.Store.Save();
        Assert.Equal(60, e.Device("a", signUp: false).Events.CurrentEvents[6].ID);
    }

    /// <summary>Three events ending 2 days, 1 day and 1 day plus a second before the stand-in's now, and one still running.</summary>
    private static EventDevice Fetched(EventBackend e)
    {
        e.SetEvent(1, start: -10 * 86400, end: -2 * 86400);
        e.SetEvent(2, start: -10 * 86400, end: -86400);
        e.SetEvent(3, start: -10 * 86400, end: -86400 - 1);
        e.SetEvent(4);
        EventDevice d = e.Device();
        Assert.NotNull(Refresh(e, d, false, 1, 2, 3, 4));
        // The refresh has just subscribed to topics for the four events; clearing the list leaves
        // only the changes made by the test that follows.
        d.Topics.Changes.Clear();
        return d;
    }

    [Fact]
    public async Task Without_a_reliable_server_time_nothing_is_purged()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Fetched(e);
        // The purge refuses, returning false, in two states: before any time sync, and after a
        // sync once the application has been paused. A grace of 0 would otherwise remove events 1,
        // 2 and 3.
        Assert.Equal(TimeService.Reliability.NoTime, d.Time.ServerTimeReliability);
        Assert.False(d.Events.PurgeAllExpiredEvents(0));
        d.SyncTime();
        d.Time.OnApplicationPaused(true);
        Assert.False(d.Events.PurgeAllExpiredEvents(0));
        Assert.Equal("1,2,3,4", d.Ids());
        Assert.Empty(d.Topics.Changes);
    }

    /// <summary>
    /// An event goes when its end lies before now minus the grace days. With a grace of 1, event 2
    /// ends exactly on the cut-off and stays, while event 3 ends one second earlier and goes. With
    /// 2, event 1 is the one exactly on the cut-off. Excluded ids stay whatever their end.
    /// </summary>
    public static TheoryData<int, int[], string, string[]> Purges() => new()
    {
        // grace days, excluded, kept, topic changes
        { 0, [], "4", ["-event_1", "-event_2", "-event_3"] },
        { 1, [], "2,4", ["-event_1", "-event_3"] },
        { 1, [3], "2,3,4", ["-event_1"] },
        { 2, [], "1,2,3,4", [] },
        { 0, [1, 2, 3], "1,2,3,4", [] },
    };

    [Theory]
    [MemberData(nameof(Purges))]
    public async Task Expired_events_go_by_a_strict_cut_off_less_the_grace_and_the_excluded_stay(int grace, int[] excluded, string kept, string[] changes)
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Fetched(e);
        d.SyncTime();
        KVSDictionary disc = d.Store.GetDictionary(LimitedTimeEventService.c_lteStorageKey)!;
        // The marker is no event, so rewriting the stored copy from the cache drops it. Its
        // survival shows that a purge which removed nothing did not write.
        disc.SetString("marker", "gone when the copy is rewritten");

        // The result is true even when nothing was removed: it tells that the purge could run, not
        // that it found something. Rows without exclusions pass null, so that case is covered too.
        Assert.True(d.Events.PurgeAllExpiredEvents(grace, excluded.Length == 0 ? null : excluded.ToHashSet()));
        Assert.Equal(kept, d.Ids());
        Assert.Equal(changes, d.Topics.Changes);
        bool removed = changes.Length > 0;
        Assert.Equal(!removed, d.Disc().ContainsKey("marker"));
        if (removed)
            Assert.Equal(kept.Split(','), d.DiscKeysOnFile());
    }

    [Fact]
    public async Task The_cut_off_follows_the_server_time_not_the_device_clock()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Fetched(e);
        // the server is a day and a second ahead of the device: event 2 ended more than a day before its time
        e.B.MoveServerClock(TimeSpan.FromSeconds(86401));
        // The sync must follow the clock move, as it is what brings the new server time to the
        // device. Event 2 now ended 86400 + 86401 = 172801 seconds ago, well past the one day of
        // grace that kept it in the purge table.
        d.SyncTime();
        Assert.True(d.Events.PurgeAllExpiredEvents(1));
        Assert.Equal("4", d.Ids());
        Assert.Equal(["-event_1", "-event_2", "-event_3"], d.Topics.Changes);
    }

    [Fact]
    public async Task Purging_ids_that_are_not_cached_writes_nothing_and_changes_no_topic()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Fetched(e);
        d.Store.GetDictionary(LimitedTimeEventService.c_lteStorageKey)!.SetString("marker", "x");
        // An empty list, null and unknown ids each count as nothing to do, so neither the stored
        // copy nor the topics are touched.
        d.Events.PurgeEvents([]);
        d.Events.PurgeEvents(null);
        d.Events.PurgeEvents([9, 10]);
        Assert.Equal("1,2,3,4", d.Ids());
        Assert.True(d.Disc().ContainsKey("marker"));
        Assert.Empty(d.Topics.Changes);

        // Unknown and repeated ids may be mixed with a cached one: 9 is passed over, and 2 is
        // removed once with a single unsubscribe.
        d.Events.PurgeEvents([9, 2, 2]);
        Assert.Equal("1,3,4", d.Ids());
        Assert.False(d.Disc().ContainsKey("marker"));
        Assert.Equal(["1", "3", "4"], d.DiscKeysOnFile());
        Assert.Equal(["-event_2"], d.Topics.Changes);
    }

    [Fact]
    public async Task Topics_are_re_synced_with_every_unsubscribe_before_the_first_subscribe_and_others_untouched()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        foreach (int id in new[] { 2, 3, 4 })
            e.SetEvent(id);
        var topics = new EventTopics();
        // Only "event_" followed by a number counts as an event topic here. Names such as
        // "event_x", "event_", "Event_6" and "events_7" come close but belong to others, so the
        // sync must leave them held.
        topics.Held.AddRange(["event_1", "event_2", "platform_android", "event_x", "timezone_2", "event_5", "event_", "Event_6", "events_7"]);
        EventDevice d = e.Device(topics: topics);
        Refresh(e, d, false, 2, 3, 4);
        // The cache holds 2, 3 and 4: topics 1 and 5 have no event and go first, 2 is already held
        // and causes no change, and 3 and 4 are added last.
        Assert.Equal(["-event_1", "-event_5", "+event_3", "+event_4"], topics.Changes);
        Assert.Equal(["event_2", "platform_android", "event_x", "timezone_2", "event_", "Event_6", "events_7", "event_3", "event_4"], topics.Held);
        Assert.Equal([2, 3, 4], d.Events.GetNotificationSubscribedEvents()!.Order());
    }

    [Fact]
    public async Task A_push_front_without_its_topic_list_is_warned_and_the_next_change_re_syncs()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        e.SetEvent(1);
        e.SetEvent(2);
        var topics = new EventTopics { Uninitialised = true };
        EventDevice d = e.Device(topics: topics);
        LogRecorder.Instance.Lines.Clear();
        Assert.Equal(2, Refresh(e, d, false, 1, 2)!.Count);
        Assert.Equal(["1", "2"], d.DiscKeysOnFile());
        Assert.Empty(topics.Changes);
        Assert.Contains(e.B.Lines(LogLevel.Warning), l => l.Contains("Uninitialised", StringComparison.Ordinal));

        topics.Uninitialised = false;
        // The sync compares the whole cache with the held topics, not just the purged id. That
        // makes up for the subscription to event 2 missed earlier, and event 1 needs no
        // unsubscribe because its topic was never held.
        d.Events.PurgeEvents([1]);
        Assert.Equal(["+event_2"], topics.Changes);
    }

    [Fact]
    public async Task Without_a_push_front_the_cache_still_changes_and_a_warning_says_why()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        e.SetEvent(1);
        EventDevice d = e.Device();
        // The push service is looked up through a function, so returning null here is enough to
        // take it away from a device already built.
        d.Events.PushService = () => null;
        LogRecorder.Instance.Lines.Clear();
        Assert.Single(Refresh(e, d, false, 1)!);
        Assert.Equal(["1"], d.DiscKeysOnFile());
        Assert.Contains(e.B.Lines(LogLevel.Warning), l => l.Contains("event topics", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_stored_copy_of_another_kind_is_logged_at_start_and_replaced_at_the_next_change()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        e.SetEvent(1);
        EventDevice d = e.Device("a", signUp: false);
        // A plain text is put under the key where the service expects a dictionary, and saved so
        // that the next device meets it at start.
        d.Store.SetString(LimitedTimeEventService.c_lteStorageKey, "not a dictionary");
        d.Store.Save();

        // The expectation has to be set before the next device is created, because the message is
        // logged while that device starts.
        e.B.Host.Log.Expect("The stored events are not a dictionary");
        EventDevice next = e.Device("a");
        Assert.Empty(next.Events.CurrentEvents);
        Assert.Single(Refresh(e, next, false, 1)!);
        Assert.Equal(["1"], next.DiscKeysOnFile());
    }
}
