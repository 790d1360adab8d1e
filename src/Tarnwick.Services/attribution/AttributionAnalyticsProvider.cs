/*
 * Turns analytics events and purchases into calls to the attribution SDK. Initialise must run
 * first unless both the filter and the configuration were set by hand, since Send does nothing
 * while either is missing. Send lets the filter pick and convert events, whereas purchases and
 * pending payments bypass the filter and depend on the configuration alone. These paths share one
 * values dictionary, which each entry method clears before filling, so calls must not overlap.
 */
using System.Globalization;
using Tarnwick.Analytics;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Attribution;

/// <summary>
/// The analytics provider of install attribution: the few events the attribution event filter
/// (<see cref="UAAppEventHandler"/>) selects become in-app events of the attribution SDK, and
/// purchases are reported to it for validation when the configuration says attribution reports
/// them itself. Nothing is sent before the attribution manager is ready: a selected event before
/// then is dropped with a warning.
/// </summary>
public sealed class AttributionAnalyticsProvider : AnalyticsProvider
{
    /// <summary>The price format of purchase reports: at most two decimals, no trailing zeros.</summary>
    public const string PriceFormat = "0.##";

    private UAAppEventHandler? m_eventHandler;
    private string m_nimbroId = string.Empty;
    private AttributionConfig? m_config;
    /// <summary>
    /// Passed by ref to the filter, which can fill or replace it, so it cannot be readonly.
    /// </summary>
    private List<UAAnalyticEvent> m_eventsCache = [];
    private readonly Dictionary<string, string> m_valuesCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Nothing here adds to it; it is sent when a converted event should go out without attributes.
    /// </summary>
    private readonly Dictionary<string, string> m_valuesCacheEmpty = new(StringComparer.Ordinal);

    /// <summary>The filter, when one was given before <see cref="Initialise"/>; else it is looked up there.</summary>
    public UAAppEventHandler? EventHandler
    {
        get => m_eventHandler;
        set => m_eventHandler = value;
    }

    /// <summary>The configuration, when one was given before <see cref="Initialise"/>; else it is looked up there.</summary>
    public AttributionConfig? Config
    {
        get => m_config;
        set => m_config = value;
    }

    public override void Initialise()
    {
        // Looks the filter up only if none was set before, so one given through the property wins.
        m_eventHandler ??= ConfigManager.Instance.GetConfig<UAAppEventHandler>();
        if (m_eventHandler == null)
            Log.Error(LogID.ATTRIBUTION, "Couldn't find UAAppEventHandler in ConfigManager. Nothing will be reported.");
        m_config ??= ConfigManager.Instance.GetConfig<AttributionConfig>();
        if (m_config == null)
            Log.Error(LogID.ATTRIBUTION, "Couldn't find AttributionConfig in ConfigManager. Nothing will be reported.");
    }

    public override void ResumeSession()
    {
    }

    public override void PauseSession()
    {
    }

