using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>How a board keeps a player's submissions: added up, or the highest one.</summary>
public enum ScoreRule
{
    /// <summary>Each submission adds to the player's total (the game's leagues).</summary>
    Sum,
    /// <summary>The highest submission counts.</summary>
    Best,
}

/// <summary>
/// One board: an id below 2^31, a name and/or the id of the event it belongs to, static or not,
/// the players per partition, an optional reset period (seconds from <see cref="Start"/>), and its rule.
/// </summary>
public sealed record LeaderboardBoard(int Id, string? Name, int? EventId, bool IsStatic, int PartitionSize, int? ResetSeconds, ScoreRule Rule, long Start)
{
    /// <summary>The period a moment falls in: 0 for a board that never resets.</summary>
    public long PeriodAt(long unixSeconds) =>
        ResetSeconds is { } reset && reset > 0 ? Math.Max(0, Math.DivRem(unixSeconds - Start, reset).Quotient) : 0;

    /// <summary>The end of a period (Unix seconds); none for a board that never resets.</summary>
    public long? PeriodEnd(long period) => ResetSeconds is { } reset && reset > 0 ? Start + (period + 1) * reset : null;
}

/// <summary>A player's entry of one board and period: partition, score, when the score was reached, metadata.</summary>
public sealed record LeaderboardEntry(int BoardId, long Period, int UserId, int Partition, long Score, long Reached, string? Metadata)
{
    /// <summary>The rank within the partition (filled by the readers that order entries).</summary>
    public int Rank { get; init; }
}

/// <summary>What a submission did: the entry after it, whether it raised the stored score, whether it was a resend.</summary>
public sealed record SubmissionOutcome(LeaderboardEntry Entry, bool IsHighScore, bool Repeated);

/// <summary>One offered match of match-making.</summary>
public sealed record MatchRow(string MatchId, int BoardId, long Period, int UserId, int OpponentId, long OpponentScore, int PointsWin, long ValidUntil, int? Result);

/// <summary>
/// The leaderboards and matches of the stand-in, in SQLite with parameterised SQL. A player's
/// partition is fixed by the first submission of a period; ranks count within the partition, by
/// score, then by the earlier submission. Bot opponents are accounts made for match-making alone.
/// </summary>
public sealed class Leaderboards
{
    private readonly StandInDatabase m_db;

