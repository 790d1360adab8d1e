/*
 * Tests the match-making calls of a Player end to end: requests go to a BoardBackend that each
 * test starts and disposes, and the assertions look at the returned records, the callbacks and
 * what the server received. One group uses real boards, scores and storage set up by Players; the
 * other has WithReply plant a fixed reply on one path to see how odd bodies are read. Boards must
 * be set and players signed up before scores are submitted or faults planted. Match objects matter
 * by identity as well as by content, since a refresh writes into the instances passed in.
 */
using System.Globalization;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services.Leaderboard;
using Tarnwick.Nimbro.Services.MatchMaking;
using Tarnwick.Nimbro.Tests.Requests;
using static Tarnwick.Nimbro.Services.MatchMaking.MatchMakingService;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>Match-making against the stand-in: opponents with their storage, bots, refreshes in place, results taken once, and replies of every shape.</summary>
[Collection(nameof(BackendCollection))]
public class MatchMakingTests
{
    /// <summary>
    /// The name goes into every board set up here and also appears literally as "arena" in the
    /// expected JSON, so the two must change together.
    /// </summary>
    private const string Arena = "arena";

    private static void SetArena(BoardBackend b)
    {
        // The board's period starts at the server's start time, so with a length of seven days its
        // reset falls at ServerStart plus seven days, which the won-match test checks.
        long start = new DateTimeOffset(BoardBackend.ServerStart).ToUnixTimeSeconds();
        // ScoreRule.Sum makes submissions add up: B's 25 and a later 5 become 30, and A's 20 and
        // 10 won points become 30. Those tests depend on this rule.
        b.Boards.SetBoard(new LeaderboardBoard(7, Arena, null, false, 50, 7 * 86_400, ScoreRule.Sum, start));
    }

    /// <summary>The searcher A on 20 with a team, B on 25 and C on 100 with teams, D on 22 without one.</summary>
    private static (Player A, Player B, Player C, Player D) Players(BoardBackend b)
    {
        // The board has to exist before the scores below are submitted to it.
        SetArena(b);
        // The order of sign-up does not matter to the tests; they compare against the Id of the
        // player concerned, not against fixed numbers.
        Player a = b.SignedUp(), bo = b.SignedUp(), c = b.SignedUp(), d = b.SignedUp();
        // The scores place C first, B second, D third and A fourth, which is where the ranks
        // expected later come from.
        foreach ((Player p, long score, string? team) in new[] { (a, 20L, "A team"), (bo, 25L, "B team"), (c, 100L, "C team"), (d, 22L, null) })
        {
            // Asserting inside the set-up makes a failed submit or storage call show up here, not
            // as a puzzling search result later.
            Assert.NotNull(p.Run(q => q.Board.Submit(score, Arena)));
            if (team is not null)
                Assert.True(p.Run(q => q.PublicStorage.SetCurrentUserStorage(team)));
        }
        // B alone gets a public state, so a test can tell state and storage apart in the opponent
        // it receives.
        Assert.True(bo.Run(q => q.PublicState.SetCurrentUserState("B state")));
        return (a, bo, c, d);
    }

    /// <summary>
    /// Joined with the name of a call to look up its requests or to plant a reply for it.
    /// </summary>
    private const string Path = "/match_making/v1/";

    [Fact]
    public async Task Opponents_nearest_the_score_come_with_their_storage_and_bots_fill_up_when_too_few()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        (Player a, Player bo, Player c, Player d) = Players(b);
        var heard = new List<FindMatchesResult>();

        // The arguments after the board are score override, number of matches, level, state wanted
        // and storage wanted, followed by the callback. Four matches are asked for although two
        // opponents qualify, which forces bots in.
        FindMatchesResult found = a.Run(p => p.Matches.FindMatches(Arena, null, 4, null, true, true, heard.Add));

