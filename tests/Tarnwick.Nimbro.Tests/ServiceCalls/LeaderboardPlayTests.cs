using System.Globalization;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Services.Leaderboard;
using Tarnwick.Nimbro.Tests.Requests;
using static Tarnwick.Nimbro.Tests.ServiceCalls.LeaderboardRequestTests;
using V1 = Tarnwick.Nimbro.Services.Deprecated.V1;
using V1_1 = Tarnwick.Nimbro.Services.Deprecated.V1_1;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>Several signed-in players on a weekly sum board and a static best board, through all three versions, across a restart of the stand-in.</summary>
[Collection(nameof(BackendCollection))]
public class LeaderboardPlayTests
{
    private sealed class Table(BoardBackend b, Player a, Player bo, Player c)
    {
        /// <summary>
        /// Turns generated ids into fixed letters so expected strings stay stable between runs; an
        /// id that belongs to none of the players shows as "?" plus its number instead of being
        /// hidden.
        /// </summary>
        public string Name(int id) => id == a.Id ? "A" : id == bo.Id ? "B" : id == c.Id ? "C" : "?" + id.ToString(CultureInfo.InvariantCulture);

        /// <summary>"A25#2p1" for each entry: who, score, rank and partition.</summary>
        public string Of(IEnumerable<UserScore?>? scores) => scores is null ? "none" : string.Join(" ", scores.Select(s =>
            s is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{Name(s.UserId)}{s.Score}#{s.Rank}p{s.Partition}")));

        /// <summary>
        /// Unlike the overload above, a null entry throws here instead of printing "-".
        /// </summary>
        public string Of(IEnumerable<V1_1.UserScore?> scores) => string.Join(" ", scores.Select(s =>
            string.Create(CultureInfo.InvariantCulture, $"{Name(s!.UserId)}{s.Score}#{s.Rank}p{s.Partition}")));

        /// <summary>
        /// The version 1.0 id is cast to int to match the ids of the players.
        /// </summary>
        public string Of(IEnumerable<V1.LeaderboardScore> scores) => string.Join(" ", scores.Select(s =>
            string.Create(CultureInfo.InvariantCulture, $"{Name((int)s.UserID)}{s.Score}#{s.Rank}p{s.Partition}")));

        public BoardBackend B => b;
    }

    /// <summary>
    /// A null result becomes "none", so a failed submission shows up as a readable string mismatch
    /// rather than an exception.
    /// </summary>
    private static string Sub(SubmissionResult? r) => r is null ? "none" : string.Create(CultureInfo.InvariantCulture,
        $"{r.LeaderboardName} {r.Score}#{r.Rank}p{r.Partition} {(r.IsHighScore ? "high" : "not high")}");

    [Fact]
    public async Task Totals_ranks_partitions_friends_and_public_state_agree_across_versions_and_a_restart()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetBoards(b);
        Player a = b.SignedUp(), bo = b.SignedUp(), c = b.SignedUp();
        var t = new Table(b, a, bo, c);
        // Only A and B are friends, which is why C's friend read below holds C alone.
        b.Server.Users.AddFriends(a.Id, bo.Id);
        Assert.True(a.Run(p => p.PublicState.SetCurrentUserState("A's pond")));

        // the sum board: each submission adds to the total; two players fill partition 1
        Assert.Equal("league 10#1p1 high", Sub(a.Run(p => p.Board.Submit(10, League))));
        // The event name alone is enough to find the board; the reply still carries the board's
        // name.
        Assert.Equal("league 30#1p1 high", Sub(bo.Run(p => p.Board.Submit(30, null, LeagueEvent))));
        Assert.Equal("league 25#2p1 high", Sub(a.Run(p => p.Board.Submit(15, League, LeagueEvent))));
        // C has the lowest total but is ranked inside its own partition, hence rank 1 in partition
        // 2.
        Assert.Equal("league 5#1p2 high", Sub(c.Run(p => p.Board.Submit(5, League))));
        // the best board: the highest counts, a tie goes to the earlier submission
        Assert.Equal("pond 50#1p1 high", Sub(a.Run(p => p.Board.SubmitStatic(50, Pond))));
        // The reply gives the standing best of 50, not the 40 just sent, and the flag says that
        // nothing improved.
        Assert.Equal("pond 50#1p1 not high", Sub(a.Run(p => p.Board.SubmitStatic(40, Pond))));
        Assert.Equal("pond 50#2p1 high", Sub(bo.Run(p => p.Board.SubmitStatic(50, Pond))));
        V1_1.SubmissionResult older = c.Run(p => p.Board1_1.SubmitStatic(70, Pond))!;
        Assert.Equal((Pond, 70L, 1, 1, true), (older.LeaderboardName, older.Score, older.Rank, older.Partition, older.IsHighScore));

        // Only reads, so it can run on both sides of the restart with identical expectations; a
        // submission in here would break the second pass.
        void Check(string when)
        {
            GetScoresResult around = a.Run(p => p.Board.GetScores(ScoreRequestType.AroundMe, League, withPublicState: true))!;
            Assert.True(t.Of(around.Scores) == "B30#1p1 A25#2p1", when + ": " + t.Of(around.Scores));
            // Indexing relies on the order checked just above: B is entry 0 and A entry 1.
            Assert.Equal("A's pond", around.Scores[1]!.PublicUserState);
            Assert.Null(around.Scores[0]!.PublicUserState);
            Assert.Null(around.AroundMeScores);
            LeaderboardInfo info = around.LeaderboardInfo!;
            Assert.Equal(BoardBackend.ServerStart.AddDays(7), info.ResetUtcTime);
            Assert.Equal(BoardBackend.ServerStart.AddDays(7).ToLocalTime(), info.ResetLocalTime);
            Assert.Equal((7 * 86_400, 2), (info.ResetSeconds, info.NumPartition));

            Assert.Equal("B30#1p1 A25#2p1", t.Of(a.Run(p => p.Board.GetScores(ScoreRequestType.UserAndFriend, League))!.Scores));
            Assert.Equal("C5#1p2", t.Of(c.Run(p => p.Board.GetScores(ScoreRequestType.UserAndFriend, League))!.Scores));
            Assert.Equal("C5#1p2", t.Of(c.Run(p => p.Board.GetScores(ScoreRequestType.User, "", LeagueEvent))!.Scores));
            GetScoresResult leaders = c.Run(p => p.Board.GetScores(ScoreRequestType.LeadersAndAroundMe, League, leaderboardSizeType: LeaderboardSizeType.Full))!;
            // The leader list runs across partitions by total, so C comes last with rank 1, and
            // the full size counts all three players.
            Assert.Equal(("B30#1p1 A25#2p1 C5#1p2", "C5#1p2", 3), (t.Of(leaders.Scores), t.Of(leaders.AroundMeScores), leaders.LeaderboardInfo!.LeaderboardSize));
            GetScoresResult ranks = a.Run(p => p.Board.GetScores(ScoreRequestType.TopRanksAndAroundMe, League, rankPartition: 2, leaderboardSizeType: LeaderboardSizeType.SubPartition))!;
            // The requested partition 2 steers only the top list. The around-me list and the size
            // of 2 come from A's own partition, as partition 2 holds a single player.
            Assert.Equal(("C5#1p2", "B30#1p1 A25#2p1", 2), (t.Of(ranks.Scores), t.Of(ranks.AroundMeScores), ranks.LeaderboardInfo!.LeaderboardSize));
            Assert.Equal("B30#1p1", t.Of(a.Run(p => p.Board.GetScores(ScoreRequestType.Leaders, League, numResults: 1))!.Scores));

            GetScoresResult pond = bo.Run(p => p.Board.GetScoresStatic(ScoreRequestType.Leaders, Pond))!;
            // C's 70 has pushed the tied pair down one place; equal scores get separate ranks 2
            // and 3.
            Assert.Equal("C70#1p1 A50#2p1 B50#3p1", t.Of(pond.Scores));
            // The static board has no reset, which is reported as the largest int.
            Assert.Equal(int.MaxValue, pond.LeaderboardInfo!.ResetSeconds);

            Assert.Equal("B30#1p1 A25#2p1", t.Of(bo.Run(p => p.Board1_1.GetScores(V1_1.ScoreRequestType.AroundMe, League))!.Scores));
            V1.LeaderboardReadResult old = a.Run(p => p.Board1.RequestLeaderboardRanks([3, 1], Pond, withPublicUserState: true))!;
            // Ranks asked for as 3, 1 come back in rank order, without rank 2.
            Assert.Equal("C70#1p1 B50#3p1", t.Of(old.Scores));
            Assert.Equal(((short?)1, false), (old.UserPartition, old.IsExpired));
            V1.LeaderboardReadResult weekly = bo.Run(p => p.Board1.RequestLeaderboard(V1.LeaderboardService.ScoreRequestType.UserAndFriends, League, 10, withPublicUserState: true))!;
            Assert.Equal("B30#1p1 A25#2p1", t.Of(weekly.Scores));
            Assert.Equal("A's pond", weekly.Scores[1].PublicUserState);
            Assert.Equal((BoardBackend.ServerStart.AddDays(7), (short)2), (weekly.ResetTime.ToUniversalTime(), weekly.NumPartitions));
        }

        Check("before the restart");
        await b.RestartServerAsync();
        Check("after the restart");

        // version 1.0 submits to the same boards
        V1.LeaderboardSubmitResult posted = a.Run(p => p.Board1.PostScore(60, Pond, "run-3"))!;
        Assert.Null(posted.Error);
        // A's 60 beats its earlier 50 but stays below C's 70, so it is a high score at rank 2. It
        // changes the pond board and therefore follows the last check.
        Assert.Equal([new V1.LeaderboardSubmitResult.Submission(Pond, true, 2, 60, 1)], posted.Submissions);
    }

