using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>
/// Texts users publish for other players, one per user, in one table: the public user state or
/// the public user storage. All SQL is parameterised; the table name is one of two constants.
/// </summary>
public sealed class PublicStates
{
    public const string StateTable = "public_user_states";
    public const string StorageTable = "public_user_storage";

    private readonly StandInDatabase m_db;
    private readonly string m_table;

    private PublicStates(StandInDatabase db, string table)
    {
        m_db = db;
        m_table = table;
    }

    /// <summary>The public user states.</summary>
    public static PublicStates States(StandInDatabase db) => new(db, StateTable);

    /// <summary>The public user storage.</summary>
    public static PublicStates Storage(StandInDatabase db) => new(db, StorageTable);

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = $"""
            CREATE TABLE IF NOT EXISTS {StateTable} (
                user_id INTEGER PRIMARY KEY,
                state TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS {StorageTable} (
                user_id INTEGER PRIMARY KEY,
                state TEXT NOT NULL,
                updated_at INTEGER NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stores (replacing) the user's text.</summary>
    public void Set(long userId, string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = $"""
                INSERT INTO {m_table} (user_id, state, updated_at) VALUES ($user, $state, $now)
                ON CONFLICT(user_id) DO UPDATE SET state = excluded.state, updated_at = excluded.updated_at;
                """;
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$state", state);
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>The user's text, or none.</summary>
    public string? Get(long userId) => GetMany([userId]).FirstOrDefault().State;

    /// <summary>
    /// The texts of the users that have one, in the order asked (a user asked twice is given
    /// twice); users without a text are left out.
    /// </summary>
    public IReadOnlyList<(long UserId, string State)> GetMany(IReadOnlyList<long> userIds)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT state FROM {m_table} WHERE user_id = $user;";
            SqliteParameter user = cmd.Parameters.Add("$user", SqliteType.Integer);
            var found = new List<(long, string)>();
            foreach (long id in userIds)
            {
                user.Value = id;
                if (cmd.ExecuteScalar() is string state)
                    found.Add((id, state));
            }
            return (IReadOnlyList<(long, string)>)found;
        });
    }
}
