using System.Globalization;
using Engine.Tasks;
using Platform.Attribution;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Attribution;

/// <summary>
/// Talks to the install-attribution SDK: starts it with the player's privacy choices, waits a
/// bounded time for the install's conversion data, keeps the campaign fields the game reports, and
/// receives every callback of the SDK. <see cref="IsReady"/> (events may be sent) and
/// <see cref="IsInitialised"/> (the start-up is over) are only ever set, never cleared. When
/// attribution cannot start (no configuration, or the start throws) both are set with a warning,
/// so nothing waits on it for ever; the SDK then reports nothing.
/// </summary>
public sealed class AttributionManager : Singleton<AttributionManager>, IAttributionCallbacks
{
    public const string Unknown = "Unknown";

    private static readonly string[] s_mediaSourceKeys = ["media_source", "af_media_source"];
    private static readonly string[] s_siteIdKeys = ["siteid", "af_siteid"];
    private static readonly string[] s_campaignKeys = ["campaign", "campaign_id", "af_campaign", "af_campaign_id"];
    private static readonly string[] s_adsetIdKeys = ["adset_id", "af_adset_id"];
    private static readonly string[] s_adsetNameKeys = ["adset", "af_adset"];

    private string? m_attributionID;
    private IAttributionSdk? m_sdk;

    public event Action<string>? ReceivedConversionData;
    public event Action<string>? ReceivedConversionDataWithError;
    public event Action<string>? AppOpenedAttribution;
    public event Action<string>? AppOpenedAttributionFailure;
    public event Action<string>? FinishedValidateReceiptSuccess;
    public event Action<string>? FinishedValidateReceiptWithError;
    public event Action? InAppBillingValidateSuccess;
    public event Action<string>? InAppBillingValidateFailure;

    /// <summary>Events may be sent to the SDK.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The start-up is over (the conversion data came, failed, or was waited for long enough).</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The SDK was started; false when attribution could not start.</summary>
    public bool IsStarted { get; private set; }

    public bool HasConversionData { get; private set; }

    public string? MediaSource { get; private set; }

    public string SiteID { get; private set; } = Unknown;

    public string Campaign { get; private set; } = Unknown;

    public string AdsetID { get; private set; } = Unknown;

    public string AdsetName { get; private set; } = Unknown;

    public string? ConversionError { get; private set; }

    public string? AttributionLink { get; private set; }

    public string? AttributionError { get; private set; }

    /// <summary>The configuration, when one was given before <see cref="Init"/>; else it is looked up there.</summary>
    public AttributionConfig? Config { get; set; }

    /// <summary>The run's SDK.</summary>
    public IAttributionSdk Sdk => m_sdk ??= AttributionSdk.For(Host);

    /// <summary>The SDK's device id of this install, asked once; "Unknown" when it has none.</summary>
    public string AttributionID
    {
        get
        {
            if (string.IsNullOrWhiteSpace(m_attributionID))
            {
                string? id = Sdk.GetAttributionId();
                m_attributionID = string.IsNullOrWhiteSpace(id) ? Unknown : id;
            }
            return m_attributionID;
        }
    }

    /// <summary>
    /// Starts the SDK with <paramref name="settings"/>, waits the start delay, then up to the
    /// conversion wait for the install's conversion data (both on real time). Answers false when
    /// attribution could not start.
    /// </summary>
    public async Task<bool> Init(AttributionInit.InitSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AttributionConfig? config = Config ??= ConfigManager.Instance.GetConfig<AttributionConfig>();
        if (config == null)
        {
            Log.Warning(LogID.ATTRIBUTION, "AttributionConfig is not set on the ConfigManager: attribution will not work.");
            GiveUp();
            return false;
        }
        try
        {
            Log.Info(LogID.ATTRIBUTION, "config - [Logging:{0}, Sandbox:{1}, LocaliseCurrency:{2}]",
                Text(config.m_enableDebugLogging), Text(config.m_sandboxPurchases), Text(config.m_localiseCurrency));
            IAttributionSdk sdk = Sdk;
            sdk.SetIsDebug(config.m_enableDebugLogging);
            sdk.SetIsSandbox(config.m_sandboxPurchases);
            sdk.InitSdk(config.m_devKey, null, this);
            Log.Info(LogID.ATTRIBUTION, settings.DebugOutput());
            if (settings.isApprovedCMP)
            {
                Log.Info(LogID.ATTRIBUTION, "enableTCFDataCollection");
                sdk.EnableTCFDataCollection(true);
            }
            else if (settings.isGDPR)
            {
                Log.Info(LogID.ATTRIBUTION, "setConsentData ForGDPRUser");
                sdk.SetConsentForGDPRUser(settings.dataUsage ?? false, settings.personalisedAds ?? false);
            }
            else
            {
                Log.Info(LogID.ATTRIBUTION, "setConsentData ForNonGDPRUser");
                sdk.SetConsentForNonGDPRUser();
            }
            sdk.StartSdk();
            sdk.GetConversionData(SceneObject.Name);
            IsStarted = true;
        }
        catch (Exception e)
        {
            Log.Warning(LogID.ATTRIBUTION, "The attribution SDK could not start (" + e.GetType().Name + ": " + e.Message + "): attribution will not work.");
            GiveUp();
            return false;
        }

        double start = Host.Time.RealTimeSinceStartPrecise;
        if (settings.initDelaySecs >= 1)
        {
            await FrameTask.WaitUntil(() => Host.Time.RealTimeSinceStartPrecise > start + settings.initDelaySecs);
            Log.Info(LogID.ATTRIBUTION, "Waited for SDK: {0}s", Seconds(Host.Time.RealTimeSinceStartPrecise - start));
        }
        IsReady = true;
        if (IsInitialised || settings.conversionWaitSecs <= 0)
        {
            IsInitialised = true;
            return true;
        }
        double waitStart = Host.Time.RealTimeSinceStartPrecise;
        await FrameTask.WaitUntil(() => IsInitialised || Host.Time.RealTimeSinceStartPrecise > waitStart + settings.conversionWaitSecs);
        Log.Info(LogID.ATTRIBUTION, "Waited for ConversionData: {0}s. IsInitialised: {1}. HasConversionData: {2}",
            Seconds(Host.Time.RealTimeSinceStartPrecise - waitStart), Text(IsInitialised), Text(HasConversionData));
        IsInitialised = true;
        return true;
    }

