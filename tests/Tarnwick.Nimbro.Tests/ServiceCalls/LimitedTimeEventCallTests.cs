using System.Text.Json;
using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>The event service's calls against the stand-in's events module, with players signed in by guid logins.</summary>
[Collection(nameof(BackendCollection))]
public class LimitedTimeEventCallTests
{
    /// <summary>
    /// These paths serve three uses: counting calls, reading the last arguments and placing faults.
    /// They must match what the service requests, or a count stays unchanged and a fault is never
    /// met.
    /// </summary>
    private const string HashesPath = "/event/v1/hashes/valid";
    private const string IdsPath = "/event/v1/ids/get";
    private const string CurrentPath = "/event/v1/current";
    private const string UpcomingPath = "/event/v1/upcoming";
    private const string BetweenPath = "/event/v1/between";
    private const string SubmitPath = "/event/v1/submit_score";
    private const string RankedPath = "/event/v1/get_ranked_reward";

    /// <summary>
    /// Null becomes "none" and an empty list becomes an empty text, which keeps a failed call apart
    /// from one that found no events.
    /// </summary>
    private static string Ids(List<LimitedTimeEvent>? list) => list is null ? "none" : string.Join(",", list.Select(e => e.ID));

    private static List<LimitedTimeEvent>? Refresh(EventBackend e, EventDevice d, bool force, params int[] ids) =>
        e.Run(() => d.Events.RefreshEvents(ids, force));

    /// <summary>Events 3 and 5 cached on a signed-in device; 9 exists on the stand-in only.</summary>
    private static EventDevice Cached(EventBackend e)
    {
        e.SetEvent(3);
        e.SetEvent(5, data: """{"v":1}""");
        e.SetEvent(9);
        EventDevice d = e.Device();
        Assert.Equal("3,5", Ids(Refresh(e, d, false, 3, 5)));
        // Caching the two events has already subscribed to their topics; the list is emptied so
        // that tests see only later changes.
        d.Topics.Changes.Clear();
        return d;
    }

