using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>A kept blob: its id (below 2^31), owner, type and the path the stand-in made for it.</summary>
public sealed record BlobRow(int Id, int UserId, string Type, string Path);

/// <summary>
/// Cloud identities and blobs in SQLite: one identity id per player, kept; the tokens handed out,
/// stored only as SHA-256 hashes; blobs per player and type. Every statement is parameterised.
/// </summary>
public sealed class CloudStore
{
    private readonly StandInDatabase m_db;

    public CloudStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS cloud_identities (
                user_id INTEGER PRIMARY KEY REFERENCES users(id),
                identity_id TEXT NOT NULL UNIQUE);
            CREATE TABLE IF NOT EXISTS cloud_tokens (
                token_hash TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                issued_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS blobs (
                id INTEGER PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                type TEXT NOT NULL,
                path TEXT NOT NULL UNIQUE);
            CREATE INDEX IF NOT EXISTS blobs_by_user ON blobs (user_id, type);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The player's identity id, made on first use and kept.</summary>
    public string IdentityOf(int userId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO cloud_identities (user_id, identity_id) VALUES ($user, $identity) ON CONFLICT(user_id) DO NOTHING;
            SELECT identity_id FROM cloud_identities WHERE user_id = $user;
            """;
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$identity", "tarnwick-cloud:" + Guid.NewGuid().ToString("D"));
        return (string)cmd.ExecuteScalar()!;
    });

    /// <summary>A fresh random token for the player; only its hash is kept.</summary>
    public string IssueToken(int userId, long now)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO cloud_tokens (token_hash, user_id, issued_at) VALUES ($hash, $user, $now);";
            cmd.Parameters.AddWithValue("$hash", Hash(token));
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
        });
        return token;
    }

    /// <summary>The player a token was issued to, or none.</summary>
    public int? TokenOwner(string token) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT user_id FROM cloud_tokens WHERE token_hash = $hash;";
        cmd.Parameters.AddWithValue("$hash", Hash(token));
        return cmd.ExecuteScalar() is long id ? (int?)id : null;
    });

    /// <summary>The hashes kept, for checking that no token is stored in the clear.</summary>
    public IReadOnlyList<string> TokenHashes() => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT token_hash FROM cloud_tokens ORDER BY rowid;";
        using SqliteDataReader reader = cmd.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
            list.Add(reader.GetString(0));
        return list;
    });

    public BlobRow NewBlob(int userId, string identityId, string type)
    {
        int id = m_db.NextId("blob");
        string path = "blobs/" + identityId + "/" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(type)))[..16] + "/"
                      + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO blobs (id, user_id, type, path) VALUES ($id, $user, $type, $path);";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$type", type);
            cmd.Parameters.AddWithValue("$path", path);
            cmd.ExecuteNonQuery();
        });
        return new BlobRow(id, userId, type, path);
    }

    /// <summary>The player's blobs of the type, or of every type for none, in id order.</summary>
    public IReadOnlyList<BlobRow> Blobs(int userId, string? type) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, user_id, type, path FROM blobs WHERE user_id = $user AND ($type IS NULL OR type = $type) ORDER BY id;";
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$type", (object?)type ?? DBNull.Value);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var list = new List<BlobRow>();
        while (reader.Read())
            list.Add(new BlobRow(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3)));
        return list;
    });

    /// <summary>Deletes the player's blobs of the type: the named ids, or, with none named, all but the excluded; gives how many.</summary>
    public int Delete(int userId, string type, IReadOnlyCollection<long>? ids, IReadOnlyCollection<long>? excluded)
    {
        IEnumerable<BlobRow> doomed = Blobs(userId, type);
        if (ids is not null)
            doomed = doomed.Where(b => ids.Contains(b.Id));
        if (excluded is not null)
            doomed = doomed.Where(b => !excluded.Contains(b.Id));
        int[] toDelete = doomed.Select(b => b.Id).ToArray();
        return m_db.Run(c =>
        {
            int count = 0;
            foreach (int id in toDelete)
            {
                using SqliteCommand cmd = c.CreateCommand();
                cmd.CommandText = "DELETE FROM blobs WHERE id = $id AND user_id = $user;";
                cmd.Parameters.AddWithValue("$id", id);
                cmd.Parameters.AddWithValue("$user", userId);
                count += cmd.ExecuteNonQuery();
            }
            return count;
        });
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
