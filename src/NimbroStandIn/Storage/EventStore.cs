using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>A reward band of an event: the items granted to the ranks from <c>MinRank</c> to <c>MaxRank</c> (of one partition when given).</summary>
public sealed record RewardBand(int MinRank, int MaxRank, int? Partition, IReadOnlyList<RewardItem> Items);

/// <summary>One granted thing: the game's item type, a quantity and the game's data.</summary>
public sealed record RewardItem(long Type, long Amount, string? Data);

/// <summary>A limited-time event: id below 2^31, kind, start and end (Unix seconds), the game's data object and its reward bands.</summary>
public sealed record StoredEvent(int Id, int Type, long Start, long End, string DataJson, IReadOnlyList<RewardBand> Rewards);

/// <summary>
/// Limited-time events in SQLite, and the reward GUID made once per player and event. The hash of
/// an event is the SHA-256 of its stored content and its board, so it changes whenever they do.
/// All SQL is parameterised.
/// </summary>
public sealed class EventStore
{
    private readonly StandInDatabase m_db;

    public EventStore(StandInDatabase db)
    {
        m_db = db ?? throw new ArgumentNullException(nameof(db));
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS lte_events (
                id INTEGER PRIMARY KEY,
                type INTEGER NOT NULL,
                start_at INTEGER NOT NULL,
                end_at INTEGER NOT NULL,
                data TEXT NOT NULL,
                rewards TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS lte_ranked_rewards (
                event_id INTEGER NOT NULL,
                user_id INTEGER NOT NULL,
                guid TEXT NOT NULL UNIQUE,
                PRIMARY KEY (event_id, user_id));
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Sets an event (replacing the one of the same id).</summary>
    /// <exception cref="ArgumentException">A non-positive id, an end before the start, data that is not a JSON object, or a band whose ranks are out of order.</exception>
    public void SetEvent(StoredEvent stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        if (stored.Id <= 0)
            throw new ArgumentOutOfRangeException(nameof(stored), "An event id is a positive 32-bit number.");
        if (stored.End < stored.Start)
            throw new ArgumentException("An event ends after it starts.", nameof(stored));
        if (JsonNode.Parse(stored.DataJson) is not JsonObject)
            throw new ArgumentException("An event's data is a JSON object.", nameof(stored));
        if (stored.Rewards.Any(b => b.MinRank < 1 || b.MaxRank < b.MinRank))
            throw new ArgumentException("A reward band runs from rank 1 or more up to a rank not below it.", nameof(stored));
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO lte_events (id, type, start_at, end_at, data, rewards) VALUES ($id, $type, $start, $end, $data, $rewards)
                ON CONFLICT(id) DO UPDATE SET type = excluded.type, start_at = excluded.start_at, end_at = excluded.end_at,
                    data = excluded.data, rewards = excluded.rewards;
                """;
            cmd.Parameters.AddWithValue("$id", stored.Id);
            cmd.Parameters.AddWithValue("$type", stored.Type);
            cmd.Parameters.AddWithValue("$start", stored.Start);
            cmd.Parameters.AddWithValue("$end", stored.End);
            cmd.Parameters.AddWithValue("$data", JsonNode.Parse(stored.DataJson)!.ToJsonString());
            cmd.Parameters.AddWithValue("$rewards", BandsJson(stored.Rewards).ToJsonString());
            cmd.ExecuteNonQuery();
        });
    }

    public bool RemoveEvent(int id) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM lte_events WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteNonQuery() > 0;
    });

    public StoredEvent? Event(int id) => Events("WHERE id = $a", id, 0).FirstOrDefault();

    /// <summary>Events running at <paramref name="now"/>: started, not yet ended.</summary>
    public IReadOnlyList<StoredEvent> Current(long now) => Events("WHERE start_at <= $a AND end_at > $a", now, 0);

    public IReadOnlyList<StoredEvent> Upcoming(long now) => Events("WHERE start_at > $a", now, 0);

    /// <summary>Events that ran at some time from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public IReadOnlyList<StoredEvent> Between(long from, long to) => Events("WHERE end_at >= $a AND start_at <= $b", from, to);

    private IReadOnlyList<StoredEvent> Events(string condition, long a, long b) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // the condition is one of this class's constants; the values are parameters
        cmd.CommandText = "SELECT id, type, start_at, end_at, data, rewards FROM lte_events " + condition + " ORDER BY start_at, id;";
        cmd.Parameters.AddWithValue("$a", a);
        cmd.Parameters.AddWithValue("$b", b);
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<StoredEvent>();
        while (r.Read())
            list.Add(new StoredEvent(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), ReadBands(r.GetString(5))));
        return (IReadOnlyList<StoredEvent>)list;
    });

    /// <summary>The event as the client reads it: content, hash, its board (as the leaderboard module names it) and its bands.</summary>
    public JsonObject Describe(StoredEvent stored, LeaderboardBoard? board)
    {
        var o = new JsonObject
        {
            ["id"] = stored.Id,
            ["type"] = stored.Type,
            ["start_time"] = stored.Start,
            ["end_time"] = stored.End,
            ["data"] = JsonNode.Parse(stored.DataJson),
            ["leaderboards"] = board is null ? new JsonArray() : new JsonArray(new JsonObject { ["id"] = board.Id, ["name"] = board.Name ?? "" }),
            ["rewards"] = BandsJson(stored.Rewards),
        };
        o["hash"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(o.ToJsonString())));
        return o;
    }

    /// <summary>The GUID of a player's ranked reward of an event, made on the first call and the same ever after.</summary>
    public string RankedRewardGuid(int eventId, int userId) => m_db.InTransaction((c, tx) =>
    {
        using SqliteCommand insert = c.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT OR IGNORE INTO lte_ranked_rewards (event_id, user_id, guid) VALUES ($e, $u, $g);";
        insert.Parameters.AddWithValue("$e", eventId);
        insert.Parameters.AddWithValue("$u", userId);
        insert.Parameters.AddWithValue("$g", Guid.NewGuid().ToString("D"));
        insert.ExecuteNonQuery();
        using SqliteCommand read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT guid FROM lte_ranked_rewards WHERE event_id = $e AND user_id = $u;";
        read.Parameters.AddWithValue("$e", eventId);
        read.Parameters.AddWithValue("$u", userId);
        return (string)read.ExecuteScalar()!;
    });

    internal static JsonArray BandsJson(IEnumerable<RewardBand> bands) => new(bands.Select(b =>
    {
        var o = new JsonObject { ["lb_min_rank"] = b.MinRank, ["lb_max_rank"] = b.MaxRank };
        if (b.Partition is { } p)
            o["lb_partition"] = p;
        o["items"] = ItemsJson(b.Items);
        return (JsonNode)o;
    }).ToArray());

    internal static JsonArray ItemsJson(IEnumerable<RewardItem> items) =>
        new(items.Select(i => (JsonNode)new JsonObject { ["type"] = i.Type, ["amount"] = i.Amount, ["data"] = i.Data }).ToArray());

    internal static IReadOnlyList<RewardItem> ReadItems(JsonArray? items) =>
        items?.OfType<JsonObject>().Select(i => new RewardItem((long?)i["type"] ?? 0, (long?)i["amount"] ?? 0, (string?)i["data"])).ToList() ?? [];

    private static IReadOnlyList<RewardBand> ReadBands(string json) =>
        (JsonNode.Parse(json) as JsonArray ?? []).OfType<JsonObject>().Select(b => new RewardBand(
            (int?)b["lb_min_rank"] ?? 1, (int?)b["lb_max_rank"] ?? 1, (int?)b["lb_partition"], ReadItems(b["items"] as JsonArray))).ToList();
}

/// <summary>
/// Rewards granted to one player each: items, the rank band they came from, and whether they have
/// been claimed. A claim is checked against its owner and granted once, in one transaction.
/// </summary>
public sealed class RewardStore
{
    private readonly StandInDatabase m_db;

    public RewardStore(StandInDatabase db)
    {
        m_db = db ?? throw new ArgumentNullException(nameof(db));
    }

    /// <summary>How a claim ended.</summary>
    public enum ClaimOutcome
    {
        Granted,
        NotValid,
        AlreadyClaimed,
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS rewards (
                guid TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                band TEXT NOT NULL,
                claimed_at INTEGER NULL);
            CREATE TABLE IF NOT EXISTS reward_settings (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Whether "/reward/create" may create rewards; off unless a test switches it on.</summary>
    public bool CreationAllowed
    {
        get => m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM reward_settings WHERE name = 'create';";
            return cmd.ExecuteScalar() is long v && v != 0;
        });
        set => m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO reward_settings (name, value) VALUES ('create', $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value;";
            cmd.Parameters.AddWithValue("$v", value ? 1 : 0);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Records the reward of <paramref name="guid"/> for a player unless it exists (a reward keeps its first owner and content).</summary>
    public void Grant(string guid, int userId, JsonObject band) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO rewards (guid, user_id, band) VALUES ($g, $u, $b);";
        cmd.Parameters.AddWithValue("$g", guid);
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$b", band.ToJsonString());
        cmd.ExecuteNonQuery();
    });

    /// <summary>
    /// Claims a reward for <paramref name="userId"/>: granted once, with its band; not valid when it is
    /// unknown or another player's; already claimed after the first grant.
    /// </summary>
    public (ClaimOutcome Outcome, JsonObject? Band) Claim(string guid, int userId, long now) => m_db.InTransaction((c, tx) =>
    {
        using SqliteCommand read = c.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT user_id, band, claimed_at FROM rewards WHERE guid = $g;";
        read.Parameters.AddWithValue("$g", guid);
        long owner;
        string band;
        bool claimed;
        using (SqliteDataReader r = read.ExecuteReader())
        {
            if (!r.Read())
                return (ClaimOutcome.NotValid, (JsonObject?)null);
            owner = r.GetInt64(0);
            band = r.GetString(1);
            claimed = !r.IsDBNull(2);
        }
        if (owner != userId)
            return (ClaimOutcome.NotValid, null);
        if (claimed)
            return (ClaimOutcome.AlreadyClaimed, null);
        using SqliteCommand mark = c.CreateCommand();
        mark.Transaction = tx;
        mark.CommandText = "UPDATE rewards SET claimed_at = $now WHERE guid = $g AND claimed_at IS NULL;";
        mark.Parameters.AddWithValue("$g", guid);
        mark.Parameters.AddWithValue("$now", now);
        if (mark.ExecuteNonQuery() != 1)
            return (ClaimOutcome.AlreadyClaimed, null);
        return (ClaimOutcome.Granted, JsonNode.Parse(band) as JsonObject);
    });

    /// <summary>How many times the reward has been granted (0 or 1).</summary>
    public int Grants(string guid) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM rewards WHERE guid = $g AND claimed_at IS NOT NULL;";
        cmd.Parameters.AddWithValue("$g", guid);
        return (int)(long)cmd.ExecuteScalar()!;
    });
}
