using Tarnwick.Analytics;

namespace Tarnwick.Attribution;

/// <summary>One purchase report to attribution.</summary>
public readonly record struct PurchaseEventParameters(
    string ProductID,
    string Category,
    float Price,
    string CurrencyCode,
    string LocalisedPrice,
    int Quantity,
    SubscriptionType SubType,
    bool Verified,
    string Receipt,
    IReadOnlyDictionary<string, object?>? TransactionData)
{
    /// <summary>The record of the analytics library's purchase call.</summary>
    public static PurchaseEventParameters FromOldSignature(string type, float price, string currency_code, string formatted_price, int quantity,
        IReadOnlyDictionary<string, object?>? transactionData) =>
        new(type ?? string.Empty, string.Empty, price, currency_code ?? string.Empty, formatted_price ?? string.Empty, quantity,
            SubscriptionType.None, false, string.Empty, transactionData);
}
