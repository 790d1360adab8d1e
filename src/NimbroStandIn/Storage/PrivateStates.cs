using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>What the stand-in holds of one user's private document.</summary>
/// <param name="Version">The version text issued by the accepted write that made this copy.</param>
/// <param name="Data">The document as compact JSON text of an object.</param>
public sealed record PrivateDocument(string Version, string Data);

/// <summary>The outcome of a write of the private document.</summary>
public sealed record PrivateWriteOutcome(bool Accepted, string Version, string Data, bool Replayed)
{
    /// <summary>The write was refused; <see cref="Version"/> and <see cref="Data"/> are the server's copy.</summary>
    public bool Conflicted => !Accepted;
}

/// <summary>
/// The private user documents: one versioned JSON object per user. A write names the version it
/// was made from; it is accepted only when that is the current version (no document counts as
/// the empty version), and every accepted write gets a new version text. A write that is exactly
/// the one that made the current version (the same base version and the same data, sent again
/// after its reply was lost) is answered with the current version and applied only once. Every
/// accepted write is kept in a history, for tests to check. All SQL is parameterised.
/// </summary>
public sealed class PrivateStates
{
    private readonly StandInDatabase m_db;

    public PrivateStates(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS private_user_states (
                user_id INTEGER PRIMARY KEY,
                version TEXT NOT NULL,
                base_version TEXT NOT NULL,
                data TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS private_user_state_history (
                user_id INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                version TEXT NOT NULL,
                base_version TEXT NOT NULL,
                data TEXT NOT NULL,
                PRIMARY KEY (user_id, seq));
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The user's document, or none before the first accepted write.</summary>
    public PrivateDocument? Load(long userId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version, data FROM private_user_states WHERE user_id = $user;";
            cmd.Parameters.AddWithValue("$user", userId);
            using SqliteDataReader reader = cmd.ExecuteReader();
            return reader.Read() ? new PrivateDocument(reader.GetString(0), reader.GetString(1)) : null;
        });
    }

    /// <summary>
    /// Writes <paramref name="data"/> (compact JSON of an object) made from <paramref name="baseVersion"/>
    /// (none or empty: made from no document). Accepted with a new version when the base is the
    /// current version; accepted without a change when it repeats the write that made the current
    /// version; otherwise refused with the current copy (the empty version and "{}" when there is none).
    /// </summary>
    public PrivateWriteOutcome Write(long userId, string? baseVersion, string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string given = baseVersion ?? "";
        return m_db.InTransaction((c, tx) =>
        {
            string current = "", currentBase = "", currentData = "{}";
            bool exists;
            using (SqliteCommand read = c.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT version, base_version, data FROM private_user_states WHERE user_id = $user;";
                read.Parameters.AddWithValue("$user", userId);
                using SqliteDataReader reader = read.ExecuteReader();
                exists = reader.Read();
                if (exists)
                {
                    current = reader.GetString(0);
                    currentBase = reader.GetString(1);
                    currentData = reader.GetString(2);
                }
            }

            if (!string.Equals(given, current, StringComparison.Ordinal))
            {
                bool replay = exists && string.Equals(given, currentBase, StringComparison.Ordinal)
                              && string.Equals(data, currentData, StringComparison.Ordinal);
                return replay
                    ? new PrivateWriteOutcome(true, current, currentData, Replayed: true)
                    : new PrivateWriteOutcome(false, current, currentData, Replayed: false);
            }

            long seq = NextSequence(c, tx, userId);
            string version = NewVersion(seq);
            using (SqliteCommand write = c.CreateCommand())
            {
                write.Transaction = tx;
                write.CommandText = """
                    INSERT INTO private_user_states (user_id, version, base_version, data, updated_at)
                    VALUES ($user, $version, $base, $data, $now)
                    ON CONFLICT(user_id) DO UPDATE SET
                        version = excluded.version, base_version = excluded.base_version,
                        data = excluded.data, updated_at = excluded.updated_at;
                    INSERT INTO private_user_state_history (user_id, seq, version, base_version, data)
                    VALUES ($user, $seq, $version, $base, $data);
                    """;
                write.Parameters.AddWithValue("$user", userId);
                write.Parameters.AddWithValue("$version", version);
                write.Parameters.AddWithValue("$base", given);
                write.Parameters.AddWithValue("$data", data);
                write.Parameters.AddWithValue("$seq", seq);
                write.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                write.ExecuteNonQuery();
            }
            return new PrivateWriteOutcome(true, version, data, Replayed: false);
        });
    }

    /// <summary>Every accepted write of the user, oldest first: (version, base version, data).</summary>
    public IReadOnlyList<(string Version, string BaseVersion, string Data)> History(long userId)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT version, base_version, data FROM private_user_state_history WHERE user_id = $user ORDER BY seq;";
            cmd.Parameters.AddWithValue("$user", userId);
            using SqliteDataReader reader = cmd.ExecuteReader();
            var list = new List<(string, string, string)>();
            while (reader.Read())
                list.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            return (IReadOnlyList<(string, string, string)>)list;
        });
    }

    private static long NextSequence(SqliteConnection c, SqliteTransaction tx, long userId)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COALESCE(MAX(seq), 0) + 1 FROM private_user_state_history WHERE user_id = $user;";
        cmd.Parameters.AddWithValue("$user", userId);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>An opaque version text: the write's number and random hexadecimal digits.</summary>
    private static string NewVersion(long seq) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seq}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}");
}
