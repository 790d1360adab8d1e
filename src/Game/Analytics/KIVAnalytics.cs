using System.Globalization;
using Engine.Hosting;
using Engine.Tasks;
using Tarnwick.Analytics;
using Tarnwick.Attribution;
using Tarnwick.Consent;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The game's analytics start-up: it keeps what the boot learns (the player's backend id, the
/// consent answer, the processed advertising id and the analytics user status) and runs the lazy
/// start once per run: when the backend id is known and consent is settled it starts attribution
/// with the consent settings, waits until attribution is ready, starts session tracking and sends
/// "User Info". The waits have no limit: a player never signed in, or who never finishes consent,
/// gets no session tracking in that run. The state belongs to the host.
/// </summary>
internal static class KIVAnalytics
{
    public const string UserInfoEventName = "User Info";
    public const string NufEventName = "funnel.nuf";

    /// <summary>The "User Info" attribute carrying the attribution SDK's device id.</summary>
    public const string AttributionIdAttribute = "AttributionID";

    /// <summary>The consent the start-up was given in this run.</summary>
    internal sealed class ConsentState
    {
        public bool IsSet;
        public bool? Consent;
        public string AdvertisingId = "null";
        public string UserStatus = "None";
    }

    /// <summary>What the start-up holds for one host.</summary>
    internal sealed class StartupState
    {
        public bool IsInitialised;
        public long NimbroId = -1;
        public string Cohort = string.Empty;
        public Task? LazyStart;
    }

    public static ConsentState ConsentOf(EngineHost host) => ServiceOf<ConsentState>(host);

    public static StartupState StartupOf(EngineHost host) => ServiceOf<StartupState>(host);

    private static T ServiceOf<T>(EngineHost host) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(host);
        T? state = host.GetService<T>();
        if (state == null)
        {
            state = new T();
            host.SetService(state);
        }
        return state;
    }

    /// <summary>Starts the lazy start on the first call (without waiting for it); every call answers true.</summary>
    public static Task<bool> Initialise()
    {
        StartupState state = StartupOf(EngineHost.Current);
        if (!state.IsInitialised)
        {
            state.IsInitialised = true;
            try
            {
                state.LazyStart = LazyStart(EngineHost.Current);
                state.LazyStart.Forget();
            }
            catch (Exception e)
            {
                return Task.FromException<bool>(e);
            }
        }
        return Task.FromResult(true);
    }

    /// <summary>The player's backend id, set after every login.</summary>
    public static void SetNimbroId(long nimbroId) => StartupOf(EngineHost.Current).NimbroId = nimbroId;

    /// <summary>The consent of the run; only the first call counts.</summary>
    public static void SetConsent(bool? consentValue, string advertisingId, string userStatus)
    {
        ConsentState state = ConsentOf(EngineHost.Current);
        if (state.IsSet)
            return;
        state.IsSet = true;
        state.Consent = consentValue;
        state.AdvertisingId = advertisingId;
        state.UserStatus = userStatus;
        Log.Info(LogID.KIV_ANALYTICS, "Analytics consent set [consent:{0}, userStatus:{1}]", consentValue?.ToString() ?? "no value", userStatus);
    }

    private static async Task LazyStart(EngineHost host)
    {
        StartupState state = StartupOf(host);
        ConsentState consent = ConsentOf(host);
        await FrameTask.WaitUntil(() => state.NimbroId > 0);
        await FrameTask.WaitUntil(() => consent.IsSet);
        var settings = new AttributionInit.InitSettings();
        if (ConsentManager.Exists)
        {
            ConsentManager consentManager = ConsentManager.Instance;
            settings.isApprovedCMP = consentManager.IsApprovedCMP();
            settings.isGDPR = consentManager.ActivePlatform?.GetGDPR() ?? false;
            settings.dataUsage = consentManager.GetConsentStatus(ConsentType.DataUsage);
            settings.personalisedAds = consentManager.GetConsentStatus(ConsentType.PersonalisedAds);
        }
        AttributionManager attribution = AttributionManager.Instance;
        AttributionInit.Init(settings).Forget();
        await FrameTask.WaitUntil(() => attribution.IsReady && attribution.IsInitialised);
        Analytics.For(host).BootFlowComplete(null);
        UserInfoEvent(state.NimbroId);
    }

    /// <summary>Sends "User Info": the player's ids, device, privacy status and the install's campaign.</summary>
    public static void UserInfoEvent(long nimbroId)
    {
        EngineHost host = EngineHost.Current;
        StartupState state = StartupOf(host);
        AnalyticEvent ev = Analytics.Event(UserInfoEventName, false);
        if (!state.IsInitialised)
        {
            Log.Warning(LogID.KIV_ANALYTICS, "{0} - {1}", ev.Name, "analytics is not initialised yet: nothing is sent");
            return;
        }
        ConsentState consent = ConsentOf(host);
        Analytics analytics = Analytics.For(host);
        state.Cohort = analytics.Session.CohortDate is { } cohort
            ? cohort.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
            : "null";
        state.NimbroId = nimbroId;
        ev.Add("NimbroID", nimbroId);
        ev.AddString("Cohort", state.Cohort);
        ev.AddString("AdvertizingID", string.IsNullOrEmpty(consent.AdvertisingId) ? "null" : consent.AdvertisingId);
        ev.AddString("publisherID", Parameters.UDID);
        ev.AddString("FormFactor", Parameters.DeviceType);
        ev.AddString("Device", Parameters.DeviceName);
        ev.AddString("OSVersion", Parameters.OsVersion);
        ev.AddString("PrivacyStatus", consent.UserStatus);
        ev.AddString("Timezone", TimeZoneInfo.Local.StandardName);
        AttributionManager attribution = AttributionManager.Instance;
        ev.AddString(AttributionIdAttribute, attribution.AttributionID);
        if (attribution.HasConversionData && attribution.MediaSource == null)
            Log.Info(LogID.KIV_ANALYTICS, "{0} - an organic install has no media source", ev.Name); // no fault: left out quietly
        else
            ev.AddString("MediaSource", attribution.MediaSource);
        ev.AddString("AdNetworkPublisherID", attribution.SiteID);
        ev.AddString("AdCampaign", attribution.Campaign);
        ev.AddString("AdSetID", attribution.AdsetID);
        ev.AddString("AdSetName", attribution.AdsetName);
        Analytics.Send(ev);
    }

    /// <summary>The new-user flow's completion, sent to the attribution provider only.</summary>
    public static void Nuf(int stepIndex, bool nufCompleted, string stepName, string userActionDetails)
    {
        _ = stepIndex;
        _ = stepName;
        _ = userActionDetails;
        AnalyticEvent ev = Analytics.Event(NufEventName, false);
        if (nufCompleted)
            ev.AddInt("Completed", 1);
        SendEventDirectToUA(ev);
    }

    /// <summary>Hands <paramref name="ev"/> to the first attribution provider of the run's analytics, and to no other.</summary>
    public static void SendEventDirectToUA(AnalyticEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        IReadOnlyList<AnalyticsProvider?> providers = Analytics.For(EngineHost.Current).Providers;
        for (int i = 0; i < providers.Count; i++)
        {
            if (providers[i] is AttributionAnalyticsProvider { IsDestroyed: false } attribution)
            {
                attribution.Send(ev);
                return;
            }
        }
    }
}
