/*
 * Keeps a set of product and offer id pairs, which Put fills and Has tests through the database's
 * one-at-a-time Run; CreateSchema must have made the table there first.
 */
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>The subscription offers the stand-in signs, by product and offer id, in SQLite. Every statement is parameterised.</summary>
public sealed class SubscriptionOffers
{
    private readonly StandInDatabase m_db;

    public SubscriptionOffers(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        // The key spans both columns, so one offer id can stand under two products: (p1, x) and
        // (p2, x) are two rows.
        cmd.CommandText = "CREATE TABLE IF NOT EXISTS subscription_offers (product_id TEXT NOT NULL, offer_id TEXT NOT NULL, PRIMARY KEY (product_id, offer_id));";
        cmd.ExecuteNonQuery();
    }

    public void Put(string productId, string offerId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        // A pair already stored is skipped, so putting it twice leaves one row and raises no
        // error.
        cmd.CommandText = "INSERT OR IGNORE INTO subscription_offers (product_id, offer_id) VALUES ($product, $offer);";
        cmd.Parameters.AddWithValue("$product", productId);
        cmd.Parameters.AddWithValue("$offer", offerId);
        cmd.ExecuteNonQuery();
    });

    public bool Has(string productId, string offerId) => m_db.Run(c =>
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM subscription_offers WHERE product_id = $product AND offer_id = $offer;";
        cmd.Parameters.AddWithValue("$product", productId);
        cmd.Parameters.AddWithValue("$offer", offerId);
        // ExecuteScalar gives 1 for a stored pair and null when no row matches.
        return cmd.ExecuteScalar() is not null;
    });
}
