using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>One question of a poll: its language, its name and its answer options in order.</summary>
public sealed record PollQuestion(string Language, string Name, IReadOnlyList<string> Responses);

/// <summary>
/// A poll and the timed event it belongs to (times in Unix seconds, live from the start up to the
/// end). The event's id names the poll in every call.
/// </summary>
public sealed record PollEntry(int Id, string Name, int EventId, string EventName, long Starts, long Ends,
    IReadOnlyList<PollQuestion> Questions, string EventData = "", string EventMeta = "");

/// <summary>A player's vote: the option index chosen per question name, and when.</summary>
public sealed record PollVote(IReadOnlyDictionary<string, int> Choices, long VotedAt);

/// <summary>Polls with their events and one vote per player and poll, in SQLite. Every statement is parameterised.</summary>
public sealed class PollStore
{
    private static readonly JsonSerializerOptions s_compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly StandInDatabase m_db;

    public PollStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS polls (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                event_id INTEGER NOT NULL UNIQUE,
                event_name TEXT NOT NULL,
                starts INTEGER NOT NULL,
                ends INTEGER NOT NULL,
                event_data TEXT NOT NULL,
                event_meta TEXT NOT NULL,
                questions TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS poll_votes (
                user_id INTEGER NOT NULL REFERENCES users(id),
                poll_id INTEGER NOT NULL REFERENCES polls(id),
                choices TEXT NOT NULL,
                voted_at INTEGER NOT NULL,
                PRIMARY KEY (user_id, poll_id));
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps a poll; one with a kept id replaces it (its votes stay).</summary>
    public void Put(PollEntry poll)
    {
        ArgumentNullException.ThrowIfNull(poll);
        string questions = JsonSerializer.Serialize(poll.Questions, s_compact);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO polls (id, name, event_id, event_name, starts, ends, event_data, event_meta, questions)
                VALUES ($id, $name, $event, $eventName, $starts, $ends, $data, $meta, $questions)
                ON CONFLICT(id) DO UPDATE SET name = excluded.name, event_id = excluded.event_id, event_name = excluded.event_name,
                    starts = excluded.starts, ends = excluded.ends, event_data = excluded.event_data, event_meta = excluded.event_meta,
                    questions = excluded.questions;
                """;
            cmd.Parameters.AddWithValue("$id", poll.Id);
            cmd.Parameters.AddWithValue("$name", poll.Name);
            cmd.Parameters.AddWithValue("$event", poll.EventId);
            cmd.Parameters.AddWithValue("$eventName", poll.EventName);
            cmd.Parameters.AddWithValue("$starts", poll.Starts);
            cmd.Parameters.AddWithValue("$ends", poll.Ends);
            cmd.Parameters.AddWithValue("$data", poll.EventData);
            cmd.Parameters.AddWithValue("$meta", poll.EventMeta);
            cmd.Parameters.AddWithValue("$questions", questions);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>The polls live at <paramref name="now"/>, in id order.</summary>
    public IReadOnlyList<PollEntry> Live(long now) =>
        Query("SELECT * FROM polls WHERE starts <= $now AND $now < ends ORDER BY id;", ("$now", now));

    public PollEntry? ByEvent(int eventId) => Query("SELECT * FROM polls WHERE event_id = $event;", ("$event", eventId)).FirstOrDefault();

    /// <summary>Keeps the player's vote, replacing an earlier one.</summary>
    public void Vote(int userId, int pollId, IReadOnlyDictionary<string, int> choices, long now) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO poll_votes (user_id, poll_id, choices, voted_at) VALUES ($user, $poll, $choices, $now)
            ON CONFLICT(user_id, poll_id) DO UPDATE SET choices = excluded.choices, voted_at = excluded.voted_at;
            """;
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$poll", pollId);
        cmd.Parameters.AddWithValue("$choices", JsonSerializer.Serialize(choices, s_compact));
        cmd.Parameters.AddWithValue("$now", now);
        cmd.ExecuteNonQuery();
    });

    public PollVote? VoteOf(int userId, int pollId) => Votes("WHERE user_id = $user AND poll_id = $poll", userId, pollId).FirstOrDefault();

    public IReadOnlyList<PollVote> VotesOf(int pollId) => Votes("WHERE poll_id = $poll", null, pollId);

    private List<PollVote> Votes(string where, int? userId, int pollId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT choices, voted_at FROM poll_votes " + where + ";";
        if (userId is { } user)
            cmd.Parameters.AddWithValue("$user", user);
        cmd.Parameters.AddWithValue("$poll", pollId);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var votes = new List<PollVote>();
        while (reader.Read())
            votes.Add(new PollVote(JsonSerializer.Deserialize<Dictionary<string, int>>(reader.GetString(0))!, reader.GetInt64(1)));
        return votes;
    });

    private List<PollEntry> Query(string sql, (string Name, long Value) parameter) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue(parameter.Name, parameter.Value);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var list = new List<PollEntry>();
        while (reader.Read())
        {
            list.Add(new PollEntry(reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4),
                reader.GetInt64(5), JsonSerializer.Deserialize<List<PollQuestion>>(reader.GetString(8))!, reader.GetString(6), reader.GetString(7)));
        }
        return list;
    });
}
