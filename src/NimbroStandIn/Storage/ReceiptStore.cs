using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>A receipt the backend has checked and holds for a player, by its purchase token. Times are Unix seconds.</summary>
public sealed record ReceiptRow(string PurchaseToken, int UserId, string ProductId, string OrderId, bool IsSubscription, long PurchaseTime,
    long? ExpiryTime, bool AutoRenew, bool Consumed, long DateAdded, double PurchaseAmount, string CurrencyCode, string PurchaseData);

/// <summary>The checked receipts in SQLite, one row per purchase token. Every statement is parameterised.</summary>
public sealed class ReceiptStore
{
    private const string Columns =
        "purchase_token, user_id, product_id, order_id, is_subscription, purchase_time, expiry_time, auto_renew, consumed, date_added, purchase_amount, currency_code, purchase_data";

    private readonly StandInDatabase m_db;

    public ReceiptStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS receipts (
                purchase_token TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                product_id TEXT NOT NULL,
                order_id TEXT NOT NULL,
                is_subscription INTEGER NOT NULL,
                purchase_time INTEGER NOT NULL,
                expiry_time INTEGER NULL,
                auto_renew INTEGER NOT NULL,
                consumed INTEGER NOT NULL,
                date_added INTEGER NOT NULL,
                purchase_amount REAL NOT NULL,
                currency_code TEXT NOT NULL,
                purchase_data TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS receipts_by_user ON receipts (user_id, date_added);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps a new receipt; false when its purchase token is held already.</summary>
    public bool TryAdd(ReceiptRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = $"""
                INSERT OR IGNORE INTO receipts ({Columns})
                VALUES ($token, $user, $product, $order, $sub, $time, $expiry, $renew, $consumed, $added, $amount, $currency, $data);
                """;
            cmd.Parameters.AddWithValue("$token", row.PurchaseToken);
            cmd.Parameters.AddWithValue("$user", row.UserId);
            cmd.Parameters.AddWithValue("$product", row.ProductId);
            cmd.Parameters.AddWithValue("$order", row.OrderId);
            cmd.Parameters.AddWithValue("$sub", row.IsSubscription ? 1 : 0);
            cmd.Parameters.AddWithValue("$time", row.PurchaseTime);
            cmd.Parameters.AddWithValue("$expiry", (object?)row.ExpiryTime ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$renew", row.AutoRenew ? 1 : 0);
            cmd.Parameters.AddWithValue("$consumed", row.Consumed ? 1 : 0);
            cmd.Parameters.AddWithValue("$added", row.DateAdded);
            cmd.Parameters.AddWithValue("$amount", row.PurchaseAmount);
            cmd.Parameters.AddWithValue("$currency", row.CurrencyCode);
            cmd.Parameters.AddWithValue("$data", row.PurchaseData);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    public ReceiptRow? Find(string purchaseToken) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM receipts WHERE purchase_token = $token;";
        cmd.Parameters.AddWithValue("$token", purchaseToken);
        using SqliteDataReader reader = cmd.ExecuteReader();
        return reader.Read() ? ReadRow(reader) : null;
    });

    /// <summary>A player's receipts in the order they were added.</summary>
    public IReadOnlyList<ReceiptRow> OfUser(int userId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM receipts WHERE user_id = $user ORDER BY date_added, rowid;";
        cmd.Parameters.AddWithValue("$user", userId);
        using SqliteDataReader reader = cmd.ExecuteReader();
        var rows = new List<ReceiptRow>();
        while (reader.Read())
            rows.Add(ReadRow(reader));
        return (IReadOnlyList<ReceiptRow>)rows;
    });

    /// <summary>Marks a player's open receipt consumed; false when it is not theirs or consumed already.</summary>
    public bool TryConsume(string purchaseToken, int userId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE receipts SET consumed = 1 WHERE purchase_token = $token AND user_id = $user AND consumed = 0;";
        cmd.Parameters.AddWithValue("$token", purchaseToken);
        cmd.Parameters.AddWithValue("$user", userId);
        return cmd.ExecuteNonQuery() == 1;
    });

    private static ReceiptRow ReadRow(SqliteDataReader r) => new(
        r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0, r.GetInt64(5),
        r.IsDBNull(6) ? null : r.GetInt64(6), r.GetInt64(7) != 0, r.GetInt64(8) != 0, r.GetInt64(9), r.GetDouble(10), r.GetString(11), r.GetString(12));
}
