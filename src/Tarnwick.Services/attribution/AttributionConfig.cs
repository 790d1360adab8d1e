/*
 * Holds the settings the attribution start-up reads. Each value is a public field that
 * System.Text.Json fills by its JSON name, paired with a read-only property over the same field,
 * so the field is the single copy. AttributionManager.Init looks the asset up when none was handed
 * to it, then passes the developer key and the debug and sandbox switches to the SDK before
 * starting it.
 */
using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace Tarnwick.Attribution;

/// <summary>
/// The attribution configuration: the SDK's keys and the reporting switches. The developer key and
/// the store's public key are settings of the build's configuration; they are never logged.
/// </summary>
public sealed class AttributionConfig : AConfigAsset
{
    /// <summary>Who reports purchases to the attribution service.</summary>
    public enum MonetisationReportingMethod
    {
        /// <summary>
        /// The enum's zero value, yet not the starting value of the two report-type fields, which
        /// begin at Nimbro; None has to be set explicitly.
        /// </summary>
        None = 0,
        Nimbro = 1,
        AttributionAPI = 2,
    }

    /// <summary>
    /// JsonInclude is needed because System.Text.Json skips fields by default; without it the
    /// setting would keep its initial value.
    /// </summary>
    [JsonInclude, JsonPropertyName("appStoreAppID")]
    public string m_appStoreAppID = string.Empty;

    [JsonInclude, JsonPropertyName("androidStoreKey")]
    public string m_androidStoreKey = string.Empty;

    [JsonInclude, JsonPropertyName("devKey")]
    public string m_devKey = string.Empty;

    [JsonInclude, JsonPropertyName("reportPaymentPending")]
    public bool m_reportPaymentPending;

    [JsonInclude, JsonPropertyName("addNimbroID")]
    public bool m_addNimbroID;

    [JsonInclude, JsonPropertyName("addSubType")]
    public bool m_addSubType;

    [JsonInclude, JsonPropertyName("localiseCurrency")]
    public bool m_localiseCurrency;

    [JsonInclude, JsonPropertyName("androidMonetisationReportType")]
    public MonetisationReportingMethod m_androidMonetisationReportType = MonetisationReportingMethod.Nimbro;

    [JsonInclude, JsonPropertyName("iOSMonetisationReportType")]
    public MonetisationReportingMethod m_iOSMonetisationReportType = MonetisationReportingMethod.Nimbro;

    [JsonInclude, JsonPropertyName("sandboxPurchases")]
    public bool m_sandboxPurchases;

    [JsonInclude, JsonPropertyName("enableDebugLogging")]
    public bool m_enableDebugLogging;

    public string AppStoreAppID => m_appStoreAppID;

    public string AndroidStoreKey => m_androidStoreKey;

    public string DevKey => m_devKey;

    public bool ReportPaymentPending => m_reportPaymentPending;

    public bool AddNimbroID => m_addNimbroID;

    public bool AddSubType => m_addSubType;

    public bool LocaliseCurrency => m_localiseCurrency;

    /// <summary>
    /// Answers the Android setting despite its general name; the iOS choice has its own property.
    /// </summary>
    public MonetisationReportingMethod MonetisationReportType => m_androidMonetisationReportType;

    public MonetisationReportingMethod IOSMonetisationReportType => m_iOSMonetisationReportType;

    public bool SandboxPurchases => m_sandboxPurchases;

    public bool EnableDebugLogging => m_enableDebugLogging;
}