    [Fact]
    public async Task An_unchanged_cache_is_confirmed_by_one_hash_check_and_answered_from_the_cache()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Cached(e);
        LimitedTimeEvent held3 = d.Events.CurrentEvents[3];
        // Taken after the cache is filled, so the equal count below means that the refresh itself
        // fetched nothing.
        int fetches = e.B.Calls(IdsPath);
        // Id 5 is asked for twice. The hash check names each id once, in order of first
        // appearance, while the answer repeats the record to match the request: 5,3,5.
        List<LimitedTimeEvent> result = Refresh(e, d, false, 5, 3, 5)!;
        Assert.Equal("5,3,5", Ids(result));
        // The same instance comes back, so an unchanged event is neither read again nor replaced
        // in the cache.
        Assert.Same(held3, result[1]);
        Assert.Equal(fetches, e.B.Calls(IdsPath));
        Assert.Equal("{\"hashes\":{\"5\":\"" + d.Events.CurrentEvents[5].Hash + "\",\"3\":\"" + held3.Hash + "\"}}", e.B.LastArguments(HashesPath));
        Assert.Empty(d.Topics.Changes);
    }

    [Fact]
    public async Task Changed_and_uncached_events_are_fetched_in_order_and_the_cached_rest_follows()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Cached(e);
        string oldHash = d.Events.CurrentEvents[5].Hash!;
        e.SetEvent(5, data: """{"v":2}""");
        List<LimitedTimeEvent> result = Refresh(e, d, false, 3, 9, 5)!;
        // Event 9 is not cached and 5 has changed, so those two are fetched and lead the answer; 3
        // is confirmed by its hash and follows from the cache. The order therefore differs from
        // the 3,9,5 that was asked for.
        Assert.Equal("9,5,3", Ids(result));
        Assert.Equal("{\"ids\":[9,5]}", e.B.LastArguments(IdsPath));
        Assert.NotEqual(oldHash, d.Events.CurrentEvents[5].Hash);
        Assert.Equal(2L, d.Events.CurrentEvents[5].Data!["v"]);
        Assert.Equal("3,5,9", string.Join(",", d.Events.CurrentEvents.Keys.Order()));
        Assert.Equal(["3", "5", "9"], d.DiscKeysOnFile());
        // Event 5 was subscribed to when first cached, so replacing its record changes no topic
        // and only 9 is new.
        Assert.Equal(["+event_9"], d.Topics.Changes);
    }

    [Fact]
    public async Task An_event_gone_from_the_backend_is_left_out_of_the_answer_but_stays_cached()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Cached(e);
        // The hash check reports the removed event as changed, so 5 is fetched, but the reply has
        // no record for it. It drops out of the answer, and its old record stays in the cache
        // because a refresh does not remove events.
        e.Events.RemoveEvent(5);
        Assert.Equal("3", Ids(Refresh(e, d, false, 3, 5)));
        Assert.Equal("{\"ids\":[5]}", e.B.LastArguments(IdsPath));
        Assert.True(d.Events.CurrentEvents.ContainsKey(5));
    }

    /// <summary>
    /// The fetch follows the changed list the backend sends, in that list's order and without
    /// repeats: [5,5,3] fetches 5,3 although 3,5 was asked for. 4294967301 is 2^32 + 5, so its low
    /// 32 bits give 5. An id outside the request, such as 9, is fetched too and comes ahead of the
    /// cached 3 and 5.
    /// </summary>
    public static TheoryData<string, string, string, string> ChangedHashes() => new()
    {
        // what, "changed_hashes", ids fetched, result
        { "a text and a fraction are ignored", """["5",5.5]""", "none", "3,5" },
        { "the low 32 bits of a wide number", "[4294967301]", "[5]", "5,3" },
        { "an id the client did not ask about", "[9]", "[9]", "9,3,5" },
        { "a repeated id is fetched once", "[5,5,3]", "[5,3]", "5,3" },
        { "an empty list", "[]", "none", "3,5" },
    };

    [Theory]
    [MemberData(nameof(ChangedHashes))]
    public async Task The_changed_list_decides_what_is_fetched(string what, string changed, string fetched, string result)
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Cached(e);
        int fetches = e.B.Calls(IdsPath);
        e.B.Server.Faults.Set(HashesPath, StandInFault.Reply(200, "application/json", "{\"changed_hashes\":" + changed + "}") with { Times = 1 });
        Assert.True(result == Ids(Refresh(e, d, false, 3, 5)), what);
        // The slice cuts the seven characters of {"ids": and the closing brace, leaving just the
        // list, as in [5,3]. An unchanged call count is read as "none", since the last arguments
        // would then be those of the setup.
        Assert.Equal(fetched, e.B.Calls(IdsPath) == fetches ? "none" : e.B.LastArguments(IdsPath)[7..^1]);
    }

    [Fact]
    public async Task Forced_and_empty_refreshes_fetch_without_a_hash_check()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Cached(e);
        int checks = e.B.Calls(HashesPath);
        // A forced refresh sends the ids as given, repeats included, and the answer holds each
        // event once, as the backend returned it.
        Assert.Equal("5,3", Ids(Refresh(e, d, true, 5, 3, 5)));
        Assert.Equal("{\"ids\":[5,3,5]}", e.B.LastArguments(IdsPath));
        // With no ids there is nothing to compare, yet a fetch still goes out with an empty list
        // and gives an empty result, not null.
        Assert.Equal("", Ids(Refresh(e, d, false)));
        Assert.Equal("{\"ids\":[]}", e.B.LastArguments(IdsPath));
        Assert.Equal(checks, e.B.Calls(HashesPath));
    }

    [Fact]
    public async Task The_inbox_events_are_refreshed_with_their_repeats()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        e.SetEvent(4);
        EventDevice d = e.Device();
        var inbox = new InboxStore(e.B.Server.Database);
        // Two messages point to event 4, one of them addressed to this player, and the one between
        // them has no event. That one reads as event id 0 and must not turn up among the ids asked
        // for.
        inbox.Put(new InboxMessage { EventId = 4 });
        inbox.Put(new InboxMessage());
        inbox.Put(new InboxMessage { UserId = d.P.Id, EventId = 4 });
        // The inbox has to be refreshed first, because the event refresh takes its ids from the
        // messages already held.
        Assert.True(e.Run(() => d.Inbox.RefreshMessages()));
        Assert.Equal([4, 0, 4], d.Inbox.AllMessages.Select(m => m.EventID));

        // uncached: both asked for; the backend answers the event once
        Assert.Equal("4", Ids(e.Run(() => d.Events.RefreshInboxEvents(false))));
        Assert.Equal("{\"ids\":[4,4]}", e.B.LastArguments(IdsPath));
        // cached: one hash member, the record given for each message
        Assert.Equal("4,4", Ids(e.Run(() => d.Events.RefreshInboxEvents(false))));
        Assert.Equal("{\"hashes\":{\"4\":\"" + d.Events.CurrentEvents[4].Hash + "\"}}", e.B.LastArguments(HashesPath));

        EventDevice noInbox = e.Device("b", withInbox: false);
        int calls = e.EventCalls;
        // Without an inbox there is no source of ids, so even a forced refresh gives null and
        // makes no call.
        Assert.Null(e.Run(() => noInbox.Events.RefreshInboxEvents(true)));
        Assert.Equal(calls, e.EventCalls);
    }

    /// <summary>
    /// The first rows break the hash check and the later ones the fetch behind it. The words error,
    /// html, closed and lost pick a fault; other texts are sent as the body of a 200 reply, which
    /// covers answers that arrive well but have the wrong shape.
    /// </summary>
    public static TheoryData<string, string, string> FailedReplies() => new()
    {
        // what, path the fault is on, fault
        { "hash check: error code", HashesPath, "error" },
        { "hash check: HTML 500", HashesPath, "html" },
        { "hash check: not an object", HashesPath, """[1]""" },
        { "hash check: no changed_hashes", HashesPath, """{"changed":[5]}""" },
        { "hash check: changed_hashes not a list", HashesPath, """{"changed_hashes":5}""" },
        { "hash check: connection closed", HashesPath, "closed" },
        { "fetch: error code", IdsPath, "error" },
        { "fetch: HTML 500", IdsPath, "html" },
        { "fetch: no events", IdsPath, """{"event":[]}""" },
        { "fetch: events not a list", IdsPath, """{"events":{}}""" },
        { "fetch: reply lost", IdsPath, "lost" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_failed_refresh_gives_none_and_leaves_the_cache_as_it_was(string what, string path, string fault)
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = Cached(e);
        // Event 5 is changed after caching so that its old hash is out of date; a refresh that
        // failed but still stored something would show up in the cache or on disc.
        e.SetEvent(5, data: """{"v":2}""");
        LimitedTimeEvent held5 = d.Events.CurrentEvents[5];
        Dictionary<string, string?> disc = d.Disc();
        // The parentheses let the one-use limit apply to whichever fault the switch picks.
        e.B.Server.Faults.Set(path, (fault switch
        {
            "error" => StandInFault.Error(1000),
            "html" => StandInFault.Html500(),
            "closed" => StandInFault.CloseConnection(),
            "lost" => StandInFault.LoseReply(),
            _ => StandInFault.Reply(200, "application/json", fault),
        }) with { Times = 1 });

        Assert.True(Refresh(e, d, false, 3, 9, 5) is null, what);
        // Nothing may be taken over halfway: the held record is the same instance, 9 has not been
        // added, and the stored copy and the topics are as before.
        Assert.Same(held5, d.Events.CurrentEvents[5]);
        Assert.Equal("3,5", string.Join(",", d.Events.CurrentEvents.Keys.Order()));
        Assert.Equal(disc, d.Disc());
        Assert.Empty(d.Topics.Changes);
    }

    [Fact]
    public async Task A_fetch_skips_elements_that_do_not_read()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice d = e.Device();
        // The list holds a bare number and, as event 2, a record without a hash. Both are passed
        // over one by one, so the good records around them are still returned and stored.
        e.B.Server.Faults.Set(IdsPath, StandInFault.Reply(200, "application/json",
            """{"events":[7,{"id":1,"hash":"a","data":{},"type":0},{"id":2,"data":{},"type":0},{"id":3,"hash":"c","data":{},"type":1}]}""") with { Times = 1 });
        Assert.Equal("1,3", Ids(Refresh(e, d, false, 1, 2, 3)));
        Assert.Equal(["1", "3"], d.DiscKeysOnFile());
    }

    /// <summary>
    /// Takes the last request sent to the path and parses its full body, so a test can check that a
    /// top-level member is absent as well as read one.
    /// </summary>
    private static JsonElement Body(EventBackend e, string path) => JsonDocument.Parse(e.B.Server.Requests.To(path)[^1].Body).RootElement;

    [Fact]
    public async Task The_three_lists_need_no_sign_in_and_replace_only_cached_records()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        e.SetEvent(5, data: """{"v":1}""");
        e.SetEvent(6);
        e.SetEvent(7, start: 3600, end: 7200);
        e.SetEvent(8, start: -7200, end: -3600);
        EventDevice signedIn = e.Device("a");
        Refresh(e, signedIn, false, 5);
        e.SetEvent(5, data: """{"v":2}""");

        EventDevice d = e.Device("a", signUp: false);
        Assert.Null(d.P.Users.CurrentUser);
        Assert.Equal(1L, d.Events.CurrentEvents[5].Data!["v"]);
        Assert.Equal("5,6", Ids(e.Run(() => d.Events.GetCurrentEventsUnAuthed())));
        Assert.Equal(2L, d.Events.CurrentEvents[5].Data!["v"]);
        // The list returns 5 and 6, but it may only update what the cache already holds: 5 is
        // replaced and 6 stays out, on file as well.
        Assert.False(d.Events.CurrentEvents.ContainsKey(6));
        Assert.Equal(["5"], d.DiscKeysOnFile());
        // This device has its own topic list, which starts without event 5. Replacing the record
        // triggers the topic sync, and that adds the missing subscription.
        Assert.Equal(["+event_5"], d.Topics.Changes);
        Assert.False(Body(e, CurrentPath).TryGetProperty("msg", out _));

        Assert.Equal("7", Ids(e.Run(() => d.Events.GetUpcomingEventsUnAuthed())));
        // A bound of 0 means no bound and is left out of the request, so past, running and
        // upcoming events all come back.
        Assert.Equal("8,5,6,7", Ids(e.Run(() => d.Events.GetPastEventsUnAuthed(0, 0))));
        Assert.False(Body(e, BetweenPath).TryGetProperty("start_time", out _));
        Assert.False(Body(e, BetweenPath).TryGetProperty("end_time", out _));
        // Event 8 ends 3600 seconds ago, after the given limit of 3650, and is still listed:
        // overlapping the span is enough, it need not end inside it.
        Assert.Equal("8", Ids(e.Run(() => d.Events.GetPastEventsUnAuthed(0, e.Now - 3650))));
        Assert.False(Body(e, BetweenPath).TryGetProperty("start_time", out _));
        Assert.Equal(e.Now - 3650, Body(e, BetweenPath).GetProperty("end_time").GetInt64());
        // The negative end does not limit the span. Event 7 started at 3600, before the lower
        // bound of 3700, but runs until 7200 and so overlaps.
        Assert.Equal("7", Ids(e.Run(() => d.Events.GetPastEventsUnAuthed(e.Now + 3700, -1))));
        Assert.Equal(e.Now + 3700, Body(e, BetweenPath).GetProperty("start_time").GetInt64());
        Assert.Equal([5], d.Events.CurrentEvents.Keys);

        // A server error and a reply without the expected list both end in null, not in an empty
        // list that would read as "no events".
        e.B.Server.Faults.Set(UpcomingPath, StandInFault.Html500() with { Times = 1 });
        Assert.Null(e.Run(() => d.Events.GetUpcomingEventsUnAuthed()));
        e.B.Server.Faults.Set(CurrentPath, StandInFault.Reply(200, "application/json", """{"list":[]}""") with { Times = 1 });
        Assert.Null(e.Run(() => d.Events.GetCurrentEventsUnAuthed()));
    }

    /// <summary>
    /// Writes each submission as name:score#rank, then p with the partition and a plus for a high
    /// score, so "league:10#1p1+" is 10 points at rank 1 in partition 1. An error is appended after
    /// the submissions, and can stand beside them.
    /// </summary>
    private static string Sub(LimitedTimeEventService.LeaderboardSubmitResult? r) => r is null
        ? "none"
        : string.Join(" ", r.Submissions.Select(s => $"{s.Name}:{s.HighestScore}#{s.Rank}p{s.Partition}{(s.IsHighScore ? "+" : "")}"))
          + (r.Error is null ? "" : $" error {r.Error.ErrorType}/{(int)r.Error.ResponseErrorCode}/{r.Error.Description}");

    /// <summary>Event 20 with a sum board "league" (partitions of two), running for a week from now.</summary>
    private static void League(EventBackend e, IReadOnlyList<RewardBand>? rewards = null)
    {
        // The sum rule adds each score to the player's entry, which makes a submission counted
        // twice visible in the total. The event starts a minute ago, so it is already running when
        // scores arrive.
        e.SetEvent(20, start: -60, end: 7 * 86400, rewards: rewards);
        e.B.Boards.SetBoard(new LeaderboardBoard(70, "league", 20, false, 2, null, ScoreRule.Sum, 0));
    }

    [Fact]
    public async Task A_score_lands_on_the_event_board_once_even_when_resent()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        League(e);
        EventDevice a = e.Device("a");
        LimitedTimeEvent ev = e.Run(() => a.Events.RefreshEvents([20], false))![0];
        Assert.Equal("league", ev.Leaderboards![0].Name);

        Assert.Equal("league:10#1p1+", Sub(e.Run(() => a.Events.SubmitScoreForEvent(ev, 10, "battle-1"))));
        Assert.Equal("{\"score\":10,\"event_id\":20,\"score_metadata\":\"battle-1\"}", e.B.LastArguments(SubmitPath));
        // Losing the reply leaves the device with an error although the score was counted. Sending
        // the same score and metadata again gives 10 + 5 = 15, where a second count would have
        // given 20.
        e.B.Server.Faults.Set(SubmitPath, StandInFault.LoseReply() with { Times = 1 });
        Assert.StartsWith(" error ", Sub(e.Run(() => a.Events.SubmitScoreForEvent(ev, 5, "battle-2"))), StringComparison.Ordinal);
        Assert.Equal("league:15#1p1+", Sub(e.Run(() => a.Events.SubmitScoreForEvent(ev, 5, "battle-2"))));
        // An empty metadata text is left out of the request, as the arguments below show, and this
        // score is added as a new one: 15 + 5 = 20.
        Assert.Equal("league:20#1p1+", Sub(e.Run(() => a.Events.SubmitScoreForEvent(ev, 5, ""))));
        Assert.Equal("{\"score\":5,\"event_id\":20}", e.B.LastArguments(SubmitPath));

        // the leaderboard service reads the same entry
        Services.Leaderboard.GetScoresResult board = a.P.Run(p => p.Board.GetScores(Services.Leaderboard.ScoreRequestType.AroundMe, "league"))!;
        Assert.Equal(20, Assert.Single(board.Scores)!.Score);
    }

    [Fact]
    public async Task Submissions_are_refused_without_sign_in_and_read_as_the_reply_says()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        League(e);
        EventDevice a = e.Device("a");
        LimitedTimeEvent ev = e.Run(() => a.Events.RefreshEvents([20], false))![0];
        // This device is never signed in. Both calls must return null before anything is sent,
        // which the unchanged call counts confirm.
        EventDevice nobody = e.Device("a", signUp: false);
        int calls = e.B.Calls(SubmitPath);
        Assert.Null(e.Run(() => nobody.Events.SubmitScoreForEvent(ev, 1, "m")));
        Assert.Null(e.Run(() => nobody.Events.GetRankedRewardData(ev)));
        Assert.Equal(calls, e.B.Calls(SubmitPath));
        Assert.Equal(0, e.B.Calls(RankedPath));

        (string body, string expected)[] rows =
        [
            ("""{"submissions":[{"name":"a","highscore":true,"rank":1,"score":5},{"name":"b","rank":2,"score":4},{"name":"c","highscore":false,"rank":3,"score":3}]}""",
                "a:5#1p+ error ResponseError/1000/Bad Data on Leaderboard Response!"),
            ("""{"submissions":[]}""", ""),
            ("""{"ok":true}""", " error NoError/0/"),
            ("""{"submissions":{}}""", " error NoError/0/"),
        ];
        // In the first row the second entry lacks "highscore": reading stops there, keeps a, drops
        // c and reports code 1000. An empty list is a valid answer without an error, while a
        // missing list, or one that is an object, gives a result that holds just the NoError
        // status.
        foreach ((string body, string expected) in rows)
        {
            e.B.Server.Faults.Set(SubmitPath, StandInFault.Reply(200, "application/json", body) with { Times = 1 });
            Assert.Equal(expected, Sub(e.Run(() => a.Events.SubmitScoreForEvent(ev, 1, null))));
        }
        // An error from the backend keeps its own code and text in the result, so a caller can
        // tell a refused score from a reply that could not be read.
        e.B.Server.Faults.Set(SubmitPath, StandInFault.Error(130001, "no") with { Times = 1 });
        Assert.Equal(" error ResponseError/130001/no", Sub(e.Run(() => a.Events.SubmitScoreForEvent(ev, 1, null))));
        Assert.Contains("error ResponseError/130001", Sub(e.Run(() => a.Events.SubmitScoreForEvent(new LimitedTimeEvent { ID = 999 }, 1, null))), StringComparison.Ordinal);
    }

    /// <summary>
    /// Null partition and metadata are written as an underscore, and a missing reward as "no
    /// reward". A reward without rank bounds or items shows as "-:", which keeps it apart from no
    /// reward at all.
    /// </summary>
    private static string Ranked(LimitedTimeEventService.RankedRewardResult? r) => r is null
        ? "none"
        : $"{r.Score}#{r.Rank}p{r.Partition?.ToString() ?? "_"} meta={r.ScoreMetaData ?? "_"} "
          + (r.Reward is null ? "no reward" : $"{r.Reward.MinRank}-{r.Reward.MaxRank}:" + string.Join(",", r.Reward.Items.Select(i => $"{i.Type}x{i.Quantity}")))
          + $" {r.RequestResult?.ErrorType}";

    [Fact]
    public async Task The_ranked_reward_comes_with_a_GUID_only_once_the_event_has_ended()
    {
        await using EventBackend e = await EventBackend.StartAsync();
        League(e, [new RewardBand(1, 1, null, [new RewardItem(1, 500, "gold")]), new RewardBand(2, 10, null, [new RewardItem(1, 100, null), new RewardItem(2, 1, "egg")])]);
        EventDevice a = e.Device("a");
        EventDevice b = e.Device("b");
        // Player c never submits before the end and so has no rank; c's answers cover the case
        // without an entry, both while the event runs and after it.
        EventDevice c = e.Device("c");
        LimitedTimeEvent ev = e.Run(() => a.Events.RefreshEvents([20], false))![0];
        Assert.Equal(2, ev.Rewards!.Count);
        e.Run(() => a.Events.SubmitScoreForEvent(ev, 30, "m1"));
        e.Run(() => b.Events.SubmitScoreForEvent(ev, 20, null));

        // before the end the reply has no reward, so the result holds only the status
        Assert.Equal("0#0p_ meta=_ no reward NoError", Ranked(e.Run(() => a.Events.GetRankedRewardData(ev))));
        Assert.Equal("0#0p_ meta=_ no reward NoError", Ranked(e.Run(() => c.Events.GetRankedRewardData(ev))));
        Assert.Equal("{\"event_id\":20}", e.B.LastArguments(RankedPath));

        // The event ends seven days from the start of the test, so eight days put the server past
        // its end without changing any score.
        e.B.MoveServerClock(TimeSpan.FromDays(8));
        LimitedTimeEventService.RankedRewardResult first = e.Run(() => a.Events.GetRankedRewardData(ev))!;
        // Player a's 30 points take rank 1 and the first band, b's 20 take rank 2 and the band
        // from 2 to 10. Both are in partition 1, which has room for two.
        Assert.Equal("30#1p1 meta=m1 1-1:1x500 NoError", Ranked(first));
        Assert.Equal("20#2p1 meta=_ 2-10:1x100,2x1 NoError", Ranked(e.Run(() => b.Events.GetRankedRewardData(ev))));
        Assert.Matches("^[0-9a-f-]{36}$", first.Reward!.GUID);
        // Asking again returns the same GUID, so repeated calls refer to one reward and do not
        // create another.
        Assert.Equal(first.Reward.GUID, e.Run(() => a.Events.GetRankedRewardData(ev))!.Reward!.GUID);
        Assert.Equal("0#0p_ meta=_ no reward NoError", Ranked(e.Run(() => c.Events.GetRankedRewardData(ev))));

        // a submission after the end is refused and changes no rank
        Assert.Contains("130001", Sub(e.Run(() => c.Events.SubmitScoreForEvent(ev, 99, null))), StringComparison.Ordinal);
        // An error reply gives null here, unlike an event that is still running, which gives a
        // result with a status and no reward.
        e.B.Server.Faults.Set(RankedPath, StandInFault.Error(1000) with { Times = 1 });
        Assert.Null(e.Run(() => a.Events.GetRankedRewardData(ev)));
    }

    /// <summary>
    /// Score and rank must be numbers and the reward an object, or none of the reply's values are
    /// taken: the first row has a score but still reads as 0. 5.0 counts as 5, while the text "5"
    /// does not. Partition and meta are optional, and a wrong type there leaves just that value
    /// empty.
    /// </summary>
    public static TheoryData<string, string> RankedReplies() => new()
    {
        { """{"score":5,"rank":2}""", "0#0p_ meta=_ no reward NoError" },
        { """{"score":5,"rank":2,"reward":{"items":[]}}""", "5#2p_ meta=_ -: NoError" },
        { """{"score":5.0,"rank":2,"partition":3,"meta":"m","reward":{"items":[{"type":1,"amount":1}],"lb_min_rank":1,"lb_max_rank":2}}""", "5#2p3 meta=m 1-2:1x1 NoError" },
        { """{"score":"5","rank":2,"reward":{}}""", "0#0p_ meta=_ no reward NoError" },
        { """{"score":5,"rank":2,"reward":[],"partition":1}""", "0#0p_ meta=_ no reward NoError" },
        { """{"score":5,"rank":2,"reward":{},"partition":"1","meta":4}""", "5#2p_ meta=_ -: NoError" },
        { "[1]", "0#0p_ meta=_ no reward NoError" },
    };

    [Theory]
    [MemberData(nameof(RankedReplies))]
    public async Task A_ranked_reward_reply_reads_only_with_score_rank_and_reward(string body, string expected)
    {
        await using EventBackend e = await EventBackend.StartAsync();
        EventDevice a = e.Device("a");
        e.B.Server.Faults.Set(RankedPath, StandInFault.Reply(200, "application/json", body) with { Times = 1 });
        Assert.Equal(expected, Ranked(e.Run(() => a.Events.GetRankedRewardData(new LimitedTimeEvent { ID = 1 }))));
    }
}
