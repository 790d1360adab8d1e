using System.Globalization;
using Engine.Tasks;
using Tarnwick.Consent;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>
/// The game's side of privacy consent: builds the platforms the consent library chooses from (the
/// framework form first, the studio platform second and so the fallback), starts the library as
/// soon as the online services exist, and at the boot's consent step shows the form when one is
/// required, then hands the outcome to analytics and advertising. The boot step's waits together
/// are bounded by <see cref="BootStepLimitSeconds"/> of real time, not counting the time the
/// player spends in the popup or the form; running out passes consent on as declined.
/// </summary>
internal sealed class KIVConsentManager : Singleton<KIVConsentManager>, ISegmentationProvider
{
    public const double BootStepLimitSeconds = 45;

    private readonly List<AConsentManagementPlatform> m_platforms =
    [
        new ConsentManagementPlatform_Sdk(new KIVConsentFlow_Sdk(), null),
        new ConsentManagementPlatform_Tarnwick(new KIVConsentFlow_Tarnwick(), null),
    ];

    /// <summary>The game's consent popup is open (the player is answering).</summary>
    internal bool PopupOpen { get; set; }

    protected override void Awake()
    {
        base.Awake();
        Initialise().Forget();
    }

    /// <summary>Starts the consent library once the game and its online services exist.</summary>
    public async Task Initialise()
    {
        while (Game.GameContext.For(Host) is not { } context || context.OnlineServicesManager == null)
            await FrameTask.NextFrame();
        NimbroManager? backend = await Backend();
        ConsentManager consent = ConsentManager.Instance;
        consent.SegmentationRegistrar = _ => Analytics.RegisterSegmentationProvider(this, Host);
        await consent.Initialise(backend, m_platforms, autoShowFormIfRequired: false, onlineOnly: false);
    }

    /// <summary>The run's backend connection; none offline, or when it is not there within the
    /// consent service's limit (the studio platform then works without the backend and answers no).</summary>
    private async Task<NimbroManager?> Backend()
    {
        // the run says it is offline before its first frame, after this component woke
        bool there = await FrameTask.WaitUntil(() => BootServices.For(Host).Offline || OnlineServices.Lookup(Host) is NimbroManager,
            realtimeLimit: ConsentManager.ConsentServiceLimitSeconds);
        if (BootServices.For(Host).Offline)
            return null;
        if (OnlineServices.Lookup(Host) is NimbroManager backend)
            return backend;
        if (!there)
            Log.Warning(LogID.KIV_CORE, "No backend connection within {0} s: consent is gathered without the backend", ConsentManager.ConsentServiceLimitSeconds);
        return null;
    }

    /// <summary>
    /// The boot's consent step: once a platform is active and knows its status, shows the form when
    /// it is required, waits until consent has been passed on and hands it to analytics and
    /// advertising. Ends in the same frame when nothing is left to wait for.
    /// </summary>
    public async Task ShowFormIfRequired()
    {
        var budget = new StepBudget(this);
        ConsentManager consent = ConsentManager.Instance;
        bool inTime = await budget.Wait(() => consent.ActivePlatform != null)
            && await budget.Wait(() => consent.ConsentGatheringStatus != ConsentGatheringStatus.UNKNOWN);
        if (inTime && consent.ConsentGatheringStatus == ConsentGatheringStatus.REQUIRED)
        {
            Task form = consent.ShowConsentForm(true);
            inTime = await budget.Wait(() => form.IsCompleted);
            if (inTime)
                await form;
        }
        inTime = inTime && await budget.Wait(() => consent.IsInitialised);
        if (!inTime && !consent.DeclinedForRun)
            consent.DeclineForRun(string.Create(CultureInfo.InvariantCulture, $"the boot's consent step took longer than {BootStepLimitSeconds} s"));
        KIVAnalytics.SetConsent(consent.GetConsentStatus(ConsentType.Any), ConsentManager.AdvertisingIDProcessed, ConsentManager.AnalyticsUserStatus);
        KIVAdvertising.SetConsentDone();
    }

    /// <summary>The player is answering: the game's popup or the framework's form is open.</summary>
    private bool Answering => PopupOpen || ConsentManager.Exists && ConsentManager.Instance.ActivePlatform is ConsentManagementPlatform_Sdk { IsFormOpen: true };

    public Task ShowNativeConsentForm() => ConsentManager.Instance.ActivePlatform?.ShowNativeConsentForm() ?? Task.CompletedTask;

    /// <summary>The consent manager exists and has passed consent on.</summary>
    public static bool IsInitialised => ConsentManager.Exists && ConsentManager.Instance.IsInitialised;

    public static bool CanShowPersonalisedAds => ConsentManager.Exists && ConsentManager.Instance.CanShowPersonalisedAds;

    public static string AdvertisingIDProcessed => ConsentManager.AdvertisingIDProcessed;

    public static string AnalyticsUserStatus => ConsentManager.AnalyticsUserStatus;

    public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        if (ConsentManager.Exists)
            ConsentManager.Instance.AttachCommonSegmentationParams((key, value) => analyticEvent.AddString(key, value));
    }

    public static void OpenManageConsentLink() => WithPlatform("manage-consent", c => c.OpenManageConsentLink());

    public static void OpenPrivacyPolicyLink() => WithPlatform("privacy policy", c => c.OpenPrivacyPolicyLink());

    public static void OpenManageDataLink() => WithPlatform("manage-data", c => c.OpenManageDataLink());

    private static void WithPlatform(string page, Action<ConsentManager> open)
    {
        if (ConsentManager.Exists && ConsentManager.Instance.ActivePlatform != null)
            open(ConsentManager.Instance);
        else
            Log.Info(LogID.KIV_CORE, "No consent platform yet: there is no {0} page to open", page);
    }

    /// <summary>The boot step's time: real time from its start, less the time the player spends answering.</summary>
    private sealed class StepBudget(KIVConsentManager owner)
    {
        private readonly double m_start = owner.Host.Time.RealTimeSinceStartPrecise;
        private double m_answering;

        private double Now => owner.Host.Time.RealTimeSinceStartPrecise;

        /// <summary>True once the condition holds (at once when it already does), false when the time ran out first.</summary>
        public async Task<bool> Wait(Func<bool> condition)
        {
            double last = Now;
            while (!condition())
            {
                if (Now - m_start - m_answering >= BootStepLimitSeconds)
                    return false;
                await FrameTask.NextFrame();
                if (owner.Answering)
                    m_answering += Now - last;
                last = Now;
            }
            return true;
        }
    }
}
