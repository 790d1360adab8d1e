using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>One achievement of the catalogue: its number, unique name, message id and locales (a JSON list, or none).</summary>
public sealed record AchievementEntry(int Id, string Name, int MessageId = 0, JsonArray? Locales = null);

/// <summary>
/// The achievement catalogue and each player's awards in SQLite. A catalogue entry with the id of a
/// kept one replaces it. Every statement is parameterised.
/// </summary>
public sealed class AchievementStore
{
    private static readonly JsonSerializerOptions s_compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly StandInDatabase m_db;

    public AchievementStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS achievements (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                message_id INTEGER NOT NULL,
                locales TEXT NULL);
            CREATE TABLE IF NOT EXISTS achievement_awards (
                user_id INTEGER NOT NULL REFERENCES users(id),
                achievement_id INTEGER NOT NULL REFERENCES achievements(id),
                awarded_at INTEGER NOT NULL,
                PRIMARY KEY (user_id, achievement_id));
            """;
        cmd.ExecuteNonQuery();
    }

    public void Put(AchievementEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO achievements (id, name, message_id, locales) VALUES ($id, $name, $message, $locales)
                ON CONFLICT(id) DO UPDATE SET name = excluded.name, message_id = excluded.message_id, locales = excluded.locales;
                """;
            cmd.Parameters.AddWithValue("$id", entry.Id);
            cmd.Parameters.AddWithValue("$name", entry.Name);
            cmd.Parameters.AddWithValue("$message", entry.MessageId);
            cmd.Parameters.AddWithValue("$locales", (object?)entry.Locales?.ToJsonString(s_compact) ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>The catalogue in id order.</summary>
    public IReadOnlyList<AchievementEntry> All() => Query("SELECT id, name, message_id, locales FROM achievements ORDER BY id;", null);

    /// <summary>The player's awards in the order they were made.</summary>
    public IReadOnlyList<AchievementEntry> Awarded(int userId) =>
        Query("""
              SELECT a.id, a.name, a.message_id, a.locales FROM achievement_awards w JOIN achievements a ON a.id = w.achievement_id
              WHERE w.user_id = $user ORDER BY w.rowid;
              """, userId);

    public AchievementEntry? FindById(int id) => All().FirstOrDefault(a => a.Id == id);

    public AchievementEntry? FindByName(string name) => All().FirstOrDefault(a => string.Equals(a.Name, name, StringComparison.Ordinal));

    /// <summary>Awards an achievement; false when the player had it already.</summary>
    public bool Award(int userId, int achievementId, long now) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO achievement_awards (user_id, achievement_id, awarded_at) VALUES ($user, $id, $now);";
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$id", achievementId);
        cmd.Parameters.AddWithValue("$now", now);
        return cmd.ExecuteNonQuery() == 1;
    });

    private List<AchievementEntry> Query(string sql, int? userId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (userId is { } user)
            cmd.Parameters.AddWithValue("$user", user);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var list = new List<AchievementEntry>();
        while (reader.Read())
        {
            list.Add(new AchievementEntry(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2),
                reader.IsDBNull(3) ? null : JsonNode.Parse(reader.GetString(3)) as JsonArray));
        }
        return list;
    });
}
