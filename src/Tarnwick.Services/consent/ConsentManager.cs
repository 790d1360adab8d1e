using System.Globalization;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Consent;

/// <summary>
/// Decides which consent-management platform speaks for the player, has it gather consent when
/// required, and passes the result on: to the advertising facade (personalised adverts,
/// do-not-sell), to the social network's data-use flag, and to analytics (the processed
/// advertising id as common attributes, and the answers the game's analytics start-up asks for).
/// Everything else asks this manager, not the platforms. Main thread only.
/// </summary>
public sealed partial class ConsentManager : Singleton<ConsentManager>
{
    /// <summary>How long the backend's consent service may take to appear (real time).</summary>
    public const double ConsentServiceLimitSeconds = 30;

    public const string NoAdvertisingId = "null";

    private AConsentManagementPlatform? m_activePlatform;
    private List<AConsentManagementPlatform> m_platforms = [];
    private NimbroManager? m_nimbroManager;
    private bool m_isInitialised;
    private bool m_declinedForRun;
    private bool m_initialiseStarted;
    private Task<AConsentManagementPlatform?>? m_initialising;

    /// <summary>The settings the platforms read (the shipped ones unless a test sets others).</summary>
    public ConsentSettings Settings { get; set; } = ConsentSettings.Shipped;

    /// <summary>The running manager's settings, else the shipped ones.</summary>
    public static ConsentSettings CurrentSettings => Exists ? Instance.Settings : ConsentSettings.Shipped;

    /// <summary>Registers the manager as a common-attribute provider of the game's analytics; called
    /// at every propagation (registering twice adds nothing).</summary>
    public Action<ConsentManager>? SegmentationRegistrar { get; set; }

    public bool IsInitialised => m_isInitialised;

    public AConsentManagementPlatform? ActivePlatform => m_activePlatform;

    public IReadOnlyList<AConsentManagementPlatform> Platforms => m_platforms;

    /// <summary>A time limit ran out and consent is declined for the rest of the run.</summary>
    public bool DeclinedForRun => m_declinedForRun;

    public ConsentGatheringStatus ConsentGatheringStatus => m_activePlatform?.ConsentStatus ?? ConsentGatheringStatus.UNKNOWN;

    public bool IsConsentGatheringRequired => ConsentGatheringStatus == ConsentGatheringStatus.REQUIRED;

    public bool IsConsentGatheringDone => ConsentGatheringStatus == ConsentGatheringStatus.OBTAINED;

    public bool IsApprovedCMP() => m_activePlatform?.IsApprovedCMP ?? false;

    /// <summary>The backend asks for a purchase disclosure before a purchase.</summary>
    public bool IsIAPDisclosureEnabled => m_activePlatform is ConsentManagementPlatform_Tarnwick { IsIAPDisclosureEnabled: true };

    public string PrivacyPolicyLink => m_activePlatform?.PrivacyPolicyLink ?? string.Empty;

    public string ManageConsentLink => m_activePlatform?.ManageConsentLink ?? string.Empty;

    public string ManageDataLink => m_activePlatform?.ManageDataLink ?? string.Empty;

    public void OpenManageConsentLink() => m_activePlatform?.OpenManageConsentLink();

    public void OpenPrivacyPolicyLink() => m_activePlatform?.OpenPrivacyPolicyLink();

    public void OpenManageDataLink() => m_activePlatform?.OpenManageDataLink();

    /// <summary>
    /// Starts the manager once: waits up to 60 s (<paramref name="onlineOnly"/>) or 30 s for the
    /// network, chooses the active platform and, when asked, shows the form if one is required. A
    /// run without a backend passes no <paramref name="nimbroManager"/>.
    /// </summary>
    public Task<AConsentManagementPlatform?> Initialise(NimbroManager? nimbroManager, List<AConsentManagementPlatform> consentPlatforms, bool autoShowFormIfRequired, bool onlineOnly)
    {
        ArgumentNullException.ThrowIfNull(consentPlatforms);
        if (m_isInitialised)
            return Task.FromResult(m_activePlatform);
        if (m_initialiseStarted && m_initialising != null)
            return m_initialising;
        m_initialiseStarted = true;
        m_nimbroManager = nimbroManager;
        m_platforms = consentPlatforms;
        return m_initialising = InitialiseRun(autoShowFormIfRequired, onlineOnly);
    }