        Assert.True(found.IsSuccessful);
        // The callback gets the very instance that is returned, and gets it once.
        Assert.Same(found, Assert.Single(heard));
        Match[] matches = found.Matches!;
        Assert.Equal(4, matches.Length);
        // D on 22 is closer to A's 20 than anybody else but has no storage, so D is passed over. B
        // at a distance of 5 then comes before C at 80.
        Assert.Equal([bo.Id, c.Id], matches.Take(2).Select(m => m.Opponent!.UserId));
        // Beating a stronger opponent is worth more: 10 points for B on 25 against 18 for C on
        // 100.
        Assert.Equal(("B team", "B state", 25L, 10), (matches[0].Opponent!.PublicUserStorage, matches[0].Opponent!.PublicUserState, matches[0].Opponent!.Score, matches[0].PointsToWin));
        Assert.Equal(("C team", 18), (matches[1].Opponent!.PublicUserStorage, matches[1].PointsToWin));
        // too few players with a team: bots, accounts without storage, so the game's bot fallback runs
        foreach (Match bot in matches.Skip(2))
        {
            Assert.DoesNotContain(bot.Opponent!.UserId, new[] { a.Id, bo.Id, c.Id, d.Id });
            Assert.Null(bot.Opponent.PublicUserStorage);
            Assert.StartsWith("Decoy ", bot.Opponent.UserAlias, StringComparison.Ordinal);
        }
        Assert.Equal(4, matches.Select(m => m.MatchID).Distinct().Count());
        Assert.All(matches, m => Assert.Matches("^[0-9a-f]{32}$", m.MatchID));
        Assert.All(matches, m => Assert.Equal(Arena, m.LeaderboardName));
        // An offered match is valid for one hour of server time; the test that submits a late
        // result moves the clock just past that.
        long until = b.ServerNow + 3600;
        Assert.All(matches, m => Assert.Equal((until, DateTimeOffset.FromUnixTimeSeconds(until).UtcDateTime), (m.ExpiryTimeStamp, m.ExpiryDate)));
        Assert.Equal(DateTimeKind.Utc, matches[0].ExpiryDate.Kind);

        // the local player's entry: the current user, the reply's score and rank, and the player's own storage
        UserScore me = found.UserScore!;
        // Rank 4 counts D as well, who is left out as an opponent but still stands on the board
        // above A.
        Assert.Equal((a.Id, 20L, 4, "A team"), (me.UserId, me.Score, me.Rank, me.PublicUserStorage));

