using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>
/// A message to keep: to every player (no <see cref="UserId"/>) or to one. A message with the
/// <see cref="Guid"/> of a kept one replaces its contents and keeps its ids; none makes a new one.
/// Times are Unix seconds; no <see cref="Expires"/> never expires.
/// </summary>
public sealed record InboxMessage
{
    public string? Guid { get; init; }
    public int? UserId { get; init; }
    public int Type { get; init; } = 1;
    public long? Starts { get; init; }
    public long? Expires { get; init; }
    public JsonObject? Data { get; init; }
    public JsonObject? Payload { get; init; }
    public JsonArray? Localisation { get; init; }
    public int EventId { get; init; }
    public int? SenderId { get; init; }
}

/// <summary>A kept message: its ids (a user message also has its own "user_message_id") and its contents as JSON texts.</summary>
public sealed record InboxMessageRow(string Guid, int Id, int? UserId, int? UserMessageId, int Type, long? Starts, long? Expires,
    string? DataJson, string? PayloadJson, string? LocalisationJson, int EventId, int? SenderId);

/// <summary>What a player's client marked on a message: the read flag and its metadata object (none until it sent one).</summary>
public sealed record InboxMark(bool Read, string? MetaJson);

/// <summary>A push notice a send asked for (nothing delivers it).</summary>
public sealed record InboxPushRequest(string MessageGuid, int RecipientId, int SenderId, string Title, string Message, string? Deeplink);

/// <summary>
/// The inbox in SQLite: messages to every player and to single players, each player's read flag
/// and metadata per message, the push notices sends asked for, and whether players may send at all
/// (off unless switched on). Ids stay below 2^31. Every statement is parameterised.
/// </summary>
public sealed class InboxStore
{
    private const string SendingSetting = "sending_allowed";

    private static readonly JsonSerializerOptions s_compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private readonly StandInDatabase m_db;