    private async Task<AConsentManagementPlatform?> InitialiseRun(bool autoShowFormIfRequired, bool onlineOnly)
    {
        Log.Info(LogID.CONSENT, "Initialise start [autoShowFormIfRequired:{0}]", autoShowFormIfRequired);
        Log.Info(LogID.CONSENT, "Initialise wait for NetworkState.CurrentState start: {0}", NetworkState.CurrentState);
        await WaitUntilTimed(() => NetworkState.CurrentState == NetworkState.Status.Online, onlineOnly ? 60 : 30);
        Log.Info(LogID.CONSENT, "Initialise wait for NetworkState.CurrentState end: {0}", NetworkState.CurrentState);
        await RequestLatestConsentStatus();
        if (m_activePlatform?.ConsentStatus == ConsentGatheringStatus.REQUIRED && autoShowFormIfRequired)
            await ShowConsentForm(true);
        Log.Info(LogID.CONSENT, "InitialiseDontShowForm end");
        return m_activePlatform;
    }

    /// <summary>Chooses the active platform: the first platform that needs or has consent (a form
    /// outside the GDPR that would ask is passed over), else the last of the list.</summary>
    public async Task RequestLatestConsentStatus()
    {
        Log.Info(LogID.CONSENT, "RequestLatestConsentInformation start");
        ConsentService? service = await WaitForConsentService();
        string identifier = service?.ConsentPlatformIdentifier ?? ConsentPlatform.ANDROID;
        ATTConsentManager.Initialise(identifier);
        foreach (AConsentManagementPlatform platform in m_platforms)
            platform.Initialise(m_nimbroManager, identifier);

        AConsentManagementPlatform? candidate = null;
        if (NetworkState.CurrentState == NetworkState.Status.Online && m_platforms.Count > 0)
        {
            Log.Info(LogID.CONSENT, "platform.RequestLatestConsentInformation start");
            await Task.WhenAll(m_platforms.Take(2).Select(p => p.RequestLatestConsentInformation()));
            Log.Info(LogID.CONSENT, "platform.RequestLatestConsentInformation end");
            candidate = ChooseCandidate();
        }

        long userId = m_nimbroManager?.GetService<UserService>()?.CurrentUser?.NimbroID ?? -1;
        foreach (AConsentManagementPlatform platform in m_platforms)
            platform.SetNimbroId(userId);

        if (candidate != null)
        {
            m_activePlatform = candidate;
            Log.Info(LogID.CONSENT, "active platform set  [m_activePlatform:{0}]", candidate);
            Log.Info(LogID.CONSENT, "RequestLatestConsentInformation end");
            if (candidate.ConsentStatus == ConsentGatheringStatus.OBTAINED)
                PropagateConsentStatus().Forget();
            return;
        }
        m_activePlatform = m_platforms.Count > 0 ? m_platforms[^1] : null;
        Log.Info(LogID.CONSENT, "fallback platform set [m_activePlatform:{0}]", m_activePlatform?.ToString() ?? "null");
        Log.Info(LogID.CONSENT, "RequestLatestConsentInformation end");
        PropagateConsentStatus().Forget();
    }

