using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>One promotion page: its id and its address.</summary>
public sealed record CrossPromoPageRow(int Id, string Url);

/// <summary>
/// The pages the cross-promotion endpoint hands out; none until a test adds one. The page added
/// last is the one answered. Every statement is parameterised.
/// </summary>
public sealed class CrossPromoPages(StandInDatabase database)
{
    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS xpromo_pages (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                page_id INTEGER NOT NULL,
                url TEXT NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Adds a page; it is answered from now on (test control).</summary>
    public void Add(int id, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO xpromo_pages (page_id, url) VALUES ($id, $url);";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$url", url);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Forgets every page (test control).</summary>
    public void Clear()
    {
        database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM xpromo_pages;";
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>The page added last, or none.</summary>
    public CrossPromoPageRow? Latest()
    {
        return database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT page_id, url FROM xpromo_pages ORDER BY seq DESC LIMIT 1;";
            using SqliteDataReader reader = cmd.ExecuteReader();
            return reader.Read() ? new CrossPromoPageRow(reader.GetInt32(0), reader.GetString(1)) : null;
        });
    }
}
