/*
 * Turns the game's events and purchases into records for a manager obtained from the cloud
 * analytics service. The owning Analytics sets Owner and calls Initialise, which fetches the
 * manager; until then events, purchases and session calls are dropped without an error. Send
 * chooses between metric and attribute by the value's runtime type and leaves texts to
 * AddEventString. Shutdown stops delivery on the service within a time limit and logs how many
 * records were lost.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Platform.Analytics;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// The provider that records events with the cloud mobile-analytics service: numbers become metrics,
/// texts attributes (cut into pieces of 255 characters), other values their text form; purchases with
/// a transaction id become monetisation records.
/// </summary>
public sealed class CloudAnalyticsProvider : AnalyticsProvider
{
    /// <summary>The longest text one attribute of the service holds.</summary>
    public const int MaxAttributeLength = 255;

    /// <summary>The session time-out of the service's manager, in seconds.</summary>
    public const int SessionTimeoutSeconds = 60;

    public const string DefaultRegion = "us-east-1";

    /// <summary>
    /// This and the three settings below are read when Initialise fetches the manager; changing
    /// them afterwards does not affect the manager already held.
    /// </summary>
    [JsonInclude, JsonPropertyName("mobileAnalyticsApplicationIdentifier")]
    public string MobileAnalyticsApplicationIdentifier { get; set; } = string.Empty;

    [JsonInclude, JsonPropertyName("identityPoolIdentifier")]
    public string IdentityPoolIdentifier { get; set; } = string.Empty;

    [JsonInclude, JsonPropertyName("cloudIdentityRegion")]
    public string CloudIdentityRegion { get; set; } = DefaultRegion;

    [JsonInclude, JsonPropertyName("mobileAnalyticsRegion")]
    public string MobileAnalyticsRegion { get; set; } = DefaultRegion;

    /// <summary>The name of the store the app is sold in, sent with purchases.</summary>
    [JsonInclude, JsonPropertyName("storeName")]
    public string StoreName { get; set; } = string.Empty;

    /// <summary>
    /// Null means not started, and the methods that record or switch sessions test for it.
    /// </summary>
    private CloudAnalyticsManager? m_manager;
    private CloudAnalyticsService? m_service;

    /// <summary>How long the delivery thread may go on writing what is queued when the game quits.</summary>
    public static readonly TimeSpan ShutdownDrainLimit = TimeSpan.FromSeconds(2);

    public override void Initialise()
    {
        // Analytics sets Owner just before calling this. It catches an exception from here, logs
        // it and takes the provider off its list.
        if (Owner == null)
            throw new InvalidOperationException("The cloud analytics provider starts from the analytics object it is listed on.");
        // Comes before the check for an existing manager, so a repeated call still makes sure the
        // component is on the owner, yet keeps the first manager.
        CloudAnalyticsEngineInitialiser initialiser = Owner.Get<CloudAnalyticsEngineInitialiser>() ?? Owner.Add<CloudAnalyticsEngineInitialiser>();
        if (m_manager != null)
            return;
        // The component's own service has priority; the one belonging to the host is used when it
        // has none.
        m_service = initialiser.Service ?? CloudAnalyticsService.For(Owner.Host);
        m_manager = m_service.GetOrCreateManager(MobileAnalyticsApplicationIdentifier, IdentityPoolIdentifier, CloudIdentityRegion, MobileAnalyticsRegion, SessionTimeoutSeconds);
    }

    public override void ResumeSession() => m_manager?.ResumeSession();

    public override void PauseSession() => m_manager?.PauseSession();

    public override void Send(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        // An event sent before the start is discarded, not queued for later.
        if (m_manager == null)
            return;
        var customEvent = new CloudCustomEvent(analyticEvent.Name, analyticEvent.Attributes.Count);
        foreach ((string name, object value) in analyticEvent.Attributes)
        {
            switch (value)
            {
                // Metrics are doubles, so whole numbers above 2^53 may be rounded. Numeric types
                // missing from this list, such as byte and decimal, take the default branch and
                // are sent as text.
                case int or long or short or ushort or uint or ulong or float or double:
                    customEvent.AddMetric(name, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                    break;
                case string text:
                    AddEventString(customEvent, name, text);
                    break;
                default:
                    // The invariant culture keeps the text the same on every device: true becomes
                    // True and 1.5m becomes 1.5. A null result turns into an empty text, which
                    // AddEventString sends as one space.
                    AddEventString(customEvent, name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                    break;
            }
        }
        m_manager.RecordEvent(customEvent);
    }

    /// <summary>Adds a text attribute: empty as one space, longer than 255 characters as name0, name1, ... in order.</summary>
    public static void AddEventString(CloudCustomEvent customEvent, string name, string value)
    {
        ArgumentNullException.ThrowIfNull(customEvent);
        if (string.IsNullOrEmpty(value))
            value = " ";
        // An attribute without a name is left out silently.
        if (string.IsNullOrEmpty(name))
            return;
        // A text of exactly 255 characters still fits and keeps its plain name, without a number.
        if (value.Length <= MaxAttributeLength)
        {
            customEvent.AddAttribute(name, value);
            return;
        }
        // A text of 600 characters under the name info becomes info0 and info1 with 255 characters
        // each and info2 with the remaining 90. Math.Min shortens the last piece, since Substring
        // throws when asked to read past the end.
        for (int i = 0, start = 0; start < value.Length; i++, start += MaxAttributeLength)
        {
            string piece = value.Substring(start, Math.Min(MaxAttributeLength, value.Length - start));
            customEvent.AddAttribute(string.Format(CultureInfo.InvariantCulture, "{0}{1}", name, i), piece);
        }
    }

    public override void MonetisationEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
    {
        // A purchase without a transaction id, or one made before the start, is not recorded and
        // no error is logged.
        if (transactionData == null || !transactionData.TryGetValue("TransactionId", out object? transactionId) || transactionId == null || m_manager == null)
            return;
        m_manager.RecordEvent(new CloudMonetisationEvent
        {
            Quantity = quantity,
            ItemPrice = price,
            ProductId = type ?? string.Empty,
            FormattedItemPrice = formatted_price ?? string.Empty,
            Currency = currency_code ?? string.Empty,
            Store = StoreName,
            TransactionId = transactionId as string,
        });
    }

    /// <summary>
    /// Analytics calls this when it is destroyed.
    /// </summary>
    public override void Shutdown()
    {
        Log.Info(LogID.CLOUD_ANALYTICS, "Aborting BackgroundRunner work thread");
        if (m_service != null)
        {
            // Records still queued get up to ShutdownDrainLimit, two seconds, to be written; the
            // returned count goes to the log. A provider that never started has no service and
            // skips this.
            long dropped = m_service.StopDelivery(ShutdownDrainLimit);
            Log.Info(LogID.CLOUD_ANALYTICS, "Cloud analytics records dropped in this run: {0}", dropped);
        }
        Log.Info(LogID.CLOUD_ANALYTICS, "Aborting BackgroundRunner work thread completed");
    }
}