    public Leaderboards(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS lb_boards (
                id INTEGER PRIMARY KEY,
                name TEXT NULL UNIQUE,
                event_id INTEGER NULL UNIQUE,
                is_static INTEGER NOT NULL,
                partition_size INTEGER NOT NULL,
                reset_seconds INTEGER NULL,
                rule TEXT NOT NULL,
                start_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS lb_entries (
                board_id INTEGER NOT NULL,
                period INTEGER NOT NULL,
                user_id INTEGER NOT NULL,
                partition INTEGER NOT NULL,
                score INTEGER NOT NULL,
                reached INTEGER NOT NULL,
                metadata TEXT NULL,
                last_score INTEGER NOT NULL,
                last_meta TEXT NULL,
                last_high INTEGER NOT NULL,
                PRIMARY KEY (board_id, period, user_id));
            CREATE INDEX IF NOT EXISTS lb_entries_by_partition ON lb_entries (board_id, period, partition);
            CREATE TABLE IF NOT EXISTS lb_score_ids (
                board_id INTEGER NOT NULL,
                user_id INTEGER NOT NULL,
                score_id TEXT NOT NULL,
                PRIMARY KEY (board_id, user_id, score_id));
            CREATE TABLE IF NOT EXISTS lb_bots (
                user_id INTEGER PRIMARY KEY,
                board_id INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS mm_matches (
                match_id TEXT PRIMARY KEY,
                board_id INTEGER NOT NULL,
                period INTEGER NOT NULL,
                user_id INTEGER NOT NULL,
                opponent_id INTEGER NOT NULL,
                opponent_score INTEGER NOT NULL,
                points_win INTEGER NOT NULL,
                valid_until INTEGER NOT NULL,
                result INTEGER NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Sets a board (replacing the one of the same id); its entries stay.</summary>
    public void SetBoard(LeaderboardBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.Id <= 0)
            throw new ArgumentOutOfRangeException(nameof(board), "A board id is a positive 32-bit number.");
        if (string.IsNullOrEmpty(board.Name) && board.EventId is null)
            throw new ArgumentException("A board needs a name or an event id.", nameof(board));
        if (board.IsStatic && (string.IsNullOrEmpty(board.Name) || board.EventId is not null))
            throw new ArgumentException("A static board has a name and no event.", nameof(board));
        if (board.PartitionSize <= 0 || board.ResetSeconds is <= 0)
            throw new ArgumentOutOfRangeException(nameof(board), "Partition size and reset period are positive.");
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO lb_boards (id, name, event_id, is_static, partition_size, reset_seconds, rule, start_at)
                VALUES ($id, $name, $event, $static, $size, $reset, $rule, $start)
                ON CONFLICT(id) DO UPDATE SET name = excluded.name, event_id = excluded.event_id, is_static = excluded.is_static,
                    partition_size = excluded.partition_size, reset_seconds = excluded.reset_seconds, rule = excluded.rule,
                    start_at = excluded.start_at;
                """;
            cmd.Parameters.AddWithValue("$id", board.Id);
            cmd.Parameters.AddWithValue("$name", (object?)board.Name ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$event", (object?)board.EventId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$static", board.IsStatic ? 1 : 0);
            cmd.Parameters.AddWithValue("$size", board.PartitionSize);
            cmd.Parameters.AddWithValue("$reset", (object?)board.ResetSeconds ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$rule", board.Rule == ScoreRule.Sum ? "sum" : "best");
            cmd.Parameters.AddWithValue("$start", board.Start);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>The board of a name and/or an event id (both must name the same board); none when there is none.</summary>
    public LeaderboardBoard? FindBoard(string? name, int? eventId)
    {
        LeaderboardBoard? byName = string.IsNullOrEmpty(name) ? null : Board("name = $key", name);
        LeaderboardBoard? byEvent = eventId is { } e ? Board("event_id = $key", e) : null;
        if (!string.IsNullOrEmpty(name) && eventId is not null)
            return byName is not null && byEvent is not null && byName.Id == byEvent.Id ? byName : null;
        return byName ?? byEvent;
    }

    public LeaderboardBoard? BoardById(int id) => Board("id = $key", id);

    private LeaderboardBoard? Board(string condition, object key)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            // the condition is one of three constants of this class; the value is a parameter
            cmd.CommandText = "SELECT id, name, event_id, is_static, partition_size, reset_seconds, rule, start_at FROM lb_boards WHERE " + condition + ";";
            cmd.Parameters.AddWithValue("$key", key);
            using SqliteDataReader r = cmd.ExecuteReader();
            if (!r.Read())
                return null;
            return new LeaderboardBoard(r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetInt32(2),
                r.GetInt64(3) != 0, r.GetInt32(4), r.IsDBNull(5) ? null : r.GetInt32(5),
                r.GetString(6) == "sum" ? ScoreRule.Sum : ScoreRule.Best, r.GetInt64(7));
        });
    }

    /// <summary>
    /// Applies a submission to the player's entry of the period (made on the first, in
    /// <paramref name="partition"/> when given, else in the partition that fills next). A submission
    /// that repeats the last applied one, with the same non-empty metadata, is answered as before and
    /// not applied again; so is one whose metadata carries a score id ("sid") this player already
    /// sent to the board. The id check is a safety net of ours: clients never send a score twice.
    /// </summary>
    public SubmissionOutcome Submit(LeaderboardBoard board, long period, int userId, long score, string? metadata, int? partition = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        return m_db.InTransaction((c, tx) =>
        {
            LeaderboardEntry? entry = ReadEntry(c, tx, board.Id, period, userId, out long lastScore, out string? lastMeta, out bool lastHigh);
            if (entry is not null && lastScore == score && !string.IsNullOrEmpty(metadata) && string.Equals(lastMeta, metadata, StringComparison.Ordinal))
                return new SubmissionOutcome(entry, lastHigh, Repeated: true);
            if (ScoreId(metadata) is { } scoreId && !RecordScoreId(c, tx, board.Id, userId, scoreId) && entry is not null)
                return new SubmissionOutcome(entry, lastHigh, Repeated: true);

            long reached = NextSequence(c, tx);
            bool high;
            long newScore;
            int part;
            if (entry is null)
            {
                part = partition ?? NextPartition(c, tx, board, period);
                newScore = score;
                high = true;
            }
            else
            {
                part = entry.Partition;
                newScore = board.Rule == ScoreRule.Sum ? checked(entry.Score + score) : Math.Max(entry.Score, score);
                high = board.Rule == ScoreRule.Sum ? score > 0 : score > entry.Score;
                if (!high)
                    reached = entry.Reached;
            }
            using SqliteCommand cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO lb_entries (board_id, period, user_id, partition, score, reached, metadata, last_score, last_meta, last_high)
                VALUES ($board, $period, $user, $part, $score, $reached, $meta, $last, $lastMeta, $high)
                ON CONFLICT(board_id, period, user_id) DO UPDATE SET score = excluded.score, reached = excluded.reached,
                    metadata = CASE WHEN $high = 1 THEN excluded.metadata ELSE metadata END,
                    last_score = excluded.last_score, last_meta = excluded.last_meta, last_high = excluded.last_high;
                """;
            cmd.Parameters.AddWithValue("$board", board.Id);
            cmd.Parameters.AddWithValue("$period", period);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$part", part);
            cmd.Parameters.AddWithValue("$score", newScore);
            cmd.Parameters.AddWithValue("$reached", reached);
            cmd.Parameters.AddWithValue("$meta", (object?)metadata ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$last", score);
            cmd.Parameters.AddWithValue("$lastMeta", (object?)metadata ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$high", high ? 1 : 0);
            cmd.ExecuteNonQuery();
            LeaderboardEntry after = ReadEntry(c, tx, board.Id, period, userId, out _, out _, out _)!;
            return new SubmissionOutcome(after, high, Repeated: false);
        });
    }

    /// <summary>The score id of a submission's metadata (a JSON object with a text "sid"), or none.</summary>
    public static string? ScoreId(string? metadata)
    {
        if (string.IsNullOrEmpty(metadata))
            return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(metadata);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("sid", out System.Text.Json.JsonElement sid)
                   && sid.ValueKind == System.Text.Json.JsonValueKind.String && sid.GetString() is { Length: > 0 } id ? id : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Records a (board, player, score id); false when it was recorded before.</summary>
    private static bool RecordScoreId(SqliteConnection c, SqliteTransaction tx, int boardId, int userId, string scoreId)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO lb_score_ids (board_id, user_id, score_id) VALUES ($board, $user, $id);";
        cmd.Parameters.AddWithValue("$board", boardId);
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$id", scoreId);
        return cmd.ExecuteNonQuery() > 0;
    }

    /// <summary>Adds points to a player's entry of the period (made when missing), as a won match does.</summary>
    public LeaderboardEntry AddPoints(LeaderboardBoard board, long period, int userId, long points)
    {
        ArgumentNullException.ThrowIfNull(board);
        return m_db.InTransaction((c, tx) =>
        {
            LeaderboardEntry? entry = ReadEntry(c, tx, board.Id, period, userId, out _, out _, out _);
            using SqliteCommand cmd = c.CreateCommand();
            cmd.Transaction = tx;
            if (entry is null)
            {
                cmd.CommandText = """
                    INSERT INTO lb_entries (board_id, period, user_id, partition, score, reached, metadata, last_score, last_meta, last_high)
                    VALUES ($board, $period, $user, $part, $points, $reached, NULL, 0, NULL, 1);
                    """;
                cmd.Parameters.AddWithValue("$part", NextPartition(c, tx, board, period));
            }
            else
            {
                cmd.CommandText = """
                    UPDATE lb_entries SET score = score + $points, reached = $reached
                    WHERE board_id = $board AND period = $period AND user_id = $user;
                    """;
            }
            cmd.Parameters.AddWithValue("$board", board.Id);
            cmd.Parameters.AddWithValue("$period", period);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$points", points);
            cmd.Parameters.AddWithValue("$reached", NextSequence(c, tx));
            cmd.ExecuteNonQuery();
            return ReadEntry(c, tx, board.Id, period, userId, out _, out _, out _)!;
        });
    }

    /// <summary>The player's entry with its rank; none before the player's first submission of the period.</summary>
    public LeaderboardEntry? Entry(LeaderboardBoard board, long period, int userId)
    {
        LeaderboardEntry? entry = m_db.InTransaction((c, tx) => ReadEntry(c, tx, board.Id, period, userId, out _, out _, out _));
        if (entry is null)
            return null;
        return Partition(board.Id, period, entry.Partition).First(e => e.UserId == userId);
    }

    /// <summary>The entries of one partition in rank order, ranks filled.</summary>
    public IReadOnlyList<LeaderboardEntry> Partition(int boardId, long period, int partition) =>
        Ranked("board_id = $board AND period = $period AND partition = $part", boardId, period, partition);

    /// <summary>Every entry of the period, each ranked within its partition, in order of score then earlier submission.</summary>
    public IReadOnlyList<LeaderboardEntry> Period(int boardId, long period)
    {
        var all = Ranked("board_id = $board AND period = $period", boardId, period, 0);
        var byPartition = all.GroupBy(e => e.Partition).SelectMany(g => g.Select((e, i) => e with { Rank = i + 1 }));
        return byPartition.OrderByDescending(e => e.Score).ThenBy(e => e.Reached).ToList();
    }

    /// <summary>The number of partitions the period has begun (at least 1).</summary>
    public int PartitionCount(int boardId, long period)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COALESCE(MAX(partition), 1) FROM lb_entries WHERE board_id = $board AND period = $period;";
            cmd.Parameters.AddWithValue("$board", boardId);
            cmd.Parameters.AddWithValue("$period", period);
            return Math.Max(1, Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture));
        });
    }

    private IReadOnlyList<LeaderboardEntry> Ranked(string condition, int boardId, long period, int partition)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            // the condition is one of two constants of this class; the values are parameters
            cmd.CommandText = "SELECT board_id, period, user_id, partition, score, reached, metadata FROM lb_entries WHERE "
                              + condition + " ORDER BY score DESC, reached ASC;";
            cmd.Parameters.AddWithValue("$board", boardId);
            cmd.Parameters.AddWithValue("$period", period);
            cmd.Parameters.AddWithValue("$part", partition);
            using SqliteDataReader r = cmd.ExecuteReader();
            var list = new List<LeaderboardEntry>();
            while (r.Read())
                list.Add(ReadRow(r) with { Rank = list.Count + 1 });
            return (IReadOnlyList<LeaderboardEntry>)list;
        });
    }

    private static LeaderboardEntry ReadRow(SqliteDataReader r) =>
        new(r.GetInt32(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4), r.GetInt64(5), r.IsDBNull(6) ? null : r.GetString(6));

    private static LeaderboardEntry? ReadEntry(SqliteConnection c, SqliteTransaction tx, int boardId, long period, int userId,
        out long lastScore, out string? lastMeta, out bool lastHigh)
    {
        lastScore = 0;
        lastMeta = null;
        lastHigh = false;
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            SELECT board_id, period, user_id, partition, score, reached, metadata, last_score, last_meta, last_high
            FROM lb_entries WHERE board_id = $board AND period = $period AND user_id = $user;
            """;
        cmd.Parameters.AddWithValue("$board", boardId);
        cmd.Parameters.AddWithValue("$period", period);
        cmd.Parameters.AddWithValue("$user", userId);
        using SqliteDataReader r = cmd.ExecuteReader();
        if (!r.Read())
            return null;
        lastScore = r.GetInt64(7);
        lastMeta = r.IsDBNull(8) ? null : r.GetString(8);
        lastHigh = r.GetInt64(9) != 0;
        return ReadRow(r);
    }

    /// <summary>The partition a new player of the period joins: the last one until it holds the partition size.</summary>
    private static int NextPartition(SqliteConnection c, SqliteTransaction tx, LeaderboardBoard board, long period)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM lb_entries WHERE board_id = $board AND period = $period;";
        cmd.Parameters.AddWithValue("$board", board.Id);
        cmd.Parameters.AddWithValue("$period", period);
        long count = (long)cmd.ExecuteScalar()!;
        return (int)(count / board.PartitionSize) + 1;
    }

    private static long NextSequence(SqliteConnection c, SqliteTransaction tx)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO counters (name, value) VALUES ('lb_submission', 1)
            ON CONFLICT(name) DO UPDATE SET value = value + 1
            RETURNING value;
            """;
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>The bot accounts of a board, oldest first.</summary>
    public IReadOnlyList<int> Bots(int boardId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id FROM lb_bots WHERE board_id = $board ORDER BY user_id;";
            cmd.Parameters.AddWithValue("$board", boardId);
            using SqliteDataReader r = cmd.ExecuteReader();
            var ids = new List<int>();
            while (r.Read())
                ids.Add(r.GetInt32(0));
            return (IReadOnlyList<int>)ids;
        });
    }

    public bool IsBot(int userId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM lb_bots WHERE user_id = $user;";
            cmd.Parameters.AddWithValue("$user", userId);
            return cmd.ExecuteScalar() is not null;
        });
    }

    /// <summary>
    /// A new bot account for a board: a user of the accounts table (same id counter) with an alias
    /// and no sign-in method, so nobody can sign in to it, and no public storage.
    /// </summary>
    public int CreateBot(int boardId, long now)
    {
        return m_db.InTransaction((c, tx) =>
        {
            int id = UserStore.NextUserId(c, tx);
            using (SqliteCommand cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = """
                    INSERT INTO users (id, name, alias, has_app, created_at) VALUES ($id, $name, $alias, 0, $now);
                    INSERT INTO lb_bots (user_id, board_id) VALUES ($id, $board);
                    """;
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$name", "bot" + id.ToString(CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$alias", "Decoy " + id.ToString(CultureInfo.InvariantCulture));
                cmd.Parameters.AddWithValue("$now", now);
                cmd.Parameters.AddWithValue("$board", boardId);
                cmd.ExecuteNonQuery();
            }
            return id;
        });
    }

    /// <summary>A new match with an unguessable id.</summary>
    public MatchRow CreateMatch(int boardId, long period, int userId, int opponentId, long opponentScore, int pointsWin, long validUntil)
    {
        var row = new MatchRow(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), boardId, period, userId, opponentId, opponentScore, pointsWin, validUntil, null);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO mm_matches (match_id, board_id, period, user_id, opponent_id, opponent_score, points_win, valid_until, result)
                VALUES ($id, $board, $period, $user, $opp, $oppScore, $points, $until, NULL);
                """;
            cmd.Parameters.AddWithValue("$id", row.MatchId);
            cmd.Parameters.AddWithValue("$board", boardId);
            cmd.Parameters.AddWithValue("$period", period);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$opp", opponentId);
            cmd.Parameters.AddWithValue("$oppScore", opponentScore);
            cmd.Parameters.AddWithValue("$points", pointsWin);
            cmd.Parameters.AddWithValue("$until", validUntil);
            cmd.ExecuteNonQuery();
        });
        return row;
    }

    public MatchRow? Match(string matchId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                SELECT match_id, board_id, period, user_id, opponent_id, opponent_score, points_win, valid_until, result
                FROM mm_matches WHERE match_id = $id;
                """;
            cmd.Parameters.AddWithValue("$id", matchId);
            using SqliteDataReader r = cmd.ExecuteReader();
            if (!r.Read())
                return null;
            return new MatchRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5), r.GetInt32(6), r.GetInt64(7),
                r.IsDBNull(8) ? null : r.GetInt32(8));
        });
    }

    /// <summary>Records a match's result; false when it already has one (the result is taken once).</summary>
    public bool SetResult(string matchId, int result)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE mm_matches SET result = $result WHERE match_id = $id AND result IS NULL;";
            cmd.Parameters.AddWithValue("$id", matchId);
            cmd.Parameters.AddWithValue("$result", result);
            return cmd.ExecuteNonQuery() == 1;
        });
    }
}
