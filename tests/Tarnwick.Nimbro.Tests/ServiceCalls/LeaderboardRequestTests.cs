/*
 * Runs leaderboard calls of versions 2, 1.1 and 1.0 against a backend with two known boards and
 * compares the JSON arguments it recorded, character by character, with the expected text. Calls
 * supplies a key for each row, Of turns the key into a path and a delegate, and Box gives the
 * differently typed tasks one common type. The remaining tests cover calls that must be refused
 * before anything is sent, the wire texts of the request types, and the sorting of scores.
 */
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services.Leaderboard;
using Tarnwick.Nimbro.Tests.Requests;
using V1 = Tarnwick.Nimbro.Services.Deprecated.V1;
using V1_1 = Tarnwick.Nimbro.Services.Deprecated.V1_1;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>What each leaderboard call of the three versions sends, checked on the stand-in's recorded bodies, and the checks that send nothing.</summary>
[Collection(nameof(BackendCollection))]
public class LeaderboardRequestTests
{
    /// <summary>
    /// The expected bodies below repeat these three values as literals, so a change here has to be
    /// made in the JSON texts too.
    /// </summary>
    internal const string League = "league";
    internal const int LeagueEvent = 501;
    internal const string Pond = "pond";

    /// <summary>A weekly sum board tied to an event, partitions of two, and a static best board.</summary>
    internal static void SetBoards(BoardBackend b)
    {
        // Boards take their start as Unix seconds, and using the server's own start time makes the
        // first weekly period begin with the server's clock.
        long start = new DateTimeOffset(BoardBackend.ServerStart).ToUnixTimeSeconds();
        // The period is 7 * 86,400 = 604,800 seconds; the static board has null there and no
        // event.
        b.Boards.SetBoard(new LeaderboardBoard(1, League, LeagueEvent, false, 2, 7 * 86_400, ScoreRule.Sum, start));
        b.Boards.SetBoard(new LeaderboardBoard(2, Pond, null, true, 50, null, ScoreRule.Best, start));
    }

    /// <summary>
    /// The second column is a key for Of, and the third must match in property order as well as in
    /// value. Rows show which arguments are left out: a null or empty board name, empty metadata in
    /// version 2, and leaderboard_size when the caller does not choose one. Score 0 is still sent,
    /// and the SubPartition size is sent as an empty text. Version 1.0 does send an empty name.
    /// </summary>
    public static TheoryData<string, string, string> Calls() => new()
    {
        // what, the path, the arguments as they arrive
        { "read, defaults", "v2 around", """{"lb_type":"all","lb_name":"league","with_public_user_state":false,"score_metadata":true,"force_get_partition_data":true,"limit_results":32}""" },
        { "read by event only", "v2 event", """{"lb_type":"all_top","event_id":501,"with_public_user_state":true,"score_metadata":false,"force_get_partition_data":false,"limit_results":5}""" },
        { "read, full size, rank partition", "v2 ranks", """{"lb_type":"ranks_with_user","lb_name":"league","leaderboard_size":"full","event_id":501,"ranks_partition":2,"with_public_user_state":false,"score_metadata":true,"force_get_partition_data":true,"limit_results":32}""" },
        { "static read, partition size", "v2 static", """{"lb_type":"all_top_with_user","lb_name":"pond","leaderboard_size":"","with_public_user_state":false,"score_metadata":true,"force_get_partition_data":true,"limit_results":32}""" },
        { "submit with everything", "v2 submit", """{"score":40,"lb_name":"league","event_id":501,"score_metadata":"battle-7"}""" },
        { "submit by event, score 0", "v2 submit event", """{"score":0,"event_id":501}""" },
        { "static submit to a partition", "v2 static submit", """{"score":9000000000,"lb_name":"pond","partition":1}""" },
        { "1.1 read, defaults", "v1.1 around", """{"lb_type":"all","lb_name":"league","with_public_user_state":false,"score_metadata":true,"force_get_partition_data":true,"limit_results":32}""" },
        { "1.1 static submit", "v1.1 static submit", """{"score":3,"lb_name":"pond"}""" },
        { "1.0 post without metadata", "v1 post", """{"leaderboards":{"name":"pond","score":12}}""" },
        { "1.0 post, empty name, metadata", "v1 post empty", """{"leaderboards":{"name":"","score":12,"score_metadata":"m"}}""" },
        { "1.0 read", "v1 get", """{"leaderboards":{"name":"pond","type":"user_and_friends","max_results":10,"with_states":true,"force_get_partition":false,"score_metadata":true}}""" },
        { "1.0 ranks", "v1 ranks", """{"leaderboards":{"name":"pond","type":"ranks","with_states":false,"score_metadata":false,"ranks":[3,1,2]}}""" },
    };

