/*
 * Checks how Leaderboards places, ranks and repeats submissions, which boards it refuses, and what
 * a server loads from the leaderboard seed file as it starts. A board must be stored with
 * SetBoard, or come from a seed, before scores are submitted to it; the entries are then read back
 * by board, period and partition. Tests with a seed write the file before the start, and two of
 * them start the server twice on one data folder to show that seeding again neither loses nor
 * doubles scores.
 */
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests.Modules;

/// <summary>The stand-in's board rules in its store, and boards from the seed folder.</summary>
public sealed class LeaderboardStoreTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("lb-store-").FullName;

    /// <summary>
    /// Cleaning up must not fail a test that passed, so an IOException leaves the folder where it
    /// is.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes entries on one line in the order given: u12:70#1p1 is user 12 with 70 points, rank 1
    /// in partition 1. One comparison thus covers order, score, rank and partition.
    /// </summary>
    private static string Ranked(IEnumerable<LeaderboardEntry> entries) =>
        string.Join(" ", entries.Select(e => $"u{e.UserId}:{e.Score}#{e.Rank}p{e.Partition}"));

    [Fact]
    public async Task Partitions_are_fixed_by_the_first_submission_of_a_period_and_ranks_break_ties_by_the_earlier_submission()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        var boards = new Leaderboards(server.Database);
        // Partitions of two players, periods of 100 seconds, starting at 1000. Time 1099 is
        // therefore still period 0 and 1100 is period 1; a time before the start also counts as
        // period 0. Period 0 ends at 1100 and period 1 at 1200.
        var board = new LeaderboardBoard(3, "ties", null, false, 2, 100, ScoreRule.Best, 1_000);
        boards.SetBoard(board);

        // Players 11 and 12 fill partition 1, so 13 is placed in partition 2. Later submissions by
        // 11 and 12 stay in the partition they began in.
        boards.Submit(board, 0, 11, 50, null);
        boards.Submit(board, 0, 12, 70, null);
        boards.Submit(board, 0, 13, 70, null);
        boards.Submit(board, 0, 11, 70, null);   // reaches 70 last: behind 12 in its partition
        boards.Submit(board, 0, 12, 10, null);   // lower: keeps 70 and when it got there
        boards.Submit(board, 0, 14, 1, null, partition: 1); // a partition named on the first submission

        // Partition 1 holds three players although its size is 2, because a partition named by the
        // caller is used even when full. Players 11 and 12 tie at 70, and 12 got there first.
        Assert.Equal("u12:70#1p1 u11:70#2p1 u14:1#3p1", Ranked(boards.Partition(3, 0, 1)));
        Assert.Equal("u13:70#1p2", Ranked(boards.Partition(3, 0, 2)));
        // Listing the whole period keeps the ranks within each partition, so two entries have rank
        // 1.
        Assert.Equal("u12:70#1p1 u13:70#1p2 u11:70#2p1 u14:1#3p1", Ranked(boards.Period(3, 0)));
        Assert.Equal(2, boards.PartitionCount(3, 0));

        // periods: from the board's start, in whole reset periods; a new one begins empty
        Assert.Equal((0L, 0L, 1L, 1_100L, (long?)1_200), (board.PeriodAt(0), board.PeriodAt(1_099), board.PeriodAt(1_100), board.PeriodEnd(0)!.Value, board.PeriodEnd(1)));
        Assert.Empty(boards.Partition(3, 1, 1));
        // A period without entries still counts one partition, though that partition is empty.
        Assert.Equal(1, boards.PartitionCount(3, 1));
        // A board without a reset period stays in period 0 at any time, here even at a huge one.
        Assert.Equal(0L, new LeaderboardBoard(4, "still", null, true, 5, null, ScoreRule.Sum, 0).PeriodAt(long.MaxValue / 2));
    }

    [Fact]
    public async Task A_repeated_submission_with_the_same_metadata_is_answered_as_before_and_not_applied()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        var boards = new Leaderboards(server.Database);
        var board = new LeaderboardBoard(5, "sum", 77, false, 10, null, ScoreRule.Sum, 0);
        boards.SetBoard(board);

        SubmissionOutcome first = boards.Submit(board, 0, 1, 10, "b1");
        // Same player, score and metadata as just before: this is taken as a resend, and the sum
        // stays at 10.
        SubmissionOutcome again = boards.Submit(board, 0, 1, 10, "b1");
        SubmissionOutcome next = boards.Submit(board, 0, 1, 10, "b2");
        // Without metadata two equal submissions can't be told from a resend, so both of these
        // count: 20 becomes 30, then 40.
        SubmissionOutcome plain = boards.Submit(board, 0, 1, 10, null);
        SubmissionOutcome plainAgain = boards.Submit(board, 0, 1, 10, null);

        Assert.Equal([(10L, false), (10, true), (20, false), (30, false), (40, false)],
            new[] { first, again, next, plain, plainAgain }.Select(o => (o.Entry.Score, o.Repeated)));
        // The resend repeats the first answer's high score flag, though it changed nothing itself.
        Assert.True(again.IsHighScore);
        // A null name searches by event alone. When both are given both must match, so the right
        // name with event 78 finds nothing.
        Assert.Equal(board, boards.FindBoard(null, 77));
        Assert.Equal(board, boards.FindBoard("sum", 77));
        Assert.Null(boards.FindBoard("sum", 78));
    }

    /// <summary>
    /// Each board breaks one rule and is otherwise acceptable. A static board can't belong to an
    /// event, and a board needs a name or an event to be found by.
    /// </summary>
    public static TheoryData<string, LeaderboardBoard> BadBoards() => new()
    {
        { "id 0", new LeaderboardBoard(0, "a", null, false, 1, null, ScoreRule.Sum, 0) },
        { "neither name nor event", new LeaderboardBoard(1, null, null, false, 1, null, ScoreRule.Sum, 0) },
        { "static with an event", new LeaderboardBoard(1, "a", 3, true, 1, null, ScoreRule.Sum, 0) },
        { "empty partitions", new LeaderboardBoard(1, "a", null, false, 0, null, ScoreRule.Sum, 0) },
        { "a reset period of 0", new LeaderboardBoard(1, "a", null, false, 1, 0, ScoreRule.Sum, 0) },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public async Task A_board_that_cannot_be_served_is_refused(string what, LeaderboardBoard board)
    {
        await using StandInServer server = await StandInServer.StartAsync();
        // The exception is recorded instead of asserted directly so that a failure can name the
        // case. Types derived from ArgumentException are accepted as well.
        Exception e = Record.Exception(() => new Leaderboards(server.Database).SetBoard(board));
        Assert.True(e is ArgumentException, what);
        Assert.Null(new Leaderboards(server.Database).BoardById(board.Id));
    }

    [Fact]
    public async Task Boards_come_from_the_seed_folder_and_bad_entries_are_logged_and_skipped()
    {
        string seed = Path.Combine(m_folder, "seed");
        Directory.CreateDirectory(Path.Combine(seed, LeaderboardModule.SeedFolderName));
        // Board 3 has a rule that does not exist and board 4 is static without a name. The comment
        // and the comma after the last entry are allowed in a seed file. Members left out fall
        // back to no event, no reset, not static and a start of 0.
        File.WriteAllText(Path.Combine(seed, LeaderboardModule.SeedFolderName, LeaderboardModule.SeedFileName), """
            // the weekly league and a pond board
            {"boards": [
              {"id": 1, "name": "league", "event_id": 501, "partition_size": 20, "reset_seconds": 604800, "rule": "sum", "start": 1780000000},
              {"id": 2, "name": "pond", "static": true, "partition_size": 50, "rule": "best"},
              {"id": 3, "name": "odd", "partition_size": 5, "rule": "most"},
              {"id": 4, "static": true, "partition_size": 5, "rule": "sum"},
            ]}
            """);
        var lines = new List<string>();
        var options = new StandInOptions { DataDirectory = Path.Combine(m_folder, "data"), SeedDirectory = seed, Log = lines.Add };

        await using (StandInServer server = await StandInServer.StartAsync(options))
        {
            var boards = new Leaderboards(server.Database);
            Assert.Equal(new LeaderboardBoard(1, "league", 501, false, 20, 604_800, ScoreRule.Sum, 1_780_000_000), boards.BoardById(1));
            Assert.Equal(new LeaderboardBoard(2, "pond", null, true, 50, null, ScoreRule.Best, 0), boards.BoardById(2));
            Assert.Null(boards.BoardById(3));
            Assert.Null(boards.BoardById(4));
            Assert.Equal(2, lines.Count(l => l.StartsWith("seed: ", StringComparison.Ordinal)));
            // An entry made while the server runs, to be looked for after the next start has read
            // the same seed again.
            boards.Submit(boards.BoardById(2)!, 0, 9, 5, null);
        }

        // a second start with the same seed keeps the entries made since
        await using (StandInServer server = await StandInServer.StartAsync(options))
            Assert.Equal("u9:5#1p1", Ranked(new Leaderboards(server.Database).Partition(2, 0, 1)));
    }

    [Fact]
    public async Task A_score_id_counts_once_per_player_and_board_whatever_came_between()
    {
        await using StandInServer server = await StandInServer.StartAsync();
        var boards = new Leaderboards(server.Database);
        var league = new LeaderboardBoard(5, "league", null, false, 10, null, ScoreRule.Sum, 0);
        var other = new LeaderboardBoard(6, "other", null, false, 10, null, ScoreRule.Sum, 0);
        boards.SetBoard(league);
        boards.SetBoard(other);

        // The sid inside the metadata identifies a score. Unlike a comparison with the last
        // submission, it still recognises the resend after another score came between.
        SubmissionOutcome first = boards.Submit(league, 0, 1, 30, """{"sid":"a"}""");
        boards.Submit(league, 0, 1, 5, """{"sid":"b"}""");
        SubmissionOutcome resent = boards.Submit(league, 0, 1, 30, """{"sid":"a"}"""); // a reply lost, sent again after another
        SubmissionOutcome otherPlayer = boards.Submit(league, 0, 2, 30, """{"sid":"a"}""");
        SubmissionOutcome otherBoard = boards.Submit(other, 0, 1, 30, """{"sid":"a"}""");
        SubmissionOutcome noId = boards.Submit(league, 0, 1, 1, """{"note":"x"}""");

        // The first counts 30 and "b" makes it 35. The resend adds nothing and reports the present
        // total 35, not the 30 of its first answer. Another player and another board each start at
        // 30 with the same sid, and the score without a sid adds 1 to give 36.
        Assert.Equal([(30L, false), (35, true), (30, false), (30, false), (36, false)],
            new[] { first, resent, otherPlayer, otherBoard, noId }.Select(o => (o.Entry.Score, o.Repeated)));
        // Metadata that is not JSON, or is JSON but not an object, has no score id and must not
        // throw.
        Assert.Equal([null, null, "a"], new[] { "not json", "[1]", """{"sid":"a"}""" }.Select(Leaderboards.ScoreId));
    }

    [Fact]
    public async Task Seeded_players_score_and_store_their_team_once_and_cannot_sign_in()
    {
        string seed = Path.Combine(m_folder, "seed");
        Directory.CreateDirectory(Path.Combine(seed, LeaderboardModule.SeedFolderName));
        // The last two players are refused: board 99 does not exist, and the score -4 is negative.
        File.WriteAllText(Path.Combine(seed, LeaderboardModule.SeedFolderName, LeaderboardModule.SeedFileName), """
            {"boards": [{"id": 1, "name": "league", "event_id": 501, "partition_size": 20, "rule": "sum"}],
             "players": [
               {"token": "p-marsh", "alias": "Marsh", "board": 1, "score": 80, "team": "{\"Ducks\":[]}"},
               {"token": "p-reed", "alias": "Reed", "board": 1, "score": 40},
               {"token": "p-lost", "alias": "Lost", "board": 99, "score": 40},
               {"token": "p-neg", "alias": "Neg", "board": 1, "score": -4}
             ]}
            """);
        var lines = new List<string>();
        var options = new StandInOptions { DataDirectory = Path.Combine(m_folder, "data"), SeedDirectory = seed, Log = lines.Add };
        // Both passes use the same data folder and make the same checks. The board sums its
        // scores, so seeding Marsh twice would show 160 in the second pass instead of 80.
        for (int start = 0; start < 2; start++)
        {
            // Declared inside the loop, so each server is disposed at the end of its pass, before
            // the next one opens the same data.
            await using StandInServer server = await StandInServer.StartAsync(options);
            var boards = new Leaderboards(server.Database);
            IReadOnlyList<LeaderboardEntry> rows = boards.Partition(1, 0, 1);
            Assert.Equal(["Marsh:80", "Reed:40"], rows.Select(r => server.Users.Find(r.UserId)!.Alias + ":" + r.Score));
            // The team is a string in the seed and is stored as that player's public state,
            // character for character.
            Assert.Equal("{\"Ducks\":[]}", PublicStates.Storage(server.Database).Get(rows[0].UserId));
            // The seed token is not registered as a guid sign-in token, so no one can enter the
            // account with it.
            Assert.Null(server.Users.FindByToken(UserStore.GuidType, "p-marsh"));
        }
        // Two refused players, logged once at each of the two starts, since the list of lines is
        // shared by both passes.
        Assert.Equal(4, lines.Count(l => l.Contains("a player needs", StringComparison.Ordinal)));
    }
}
