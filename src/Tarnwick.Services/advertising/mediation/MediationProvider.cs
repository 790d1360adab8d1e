/*
 * Holds back the start of the ad-mediation SDK until consent is settled, and passes session,
 * user-id and privacy calls on to it. SetConsentDone records the consent flag,
 * InitialiseIfNecessary hooks up the callbacks and starts the SDK one time, and StartSession then
 * reports the app as unpaused. The host and the SDK are looked up on first use and kept, so
 * user-id and privacy calls go to the SDK even before its start, while session calls wait for
 * m_isInitialised. Banners, interstitials and videos hold their provider and show or destroy
 * themselves through it.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Hosting;
using Engine.Scenes;
using Platform.AdMediation;
using Platform.CrashReporting;
using Tarnwick.Logging;
using static Tarnwick.MediationLog.LogID;

namespace Tarnwick.Advertising;

/// <summary>
/// The provider that serves real adverts through the ad-mediation SDK: rewarded videos by
/// placement (falling back to the SDK's default placement), interstitials and one banner. It starts
/// the SDK once consent is settled (<see cref="SetConsentDone"/>), keeps its videos in step with the
/// SDK's callbacks, and records each video's changes and the network behind each impression in the
/// crash reporter. It has no offerwall. Main thread only; the SDK calls back on the main thread.
/// </summary>
public sealed partial class MediationProvider : AdvertisingProvider
{
    public const string DEFAULT_PLACEMENT = "DefaultRewardedVideo";

    /// <summary>The provider's own numbering of the SDK's ad formats.</summary>
    public enum AdUnit
    {
        /// <summary>
        /// These members are the entries of m_adFormatsToInitialise and the keys of
        /// m_adUnitMappings, both of which are settings, so a changed name or number can alter what
        /// stored settings mean.
        /// </summary>
        Interstitial = 0,
        RewardedVideo = 1,
        OfferWall = 2,
        Banner = 3,
    }

    public enum InterstitialRequestState
    {
        /// <summary>
        /// Being zero, this is the state m_interstitialstate starts in without an initialiser.
        /// </summary>
        NoAdRequested = 0,
        Requesting = 1,
        Ready = 2,
        Showing = 3,
    }

    /// <summary>The SDK's application key: a setting, empty in the shipped content.</summary>
    [JsonInclude, JsonPropertyName("appKey")]
    public string m_appKey = string.Empty;

    /// <summary>
    /// A format listed here reaches the SDK only if m_adUnitMappings has a name for it; others are
    /// passed over at start-up without an error.
    /// </summary>
    [JsonInclude, JsonPropertyName("adFormatsToInitialise")]
    public List<AdUnit> m_adFormatsToInitialise = [AdUnit.RewardedVideo];

    [JsonInclude, JsonPropertyName("adUnitMappings")]
    public Dictionary<AdUnit, string> m_adUnitMappings = new()
    {
        [AdUnit.Interstitial] = "INTERSTITIAL",
        [AdUnit.OfferWall] = "OFFERWALL",
        [AdUnit.RewardedVideo] = "REWARDED_VIDEO",
        [AdUnit.Banner] = "BANNER",
    };

    /// <summary>Turns on the SDK's adapter debugging and its test suite; for test builds only.</summary>
    [JsonInclude, JsonPropertyName("debug")]
    public bool m_debug;

    private static readonly Dictionary<Banner.AdSize, AdMediationBannerSize> MEDIATION_SIZES = new()
    {
        [Banner.AdSize.Size_320x50] = AdMediationBannerSize.Banner,
        [Banner.AdSize.Size_320x90] = AdMediationBannerSize.Large,
        [Banner.AdSize.Size_300x250] = AdMediationBannerSize.MediumRectangle,
    };

    private readonly HashSet<int> m_errorCodesForVideoInvalidation = [509, 520];
    /// <summary>
    /// Keys that differ only in case share one entry here, whereas m_placements compares them
    /// exactly.
    /// </summary>
    private readonly Dictionary<string, MediationVideo> m_activeVideos = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// The value may be null, so a key stored with no placement can be told from a key never
    /// stored.
    /// </summary>
    private readonly Dictionary<string, AdMediationPlacement?> m_placements = new(StringComparer.Ordinal);
    private EngineHost? m_host;
    private IAdMediationSdk? m_sdk;
    private bool m_isInitialised;
    private bool m_isConsentDone;
    private MediationBanner? m_currentBanner;
    private MediationInterstitial? m_cachedInterstitial;
    private InterstitialRequestState m_interstitialstate;
    /// <summary>
    /// Starts as null, which is distinct from both true and false.
    /// </summary>
    private bool? m_videoAvailable;

    public override event Action? InterstitialReady;
    public override event VideoReadyDelegate? VideoReady;
    public override event Advertising.RewardedVideoRewardedDelegate? RewardedVideoRewarded;

    // never raised: this provider has no offerwall
    public override event Action? OfferwallOpened { add { } remove { } }
    public override event Action? OfferwallClosed { add { } remove { } }
    public override event OfferwallAdCreditedDelegate? OfferwallAdCredited { add { } remove { } }

    public string AppKey => m_appKey;

    /// <summary>
    /// Turns true as start-up begins, before the SDK's Init is called, so it does not mean that the
    /// SDK has finished starting or has adverts.
    /// </summary>
    public bool IsInitialised => m_isInitialised;

    /// <summary>
    /// Says that the consent question is settled, not that the player agreed; the answer itself
    /// travels through SetConsentedToPersonalisedAds.
    /// </summary>
    public bool IsConsentDone => m_isConsentDone;

    public InterstitialRequestState InterstitialState => m_interstitialstate;

    /// <summary>The SDK of the host the provider runs in.</summary>
    internal IAdMediationSdk Sdk => m_sdk ??= AdMediationSdk.For(Host);

    /// <summary>
    /// Fixed at first use: if another host becomes current later, this provider stays with the one
    /// it already has.
    /// </summary>
    private EngineHost Host => m_host ??= EngineHost.Current;

    private CrashReporter Crash => CrashReporter.For(Host);

    /// <summary>
    /// Ties the provider to the current host and nothing more; the SDK waits for SetConsentDone.
    /// </summary>
    public override void Initialise() => m_host ??= EngineHost.Current;

    // ---- consent and start-up -------------------------------------------------------------

    /// <summary>Consent is settled: the first call starts the SDK and the session; later ones only log.</summary>
    public void SetConsentDone()
    {
        Log.Info(MEDIATION, "SetConsentDone");
        if (m_isInitialised)
            return;
        // The order matters: InitialiseIfNecessary returns at once without this flag, and
        // StartSession reaches the SDK only after InitialiseIfNecessary has set m_isInitialised.
        m_isConsentDone = true;
        InitialiseIfNecessary();
        StartSession();
    }

    private void InitialiseIfNecessary()
    {
        if (!m_isConsentDone || m_isInitialised)
            return;
        Log.Info(MEDIATION, "InitialiseIfNecessary");
        // Set before the work below, so a call that comes back in during start-up stops at the
        // guard and cannot subscribe the handlers twice.
        m_isInitialised = true;
        IAdMediationSdk sdk = Sdk;
        // The debug switches are given to the SDK ahead of Init, so they are in place when it
        // starts.
        if (m_debug)
        {
            sdk.SetAdaptersDebug(true);
            sdk.SetMetaData("is_test_suite", "enable");
        }
        // Inactive receivers count too, so one that is merely switched off in a scene does not
        // lead to a second. A new one goes under the advertising object if that exists, otherwise
        // it has no parent.
        if (Host.Scenes.FindFirst<AdMediationEventReceiver>(includeInactive: true) == null)
        {
            Transform? parent = Advertising.Exists ? Advertising.Instance.Transform : null;
            new SceneObject(nameof(AdMediationEventReceiver), parent).Add<AdMediationEventReceiver>();
        }
        // Collects the names in list order, each once. With the defaults the result is just
        // REWARDED_VIDEO; listing RewardedVideo twice gives the same, as would two formats mapped
        // to one name.
        var adUnits = new List<string>();
        foreach (AdUnit format in m_adFormatsToInitialise)
        {
            if (m_adUnitMappings.TryGetValue(format, out string? name) && !adUnits.Contains(name))
                adUnits.Add(name);
        }
        // The handlers are attached before Init so that a callback raised while the SDK starts
        // already finds them.
        sdk.RewardedVideoOnAdAvailable += OnVideoAvailable;
        sdk.RewardedVideoOnAdUnavailable += OnVideoUnavailable;
        sdk.RewardedVideoOnAdShowFailed += OnRewardedVideoShowError;
        sdk.RewardedVideoOnAdRewarded += OnRewardedVideoRewarded;
        sdk.RewardedVideoOnAdClosed += OnRewardedVideoClosed;
        sdk.InterstitialOnAdClicked += OnInterstitialClicked;
        sdk.InterstitialOnAdLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialOnAdReady += OnInterstitialReady;
        sdk.InterstitialOnAdOpened += OnInterstitialOpened;
        sdk.InterstitialOnAdClosed += OnInterstitialClosed;
        sdk.InterstitialOnAdShowFailed += OnInterstitialShowFailed;
        sdk.InterstitialOnAdShowSucceeded += OnInterstitialShowSucceeded;
        sdk.BannerOnAdLoaded += OnBannerLoaded;
        sdk.BannerOnAdLoadFailed += OnBannerLoadFailed;
        sdk.BannerOnAdClicked += OnBannerClicked;
        sdk.ImpressionDataReady += OnImpressionDataReady;
        sdk.Init(m_appKey, adUnits);
        sdk.ShouldTrackNetworkState(true);
        sdk.ValidateIntegration();
    }

    // ---- provider contract ----------------------------------------------------------------

    public override void StartSession()
    {
        Log.Info(MEDIATION, "StartSession");
        // Before start-up there is nothing to resume, so the call is only logged; SetConsentDone
        // calls this method again once the SDK is running.
        if (m_isInitialised)
            Sdk.OnApplicationPause(false);
    }

    public override void EndSession()
    {
        Log.Info(MEDIATION, "EndSession");
        // The mirror of StartSession: the SDK is told of a pause only if it was started.
        if (m_isInitialised)
            Sdk.OnApplicationPause(true);
    }

    public override string GetVersion() => Sdk.PluginVersion;

    /// <summary>
    /// The parameter type is written in full because the nested AdUnit enum hides the namespace's
    /// type of the same name, and an override must match the base signature.
    /// </summary>
    public override bool IsAdUnitEnabled(global::Tarnwick.Advertising.AdUnit adUnit) => throw NotImplemented(nameof(IsAdUnitEnabled));

    /// <summary>
    /// Logs and then returns the exception instead of throwing it, so the caller can use it in a
    /// throw expression and the compiler sees that the path ends there.
    /// </summary>
    private static NotImplementedException NotImplemented(string operation)
    {
        Log.Exception(LogID.ADVERTISING_IMPL, "MediationProvider." + operation + " was called although it was never implemented");
        return new NotImplementedException("MediationProvider." + operation + " is not implemented");
    }

    /// <summary>
    /// Answers yes whatever the SDK's state, so it tells a caller nothing about whether a video is
    /// available.
    /// </summary>
    public override bool CanRequestVideos() => true;

    /// <summary>
    /// Reports that nothing was shown, unlike the other offerwall operations below, which throw;
    /// callers can try this one without a catch.
    /// </summary>
    public override bool ShowOfferwall(string? placementId) => false;

    public override void LoadOfferCredits(string? placementId) => throw new NotImplementedException("The mediation provider has no offerwall");

    public override void SpendOfferCredits(int amount, string? placementId) => throw new NotImplementedException("The mediation provider has no offerwall");

    public override Offerwall? GetOfferwall(string? placementId) => throw new NotImplementedException("The mediation provider has no offerwall");

    public override bool IsOfferwallAvailable(string? placementId) => throw new NotImplementedException("The mediation provider has no offerwall");

    public override void SetUserId(string userId)
    {
        Log.Info(MEDIATION, "SetUserId " + userId);
        Sdk.SetDynamicUserId(userId);
    }

    /// <summary>
    /// Passes on the player's choice without starting the SDK or touching m_isConsentDone;
    /// SetConsentDone is still needed for that.
    /// </summary>
    public override void SetConsentedToPersonalisedAds(bool consented)
    {
        Log.Info(MEDIATION, "SetConsentedToPersonalisedAds {0}", consented);
        Sdk.SetConsent(consented);
    }

    public override void SetDoNotSell(bool doNotSell)
    {
        Log.Info(MEDIATION, "SetDoNotSell {0}", doNotSell);
        // The metadata value is text, so the flag is spelled out in lower case; bool.ToString
        // would give True or False.
        Sdk.SetMetaData("do_not_sell", doNotSell ? "true" : "false");
    }

    // ---- crash-report records -------------------------------------------------------------

    private static string OrNull(string? text) => string.IsNullOrEmpty(text) ? "null" : text;

    /// <summary>Leaves the video's placement, state, outcome and network as a breadcrumb and a custom key.</summary>
    public void LogStateChange(MediationVideo video)
    {
        ArgumentNullException.ThrowIfNull(video);
        string placement = OrNull(video.PlacementId), network = OrNull(video.AdNetwork);
        // State is computed on reading: a video stored as Shown whose outcome is decided reads as
        // Finished, and that is what gets recorded. Reading it once keeps the breadcrumb and the
        // key in agreement.
        Video.AdState state = video.State;
        Video.RewardState outcome = video.RewardUserState;
        string line = string.Format(CultureInfo.InvariantCulture, "VIDEO|{0} - state:{1}, rewardState:{2}, adNetwork:{3}", placement, state, outcome, network);
        Log.Verbose(MEDIATION, line);
        Crash.Log(line);
        // The key is built from the placement, so records of different placements stay apart,
        // while videos without a placement share VIDEO|null.
        Crash.SetCustomKey("VIDEO|" + placement, string.Format(CultureInfo.InvariantCulture, "state:{0}, rewardState:{1}, adNetwork:{2}", state, outcome, network));
    }
}