    public override void Send(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        // The configuration is required here too, although only the purchase methods read its
        // settings.
        if (m_eventHandler == null || m_config == null)
            return;
        if (!m_eventHandler.ProcessAppEvent(analyticEvent, ref m_eventsCache))
            return;
        // Tested after the filter, so the warning appears only for events that would have been
        // sent.
        if (!IsManagerReady())
        {
            Log.Warning(LogID.ATTRIBUTION, "AttributionManager is not initialised yet: the event {0} is discarded.", analyticEvent.Name);
            return;
        }
        // One analytics event can yield several SDK events, so its attributes are turned into text
        // once and shared by them. The invariant culture keeps 1.5 as "1.5" on every device, and a
        // null text becomes empty.
        m_valuesCache.Clear();
        foreach ((string key, object value) in analyticEvent.Attributes)
            m_valuesCache[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        for (int i = 0; i < m_eventsCache.Count; i++)
        {
            UAAnalyticEvent converted = m_eventsCache[i];
            AttributionManager.Instance.Sdk.SendEvent(converted.Name, converted.ShouldCopyAttributes ? m_valuesCache : m_valuesCacheEmpty);
            Log.Info(LogID.ATTRIBUTION, "Send {0} | Values copied: {1}", converted.Name, converted.ShouldCopyAttributes ? "True" : "False");
        }
    }

    public override void MonetisationEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
    {
        // With any other reporting method, or with no configuration, the purchase is not reported
        // from here.
        if (m_config == null || m_config.m_androidMonetisationReportType != AttributionConfig.MonetisationReportingMethod.AttributionAPI)
            return;
        m_valuesCache.Clear();
        if (m_config.m_addNimbroID && !string.IsNullOrEmpty(m_nimbroId))
            m_valuesCache["af_nimbro_id"] = m_nimbroId;
        ReportMonetisationEventAndroid(PurchaseEventParameters.FromOldSignature(type, price, currency_code, formatted_price, quantity, transactionData));
    }

    public override void PaymentPendingEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
    {
        if (m_config == null || !m_config.m_reportPaymentPending)
            return;
        // Removes what an earlier event or purchase left, such as af_validated, which must not go
        // out with a pending payment.
        m_valuesCache.Clear();
        ReportMonetisationAsCustomEvent(PurchaseEventParameters.FromOldSignature(type, price, currency_code, formatted_price, quantity, transactionData), isPendingPurchase: true);
    }

    /// <summary>
    /// Kept for later purchases; a null or empty id makes MonetisationEvent leave af_nimbro_id out.
    /// </summary>
    public override void SetUserID(string id) => m_nimbroId = id ?? string.Empty;

    /// <summary>A store purchase with its signature pair goes to the SDK for validation; a subscription without one is sent as a custom purchase.</summary>
    private void ReportMonetisationEventAndroid(PurchaseEventParameters record)
    {
        // Both entries must be present and be strings. Otherwise only a subscription is reported,
        // through the branch below, and a purchase with SubType None sends nothing.
        if (record.TransactionData is { } data
            && data.TryGetValue("Signature", out object? signatureValue) && signatureValue is string signature
            && data.TryGetValue("PurchaseData", out object? purchaseValue) && purchaseValue is string purchaseData)
        {
            string storeKey = m_config!.m_androidStoreKey;
            // A missing key is only logged; the validation call still follows, with the key as it
            // is or empty for null.
            if (string.IsNullOrWhiteSpace(storeKey))
                Log.Error(LogID.ATTRIBUTION, "The store key is missing from the AttributionConfig: the purchase validation will fail.");
            AttributionManager manager = AttributionManager.Instance;
            manager.Sdk.ValidateAndSendInAppPurchase(storeKey ?? string.Empty, signature, purchaseData, FormatPrice(record.Price), record.CurrencyCode,
                m_valuesCache, manager);
            Log.Info(LogID.ATTRIBUTION, "Send af_purchase for product " + record.ProductID + ".");
        }
        else if (record.SubType > SubscriptionType.None)
        {
            ReportMonetisationAsCustomEvent(record, isPendingPurchase: false);
        }
    }

    /// <summary>
    /// Adds to the shared values without clearing them, which is the caller's task, so the
    /// af_nimbro_id set by MonetisationEvent goes out with a subscription purchase.
    /// </summary>
    private void ReportMonetisationAsCustomEvent(PurchaseEventParameters record, bool isPendingPurchase)
    {
        m_valuesCache["af_content_id"] = record.ProductID;
        m_valuesCache["af_currency"] = record.CurrencyCode;
        m_valuesCache["af_revenue"] = FormatPrice(record.Price);
        m_valuesCache["af_quantity"] = record.Quantity.ToString(CultureInfo.InvariantCulture);
        if (isPendingPurchase)
        {
            AttributionManager.Instance.Sdk.SendEvent("af_purchase_pending", m_valuesCache);
            Log.Info(LogID.ATTRIBUTION, "Send af_purchase_pending for product " + record.ProductID + ".");
        }
        else
        {
            m_valuesCache["af_validated"] = "true";
            AttributionManager.Instance.Sdk.SendEvent("af_purchase", m_valuesCache);
            Log.Info(LogID.ATTRIBUTION, "Send af_purchase for product " + record.ProductID + ".");
        }
    }

    /// <summary>
    /// Rounds to two decimals and uses a point in every culture: 4.5 gives "4.5", 5 gives "5" and
    /// 0.999 gives "1".
    /// </summary>
    public static string FormatPrice(float price) => price.ToString(PriceFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Exists comes first, so Instance is not touched while there is no manager.
    /// </summary>
    private static bool IsManagerReady() => AttributionManager.Exists && AttributionManager.Instance.IsReady;
}
