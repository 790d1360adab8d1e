using Game.Tests.Timer;
using KIV;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Services;

namespace Game.Tests.Online;

/// <summary>
/// The backend helper replaces the static network state, so these tests share a collection, whose
/// members xUnit doesn't run in parallel with each other.
/// </summary>
[Collection(nameof(ClockCollection))]
public class WeeklyLeagueTests
{
    /// <summary>
    /// Item data as the backend stores it, a JSON text inside the reward item; the amount ends up
    /// in m_pcRewardAmount and, once claimed, in the premium balance.
    /// </summary>
    private const string Coins35 = """{"Flockcoins": 35}""";
    private const string Coins10 = """{"Flockcoins": 10}""";

    [Fact]
    public void The_current_league_follows_the_week_and_its_match_making_board_goes_by_version()
    {
        using var w = new WeeklyLeagueBackend();
        w.League(501, week: 0, version: "spring");
        w.League(502, week: 1, version: "summer");
        w.MatchMaking(601, week: 0, version: "spring");
        w.Refresh();

        // League 501 gets board "matches_601" because both events carry the version "spring"; the
        // team size 4 is the event's "numDucks".
        KIVLeaderboard first = w.Leagues.m_currentLeaderboard!;
        Assert.Equal((501, "league_501", "matches_601", 4), (first.EventId, first.Name, first.MatchMakingName, w.Leagues.TeamSize));
        Assert.True(first.IsActive());
        // Entering makes 501 the attended league, which is tracked apart from the current one and
        // so can still be checked after the week changes.
        w.Leagues.EnterLeaderboard();

        // the week ends: the next league is current, the entered one stays attended and is over
        w.Advance(WeeklyLeagueBackend.Week);
        w.Refresh();
        KIVLeaderboard second = w.Leagues.m_currentLeaderboard!;
        // No match-making event has the version "summer", so league 502 falls back to its own
        // board name.
        Assert.Equal((502, "league_502"), (second.EventId, second.MatchMakingName));
        Assert.Equal(501, w.Leagues.m_attendingLeaderboard!.EventId);
        Assert.False(w.Leagues.m_attendingLeaderboard.IsActive());
        Assert.True(w.Leagues.HasActiveLeaderboard());
    }

    [Fact]
    public void Is_active_only_strictly_inside_the_league_times()
    {
        using var w = new WeeklyLeagueBackend();
        // Read once while the clock runs on with real time, so the cases below stay seconds away
        // from the league's edges.
        long now = w.B.Now;
        KIVLeaderboard Ending(long start, long end) => new()
        {
            Name = "x", IsLeagueEvent = true,
            StartTime = DateTimeOffset.FromUnixTimeSeconds(start).UtcDateTime, EndTime = DateTimeOffset.FromUnixTimeSeconds(end).UtcDateTime,
        };
        Assert.True(Ending(now - 10, now + 10).IsActive());
        Assert.False(Ending(now + 5, now + 10).IsActive());
        Assert.False(Ending(now - 10, now - 5).IsActive());
        // The widest possible times don't help an event that isn't a league.
        Assert.False(new KIVLeaderboard { Name = "x", IsLeagueEvent = false, StartTime = DateTime.MinValue, EndTime = DateTime.MaxValue }.IsActive());
    }