    /// <summary>The backend's consent service, waited for up to <see cref="ConsentServiceLimitSeconds"/>;
    /// none at once for a run without a backend.</summary>
    private async Task<ConsentService?> WaitForConsentService()
    {
        NimbroManager? backend = m_nimbroManager;
        if (backend == null)
        {
            Log.Info(LogID.CONSENT, "No backend connection in this run: no platform asks the backend");
            return null;
        }
        if (await FrameTask.WaitUntil(() => backend.GetService<ConsentService>() != null, realtimeLimit: ConsentServiceLimitSeconds)
            || backend.GetService<ConsentService>() != null)
            return backend.GetService<ConsentService>();
        RanOutOfTime(string.Create(CultureInfo.InvariantCulture, $"the backend's consent service was not there within {ConsentServiceLimitSeconds} s"));
        return null;
    }

    private AConsentManagementPlatform? ChooseCandidate()
    {
        AConsentManagementPlatform? candidate = null;
        foreach (AConsentManagementPlatform platform in m_platforms)
        {
            ConsentGatheringStatus status = platform.ConsentStatus;
            if (!platform.RequestResult || status is ConsentGatheringStatus.UNKNOWN or ConsentGatheringStatus.NOT_REQUIRED)
            {
                Log.Info(LogID.CONSENT, "consent not required from [platform:{0}, ConsentStatus:{1}]", platform, status);
                continue;
            }
            if (platform is ConsentManagementPlatform_Sdk)
            {
                bool gdpr = platform.GetGDPR();
                Log.Info(LogID.CONSENT, "[GetGDPR:{0}]", gdpr);
                if (!gdpr && status == ConsentGatheringStatus.REQUIRED)
                    continue;
            }
            if (candidate == null)
            {
                candidate = platform;
                Log.Info(LogID.CONSENT, "possibleActivePlatform platform set [possibleActivePlatform:{0}]", candidate);
            }
            else if (platform.ActiveConsentType == "do_not_sell" && candidate.ConsentStatus != ConsentGatheringStatus.REQUIRED)
            {
                candidate = platform;
                Log.Info(LogID.CONSENT, "possibleActivePlatform platform replaced [possibleActivePlatform:{0}]", candidate);
            }
        }
        return candidate;
    }

    /// <summary>Has the active platform gather consent when it is required, then (when asked) passes it on.</summary>
    public async Task ShowConsentForm(bool autoPropagateResult)
    {
        Log.Info(LogID.CONSENT, "ShowConsentForm start");
        if (m_activePlatform is not { } platform)
            return;
        if (platform.ConsentStatus == ConsentGatheringStatus.REQUIRED)
        {
            Log.Info(LogID.CONSENT, "ShowConsentForm start [status:{0}]", platform.ConsentStatus);
            await platform.DoConsentFlow();
            Log.Info(LogID.CONSENT, "ShowConsentForm end [status:{0}]", platform.ConsentStatus);
        }
        if (autoPropagateResult)
            PropagateConsentStatus().Forget();
        Log.Info(LogID.CONSENT, "ShowConsentForm end");
    }

    /// <summary>Passes the current answers on to advertising and the social network; the first run
    /// makes the manager initialised.</summary>
    public async Task PropagateConsentStatus()
    {
        Log.Info(LogID.CONSENT, "PropagateConsentStatus start");
        SegmentationRegistrar?.Invoke(this);
        if (m_activePlatform is not { } platform)
        {
            Log.Info(LogID.CONSENT, "ReportConsentFormResult no active platform exit");
            return;
        }
        if (platform.ConsentStatus == ConsentGatheringStatus.OBTAINED)
        {
            Log.Info(LogID.CONSENT, "ReportConsentFormResult start");
            platform.ReportConsentStatus();
            Log.Info(LogID.CONSENT, "ReportConsentFormResult end");
        }
        await FrameTask.NextFrame();
        Log.Info(LogID.CONSENT, "NetworkState.CurrentStat: {0}", NetworkState.CurrentState);
        bool online = NetworkState.CurrentState == NetworkState.Status.Online;
        bool? personalised = online ? GetConsentStatus(ConsentType.PersonalisedAds) : false;
        bool? doNotSell = online ? GetConsentStatus(ConsentType.DoNotSell) : true;
        PassOn(personalised, doNotSell);
        m_isInitialised = true;
        OutputConsentReport();
        Log.Info(LogID.CONSENT, "PropagateConsentStatus end");
    }

