using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>
/// The stand-in's SQLite state: a file in the data folder, or an in-memory database that lives as
/// long as this object. One connection, used by one caller at a time; every statement is
/// parameterised. Handlers reach it through <see cref="Run{T}"/>.
/// </summary>
public sealed class StandInDatabase : IDisposable
{
    public const string FileName = "standin.db";

    private readonly SqliteConnection m_connection;
    private readonly Lock m_gate = new();
    private bool m_disposed;

    private StandInDatabase(SqliteConnection connection)
    {
        m_connection = connection;
    }

    /// <summary>Opens (creating when missing) the database file in <paramref name="folder"/>.</summary>
    public static StandInDatabase OpenFolder(string folder)
    {
        OwnerOnlyFile.CreateFolder(folder);
        string path = Path.Combine(folder, FileName);
        // made private before the database library creates it (its journal files take the same mode): it holds session ids
        OwnerOnlyFile.MakePrivate(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var db = new StandInDatabase(new SqliteConnection(builder.ToString()));
        db.Open(durable: true);
        return db;
    }

    /// <summary>A private in-memory database, gone when disposed.</summary>
    public static StandInDatabase OpenInMemory()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false };
        var db = new StandInDatabase(new SqliteConnection(builder.ToString()));
        db.Open(durable: false);
        return db;
    }

    private void Open(bool durable)
    {
        m_connection.Open();
        if (durable)
        {
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
        }
        Execute("PRAGMA foreign_keys=ON;");
        Execute("""
            CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS nonces (nonce TEXT PRIMARY KEY, seen_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                session_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL,
                created_at INTEGER NOT NULL);
            """);
    }

    /// <summary>Runs <paramref name="work"/> with the connection, alone.</summary>
    public T Run<T>(Func<SqliteConnection, T> work)
    {
        lock (m_gate)
        {
            ObjectDisposedException.ThrowIf(m_disposed, this);
            return work(m_connection);
        }
    }

    public void Run(Action<SqliteConnection> work) => Run(c => { work(c); return true; });

    /// <summary>Runs <paramref name="work"/> inside one transaction, committed when it returns.</summary>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        return Run(c =>
        {
            using SqliteTransaction tx = c.BeginTransaction();
            T result = work(c, tx);
            tx.Commit();
            return result;
        });
    }

    /// <summary>Runs a statement without parameters (schema, pragmas).</summary>
    public void Execute(string sql)
    {
        Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>
    /// The next id of the named kind: 1, 2, 3, ... Ids stay below 2^31, so the game can hold them in
    /// a 32-bit integer; the call fails rather than hand out a larger one.
    /// </summary>
    public int NextId(string kind) => InTransaction((c, tx) => NextId(c, tx, kind));

    /// <summary>The same counter inside a transaction already open: 1 up to 2^31 - 1, refused past it
    /// (and for a counter damaged below 1), so no two holders of 32-bit ids ever share one.</summary>
    internal static int NextId(SqliteConnection connection, SqliteTransaction tx, string kind)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO counters (name, value) VALUES ($name, 1)
            ON CONFLICT(name) DO UPDATE SET value = value + 1
            RETURNING value;
            """;
        cmd.Parameters.AddWithValue("$name", kind);
        long value = (long)cmd.ExecuteScalar()!;
        if (value > int.MaxValue)
            throw new InvalidOperationException($"The id space of \"{kind}\" is used up.");
        if (value < 1)
            throw new InvalidOperationException($"The id counter of \"{kind}\" is damaged ({value}).");
        return (int)value;
    }

    /// <summary>
    /// Records a nonce; false when it was seen before. Nonces are kept for good, so a replayed
    /// request is refused even after a restart.
    /// </summary>
    public bool TryUseNonce(string nonce)
    {
        return Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR IGNORE INTO nonces (nonce, seen_at) VALUES ($nonce, $now);";
            cmd.Parameters.AddWithValue("$nonce", nonce);
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            m_connection.Dispose();
        }
    }
}