    public InboxStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS inbox_messages (
                guid TEXT PRIMARY KEY,
                id INTEGER NOT NULL UNIQUE,
                user_id INTEGER NULL REFERENCES users(id),
                user_message_id INTEGER NULL UNIQUE,
                type INTEGER NOT NULL,
                starts INTEGER NULL,
                expires INTEGER NULL,
                data TEXT NULL,
                payload TEXT NULL,
                localisation TEXT NULL,
                event_id INTEGER NOT NULL,
                sender_id INTEGER NULL);
            CREATE INDEX IF NOT EXISTS inbox_messages_by_user ON inbox_messages (user_id);
            CREATE TABLE IF NOT EXISTS inbox_marks (
                user_id INTEGER NOT NULL REFERENCES users(id),
                message_guid TEXT NOT NULL REFERENCES inbox_messages(guid),
                read INTEGER NOT NULL,
                json_data TEXT NULL,
                PRIMARY KEY (user_id, message_guid));
            CREATE TABLE IF NOT EXISTS inbox_push_requests (
                message_guid TEXT NOT NULL,
                recipient_id INTEGER NOT NULL,
                sender_id INTEGER NOT NULL,
                title TEXT NOT NULL,
                message TEXT NOT NULL,
                deeplink TEXT NULL);
            CREATE TABLE IF NOT EXISTS inbox_settings (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Whether players may send messages to each other; off unless switched on, kept across restarts.</summary>
    public bool SendingAllowed
    {
        get => m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM inbox_settings WHERE name = $name;";
            cmd.Parameters.AddWithValue("$name", SendingSetting);
            return cmd.ExecuteScalar() is long value && value != 0;
        });
        set => m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO inbox_settings (name, value) VALUES ($name, $value) ON CONFLICT(name) DO UPDATE SET value = excluded.value;";
            cmd.Parameters.AddWithValue("$name", SendingSetting);
            cmd.Parameters.AddWithValue("$value", value ? 1 : 0);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Keeps a message (see <see cref="InboxMessage"/>) and gives its row.</summary>
    public InboxMessageRow Put(InboxMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string guid = message.Guid ?? System.Guid.NewGuid().ToString("D");
        InboxMessageRow? kept = Find(guid);
        int id = kept?.Id ?? m_db.NextId("inbox_message");
        int? userMessageId = message.UserId is null ? null : kept?.UserMessageId ?? m_db.NextId("inbox_user_message");
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO inbox_messages (guid, id, user_id, user_message_id, type, starts, expires, data, payload, localisation, event_id, sender_id)
                VALUES ($guid, $id, $user, $userMessageId, $type, $starts, $expires, $data, $payload, $localisation, $event, $sender)
                ON CONFLICT(guid) DO UPDATE SET user_id = excluded.user_id, user_message_id = excluded.user_message_id,
                    type = excluded.type, starts = excluded.starts, expires = excluded.expires, data = excluded.data,
                    payload = excluded.payload, localisation = excluded.localisation, event_id = excluded.event_id,
                    sender_id = excluded.sender_id;
                """;
            cmd.Parameters.AddWithValue("$guid", guid);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$user", (object?)message.UserId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$userMessageId", (object?)userMessageId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$type", message.Type);
            cmd.Parameters.AddWithValue("$starts", (object?)message.Starts ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$expires", (object?)message.Expires ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$data", (object?)message.Data?.ToJsonString(s_compact) ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$payload", (object?)message.Payload?.ToJsonString(s_compact) ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$localisation", (object?)message.Localisation?.ToJsonString(s_compact) ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$event", message.EventId);
            cmd.Parameters.AddWithValue("$sender", (object?)message.SenderId ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        });
        return Find(guid)!;
    }

    public InboxMessageRow? Find(string guid) => Single("guid = $key", guid);

    /// <summary>
    /// The messages a player sees at <paramref name="now"/>: those to every player, then the
    /// player's own, each oldest first, without the expired ones.
    /// </summary>
    public IReadOnlyList<InboxMessageRow> Visible(int userId, long now) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = SelectRows + """
             WHERE (user_id IS NULL OR user_id = $user) AND (expires IS NULL OR expires > $now)
            ORDER BY user_id IS NOT NULL, id;
            """;
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$now", now);
        var rows = new List<InboxMessageRow>();
        using SqliteDataReader reader = cmd.ExecuteReader();
        while (reader.Read())
            rows.Add(ReadRow(reader));
        return (IReadOnlyList<InboxMessageRow>)rows;
    });

    /// <summary>The message of the id ("id") if the player sees it at <paramref name="now"/>.</summary>
    public InboxMessageRow? VisibleById(int userId, long id, long now) =>
        Visible(userId, now).FirstOrDefault(r => r.Id == id);

    /// <summary>The player's own message of the typed id ("user_message_id") if the player sees it at <paramref name="now"/>.</summary>
    public InboxMessageRow? VisibleUserMessage(int userId, long userMessageId, long now) =>
        Visible(userId, now).FirstOrDefault(r => r.UserId == userId && r.UserMessageId == userMessageId);

    /// <summary>What the player marked on the message; not read and no metadata when nothing yet.</summary>
    public InboxMark MarkOf(int userId, string guid) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT read, json_data FROM inbox_marks WHERE user_id = $user AND message_guid = $guid;";
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$guid", guid);
        using SqliteDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? new InboxMark(reader.GetInt64(0) != 0, reader.IsDBNull(1) ? null : reader.GetString(1)) : new InboxMark(false, null);
    });

    public void SetRead(int userId, string guid, bool read) => Mark(userId, guid, "read", read ? 1 : 0);

    /// <summary>Keeps the player's metadata object of the message (replacing the earlier one).</summary>
    public void SetMeta(int userId, string guid, JsonObject meta) => Mark(userId, guid, "json_data", meta.ToJsonString(s_compact));

    public void RecordPush(InboxPushRequest push)
    {
        ArgumentNullException.ThrowIfNull(push);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO inbox_push_requests (message_guid, recipient_id, sender_id, title, message, deeplink)
                VALUES ($guid, $recipient, $sender, $title, $message, $deeplink);
                """;
            cmd.Parameters.AddWithValue("$guid", push.MessageGuid);
            cmd.Parameters.AddWithValue("$recipient", push.RecipientId);
            cmd.Parameters.AddWithValue("$sender", push.SenderId);
            cmd.Parameters.AddWithValue("$title", push.Title);
            cmd.Parameters.AddWithValue("$message", push.Message);
            cmd.Parameters.AddWithValue("$deeplink", (object?)push.Deeplink ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>The push notices asked for, oldest first.</summary>
    public IReadOnlyList<InboxPushRequest> PushRequests() => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT message_guid, recipient_id, sender_id, title, message, deeplink FROM inbox_push_requests ORDER BY rowid;";
        var pushes = new List<InboxPushRequest>();
        using SqliteDataReader reader = cmd.ExecuteReader();
        while (reader.Read())
            pushes.Add(new InboxPushRequest(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3), reader.GetString(4),
                reader.IsDBNull(5) ? null : reader.GetString(5)));
        return (IReadOnlyList<InboxPushRequest>)pushes;
    });

    private const string SelectRows =
        "SELECT guid, id, user_id, user_message_id, type, starts, expires, data, payload, localisation, event_id, sender_id FROM inbox_messages";

    private InboxMessageRow? Single(string condition, object key) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = SelectRows + " WHERE " + condition + ";";
        cmd.Parameters.AddWithValue("$key", key);
        using SqliteDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? ReadRow(reader) : null;
    });

    private void Mark(int userId, string guid, string column, object value)
    {
        // the column is one of this class's own two names, never outside input
        string sql = column switch
        {
            "read" => """
                INSERT INTO inbox_marks (user_id, message_guid, read, json_data) VALUES ($user, $guid, $value, NULL)
                ON CONFLICT(user_id, message_guid) DO UPDATE SET read = excluded.read;
                """,
            "json_data" => """
                INSERT INTO inbox_marks (user_id, message_guid, read, json_data) VALUES ($user, $guid, 0, $value)
                ON CONFLICT(user_id, message_guid) DO UPDATE SET json_data = excluded.json_data;
                """,
            _ => throw new ArgumentOutOfRangeException(nameof(column)),
        };
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$guid", guid);
            cmd.Parameters.AddWithValue("$value", value);
            cmd.ExecuteNonQuery();
        });
    }

    private static InboxMessageRow ReadRow(SqliteDataReader r) => new(
        r.GetString(0), r.GetInt32(1),
        r.IsDBNull(2) ? null : r.GetInt32(2),
        r.IsDBNull(3) ? null : r.GetInt32(3),
        r.GetInt32(4),
        r.IsDBNull(5) ? null : r.GetInt64(5),
        r.IsDBNull(6) ? null : r.GetInt64(6),
        r.IsDBNull(7) ? null : r.GetString(7),
        r.IsDBNull(8) ? null : r.GetString(8),
        r.IsDBNull(9) ? null : r.GetString(9),
        r.GetInt32(10),
        r.IsDBNull(11) ? null : r.GetInt32(11));
}