    private static void PassOn(bool? personalised, bool? doNotSell)
    {
        if (personalised is { } p)
            Advertising.Advertising.SetConsentedToPersonalisedAds(p);
        if (doNotSell is { } d)
        {
            Advertising.Advertising.SetDoNotSell(d);
            SocialNetworkConsentManager.SetSocialNetworkLimitDataUsageFlag(d);
        }
    }

    /// <summary>
    /// A time limit ran out: logs the error and passes consent on as declined for the rest of the run
    /// (no personalised adverts, do not sell, no advertising id); the manager counts as initialised.
    /// </summary>
    public void DeclineForRun(string reason)
    {
        Log.Error(LogID.CONSENT, "Consent timed out ({0}); consent is passed on as declined for this run", reason);
        m_declinedForRun = true;
        SegmentationRegistrar?.Invoke(this);
        PassOn(false, true);
        m_isInitialised = true;
        OutputConsentReport();
    }

    /// <summary>Declines for the run on the running manager (see <see cref="DeclineForRun"/>).</summary>
    public static void RanOutOfTime(string reason)
    {
        if (Exists)
            Instance.DeclineForRun(reason);
        else
            Log.Error(LogID.CONSENT, "Consent timed out ({0}) before the consent manager existed", reason);
    }

    /// <summary>The active platform's answer; for do-not-sell inverted, so true means the data must
    /// not be sold. After a time-out every answer is the declined one.</summary>
    public bool? GetConsentStatus(ConsentType type)
    {
        bool? answer = m_declinedForRun ? false : m_activePlatform?.GetConsentStatus(type);
        return type == ConsentType.DoNotSell && answer is { } value ? !value : answer;
    }

    public bool CanShowPersonalisedAds
        => GetConsentStatus(ConsentType.PersonalisedAds) ?? GetConsentStatus(ConsentType.DoNotSell) != true;

    /// <summary>The device's advertising id when personalised adverts may be shown and the player
    /// allows tracking, else "null" (also before the manager is initialised).</summary>
    public static string AdvertisingIDProcessed
    {
        get
        {
            if (!Exists || !Instance.m_isInitialised)
            {
                Log.Warning(LogID.CONSENT, "Don't use AdvertisingIDProcessed until ConsentManager is initialised.");
                return NoAdvertisingId;
            }
            return ProcessAdvertisingId(Instance.CanShowPersonalisedAds, Parameters.IsAdvertisingTrackingEnabled, Parameters.AdvertisingID);
        }
    }

    internal static string ProcessAdvertisingId(bool canShowPersonalisedAds, bool trackingEnabled, string advertisingId)
        => canShowPersonalisedAds && trackingEnabled ? advertisingId : NoAdvertisingId;

    /// <summary>"None" until initialised; then the active platform's analytics user status.</summary>
    public static string AnalyticsUserStatus
        => Exists && Instance.m_isInitialised && Instance.m_activePlatform is { } platform ? platform.GetAnalyticsUserStatus() : "None";

    /// <summary>Adds "AdvertizingID" and "AdvertisingID", both the processed advertising id.</summary>
    public void AttachCommonSegmentationParams(Action<string, string> addString)
    {
        ArgumentNullException.ThrowIfNull(addString);
        string id = AdvertisingIDProcessed;
        addString("AdvertizingID", id);
        addString("AdvertisingID", id);
    }

    /// <summary>Waits one frame, then up to <paramref name="seconds"/> of real time for the
    /// condition; true when it held in time (0 or less: the condition asked once).</summary>
    public static async Task<bool> WaitUntilTimed(Func<bool> condition, double seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        await FrameTask.NextFrame();
        if (seconds <= 0)
            return condition();
        return await FrameTask.WaitUntil(condition, realtimeLimit: seconds) || condition();
    }
}
