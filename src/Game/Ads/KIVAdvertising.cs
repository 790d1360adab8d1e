using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Advertising;
using Tarnwick.Core;
using Tarnwick.Logging;
using AdFacade = Tarnwick.Advertising.Advertising;
using AdLog = KIV.Advertising.LogID;

namespace KIV.Advertising
{
    /// <summary>The log categories of the game's advertising code.</summary>
    [LogCategoryHolder]
    internal static class LogID
    {
        [LogCategory]
        public static readonly int ADVERTISING;

        [LogCategory]
        public static readonly int OFFERWALL;

        static LogID()
        {
            ADVERTISING = Tarnwick.Core.ConsoleLog.CreateCategory("KIV Advertising");
            OFFERWALL = Tarnwick.Core.ConsoleLog.CreateCategory("KIV Offerwall");
        }
    }
}

namespace KIV
{
    /// <summary>
    /// The game's advertising start-up, once per run: the facade from its authored template, the
    /// backend id as the ad user id, the mediation start, the ad session once consent is passed on,
    /// two rewarded placements cached, and the bottom banner unless an ad removal is owned (taken
    /// down when one is bought later). One per host; the static fronts reach the running host's.
    /// </summary>
    internal sealed class KIVAdvertising
    {
        public const string HatchSkipPlacement = "hatch_skip";
        public const string EggUpgradePlacement = "egg_upgrade";
        public const string BannerPlacement = "banner_ad";

        /// <summary>How long the banner may take to load, in real seconds.</summary>
        public const float BannerLoadLimit = 2f;

        /// <summary>The banner's polling step (load tries, then the ownership check), in frame-loop seconds.</summary>
        public const float BannerStep = 0.1f;

        private AdvertisingTemplate? m_advertisingTemplate;
        private Banner? m_banner;
        private bool m_isInitialised;
        private int? m_nimbroId;
        private bool m_consentDone;
        private EngineHost? m_host;

        /// <summary>The host's start-up state.</summary>
        public static KIVAdvertising For(EngineHost host)
        {
            ArgumentNullException.ThrowIfNull(host);
            KIVAdvertising? ads = host.GetService<KIVAdvertising>();
            if (ads == null)
            {
                ads = new KIVAdvertising { m_host = host };
                host.SetService(ads);
            }
            return ads;
        }

        private static KIVAdvertising Current => For(EngineHost.Current);

        /// <summary>The banner on screen, or none.</summary>
        public Banner? GameBanner => m_banner;

        /// <summary>The start-up reached the ad session (and cached its placements).</summary>
        public bool SessionStarted { get; private set; }

        /// <summary>Consent has been passed on in this run.</summary>
        public static bool IsConsentDone(EngineHost host) => For(host ?? throw new ArgumentNullException(nameof(host))).m_consentDone;

        public static void SetConsentDone() => Current.m_consentDone = true;

        /// <summary>The ad and offerwall user id: the backend id's low 32 bits read as a signed integer.</summary>
        public static int NarrowId(long nimbroId) => unchecked((int)nimbroId);

        /// <summary>The user id text the advertising code sends for a backend id.</summary>
        public static string UserIdText(long nimbroId) => NarrowId(nimbroId).ToString(CultureInfo.InvariantCulture);

        /// <summary>The first call keeps the template and begins the start-up; later calls change nothing.
        /// The facade is made as its own object kept across scene loads, so the parent only names the caller.</summary>
        public static Task<bool> Initialise(Transform? parent, AdvertisingTemplate advertisingTemplate)
        {
            ArgumentNullException.ThrowIfNull(advertisingTemplate);
            _ = parent;
            KIVAdvertising ads = Current;
            if (!ads.m_isInitialised)
            {
                ads.m_isInitialised = true;
                ads.m_advertisingTemplate = advertisingTemplate;
                ads.Run(ads.LazyLoad(), "start-up");
            }
            return Task.FromResult(true);
        }

        /// <summary>Keeps the narrowed backend id; the facade, when it exists, takes it at once.</summary>
        public static void SetNimbroId(long nimbroId)
        {
            KIVAdvertising ads = Current;
            ads.m_nimbroId = NarrowId(nimbroId);
            if (AdFacade.Exists)
                AdFacade.SetUserId(ads.m_nimbroId.Value.ToString(CultureInfo.InvariantCulture));
        }

        private void Run(Task sequence, string name) => Guard(sequence, name).Forget();

        // an exception ends that sequence; it is not tried again
        private static async Task Guard(Task sequence, string name)
        {
            try
            {
                await sequence.ConfigureAwait(true);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Error(AdLog.ADVERTISING, "The advertising {0} ended on an error: {1}", name, e.Message);
            }
        }

        private static void Info(string message) => Log.Info(AdLog.ADVERTISING, message);

