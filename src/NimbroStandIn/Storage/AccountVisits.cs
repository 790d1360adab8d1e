using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>When an account first and last signed in through the account service, and how often.</summary>
public sealed record AccountVisit(DateTimeOffset FirstSeen, DateTimeOffset LastSeen, int SessionCount);

/// <summary>The sign-in figures of the account service's logins, per account, in SQLite (parameterised SQL).</summary>
public sealed class AccountVisits
{
    private readonly StandInDatabase m_db;

    public AccountVisits(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS account_visits (
                user_id INTEGER PRIMARY KEY REFERENCES users(id),
                first_seen INTEGER NOT NULL,
                last_seen INTEGER NOT NULL,
                session_count INTEGER NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Counts a new session of the account and gives its figures after it.</summary>
    public AccountVisit Count(int userId)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO account_visits (user_id, first_seen, last_seen, session_count) VALUES ($user, $now, $now, 1)
                ON CONFLICT(user_id) DO UPDATE SET last_seen = excluded.last_seen, session_count = MIN(session_count + 1, 2147483647)
                RETURNING first_seen, last_seen, session_count;
                """;
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$now", now);
            using SqliteDataReader reader = cmd.ExecuteReader();
            reader.Read();
            return Read(reader);
        });
    }

    /// <summary>The account's figures, or none before its first login through the account service.</summary>
    public AccountVisit? Find(int userId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT first_seen, last_seen, session_count FROM account_visits WHERE user_id = $user;";
            cmd.Parameters.AddWithValue("$user", userId);
            using SqliteDataReader reader = cmd.ExecuteReader();
            return reader.Read() ? Read(reader) : null;
        });
    }

    private static AccountVisit Read(SqliteDataReader reader) =>
        new(DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(0)), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(1)), reader.GetInt32(2));
}