    [Fact]
    public async Task A_submission_resent_after_a_lost_reply_counts_once_and_a_new_period_starts_afresh()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetBoards(b);
        // A gets a short timeout because one of its replies will never arrive.
        Player a = b.SignedUp(timeout: 1f), bo = b.SignedUp();
        var t = new Table(b, a, bo, bo);
        Assert.Equal("league 10#1p1 high", Sub(a.Run(p => p.Board.Submit(10, League, scoreMeta: "battle-1"))));

        // the reply of the next battle's submission is lost after the stand-in applied it
        b.Server.Faults.Set("/leaderboard/v2/score/submit", StandInFault.LoseReply() with { Times = 1 });
        // The client sees null although the 7 points were added; the next call returns 17, not 24,
        // because the same metadata marks it as a resend.
        Assert.Null(a.Run(p => p.Board.Submit(7, League, scoreMeta: "battle-2")));
        Assert.Equal("league 17#1p1 high", Sub(a.Run(p => p.Board.Submit(7, League, scoreMeta: "battle-2"))));
        Assert.Equal("league 17#1p1 high", Sub(a.Run(p => p.Board.Submit(7, League, scoreMeta: "battle-2"))));
        // the same points from another battle, or without metadata, count again
        Assert.Equal("league 24#1p1 high", Sub(a.Run(p => p.Board.Submit(7, League, scoreMeta: "battle-3"))));
        Assert.Equal("league 31#1p1 high", Sub(a.Run(p => p.Board.Submit(7, League))));
        Assert.Equal("league 38#1p1 high", Sub(a.Run(p => p.Board.Submit(7, League))));
        Assert.Equal(38, Assert.Single(b.Boards.Period(1, 0)).Score);