    [Fact]
    public void Rows_come_by_rank_with_the_band_of_each_rank_and_the_players_own_row()
    {
        using var w = new WeeklyLeagueBackend();
        // The two items of the first band are merged into one reward with both 35 coins and the
        // gacha; rank 4 and below have no band.
        w.League(501, week: 0, bands: [(1, 1, [Coins35, """{"Gacha": "gacha_rare"}"""]), (2, 3, [Coins10])]);
        w.Refresh();
        KIVLeaderboard league = w.Leagues.m_currentLeaderboard!;
        w.Rival(501, 90, "Top");
        w.Rival(501, 50, "Third");
        w.Rival(501, 10, "Fourth");
        // With rivals at 90, 50 and 10, a score of 60 puts the player on rank 2. It is sent before
        // the update handler is attached, so it can't add to the count.
        Assert.True(w.Run(() => w.Leagues.SubmitScore(league, 60)));

        bool refreshing = false;
        int updates = 0;
        w.Leagues.OnLeaderboardUpdated += () => updates++;
        // The flag is read inside the same host call that starts the refresh, while the request is
        // still under way; after the await it would already be down again.
        Task<bool> refresh = w.B.Rig.Host.Invoke(() =>
        {
            Task<bool> t = w.Leagues.RefreshLeaderboardEntries(league);
            refreshing = w.Leagues.RefreshingLeaderboardEntries;
            return t;
        });
        Assert.True(w.B.Rig.Host.RunUntilDone(refresh));
        Assert.True(refreshing);
        Assert.False(w.Leagues.RefreshingLeaderboardEntries);
        Assert.Equal(1, updates);

        // inside the first band, on the second band's edges, and outside every band
        Assert.Equal(
            [(1, "Top", 35, "gacha_rare"), (2, "", 10, ""), (3, "Third", 10, ""), (4, "Fourth", -1, "")],
            league.m_entries.Select(e => (e.Rank, e.PlayerName, e.m_currentReward?.m_pcRewardAmount ?? -1, e.m_currentReward?.m_gachaID ?? "")));
        Assert.Equal(w.B.PlayerId, league.m_myUserScore!.UserId);
        // The own row is the very object in the list, not an equal copy, so both show the same
        // rank and reward.
        Assert.Same(league.m_entries[1], league.m_myUserScore);
        Assert.Empty(w.B.Rig.Errors);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(10, 1)]
    [InlineData(11, -1)]
    public void A_rank_takes_the_band_that_holds_it(int rank, int band)
    {
        var league = new KIVLeaderboard
        {
            Bands = [new(1, 3, null, new() { m_pcRewardAmount = 50 }), new(4, 10, null, new() { m_pcRewardAmount = 5 })],
        };
        KIVLeaderboard.RewardBand? found = league.BandFor(rank);
        // BandFor gives null outside the bands, shown here as -1. The tier counts from 1 with 0
        // for no band: rank 4 is in band 1 and so tier 2, rank 11 is tier 0.
        Assert.Equal(band, found == null ? -1 : league.Bands.ToList().IndexOf(found));
        Assert.Equal(band + 1, league.TierOf(found));
    }

    [Fact]
    public void League_events_that_do_not_read_are_skipped_with_their_id()
    {
        // Builds an event that reads by default; passing items adds one band for ranks 1 to 5,
        // made from the same kind of data tree the backend's rewards come as.
        static LimitedTimeEvent Event(int id, Dictionary<string, object?>? data, long start = 100, long end = 200, params string[] items)
        {
            var e = new LimitedTimeEvent { ID = id, Data = data, StartTimeRaw = start, EndTimeRaw = end, Rewards = [] };
            if (items.Length > 0)
            {
                e.Rewards.Add(Reward.CreateFromDataTree(new Dictionary<string, object?>
                {
                    ["lb_min_rank"] = 1L, ["lb_max_rank"] = 5L,
                    ["items"] = items.Select(i => (object?)new Dictionary<string, object?> { ["type"] = 0L, ["amount"] = 1L, ["data"] = i }).ToList(),
                })!);
            }
            return e;
        }
        static Dictionary<string, object?> Data(object? type, object? version) => new() { ["type"] = type, ["version"] = version, ["Name"] = "board" };

        using var rig = new Profile.ProfileRig();
        // Events 2 to 5 each lack one thing a league needs: the type, the version, a start time,
        // the data. Events 6 and 7 fail only in their band's item, and 8 is sound.
        List<KIVLeaderboard> leagues = KIVLeaderboardManager.ReadLeagues(
        [
            Event(1, Data(1L, "v")),
            Event(2, Data(null, "v")),
            Event(3, Data(1L, null)),
            Event(4, Data(1L, "v"), start: 0),
            Event(5, null),
            Event(6, Data(1L, "v"), items: "[1, 2]"),
            Event(7, Data(1L, "v"), items: """{"Flockcoins": -5}"""),
            Event(8, Data(1L, "v"), items: """{"Flockcoins": 5}"""),
        ]);

        Assert.Equal([1, 6, 7, 8], leagues.Select(l => l.EventId!.Value));
        // a band that is not an object or gives a negative amount is dropped; the league stays
        Assert.Equal([0, 0, 0, 1], leagues.Select(l => l.Bands.Count));
        foreach (int id in (int[])[2, 3, 4, 5])
            Assert.Single(rig.Warnings, w => w.Contains("League event " + id + " ", StringComparison.Ordinal));
        Assert.Equal(2, rig.Warnings.Count(w => w.Contains("the band is skipped", StringComparison.Ordinal)));
    }

    // ---- scores ----