    private void GiveUp()
    {
        IsReady = true;
        IsInitialised = true;
    }

    /// <summary>
    /// The first of <paramref name="keys"/> that <paramref name="data"/> holds with a non-null value
    /// of type <typeparamref name="T"/>; a value of another type is passed over.
    /// </summary>
    public static bool TryGetTypedValue<T>(IReadOnlyDictionary<string, object?> data, IReadOnlyList<string> keys, T defaultValue, out T value)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(keys);
        for (int i = 0; i < keys.Count; i++)
        {
            if (data.TryGetValue(keys[i], out object? found) && found is T typed)
            {
                value = typed;
                return true;
            }
        }
        value = defaultValue;
        return false;
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK didReceiveConversionData - " + conversionData);
        Dictionary<string, object?>? data = null;
        string? error = null;
        try
        {
            data = JSON.Deserialise(conversionData) as Dictionary<string, object?>;
            if (data == null)
                error = "The conversion data is not a JSON object";
        }
        catch (JSONException e)
        {
            error = "The conversion data is not valid JSON: " + e.Message;
        }
        if (data == null)
        {
            // an answer we cannot read counts as a failed request
            Log.Warning(LogID.ATTRIBUTION, error!);
            OnConversionDataFail(error!);
            return;
        }
        TryGetTypedValue(data, s_mediaSourceKeys, (string?)null, out string? mediaSource);
        MediaSource = mediaSource;
        TryGetTypedValue(data, s_siteIdKeys, Unknown, out string siteId);
        SiteID = siteId;
        TryGetTypedValue(data, s_campaignKeys, Unknown, out string campaign);
        Campaign = campaign;
        TryGetTypedValue(data, s_adsetIdKeys, Unknown, out string adsetId);
        AdsetID = adsetId;
        TryGetTypedValue(data, s_adsetNameKeys, Unknown, out string adsetName);
        AdsetName = adsetName;
        HasConversionData = true;
        ReceivedConversionData?.Invoke(conversionData);
        IsReady = true;
        IsInitialised = true;
    }

    public void OnConversionDataFail(string error)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK didReceiveConversionDataWithError - " + error);
        ConversionError = error;
        ReceivedConversionDataWithError?.Invoke(error);
        IsReady = true;
        IsInitialised = true;
    }

    public void OnAppOpenAttribution(string attributionData)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK onAppOpenAttribution - " + attributionData);
        AttributionLink = attributionData;
        AppOpenedAttribution?.Invoke(attributionData);
    }

    public void OnAppOpenAttributionFailure(string error)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK onAppOpenAttributionFailure - " + error);
        AttributionError = error;
        AppOpenedAttributionFailure?.Invoke(error);
    }

    public void DidFinishValidateReceipt(string result)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK didFinishValidateReceipt - " + result);
        FinishedValidateReceiptSuccess?.Invoke(result);
    }

    public void DidFinishValidateReceiptWithError(string error)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK didFinishValidateReceiptWithError - " + error);
        FinishedValidateReceiptWithError?.Invoke(error);
    }

    public void OnInAppBillingSuccess()
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK onInAppBillingSuccess");
        InAppBillingValidateSuccess?.Invoke();
    }

    public void OnInAppBillingFailure(string error)
    {
        Log.Info(LogID.ATTRIBUTION, "CALLBACK onInAppBillingFailure - " + error);
        InAppBillingValidateFailure?.Invoke(error);
    }

    private static string Text(bool value) => value ? "True" : "False";

    private static string Seconds(double seconds) => seconds.ToString("F2", CultureInfo.InvariantCulture);
}
