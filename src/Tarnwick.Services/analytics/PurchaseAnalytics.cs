using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// Real-money purchases and pending payments: each is handed to every provider's monetisation call
/// and counted in the lifetime totals ("ov:PurchaseCount", "ov:PurchaseAmount" in the purchases'
/// own currencies, "ov:PurchaseCurrency" of the last one), which every event with common
/// segmentation carries.
/// </summary>
public sealed class PurchaseAnalytics : ISegmentationProvider
{
    public const string CountKey = ParameterIDs.OverallIDs.OV_PURCHASE_COUNT;
    public const string AmountKey = ParameterIDs.OverallIDs.OV_PURCHASE_AMOUNT;
    public const string CurrencyKey = ParameterIDs.OverallIDs.OV_PURCHASE_CURRENCY;

    private readonly Analytics m_analytics;

    public PurchaseAnalytics(Analytics analytics) => m_analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));

    /// <summary>The unsent "Real Purchase Success" event after the providers and the totals had the purchase; none for an empty product id.</summary>
    public AnalyticEvent? ProductPurchasedEvent(string productId, string category, float price, string localisedPrice, string currencyCode,
        string receipt, bool verified, IReadOnlyDictionary<string, object?>? transactionData)
    {
        if (string.IsNullOrEmpty(productId))
            return null;
        m_analytics.ForEachProvider(p => p.MonetisationEvent(productId, price, currencyCode, localisedPrice, 1, transactionData),
            (_, e) => Log.Error(LogID.ANALYTICS, "Analytics | Could not send MonetisationEvent with provider. Error: " + e));
        if (m_analytics.Storage is { } storage)
        {
            storage.IncrementFloat(AmountKey, price);
            storage.SetString(CurrencyKey, currencyCode);
            storage.IncrementInt(CountKey, 1);
            storage.Flush();
        }
        return Analytics.Event(EventIDs.REAL_PURCHASE_SUCCESS, true)
            .Add(ParameterIDs.IAP_NAME, productId)
            .AddFloat(ParameterIDs.PRICE, price)
            .Add(ParameterIDs.CURRENCY_CODE, currencyCode)
            .Add(ParameterIDs.RECEIPT, receipt)
            .Add(ParameterIDs.VERIFIED_STATUS, verified ? "True" : "Unknown");
    }

    /// <summary>The unsent "Payment Pending" event after the providers had it and the currency was kept; none for an empty product id.</summary>
    public AnalyticEvent? PaymentPendingEvent(string productId, string category, float price, string localisedPrice, string currencyCode,
        IReadOnlyDictionary<string, object?>? transactionData)
    {
        if (string.IsNullOrEmpty(productId))
            return null;
        m_analytics.ForEachProvider(p => p.PaymentPendingEvent(productId, price, currencyCode, localisedPrice, 1, transactionData),
            (_, e) => Log.Error(LogID.ANALYTICS, "Analytics | Could not send PaymentPendingEvent with provider. Error: " + e));
        if (m_analytics.Storage is { } storage)
        {
            storage.SetString(CurrencyKey, currencyCode);
            storage.Flush();
        }
        return Analytics.Event(EventIDs.PAYMENT_PENDING, true)
            .Add(ParameterIDs.IAP_NAME, productId)
            .AddFloat(ParameterIDs.PRICE, price)
            .Add(ParameterIDs.CURRENCY_CODE, currencyCode);
    }

    public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        IAnalyticsStorage? storage = m_analytics.Storage;
        analyticEvent.AddInt(CountKey, storage?.GetInt(CountKey, 0) ?? 0);
        analyticEvent.AddFloat(AmountKey, storage?.GetFloat(AmountKey, 0f) ?? 0f);
        if (storage?.GetString(CurrencyKey, string.Empty) is { Length: > 0 } currency)
            analyticEvent.AddString(CurrencyKey, currency);
    }
}