    [Fact]
    public void A_score_whose_reply_was_lost_goes_again_as_itself_and_counts_once()
    {
        using var w = new WeeklyLeagueBackend();
        w.League(501, week: 0);
        w.Refresh();
        KIVLeaderboard league = w.Leagues.m_currentLeaderboard!;

        // The backend handles the first submit but its answer never arrives; with Times = 1 the
        // later submits go through normally.
        w.B.Server.Faults.Set("/leaderboard/v2/score/submit", StandInFault.LoseReply() with { Times = 1 });
        w.B.Rig.Host.Log.Expect("score/submit Status: 0");
        Assert.False(w.Run(() => w.Leagues.SubmitScore(league, 30)));
        Assert.Equal(30, w.Score(501)); // the backend took it; the game does not know

        // the next battle sends the kept score first, as itself, then its own
        Assert.True(w.Run(() => w.Leagues.SubmitScore(league, 5)));
        // 30 + 5 = 35. Had the repeated 30 been taken as a new score, the board would show 65.
        Assert.Equal(35, w.Score(501));
        Assert.Null(w.B.Rig.Profile.LoadUnSubmittedResult());
        Assert.Equal(35, league.m_myUserScore!.Score);
    }

    [Fact]
    public void Two_offline_battles_both_count_in_order_and_survive_a_restart()
    {
        using var w = new WeeklyLeagueBackend();
        w.League(501, week: 0);
        w.Refresh();
        KIVLeaderboard league = w.Leagues.m_currentLeaderboard!;

        w.SetOnline(false);
        Assert.False(w.Run(() => w.Leagues.SubmitScore(league, 7)));
        Assert.False(w.Run(() => w.Leagues.SubmitScore(league, 9)));
        KIVLeaderboardManager.UnsubmittedResult kept = w.B.Rig.Profile.LoadUnSubmittedResult()!;
        Assert.Equal([7L, 9L], kept.Results.Select(r => r.Score));
        // Each battle needs its own id, since the backend counts a repeated id only once and two
        // battles must both count.
        Assert.Equal(2, kept.Results.Select(r => r.Id).Distinct().Count());

        KIVLeaderboardManager fresh = w.Restart();
        // The new manager gets its leagues while still offline, so the league is known by the time
        // the kept scores are sent.
        w.Refresh();
        w.SetOnline(true);
        Assert.True(w.Run(() => fresh.CheckUnsubmittedScore()));

        Assert.Equal(16, w.Score(501));
        Assert.Null(w.B.Rig.Profile.LoadUnSubmittedResult());
        string[] sent = w.Lines("Submitted ");
        Assert.Equal(2, sent.Length);
        // The totals 7 and then 16 show the order as well as the sum: sent the other way round,
        // the first would be 9.
        Assert.Contains("Submitted 7 to league league_501: score 7,", sent[0], StringComparison.Ordinal);
        Assert.Contains("Submitted 9 to league league_501: score 16,", sent[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_kept_score_of_a_league_that_has_ended_is_dropped_and_an_old_record_goes_once_with_a_fresh_id()
    {
        using var w = new WeeklyLeagueBackend();
        w.League(501, week: 0);
        w.League(502, week: 1);
        w.Refresh();

        // saved before score ids: it is sent once, with an id it was given and saved
        ProfileStore.SetText(w.B.Rig.Store, ProfileConstants.UnSubmittedResult, """{"LBName":"\"league_501\"","LBResult":"\"25\""}""");
        // Clears the copy in memory so that the check has to read the older record just written to
        // the profile.
        w.Leagues.m_unsubmittedResult = null;
        Assert.True(w.Run(() => w.Leagues.CheckUnsubmittedScore()));
        Assert.Equal(25, w.Score(501));

        // a result kept in the last hour of the week is dropped once the week is over
        w.SetOnline(false);
        Assert.False(w.Run(() => w.Leagues.SubmitScore(w.Leagues.m_currentLeaderboard, 4)));
        w.Advance(WeeklyLeagueBackend.Week);
        w.SetOnline(true);
        w.Refresh();
        // False because nothing was sent; the record is still removed, and the board stays at 25
        // instead of 29.
        Assert.False(w.Run(() => w.Leagues.CheckUnsubmittedScore()));
        Assert.Null(w.B.Rig.Profile.LoadUnSubmittedResult());
        Assert.Equal(25, w.Score(501));
        Assert.Single(w.Lines("The kept result of league league_501 is obsolete (the league has ended)"));
    }

    // ---- final rewards ----

    public static TheoryData<string, string, int, string, int> Claims => new()
    {
        // case, first try and the Flockcoins after it, the try after a restart and the Flockcoins after it
        { "success", "Granted", 35, "Closed", 35 },
        { "lost reply", "Kept", 0, "Granted", 35 },
        { "another device", "Closed", 0, "Closed", 0 },
        { "not valid", "Closed", 0, "Closed", 0 },
        { "refused", "Kept", 0, "Granted", 35 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_final_reward_is_granted_exactly_once_or_not_at_all_also_across_a_restart(
        string fault, string first, int coinsAfterFirst, string second, int coinsAfterSecond)
    {
        using var w = new WeeklyLeagueBackend();
        w.League(501, week: 0, bands: [(1, 3, [Coins35]), (4, 10, [Coins10])]);
        w.RewardMessage(501);
        w.Refresh();
        // The rival's 90 leaves the player's 60 on rank 2, inside the band 1 to 3, which is worth
        // 35.
        w.Rival(501, 90);
        Assert.True(w.Run(() => w.Leagues.SubmitScore(w.Leagues.m_currentLeaderboard, 60)));
        Assert.Null(w.Leagues.GetNextRewardableLeaderboard()); // the league still runs
        w.Advance(WeeklyLeagueBackend.Week);
        w.Refresh();
        Assert.Equal(1, w.Leagues.TotalLeaderboardRewards);
        KIVLeaderboard ended = w.Leagues.GetNextRewardableLeaderboard()!;
        Assert.Equal(501, ended.EventId);

        const string award = "/reward/award";
        w.B.Rig.Host.Log.Expect("reward/award");
        // "success" has no case here, as it needs no fault.
        switch (fault)
        {
            // The backend has given the award but the game can't know, so the claim is kept and
            // the repeat after the restart brings the coins.
            case "lost reply":
                w.B.Server.Faults.Set(award, StandInFault.LoseReply() with { Times = 1 });
                break;
            case "refused":
                w.B.Server.Faults.Set(award, StandInFault.Refuse() with { Times = 1 });
                break;
            // An error that rules the reward out closes the claim for good, unlike a refusal,
            // which leaves it to be tried again.
            case "not valid":
                w.B.Server.Faults.Set(award, StandInFault.Error(30010, "No such reward.") with { Times = 1 });
                break;
            case "another device":
                // Claims the same reward by its GUID past the league manager, so the manager's own
                // claim finds it already taken and closes without coins.
                LimitedTimeEventService events = w.B.Events;
                LimitedTimeEventService.RankedRewardResult ranked = w.Run(() => events.GetRankedRewardData(new LimitedTimeEvent { ID = 501 }))!;
                Assert.NotNull(w.Run(() => w.Rewards.ClaimReward(ranked.Reward!.GUID!)).Reward);
                break;
        }

        Assert.Equal(first, w.Run(() => w.Leagues.ClaimLeaderboardReward(ended)).ToString());
        Assert.Equal(coinsAfterFirst, w.Premium);
        // A granted or closed claim marks the inbox message read and takes the league off the
        // reward count; a kept one leaves both as they were, so it's offered again.
        bool closed = first != "Kept";
        Assert.Equal(closed, w.B.Inbox.IsRead(w.B.Listed("reward")));
        Assert.Equal(closed ? 0 : 1, w.Leagues.TotalLeaderboardRewards);
        // Rank and band reward are filled in whatever the claim's outcome, even when no coins were
        // given.
        Assert.Equal((2, 35), (ended.m_myUserScore!.Rank, ended.m_myUserScore.m_currentReward!.m_pcRewardAmount));

        KIVLeaderboardManager fresh = w.Restart();
        // The outcome now rests on what the profile saved: after "success" the second claim is
        // only closed, and the balance stays 35 rather than 70.
        Assert.Equal(second, w.Run(() => fresh.ClaimLeaderboardReward(ended)).ToString());
        Assert.Equal(coinsAfterSecond, w.Premium);
        Assert.True(w.B.Inbox.IsRead(w.B.Listed("reward")));
        Assert.Null(fresh.GetNextRewardableLeaderboard());
        Assert.DoesNotContain(w.B.Rig.Errors, e => !e.Contains("reward/award", StringComparison.Ordinal));
    }

    [Fact]
    public void The_kept_claims_are_the_last_twenty()
    {
        using var rig = new Profile.ProfileRig();
        var manager = new KIVLeaderboardManager();
        // Claims for events 1 to 25, oldest first, as a JSON text; it goes into the saved map as a
        // string under "LRC".
        string claims = "[" + string.Join(",", Enumerable.Range(1, 25).Select(i => $$"""{"e":{{i}},"g":"g{{i}}","pc":1,"gc":"","t":1,"s":1}""")) + "]";
        manager.Load(Profile.ProfileRig.Parse(Tarnwick.Core.JSON.Serialise(new Dictionary<string, object?> { ["LRC"] = claims })));
        // Loading 25 drops the five at the front, leaving events 6 to 25 in their order.
        Assert.Equal(Enumerable.Range(6, 20), manager.Claims.Select(c => c.EventId));
    }
}