        // the same bots are offered again; a score given picks the opponents nearest it
        FindMatchesResult again = a.Run(p => p.Matches.FindMatches(Arena, 100, 3));
        // With 100 as the score, C is at distance 0 and B at 75, so their order is reversed. The
        // third place goes to the bot that was third in the first search.
        Assert.Equal([c.Id, bo.Id, matches[2].Opponent!.UserId], again.Matches!.Select(m => m.Opponent!.UserId));
        // C does have storage, but this search did not ask for it, so the field stays null.
        Assert.Null(again.Matches![0].Opponent!.PublicUserStorage);
        // The level and the two flags were not given and are absent, while the score override is
        // sent under the name "score".
        Assert.Equal("""{"lb_name":"arena","num_matchups":3,"score":100}""", b.LastArguments(Path + "find_matches"));
    }

    /// <summary>
    /// The texts are compared character by character, so member order counts. A score of 0 and a
    /// flag of false are sent, since leaving out depends on null. Opponent ids travel as one
    /// string, "[5,7]", whereas match ids travel as a JSON array. Win, draw and loss are sent as 1,
    /// 0 and -1.
    /// </summary>
    public static TheoryData<string, string> FindArguments() => new()
    {
        { "only the board", """{"lb_name":"arena"}""" },
        { "a score of 0", """{"lb_name":"arena","score":0}""" },
        { "everything", """{"lb_name":"arena","num_matchups":2,"level":1,"public_user_state":false,"public_user_storage":true,"score":-5}""" },
        { "with users", """{"lb_name":"arena","opponent_ids":"[5,7]","level":3,"public_user_state":true}""" },
        { "refresh", """{"match_ids":["m2","m1"]}""" },
        { "draw", """{"match_id":"m1","result":0,"num_lb_results":10}""" },
        { "loss", """{"match_id":"m1","result":-1,"num_lb_results":0}""" },
        { "win", """{"match_id":"m1","result":1,"num_lb_results":3}""" },
    };

    /// <summary>
    /// The first column selects the call in the switch below. A label the switch does not know
    /// falls into the last arm and submits a win, so a new row needs its own arm.
    /// </summary>
    [Theory]
    [MemberData(nameof(FindArguments))]
    public async Task Each_call_sends_the_arguments_given_and_leaves_out_the_others(string what, string arguments)
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetArena(b);
        Player a = b.SignedUp();
        (string sub, Func<Player, Task<object?>> call) = what switch
        {
            "only the board" => ("find_matches", (Func<Player, Task<object?>>)(p => LeaderboardRequestTests.Box(p.Matches.FindMatches(Arena)))),
            "a score of 0" => ("find_matches", p => LeaderboardRequestTests.Box(p.Matches.FindMatches(Arena, scoreOverride: 0))),
            "everything" => ("find_matches", p => LeaderboardRequestTests.Box(p.Matches.FindMatches(Arena, -5, 2, 1, false, true))),
            "with users" => ("find_match_with_users", p => LeaderboardRequestTests.Box(p.Matches.FindMatchesWithUsers(Arena, [5, 7], 3, true))),
            "refresh" => ("refresh_matches", p => LeaderboardRequestTests.Box(p.Matches.RefreshMatches([new Match { MatchID = "m2" }, new Match { MatchID = "m1" }]))),
            "draw" => ("submit_result", p => LeaderboardRequestTests.Box(p.Matches.SubmitResult("m1", SubmitResultType.Draw, 10))),
            "loss" => ("submit_result", p => LeaderboardRequestTests.Box(p.Matches.SubmitResult("m1", SubmitResultType.Loss, 0))),
            _ => ("submit_result", p => LeaderboardRequestTests.Box(p.Matches.SubmitResult("m1", SubmitResultType.Win, 3))),
        };

        // The outcome is ignored: m1, m2 and users 5 and 7 were not set up, and the test is about
        // what was sent, not about the answer.
        a.Run(call);

        Assert.Equal(arguments, b.LastArguments(Path + sub));
    }

    [Fact]
    public async Task A_refresh_updates_the_callers_matches_in_place_and_returns_its_id_list_to_the_pool()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        (Player a, Player bo, Player c, _) = Players(b);
        // Gives B, C and one bot, in that order, with storage requested.
        Match[] offered = a.Run(p => p.Matches.FindMatches(Arena, null, 3, null, null, true)).Matches!;
        // Shuffled, and with an unknown id in the middle, so that updating by position instead of
        // by id would put data into the wrong match.
        Match[] mine = [offered[2], offered[0], new Match { MatchID = "not-a-match" }, offered[1]];
        Match[] theirs = bo.Run(p => p.Matches.FindMatches(Arena, null, 1)).Matches!;
        // This reference and the next are kept so that the test can tell a replaced opponent
        // object from an untouched one.
        UserScore theirOpponent = theirs[0].Opponent!;
        UserScore oldOpponent = offered[0].Opponent!;
        Assert.True(bo.Run(p => p.PublicStorage.SetCurrentUserStorage("B's new team")));
        // Adds to B's 25, so a refreshed opponent must show 30.
        Assert.NotNull(bo.Run(p => p.Board.Submit(5, Arena)));

        RefreshMatchResult refreshed = a.Run(p => p.Matches.RefreshMatches([.. mine, theirs[0]]));

        // the id list went out whole and was handed back to the shared pool (which empties what it takes back)
        Assert.Equal(5, b.Messages(Path + "refresh_matches")[^1].GetProperty("match_ids").GetArrayLength());
        // The recorded request still refers to the list that was sent, so finding it empty after
        // the call shows that it was cleared. Anything that needs the ids later must take them
        // from the server's copy of the message.
        var ids = (List<string?>)a.Manager.Sent.Last(r => r.URL.EndsWith("refresh_matches", StringComparison.Ordinal)).RequestData["match_ids"]!;
        Assert.Empty(ids);

        Assert.True(refreshed.IsSuccessful);
        Assert.Equal(5, refreshed.Matches!.Length);
        // Position 1 is where offered[0] was put in the list passed in, and the element is the
        // same instance, not a copy.
        Assert.Same(offered[0], refreshed.Matches[1]);
        // The Match stays but its Opponent is a new object, so a UserScore held from before the
        // refresh goes on showing the old values.
        Assert.NotSame(oldOpponent, offered[0].Opponent);
        Assert.Equal((bo.Id, 30L, "B's new team"), (offered[0].Opponent!.UserId, offered[0].Opponent!.Score, offered[0].Opponent!.PublicUserStorage));
        Assert.Equal(c.Id, offered[1].Opponent!.UserId);
        // another player's match, and an id nobody was offered, are not the caller's to refresh
        Assert.Same(theirOpponent, theirs[0].Opponent);
        // The unknown id had no opponent to begin with and still has none; the refresh as a whole
        // succeeds nevertheless.
        Assert.Null(mine[2].Opponent);
    }

    [Fact]
    public async Task A_won_match_adds_its_points_once_and_other_results_are_refused_with_their_codes()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        (Player a, Player bo, _, _) = Players(b);
        // Two matches are taken, B first and C second: the first is won, the second stays open for
        // the refusals and the draw further down.
        Match[] offered = a.Run(p => p.Matches.FindMatches(Arena, null, 2)).Matches!;
        var heard = new List<SubmitScoreResult>();

        SubmitScoreResult won = a.Run(p => p.Matches.SubmitResult(offered[0].MatchID!, SubmitResultType.Win, 2, heard.Add));

        Assert.Same(won, Assert.Single(heard));
        Assert.True(won.IsSuccessful);
        // A moves from 20 to 30, passing D on 22 and B on 25, hence from rank 4 to rank 2. The 10
        // points are those offered for B, and B loses none.
        Assert.Equal((4, 2, 10, 0), (won.RankBefore, won.RankAfter, won.UserPointsWon, won.OpponentPointsStolen));
        // The 2 passed to SubmitResult limits the board returned to its top two entries.
        Assert.Equal([100L, 30], won.Leaderboard!.Scores!.Select(s => s!.Score));
        Assert.Equal((7 * 86_400, BoardBackend.ServerStart.AddDays(7), 1), (won.Leaderboard.Meta!.ResetSettings, won.Leaderboard.Meta.ResetTime, won.Leaderboard.Meta.Partition));
        // Asks the board itself, so the gain is known to be stored and not merely reported in the
        // reply.
        Assert.Equal(30, a.Run(p => p.Board.GetScores(ScoreRequestType.User, Arena))!.Scores[0]!.Score);

        (string What, Player Who, string Id, SubmitResultType Result, Error Code)[] refusals =
        [
            ("the same match again", a, offered[0].MatchID!, SubmitResultType.Loss, Error.MatchInvalidResult),
            ("another player's match", bo, offered[1].MatchID!, SubmitResultType.Win, Error.MatchIncorrectHost),
            ("an unknown match", a, "0123456789abcdef0123456789abcdef", SubmitResultType.Win, Error.MatchInvalidMatch),
            ("a result that is none of the three", a, offered[1].MatchID!, (SubmitResultType)5, Error.MatchInvalidResult),
        ];
        // The order matters. offered[0] is already settled, so a different result for it is
        // refused too. offered[1] is tried by the wrong player and with an undefined result;
        // neither attempt may use it up, because the draw below still needs it.
        foreach ((string what, Player who, string id, SubmitResultType result, Error code) in refusals)
        {
            SubmitScoreResult refused = who.Run(p => p.Matches.SubmitResult(id, result, 5));
            // A refusal comes back as a record with a code and no board, not as an exception.
            Assert.True(!refused.IsSuccessful && refused.ErrorCode == (int)code && refused.Leaderboard is null, what + ": " + refused);
        }
        // Still 30, so none of the four refused submissions moved A's score.
        Assert.Equal(30, a.Run(p => p.Board.GetScores(ScoreRequestType.User, Arena))!.Scores[0]!.Score);

        // a draw is taken and moves nothing; past its validity a match is unknown
        Assert.Equal(0, a.Run(p => p.Matches.SubmitResult(offered[1].MatchID!, SubmitResultType.Draw, 0)).UserPointsWon);
        // A fresh match is needed, because both earlier ones have been settled by now.
        Match late = a.Run(p => p.Matches.FindMatches(Arena, null, 1)).Matches![0];
        // Validity is 3600 seconds, so 3601 is the first whole second beyond it. The server's
        // clock is moved, so the test need not wait.
        b.MoveServerClock(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        Assert.Equal((int)Error.MatchInvalidMatch, a.Run(p => p.Matches.SubmitResult(late.MatchID!, SubmitResultType.Win, 0)).ErrorCode);
    }

    [Fact]
    public async Task Matches_with_named_players_and_the_failures_of_both_searches()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        (Player a, Player bo, _, Player d) = Players(b);
        var heard = new List<FindMatchesWithUsersResult?>();

        // The two nulls leave out the level and the state flag, and true asks for storage.
        FindMatchesWithUsersResult named = a.Run(p => p.Matches.FindMatchesWithUsers(Arena, [d.Id, bo.Id], null, null, true, heard.Add))!;
        Assert.Same(named, Assert.Single(heard));
        // D is returned here although D has no storage; naming a player bypasses the filter that
        // FindMatches applies.
        Assert.Equal([(d.Id, 22L, (string?)null), (bo.Id, 25L, "B team")], named.Matches!.Select(m => (m.Opponent!.UserId, m.Opponent.Score, m.Opponent.PublicUserStorage)));
        Assert.Equal(a.Id, named.LocalUserScore!.UserId);

        // a player who is not there, or the caller: none for both the callback and the caller
        heard.Clear();
        // B exists, but a single unknown id fails the whole search instead of giving a shorter
        // list.
        Assert.Null(a.Run(p => p.Matches.FindMatchesWithUsers(Arena, [bo.Id, 999_999], onServiceCompleted: heard.Add)));
        Assert.Null(a.Run(p => p.Matches.FindMatchesWithUsers(Arena, [a.Id], onServiceCompleted: heard.Add)));
        // The callback did run for both failures, each time with null, so a caller's handler must
        // accept null.
        Assert.Equal([null, null], heard);
        // Skip(1) passes over the successful search at the top. The code is read from the server's
        // record because the caller receives null and cannot see it.
        Assert.Equal([80003, 80003], b.Server.Requests.To(Path + "find_match_with_users").Skip(1).Select(r => r.ReplyErrorCode));

        // an unknown board: a record that says so, handed to the callback as well
        var found = new List<FindMatchesResult>();
        // Unlike the search by users, this one reports failure through a record, so callers check
        // IsSuccessful here and null there.
        FindMatchesResult failed = a.Run(p => p.Matches.FindMatches("no such board", onServiceCompleted: found.Add));
        Assert.Same(failed, Assert.Single(found));
        Assert.Equal((false, (int)Error.MatchInvalidLeaderboard, (Match[]?)null, (UserScore?)null), (failed.IsSuccessful, failed.ErrorCode, failed.Matches, failed.UserScore));
    }

    /// <summary>
    /// Starts a backend whose given path answers with status 200 and the given body. The caller
    /// owns the returned backend and must dispose it, which the tests do with await using.
    /// </summary>
    private static async Task<(BoardBackend B, Player P)> WithReply(string sub, string body)
    {
        BoardBackend b = await BoardBackend.StartAsync();
        SetArena(b);
        // Signing up comes before the reply is planted, so the player's own set-up is finished by
        // then.
        Player p = b.SignedUp();
        b.Server.Faults.Set(Path + sub, StandInFault.Reply(200, "application/json", body));
        // The recorder is one shared instance. Clearing it last drops lines from the set-up, so
        // that error counts start at zero for the call under test.
        LogRecorder.Instance.Lines.Clear();
        return (b, p);
    }

    /// <summary>
    /// Gives id/board/points/expiry/opponent, with "_" for null and the opponent as id:alias:score.
    /// A match worth 12 points against user 4 reads "m/_/12/4102444800/4:d:9". The raw time stamp
    /// is used, so no date formatting comes into play.
    /// </summary>
    private static string Short(Match m) => string.Create(CultureInfo.InvariantCulture,
        $"{m.MatchID ?? "_"}/{m.LeaderboardName ?? "_"}/{m.PointsToWin}/{m.ExpiryTimeStamp}/{(m.Opponent is { } o ? o.UserId + ":" + o.UserAlias + ":" + o.Score : "_")}");

    /// <summary>
    /// Number kinds are treated differently by field: a score of "9" in text is read as 9, while
    /// points_win as "12" in text gives 0. An opponent is built when user_id is present, so without
    /// it the alias and score are dropped. 4102444800 is above the int maximum of 2147483647, so
    /// expiry must be 64 bits wide.
    /// </summary>
    public static TheoryData<string, string, string, int> FindReplies() => new()
    {
        // what, reply body, the matches in short (none: no list), errors logged
        { "an empty list is an empty array", """{"matches":[]}""", "", 0 },
        { "no list is none", """{"user":{"score":3}}""", "none", 0 },
        { "no user_id: no opponent, though alias and score are there", """{"matches":[{"match_id":"m","lb_name":"arena","alias":"x","score":5,"valid_until":100}]}""", "m/arena/0/100/_", 0 },
        { "validity past 2038 read whole", """{"matches":[{"match_id":"m","points_win":12,"valid_until":4102444800,"user_id":4,"alias":"d","score":"9"}]}""", "m/_/12/4102444800/4:d:9", 0 },
        { "an opponent of the wrong kind is logged and left out", """{"matches":[{"match_id":"m","points_win":"12","user_id":[4],"alias":"d","score":1}]}""", "m/_/0/0/_", 1 },
    };

    /// <summary>
    /// Sends the same body through both search calls, which are expected to read matches alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(FindReplies))]
    public async Task A_find_reply_gives_one_match_per_entry_in_order(string what, string body, string expected, int errors)
    {
        (BoardBackend b, Player p) = await WithReply("find_matches", body);
        await using (b)
        {
            // WithReply planted the body for find_matches; the second search has its own path and
            // needs it as well.
            b.Server.Faults.Set(Path + "find_match_with_users", StandInFault.Reply(200, "application/json", body));
            FindMatchesResult r = p.Run(q => q.Matches.FindMatches(Arena));
            string got = r.Matches is null ? "none" : string.Join(" ", r.Matches.Select(Short));
            Assert.True(expected == got, what + ": " + got);
            // Has to come before the second search, which reads the same body and could log errors
            // of its own.
            Assert.Equal(errors, b.Lines(LogLevel.Error).Count);

            FindMatchesWithUsersResult w = p.Run(q => q.Matches.FindMatchesWithUsers(Arena, [1]))!;
            Assert.Equal(expected, w.Matches is null ? "none" : string.Join(" ", w.Matches.Select(Short)));
            // Picks out the row whose valid_until is 100, to check that ExpiryDate is the epoch
            // plus that many seconds.
            if (expected == "m/arena/0/100/_")
                Assert.Equal(Helpers.EpochTimeStamp.AddSeconds(100), r.Matches![0].ExpiryDate);
        }
    }

    /// <summary>
    /// These replies report success but cannot be read, so the call ends with an exception, not
    /// with an unsuccessful record. An opponent without an alias is fatal, whereas one with a
    /// user_id of the wrong kind is only logged. A counter of 3000000000 is a proper number but too
    /// large for an int, hence OverflowException and not FormatException.
    /// </summary>
    public static TheoryData<string, string, string, Type> BrokenReplies() => new()
    {
        // what, the call, reply body, the error the call ends with
        { "a match entry that is a number", "find_matches", """{"matches":[1]}""", typeof(FormatException) },
        { "an opponent without alias", "find_matches", """{"matches":[{"match_id":"m","user_id":1,"score":1}]}""", typeof(FormatException) },
        { "a named match entry that is a text", "find_match_with_users", """{"matches":["m"]}""", typeof(FormatException) },
        { "a counter in text", "submit_result", """{"user_rank_before":"9","user_rank_after":1,"user_points_won":1,"opp_points_stolen":0}""", typeof(FormatException) },
        { "a result without the points stolen", "submit_result", """{"user_rank_before":1,"user_rank_after":1,"user_points_won":1}""", typeof(FormatException) },
        { "a result whose meta lacks its partitions", "submit_result", """{"user_rank_before":1,"user_rank_after":1,"user_points_won":1,"opp_points_stolen":0,"leaderboard_data":{"meta":{"reset_seconds":1,"reset_time":"2026-06-08T00:00:00Z"}}}""", typeof(FormatException) },
        { "a result whose reset time is no date", "submit_result", """{"user_rank_before":1,"user_rank_after":1,"user_points_won":1,"opp_points_stolen":0,"leaderboard_data":{"meta":{"reset_seconds":1,"reset_time":"soon","num_partition":1}}}""", typeof(FormatException) },
        { "a result board entry that is a list", "submit_result", """{"user_rank_before":1,"user_rank_after":1,"user_points_won":1,"opp_points_stolen":0,"leaderboard_data":{"leaderboard":[[]]}}""", typeof(FormatException) },
        { "a counter past 32 bits", "submit_result", """{"user_rank_before":3000000000,"user_rank_after":1,"user_points_won":1,"opp_points_stolen":0}""", typeof(OverflowException) },
    };

    /// <summary>
    /// The second column both plants the reply and chooses the call, so the two cannot get out of
    /// step.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public async Task A_successful_reply_of_the_wrong_shape_ends_the_call_with_an_error_and_no_callback(string what, string sub, string body, Type error)
    {
        (BoardBackend b, Player p) = await WithReply(sub, body);
        await using (b)
        {
            // Incremented by the callbacks below; it must stay 0, since the exception is what
            // tells the caller.
            int called = 0;
            // Failure hands back the exception that ended the call, or null if there was none,
            // which the assertion below rejects.
            Exception? e = p.Failure<object?>(q => sub switch
            {
                "find_matches" => LeaderboardRequestTests.Box(q.Matches.FindMatches(Arena, onServiceCompleted: _ => called++)),
                "find_match_with_users" => LeaderboardRequestTests.Box(q.Matches.FindMatchesWithUsers(Arena, [1], onServiceCompleted: _ => called++)),
                _ => LeaderboardRequestTests.Box(q.Matches.SubmitResult("m", SubmitResultType.Win, 1, _ => called++)),
            });
            // Compares the exact type, so an exception derived from the expected one does not
            // count.
            Assert.True(e is not null && e.GetType() == error, what + ": " + e);
            Assert.Equal(0, called);
        }
    }

    [Fact]
    public async Task A_search_whose_reply_is_no_object_carries_only_its_success()
    {
        (BoardBackend b, Player p) = await WithReply("find_match_with_users", "[1]");
        await using (b)
        {
            // Plants the same list reply for the other search, so both are covered with one
            // backend.
            b.Server.Faults.Set(Path + "find_matches", StandInFault.Reply(200, "application/json", "[1]"));
            FindMatchesWithUsersResult r = p.Run(q => q.Matches.FindMatchesWithUsers(Arena, [1]))!;
            // A list at the top level is tolerated: success comes from the reply as a whole, and
            // the missing object leaves the data null without an exception.
            Assert.Equal((true, (List<Match>?)null, (UserScore?)null), (r.IsSuccessful, r.Matches, r.LocalUserScore));
            FindMatchesResult f = p.Run(q => q.Matches.FindMatches(Arena));
            Assert.Equal((true, (Match[]?)null, (UserScore?)null), (f.IsSuccessful, f.Matches, f.UserScore));
        }
    }

    [Fact]
    public async Task A_result_without_board_data_gives_the_four_counters_alone()
    {
        (BoardBackend b, Player p) = await WithReply("submit_result", """{"user_rank_before":9,"user_rank_after":4.5,"user_points_won":12,"opp_points_stolen":3}""");
        await using (b)
        {
            SubmitScoreResult r = p.Run(q => q.Matches.SubmitResult("m", SubmitResultType.Win, 1));
            // The fractional rank 4.5 arrives as 4, so a counter may be a fraction, although one
            // given as text fails. Leaderboard stays null when the reply has no leaderboard_data.
            Assert.Equal((true, 9, 4, 12, 3, (LeaderboardData?)null), (r.IsSuccessful, r.RankBefore, r.RankAfter, r.UserPointsWon, r.OpponentPointsStolen, r.Leaderboard));
        }
    }

    /// <summary>
    /// An entry overwrites the members it contains and leaves the rest: for "b" the second entry
    /// sets 6 points while the board "x" from the first remains. An entry without match_id ends the
    /// loop quietly, so "a" is updated and "c" after it is not.
    /// </summary>
    public static TheoryData<string, string, string> RefreshReplies() => new()
    {
        // what, reply body, the three given matches afterwards
        { "another order, each by id", """{"matches":[{"match_id":"c","points_win":3},{"match_id":"a","points_win":1}]}""", "a/_/1/0/_ b/_/0/0/_ c/_/3/0/_" },
        { "a second entry for an id applies after the first", """{"matches":[{"match_id":"b","points_win":5,"lb_name":"x"},{"match_id":"b","points_win":6}]}""", "a/_/0/0/_ b/x/6/0/_ c/_/0/0/_" },
        { "an entry without match_id stops the update", """{"matches":[{"match_id":"a","points_win":1},{"points_win":9},{"match_id":"c","points_win":3}]}""", "a/_/1/0/_ b/_/0/0/_ c/_/0/0/_" },
        { "ids differing in case are other matches", """{"matches":[{"match_id":"A","points_win":1},{"match_id":"zz","points_win":2}]}""", "a/_/0/0/_ b/_/0/0/_ c/_/0/0/_" },
        { "no list changes nothing", """{"other":[]}""", "a/_/0/0/_ b/_/0/0/_ c/_/0/0/_" },
    };

    /// <summary>
    /// The matches given start out with nothing but an id, so any other value in the result must
    /// come from the reply.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefreshReplies))]
    public async Task A_refresh_loads_each_reply_entry_into_the_given_match_of_its_id(string what, string body, string expected)
    {
        (BoardBackend b, Player p) = await WithReply("refresh_matches", body);
        await using (b)
        {
            Match[] given = [new() { MatchID = "a" }, new() { MatchID = "b" }, new() { MatchID = "c" }];
            RefreshMatchResult r = p.Run(q => q.Matches.RefreshMatches(given));
            Assert.True(expected == string.Join(" ", given.Select(Short)), what + ": " + string.Join(" ", given.Select(Short)));
            // With a "matches" member in the reply, the result hands back the caller's own array,
            // even when no id fitted; without one it is null although the call went through.
            Assert.True(body.Contains("\"matches\"", StringComparison.Ordinal) ? ReferenceEquals(given, r.Matches) : r.Matches is null, what);
        }
    }

    [Fact]
    public async Task A_refresh_stopped_by_a_bad_entry_keeps_what_it_loaded_before_it()
    {
        (BoardBackend b, Player p) = await WithReply("refresh_matches", """{"matches":[{"match_id":"a","points_win":4},7]}""");
        await using (b)
        {
            // A single match suffices, because the bad entry, the number 7, fails before any id is
            // looked up.
            Match[] given = [new() { MatchID = "a" }];
            Assert.IsType<FormatException>(p.Failure(q => q.Matches.RefreshMatches(given)));
            // The first entry was applied before the exception and is not rolled back, so after a
            // failed refresh the matches may be partly updated.
            Assert.Equal(4, given[0].PointsToWin);
        }
    }

    [Fact]
    public async Task Failed_replies_give_unsuccessful_records_with_the_code_and_no_data()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetArena(b);
        Player p = b.SignedUp();
        // Set after the sign-up, which would otherwise be answered with this error as well.
        b.Server.Faults.SetForAllPaths(StandInFault.Error(80002, "No such leaderboard."));
        // PointsToWin starts at 3 so that a reset by the failed refresh would be noticed.
        Match[] given = [new() { MatchID = "a", PointsToWin = 3 }];

        RefreshMatchResult refreshed = p.Run(q => q.Matches.RefreshMatches(given));
        SubmitScoreResult submitted = p.Run(q => q.Matches.SubmitResult("a", SubmitResultType.Win, 1));

        // On failure Matches is null; the caller still holds the array passed in.
        Assert.Equal((false, 80002, (Match[]?)null), (refreshed.IsSuccessful, refreshed.ErrorCode, refreshed.Matches));
        Assert.Equal(3, given[0].PointsToWin);
        // The counters keep their default of 0, so a RankBefore of 0 means nothing unless
        // IsSuccessful is true.
        Assert.Equal((false, 80002, 0, (LeaderboardData?)null), (submitted.IsSuccessful, submitted.ErrorCode, submitted.RankBefore, submitted.Leaderboard));
    }
}
