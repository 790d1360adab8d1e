using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>One sign-in method of a stored account.</summary>
public sealed record StoredMethod(string Type, string Id, bool IsPrimary);

/// <summary>A stored account: its id, names and sign-in methods (primary first, then in the order added).</summary>
public sealed record StoredUser(int Id, string Name, string Alias, bool HasApp, IReadOnlyList<StoredMethod> Methods);

/// <summary>What an upgrade or an attach did.</summary>
public enum MethodChange
{
    Done,
    /// <summary>The method signs in to another account.</summary>
    BoundElsewhere,
    /// <summary>An upgrade of an account that is not anonymous, or a second anonymous method.</summary>
    NotAllowed,
    NoSuchUser,
}

/// <summary>
/// The accounts of the stand-in, their sign-in methods and their friends, in SQLite. No login token
/// is stored: a method is found by the SHA-256 of its token, and anonymous tokens are made again
/// from the account's guid (<see cref="GuidTokens"/>). Every statement is parameterised.
/// </summary>
public sealed class UserStore
{
    public const string GuidType = "guid";

    private readonly StandInDatabase m_db;

    public UserStore(StandInDatabase db, GuidTokens guidTokens)
    {
        m_db = db;
        GuidTokens = guidTokens;
    }

    public GuidTokens GuidTokens { get; }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                alias TEXT NOT NULL,
                has_app INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_methods (
                user_id INTEGER NOT NULL REFERENCES users(id),
                type TEXT NOT NULL,
                method_id TEXT NOT NULL,
                token_hash TEXT NOT NULL,
                is_primary INTEGER NOT NULL,
                added INTEGER NOT NULL,
                PRIMARY KEY (type, method_id));
            CREATE UNIQUE INDEX IF NOT EXISTS user_methods_by_token ON user_methods (type, token_hash);
            CREATE INDEX IF NOT EXISTS user_methods_by_user ON user_methods (user_id);
            CREATE TABLE IF NOT EXISTS friends (
                user_id INTEGER NOT NULL REFERENCES users(id),
                friend_id INTEGER NOT NULL REFERENCES users(id),
                PRIMARY KEY (user_id, friend_id));
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>The id a method of a type other than "guid" has: derived from its token, so the same token finds the same method.</summary>
    public static string MethodIdOf(string type, string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(type + ":" + token)))[..32];

    /// <summary>A new anonymous account with its guid method as primary; gives the account and its guid.</summary>
    public (StoredUser User, string Guid) CreateGuidAccount()
    {
        string guid = GuidTokens.NewGuid();
        string token = GuidTokens.TokenOf(guid);
        int id = m_db.InTransaction((c, tx) =>
        {
            int userId = NextUserId(c, tx);
            InsertUser(c, tx, userId);
            InsertMethod(c, tx, userId, GuidType, guid, GuidTokens.LookupHash(token), primary: true);
            return userId;
        });
        return (Find(id)!, guid);
    }

    /// <summary>A new account with one method of another type as primary; none when the method already signs in somewhere.</summary>
    public StoredUser? CreateAccount(string type, string token)
    {
        string tokenHash = GuidTokens.LookupHash(token);
        string methodId = MethodIdOf(type, token);
        int? created = m_db.InTransaction<int?>((c, tx) =>
        {
            if (FindMethodOwner(c, tx, type, methodId, tokenHash) is not null)
                return null;
            int id = NextUserId(c, tx);
            InsertUser(c, tx, id);
            InsertMethod(c, tx, id, type, methodId, tokenHash, primary: true);
            return id;
        });
        return created is { } userId ? Find(userId) : null;
    }

    /// <summary>The account the token of the type signs in to, or none.</summary>
    public int? FindByToken(string type, string token)
    {
        string tokenHash = GuidTokens.LookupHash(token);
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id FROM user_methods WHERE type = $type AND token_hash = $hash;";
            cmd.Parameters.AddWithValue("$type", type);
            cmd.Parameters.AddWithValue("$hash", tokenHash);
            return cmd.ExecuteScalar() is long id ? (int?)id : null;
        });
    }

    /// <summary>Adds a method to an anonymous account and makes it the primary.</summary>
    public MethodChange Upgrade(int userId, string type, string token) => AddMethod(userId, type, token, upgrade: true);

    /// <summary>Adds a further method to an account; a method it already has is fine.</summary>
    public MethodChange Attach(int userId, string type, string token) => AddMethod(userId, type, token, upgrade: false);

    private MethodChange AddMethod(int userId, string type, string token, bool upgrade)
    {
        if (string.Equals(type, GuidType, StringComparison.Ordinal))
            return MethodChange.NotAllowed;
        string tokenHash = GuidTokens.LookupHash(token);
        string methodId = MethodIdOf(type, token);
        return m_db.InTransaction((c, tx) =>
        {
            StoredUser? user = Find(c, tx, userId);
            if (user is null)
                return MethodChange.NoSuchUser;
            int? owner = FindMethodOwner(c, tx, type, methodId, tokenHash);
            if (owner is not null && owner != userId)
                return MethodChange.BoundElsewhere;
            StoredMethod? primary = user.Methods.FirstOrDefault(m => m.IsPrimary);
            if (upgrade && (primary is null || !string.Equals(primary.Type, GuidType, StringComparison.Ordinal)))
                return MethodChange.NotAllowed;
            if (owner is null)
                InsertMethod(c, tx, userId, type, methodId, tokenHash, primary: false);
            if (upgrade)
            {
                using SqliteCommand cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "UPDATE user_methods SET is_primary = (type = $type AND method_id = $id) WHERE user_id = $user;";
                cmd.Parameters.AddWithValue("$type", type);
                cmd.Parameters.AddWithValue("$id", methodId);
                cmd.Parameters.AddWithValue("$user", userId);
                cmd.ExecuteNonQuery();
            }
            return MethodChange.Done;
        });
    }

    public bool SetAlias(int userId, string alias)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE users SET alias = $alias WHERE id = $id;";
            cmd.Parameters.AddWithValue("$alias", alias);
            cmd.Parameters.AddWithValue("$id", userId);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Makes two accounts friends of each other (the backend's social graph; no call of the game adds friends).</summary>
    public void AddFriends(int userId, int friendId)
    {
        m_db.InTransaction((c, tx) =>
        {
            foreach ((int a, int b) in new[] { (userId, friendId), (friendId, userId) })
            {
                using SqliteCommand cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT OR IGNORE INTO friends (user_id, friend_id) VALUES ($a, $b);";
                cmd.Parameters.AddWithValue("$a", a);
                cmd.Parameters.AddWithValue("$b", b);
                cmd.ExecuteNonQuery();
            }
            return true;
        });
    }

    /// <summary>The account's friends, in the order they became friends.</summary>
    public IReadOnlyList<StoredUser> Friends(int userId)
    {
        return m_db.InTransaction((c, tx) =>
        {
            var ids = new List<int>();
            using (SqliteCommand cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT friend_id FROM friends WHERE user_id = $user ORDER BY rowid;";
                cmd.Parameters.AddWithValue("$user", userId);
                using SqliteDataReader reader = cmd.ExecuteReader();
                while (reader.Read())
                    ids.Add(reader.GetInt32(0));
            }
            var friends = new List<StoredUser>(ids.Count);
            foreach (int id in ids)
            {
                if (Find(c, tx, id) is { } friend)
                    friends.Add(friend);
            }
            return (IReadOnlyList<StoredUser>)friends;
        });
    }

    public StoredUser? Find(int userId) => m_db.InTransaction((c, tx) => Find(c, tx, userId));

    private static StoredUser? Find(SqliteConnection c, SqliteTransaction tx, int userId)
    {
        string name, alias;
        bool hasApp;
        using (SqliteCommand cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT name, alias, has_app FROM users WHERE id = $id;";
            cmd.Parameters.AddWithValue("$id", userId);
            using SqliteDataReader reader = cmd.ExecuteReader();
            if (!reader.Read())
                return null;
            name = reader.GetString(0);
            alias = reader.GetString(1);
            hasApp = reader.GetInt64(2) != 0;
        }
        var methods = new List<StoredMethod>();
        using (SqliteCommand cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT type, method_id, is_primary FROM user_methods WHERE user_id = $id ORDER BY is_primary DESC, added;";
            cmd.Parameters.AddWithValue("$id", userId);
            using SqliteDataReader reader = cmd.ExecuteReader();
            while (reader.Read())
                methods.Add(new StoredMethod(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0));
        }
        return new StoredUser(userId, name, alias, hasApp, methods);
    }

    private static int? FindMethodOwner(SqliteConnection c, SqliteTransaction tx, string type, string methodId, string tokenHash)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT user_id FROM user_methods WHERE type = $type AND (method_id = $id OR token_hash = $hash);";
        cmd.Parameters.AddWithValue("$type", type);
        cmd.Parameters.AddWithValue("$id", methodId);
        cmd.Parameters.AddWithValue("$hash", tokenHash);
        return cmd.ExecuteScalar() is long id ? (int)id : null;
    }

    /// <summary>The next user id inside an open transaction (the same counter as <see cref="StandInDatabase.NextId(string)"/>).</summary>
    internal static int NextUserId(SqliteConnection c, SqliteTransaction tx) => StandInDatabase.NextId(c, tx, "user");

    private static void InsertUser(SqliteConnection c, SqliteTransaction tx, int id)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO users (id, name, alias, has_app, created_at) VALUES ($id, $name, '', 1, $now);";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$name", "player" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        cmd.ExecuteNonQuery();
    }

    private static void InsertMethod(SqliteConnection c, SqliteTransaction tx, int userId, string type, string methodId, string tokenHash, bool primary)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO user_methods (user_id, type, method_id, token_hash, is_primary, added)
            VALUES ($user, $type, $id, $hash, $primary, (SELECT COALESCE(MAX(added), 0) + 1 FROM user_methods));
            """;
        cmd.Parameters.AddWithValue("$user", userId);
        cmd.Parameters.AddWithValue("$type", type);
        cmd.Parameters.AddWithValue("$id", methodId);
        cmd.Parameters.AddWithValue("$hash", tokenHash);
        cmd.Parameters.AddWithValue("$primary", primary ? 1 : 0);
        cmd.ExecuteNonQuery();
    }
}
