using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>The sessions the login calls hand out: a random session id per login, bound to a user id.</summary>
public sealed class Sessions
{
    private readonly StandInDatabase m_db;

    public Sessions(StandInDatabase db)
    {
        m_db = db;
    }

    /// <summary>Starts a session for the user and gives its id (32 lower-case hexadecimal characters).</summary>
    public string Create(int userId)
    {
        string sessionId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO sessions (session_id, user_id, created_at) VALUES ($id, $user, $now);";
            cmd.Parameters.AddWithValue("$id", sessionId);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            cmd.ExecuteNonQuery();
        });
        return sessionId;
    }

    /// <summary>The user of a live session, or none.</summary>
    public int? FindUser(string? sessionId)
    {
        if (string.IsNullOrEmpty(sessionId))
            return null;
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id FROM sessions WHERE session_id = $id;";
            cmd.Parameters.AddWithValue("$id", sessionId);
            object? value = cmd.ExecuteScalar();
            return value is long id ? (int?)id : null;
        });
    }

    /// <summary>Ends one session; false when it did not exist.</summary>
    public bool End(string sessionId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM sessions WHERE session_id = $id;";
            cmd.Parameters.AddWithValue("$id", sessionId);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Ends every session of the user (a new login elsewhere, a ban).</summary>
    public int EndAllOf(int userId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM sessions WHERE user_id = $user;";
            cmd.Parameters.AddWithValue("$user", userId);
            return cmd.ExecuteNonQuery();
        });
    }
}