        // a week later the board has reset: nobody is on it and the next reset is a week on
        Assert.Equal("league 3#2p1 high", Sub(bo.Run(p => p.Board.Submit(3, League))));
        b.MoveServerClock(TimeSpan.FromDays(7) + TimeSpan.FromSeconds(100));
        GetScoresResult fresh = a.Run(p => p.Board.GetScores(ScoreRequestType.AroundMe, League))!;
        Assert.Empty(fresh.Scores);
        // The clock is 100 seconds into the second week, so 604,700 seconds remain until day 14;
        // the empty board still reports one partition.
        Assert.Equal((BoardBackend.ServerStart.AddDays(14), 7 * 86_400 - 100, 1), (fresh.LeaderboardInfo!.ResetUtcTime, fresh.LeaderboardInfo.ResetSeconds, fresh.LeaderboardInfo.NumPartition));
        // B's 3 points from last week are not carried over, otherwise this would read 5.
        Assert.Equal("league 2#1p1 high", Sub(bo.Run(p => p.Board.Submit(2, League))));
        Assert.Equal("B2#1p1", t.Of(a.Run(p => p.Board.GetScores(ScoreRequestType.Leaders, League))!.Scores));
    }

    public static TheoryData<string, string, int> Refusals() => new()
    {
        { "an unknown board", "unknown", 100002 },
        { "an event board on the static path", "static league", 100002 },
        { "a static board on the event path", "event pond", 100002 },
        { "name and event of different boards", "mixed", 100002 },
        { "a version 1.0 read of an unknown board", "v1 unknown", 100002 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task The_stand_in_refuses_boards_it_does_not_have_and_the_client_gives_none(string what, string key, int code)
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetBoards(b);
        Player a = b.SignedUp();

        // The last arm serves the version 1.0 row but also catches any unmatched key, so a new row
        // needs its own arm or it would silently repeat that read.
        object? result = a.Run(p => key switch
        {
            "unknown" => Box(p.Board.Submit(1, "no such board")),
            "static league" => Box(p.Board.GetScoresStatic(ScoreRequestType.User, League)),
            "event pond" => Box(p.Board.Submit(1, Pond)),
            "mixed" => Box(p.Board.GetScores(ScoreRequestType.User, Pond, LeagueEvent)),
            _ => Box(p.Board1.RequestLeaderboard(V1.LeaderboardService.ScoreRequestType.All, "no such board", 5)),
        });

        Assert.True(result is null, what);
        Assert.Contains(b.Server.Requests.All, r => r.ReplyErrorCode == code);
    }

    [Fact]
    public async Task A_score_that_is_not_an_integer_is_refused_with_its_own_code()
    {
        await using BoardBackend b = await BoardBackend.StartAsync();
        SetBoards(b);
        Player a = b.SignedUp();
        // Built by hand so that a fractional score can be sent to the submit address.
        var request = new RequestManager.Request(a.Board.GetServiceURL("score/submit"), RequestManager.Request.Options.RequireAuth);
        request.SetArgument("score", 2.5);
        request.SetArgument("lb_name", League);

        var reply = b.Run(() => a.Manager.PostAsync(request))!;

        Assert.Equal(Error.LeaderboardScoreNotANumber, reply.Status!.ResponseErrorCode);
        V1.LeaderboardSubmitResult old = a.Run(p => p.Board1.PostScore(1, "no such board"))!;
        // Version 1.0 reports a refusal through a result with an error and no submissions, where
        // the newer submit gives null.
        Assert.Equal(Error.LeaderboardInvalid, old.Error!.ResponseErrorCode);
        Assert.Empty(old.Submissions);
    }
}
