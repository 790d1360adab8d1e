/*
 * Keeps two independent tables in SQLite: one row per player with the latest consent answer, and
 * one row per message type with its dialog text. CreateSchema takes an open connection and has to
 * run before the other methods, which reach the same tables through the shared StandInDatabase.
 * Writes are upserts, so a later write replaces the earlier row and no history is kept. Reads
 * return plain values, with null standing for a player who has no row.
 */
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>
/// Consent in SQLite: each player's answer, and the dialog texts by message type (the default
/// message is put in when the table is made). Every statement is parameterised.
/// </summary>
public sealed class ConsentStore
{
    public const string DefaultMessageType = "CONSENT_MESSAGE_DEFAULT";
    public const string DefaultMessage = "We would like to show you ducks, eggs and offers picked for you. May we use your play data for that?";

    private readonly StandInDatabase m_db;

    public ConsentStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        // The tables and the default row go in as one batch, and the batch can be run again on an
        // existing database. OR IGNORE skips the insert when the default type already has a row,
        // so a text changed through PutMessage survives; a plain INSERT would fail on the primary
        // key the second time.
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS consent_answers (
                user_id INTEGER PRIMARY KEY REFERENCES users(id),
                action TEXT NOT NULL,
                platform TEXT NOT NULL,
                answered_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS consent_messages (message_type TEXT PRIMARY KEY, message TEXT NOT NULL);
            INSERT OR IGNORE INTO consent_messages (message_type, message) VALUES ($type, $message);
            """;
        cmd.Parameters.AddWithValue("$type", DefaultMessageType);
        cmd.Parameters.AddWithValue("$message", DefaultMessage);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player's answer ("opt_in", "opt_out" or "rejected"), or none before they answered.</summary>
    public string? AnswerOf(int userId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT action FROM consent_answers WHERE user_id = $user;";
        cmd.Parameters.AddWithValue("$user", userId);
        // ExecuteScalar gives null when no row matches, and the cast passes that on. The action
        // column is NOT NULL, so null can only mean that no answer is stored.
        return cmd.ExecuteScalar() as string;
    });

    public void Answer(int userId, string action, string platform, long now) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // user_id is the primary key, so a second answer takes the conflict branch: "opt_in" at
        // 100 followed by "opt_out" at 200 leaves one row holding "opt_out" and 200.
        cmd.CommandText = """
            INSERT INTO consent_answers (user_id, action, platform, answered_at) VALUES ($user, $action, $platform, $now)
            ON CONFLICT(user_id) DO UPDATE SET action = excluded.action, platform = excluded.platform, answered_at = excluded.answered_at;
            """;
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$action", action);
        cmd.Parameters.AddWithValue("$platform", platform);
        cmd.Parameters.AddWithValue("$now", now);
        cmd.ExecuteNonQuery();
    });

    /// <summary>Sets the dialog text of a message type.</summary>
    public void PutMessage(string type, string message) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // An unknown type is added and a known one gets the new text, the default type included.
        cmd.CommandText = "INSERT INTO consent_messages (message_type, message) VALUES ($type, $message) ON CONFLICT(message_type) DO UPDATE SET message = excluded.message;";
        cmd.Parameters.AddWithValue("$type", type);
        cmd.Parameters.AddWithValue("$message", message);
        cmd.ExecuteNonQuery();
    });

    public IReadOnlyList<(string Type, string Message)> Messages() => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT message_type, message FROM consent_messages ORDER BY message_type;";
        using SqliteDataReader reader = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        // Rows are copied into the list before the reader is disposed, so the result doesn't
        // depend on the connection.
        while (reader.Read())
            list.Add((reader.GetString(0), reader.GetString(1)));
        return (IReadOnlyList<(string, string)>)list;
    });
}