    /// <summary>
    /// Pairs each key with the path to inspect and the call to make. A new row in Calls needs an
    /// arm here, and an unknown key throws at once instead of testing nothing.
    /// </summary>
    private static (string Path, Func<Player, Task<object?>> Call) Of(string key) => key switch
    {
        "v2 around" => ("/leaderboard/v2/score/get", p => Box(p.Board.GetScores(ScoreRequestType.AroundMe, League))),
        "v2 event" => ("/leaderboard/v2/score/get", p => Box(p.Board.GetScores(ScoreRequestType.Leaders, "", LeagueEvent, null, true, false, false, 5))),
        "v2 ranks" => ("/leaderboard/v2/score/get", p => Box(p.Board.GetScores(ScoreRequestType.TopRanksAndAroundMe, League, LeagueEvent, 2, leaderboardSizeType: LeaderboardSizeType.Full))),
        "v2 static" => ("/leaderboard/v2/static/score/get", p => Box(p.Board.GetScoresStatic(ScoreRequestType.LeadersAndAroundMe, Pond, leaderboardSizeType: LeaderboardSizeType.SubPartition))),
        "v2 submit" => ("/leaderboard/v2/score/submit", p => Box(p.Board.Submit(40, League, LeagueEvent, "battle-7"))),
        "v2 submit event" => ("/leaderboard/v2/score/submit", p => Box(p.Board.Submit(0, null, LeagueEvent, ""))),
        "v2 static submit" => ("/leaderboard/v2/static/score/submit", p => Box(p.Board.SubmitStatic(9_000_000_000, Pond, 1))),
        "v1.1 around" => ("/leaderboard/v1/score/get", p => Box(p.Board1_1.GetScores(V1_1.ScoreRequestType.AroundMe, League))),
        "v1.1 static submit" => ("/leaderboard/v1/static/score/submit", p => Box(p.Board1_1.SubmitStatic(3, Pond))),
        "v1 post" => (LeaderboardModule.V1PostPath, p => Box(p.Board1.PostScore(12, Pond))),
        "v1 post empty" => (LeaderboardModule.V1PostPath, p => Box(p.Board1.PostScore(12, "", "m"))),
        "v1 get" => (LeaderboardModule.V1GetPath, p => Box(p.Board1.RequestLeaderboard(V1.LeaderboardService.ScoreRequestType.UserAndFriends, Pond, 10, true, true))),
        "v1 ranks" => (LeaderboardModule.V1GetPath, p => Box(p.Board1.RequestLeaderboardRanks([3, 1, 2], Pond))),
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    /// <summary>
    /// Task&lt;T&gt; is not convertible to Task&lt;object?&gt;, even when T is a class, so the task
    /// is awaited and its result passed on under the common type. Exceptions come through the await
    /// unchanged.
    /// </summary>
    internal static async Task<object?> Box<T>(Task<T> task) => await task;

    /// <summary>
    /// The boards are set up before the call so that it can succeed: a non-null result and an empty
    /// error log show that the recorded arguments were also accepted, not merely sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Each_call_sends_its_arguments_in_order_and_only_those_whose_condition_holds(string what, string key, string arguments)
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetBoards(b);
        Player p = b.SignedUp();
        (string path, Func<Player, Task<object?>> call) = Of(key);

        object? result = p.Run(call);

        Assert.True(result is not null, what);
        Assert.Equal(arguments, b.LastArguments(path));
        Assert.Empty(b.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Enum.GetValues returns the members by numeric value, so the lists pin the order of the enum
    /// together with its texts. The numbers of the 1.1 type are fixed separately as 0 to 4.
    /// </summary>
    [Fact]
    public void The_request_types_have_their_wire_texts_and_1_1_has_only_the_first_five()
    {
        Assert.Equal(["all", "all_top", "ranks", "user", "user_and_friends", "all_top_with_user", "ranks_with_user"],
            Enum.GetValues<ScoreRequestType>().Select(LeaderboardService.WireText));
        Assert.Equal(["all", "all_top", "ranks", "user", "user_and_friends"], Enum.GetValues<V1_1.ScoreRequestType>().Select(V1_1.LeaderboardService.WireText));
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<V1_1.ScoreRequestType>().Select(t => (int)t));
    }

    /// <summary>
    /// The middle column selects the setup and the call in the test below; the message is compared
    /// whole. With nobody signed in the text shows id 0 and an empty alias.
    /// </summary>
    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "no board name nor event", "nothing named", "Learderboard name nor event ID given." },
        { "static read without a name", "static unnamed", "Learderboard name nor event ID given." },
        { "static submit without a name", "static submit unnamed", "Learderboard name nor event ID given." },
        { "1.1 without a name", "1.1 unnamed", "Learderboard name nor event ID given." },
        { "nobody signed in", "signed out", "User not authenticated. Nimbro ID=0, alias=." },
        { "no user service", "no users", "User Service not found." },
    };

    /// <summary>
    /// Each refusal must leave three traces: a null result, exactly one error line, and no request
    /// to a leaderboard path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_failed_check_logs_its_message_sends_nothing_and_gives_none(string what, string key, string message)
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        Player p = key == "signed out" ? b.NewPlayer() : b.SignedUp();
        if (key == "no users")
        {
            // This second service is started with an empty service list, so its lookup of the user
            // service fails although the player is signed in. Adding it to the player's services
            // is what lets FindBare reach it inside Run.
            var bare = new LeaderboardService();
            bare.Start(p.Manager, new UserState.DeviceServices());
            p.Services.AddService(bare);
        }
        // Cleared after the setup, so that the single expected error can only come from the call.
        LogRecorder.Instance.Lines.Clear();

        // The last arm serves the "no users" key, and would also catch a mistyped key in Refusals.
        object? result = p.Run(q => key switch
        {
            "nothing named" => Box(q.Board.GetScores(ScoreRequestType.User, "")),
            "static unnamed" => Box(q.Board.GetScoresStatic(ScoreRequestType.User)),
            "static submit unnamed" => Box(q.Board.SubmitStatic(5, null, 2)),
            "1.1 unnamed" => Box(q.Board1_1.Submit(5)),
            "signed out" => Box(q.Board.Submit(5, League)),
            _ => Box(FindBare(q).Submit(5, League)),
        });

        Assert.True(result is null, what);
        Assert.Equal([message], b.Lines(LogLevel.Error));
        // Only leaderboard paths are checked, because a signed-up player may already have caused
        // other requests.
        Assert.DoesNotContain(b.Server.Requests.All, r => r.Path.StartsWith("/leaderboard", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the last match because the bare service was added last; this relies on All listing
    /// services in the order they were added.
    /// </summary>
    private static LeaderboardService FindBare(Player p) => p.Services.All.OfType<LeaderboardService>().Last();

    /// <summary>
    /// Differs from the later versions, which log an error in this case: nothing may be logged at
    /// any level. As no player signs up here, the request list can be required to be wholly empty.
    /// </summary>
    [Fact]
    public async Task Version_1_0_gives_none_without_a_signed_in_player_and_says_nothing()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        Player p = b.NewPlayer();
        LogRecorder.Instance.Lines.Clear();

        Assert.Null(p.Run(q => q.Board1.PostScore(1, Pond)));
        Assert.Null(p.Run(q => q.Board1.RequestLeaderboard(V1.LeaderboardService.ScoreRequestType.All, Pond, 5)));
        Assert.Null(p.Run(q => q.Board1.RequestLeaderboardRanks([1], Pond)));

        Assert.Empty(LogRecorder.Instance.Lines);
        Assert.Empty(b.Server.Requests.All);
    }

    /// <summary>
    /// Descending is the default order. Sort returns a separate sequence but the same UserScore
    /// objects, so changing an entry in the sorted result changes it in the list given as well.
    /// </summary>
    [Fact]
    public void Sorting_by_score_goes_both_ways_and_leaves_the_list_given_alone()
    {
        List<UserScore> scores = [new() { UserId = 1, Score = 3 }, new() { UserId = 2, Score = 7 }, new() { UserId = 3, Score = 5 }];
        Assert.Equal([7L, 5, 3], ScoreUtility.Sort(scores).Select(s => s.Score));
        Assert.Equal([3L, 5, 7], ScoreUtility.Sort(scores, sortByDesc: false).Select(s => s.Score));
        Assert.Equal([1, 2, 3], scores.Select(s => s.UserId));
        Assert.Same(scores[1], ScoreUtility.Sort(scores)[0]);

        // The 1.1 utility works on its own UserScore type, so the same rules are checked again for
        // it.
        List<V1_1.UserScore> older = [new() { Score = 3 }, new() { Score = 7 }, new() { Score = 5 }];
        Assert.Equal([7L, 5, 3], V1_1.ScoreUtility.Sort(older).Select(s => s.Score));
        Assert.Equal([3L, 5, 7], V1_1.ScoreUtility.Sort(older, false).Select(s => s.Score));
        // Comes after both sorts, so a sort in place in either direction would show up here.
        Assert.Equal([3L, 7, 5], older.Select(s => s.Score));
    }
}