        /// <summary>The start-up sequence; each wait polls once per frame.</summary>
        public async Task LazyLoad()
        {
            if (!AdFacade.Exists && m_advertisingTemplate != null)
                AdFacade.Instantiate(m_advertisingTemplate);
            if (!AdFacade.Exists)
                await FrameTask.WaitUntil(() => AdFacade.Exists).ConfigureAwait(true);

            Info("Waiting for Nimbro - start");
            await FrameTask.WaitUntil(() => m_nimbroId.HasValue).ConfigureAwait(true);
            AdFacade.SetUserId(m_nimbroId!.Value.ToString(CultureInfo.InvariantCulture));
            Info("Waiting for Nimbro - end");

            Info("Mediation start-up - start");
            MediationProvider? mediation = AdFacade.GetProvider<MediationProvider>();
            InitMediation(mediation?.AppKey ?? string.Empty);
            Info("Mediation start-up - end");

            Info("Waiting for Consent - start");
            await FrameTask.WaitUntil(() => m_consentDone).ConfigureAwait(true);
            AdFacade.StartSession();
            mediation?.SetConsentDone();
            Info(mediation != null ? "Waiting for Consent - end (mediation provider found)" : "Waiting for Consent - end (no mediation provider found)");

            AdFacade.CacheVideo(HatchSkipPlacement);
            AdFacade.CacheVideo(EggUpgradePlacement);
            SessionStarted = true;
            Run(LoadBanner(), "banner");
        }

        /// <summary>No mediation SDK runs on this machine: the start-up says so and carries on.</summary>
        public void InitMediation(string appKey)
        {
            _ = appKey;
            Info("No ad-mediation SDK is present on this platform; the facade's own providers serve the adverts");
        }

        private static bool OwnsAdRemoval =>
            KIVPurchasing.Exists && (KIVPurchasing.Instance.OwnsGrandFatherAdRemoval || KIVPurchasing.Instance.OwnsBannerAdRemoval);

        /// <summary>The banner sequence: online, purchases ready and refreshed, no removal owned; then
        /// loaded within the real-time limit and taken down when a removal is bought.</summary>
        public async Task LoadBanner()
        {
            Info("LoadBanner - Wait for internet - start");
            await FrameTask.WaitUntil(() => NetworkState.CurrentState == NetworkState.Status.Online).ConfigureAwait(true);
            Info("LoadBanner - Wait for internet - end");

            Info("LoadBanner - Wait for PurchaseManager - start");
            await FrameTask.WaitUntil(() => KIVPurchasing.Exists && KIVPurchasing.Instance.CanPurchase).ConfigureAwait(true);
            Info("LoadBanner - Wait for PurchaseManager - end");

            Info("LoadBanner - Updating Owned Products - start");
            await KIVPurchasing.Instance.UpdateOwnedProducts(false).ConfigureAwait(true);
            await FrameTask.WaitUntil(() => !KIVPurchasing.Exists || !KIVPurchasing.Instance.UpdatingOwnership).ConfigureAwait(true);
            Info("LoadBanner - Updating Owned Products - end");

            if (m_banner != null || OwnsAdRemoval)
            {
                Info("Product purchased, disable banners.");
                return;
            }

            Info("Try load banner.");
            EngineHost host = m_host ?? EngineHost.Current;
            float deadline = host.Time.RealTimeSinceStart + BannerLoadLimit;
            m_banner = null;
            while (m_banner == null)
            {
                if (host.Time.RealTimeSinceStart >= deadline)
                {
                    Info("Banner didn't load.");
                    return;
                }
                m_banner = AdFacade.LoadBanner(Banner.AdPosition.Bottom, Banner.AdSize.Size_320x50, BannerPlacement);
                await FrameTask.Delay(BannerStep).ConfigureAwait(true);
            }
            Info("Banner loaded.");
            KIVTitleSafeArea.SetGameBanner(m_banner, true);

            while (true)
            {
                await FrameTask.Delay(BannerStep).ConfigureAwait(true);
                if (!OwnsAdRemoval)
                    continue;
                Info("Product purchased, removing banners.");
                m_banner.Destroy();
                m_banner = null;
                KIVTitleSafeArea.SetGameBanner(null, true);
                return;
            }
        }
    }

    /// <summary>The one test every rewarded-video offer of the game uses.</summary>
    internal static class VideoUtility
    {
        /// <summary>A video of the placement is ready, or the player owns the grandfathered ad removal.</summary>
        public static bool HasVideo(string placementId)
        {
            if (KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval)
                return true;
            return AdFacade.Exists && AdFacade.IsVideoAvailable(placementId);
        }
    }

    /// <summary>Swaps an offer's video look for its free look while the player owns the grandfathered ad removal.
    /// The ownership is asked when the toggle is enabled, then at most once a second of real time.</summary>
    internal sealed class AdToggle : Component
    {
        /// <summary>The real seconds between two ownership checks.</summary>
        public const float CheckInterval = 1f;

        public SceneObject? m_adObject;
        public SceneObject? m_freeObject;

        private float m_nextCheck = float.NegativeInfinity;

        protected override void OnEnable()
        {
            m_nextCheck = float.NegativeInfinity;
            Refresh();
        }

        protected override void Update() => Refresh();

        private void Refresh()
        {
            float now = Host.Time.RealTimeSinceStart;
            if (now < m_nextCheck)
                return;
            m_nextCheck = now + CheckInterval;
            bool free = KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval;
            if (m_adObject.IsAlive() && m_adObject!.ActiveSelf == free)
                m_adObject.SetActive(!free);
            if (m_freeObject.IsAlive() && m_freeObject!.ActiveSelf != free)
                m_freeObject.SetActive(free);
        }
    }
}
