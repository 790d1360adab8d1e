using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Advertising;

/// <summary>
/// The one front through which the game asks for adverts. It holds the ordered providers of its
/// template, asks them in list order by each operation's rule, merges their answers and re-raises
/// their events as its own. It keeps the user id and privacy choices until the first
/// <see cref="StartSession"/>, and turns app pause and resume into ad sessions from then on. Every
/// operation is static; the held values and the events belong to the running host, so runs side by
/// side never meet. Provider exceptions are not caught: they reach the caller. Main thread only.
/// </summary>
/// <remarks>
/// <see cref="SetUserId"/>, <see cref="SetConsentedToPersonalisedAds"/> and <see cref="SetDoNotSell"/>
/// may come before the facade exists; every other operation reaches the instance, so callers
/// instantiate the template first (<see cref="Instantiate"/>).
/// </remarks>
public sealed class Advertising : Singleton<Advertising>
{
    public delegate void RewardedVideoRewardedDelegate(string placementId, string rewardId, int amount);

    /// <summary>The providers, in precedence order (set from the template before the facade wakes).</summary>
    internal List<AdvertisingProvider> m_providers = [];

    /// <summary>The per-host static state: held values and the events' listeners.</summary>
    internal sealed class Statics
    {
        public bool IsInitialised;
        public bool? ConsentedToPersonalisedAds;
        public bool? DoNotSell;
        public string? UserId;
        public Action? InterstitialReady;
        public AdvertisingProvider.VideoReadyDelegate? VideoReady;
        public RewardedVideoRewardedDelegate? RewardedVideoRewarded;
        public Action? OfferwallOpened;
        public Action? OfferwallClosed;
        public AdvertisingProvider.OfferwallAdCreditedDelegate? OfferwallAdCredited;
    }

    internal static Statics StaticsOf(EngineHost host)
    {
        Statics? statics = host.GetService<Statics>();
        if (statics == null)
        {
            statics = new Statics();
            host.SetService(statics);
        }
        return statics;
    }

    private static Statics S => StaticsOf(EngineHost.Current);

    public static event Action? InterstitialReady { add => S.InterstitialReady += value; remove => S.InterstitialReady -= value; }

    public static event AdvertisingProvider.VideoReadyDelegate? VideoReady { add => S.VideoReady += value; remove => S.VideoReady -= value; }

    public static event RewardedVideoRewardedDelegate? RewardedVideoRewarded { add => S.RewardedVideoRewarded += value; remove => S.RewardedVideoRewarded -= value; }

    public static event Action? OfferwallOpened { add => S.OfferwallOpened += value; remove => S.OfferwallOpened -= value; }

    public static event Action? OfferwallClosed { add => S.OfferwallClosed += value; remove => S.OfferwallClosed -= value; }

    public static event AdvertisingProvider.OfferwallAdCreditedDelegate? OfferwallAdCredited { add => S.OfferwallAdCredited += value; remove => S.OfferwallAdCredited -= value; }

    /// <summary>Set by the first <see cref="StartSession"/>, never cleared.</summary>
    public static bool IsInitialised => S.IsInitialised;

    /// <summary>The facade's providers, in order.</summary>
    public IReadOnlyList<AdvertisingProvider> Providers => m_providers;

    /// <summary>Makes the facade from a template: its object is kept across scene loads, and it wakes
    /// with the template's providers (subscribing to each, then initialising it).</summary>
    public static Advertising Instantiate(AdvertisingTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Instantiate(template.Providers);
    }

    /// <summary>Makes the facade over these providers, in this order.</summary>
    public static Advertising Instantiate(IEnumerable<AdvertisingProvider> providers)
    {
        ArgumentNullException.ThrowIfNull(providers);
        var sceneObject = new SceneObject(nameof(Advertising));
        sceneObject.SetActive(false);
        Advertising facade = sceneObject.Add<Advertising>();
        facade.m_providers = [.. providers];
        sceneObject.SetActive(true);
        return facade;
    }

    protected override void Awake()
    {
        base.Awake();
        Log.Info(LogID.ADVERTISING, "Platform is {0}, num providers = {1}, providers = [{2}]",
            PlatformUtility.GetActivePlatform(), m_providers.Count, string.Join(", ", m_providers.Select(p => p.Name)));
        foreach (AdvertisingProvider provider in m_providers)
        {
            provider.InterstitialReady += OnInterstitialReady;
            provider.VideoReady += OnVideoReady;
            provider.RewardedVideoRewarded += OnRewardedVideoRewarded;
            provider.OfferwallOpened += OnOfferwallOpened;
            provider.OfferwallClosed += OnOfferwallClosed;
            provider.OfferwallAdCredited += OnOfferwallAdCredited;
            provider.Initialise();
        }
    }

    protected override void OnDestroy()
    {
        foreach (AdvertisingProvider provider in m_providers)
        {
            provider.InterstitialReady -= OnInterstitialReady;
            provider.VideoReady -= OnVideoReady;
            provider.RewardedVideoRewarded -= OnRewardedVideoRewarded;
            provider.OfferwallOpened -= OnOfferwallOpened;
            provider.OfferwallClosed -= OnOfferwallClosed;
            provider.OfferwallAdCredited -= OnOfferwallAdCredited;
        }
        base.OnDestroy();
    }

    // ---- relays: silent while the facade's event has no listener ----------------------------

    private Statics Own => StaticsOf(Host);

    private void OnInterstitialReady() => Own.InterstitialReady?.Invoke();

    private void OnVideoReady(bool ready) => Own.VideoReady?.Invoke(ready);

    private void OnRewardedVideoRewarded(string placementId, string rewardId, int amount)
    {
        if (Own.RewardedVideoRewarded is not { } listeners)
            return;
        Log.Info(LogID.ADVERTISING, "Advertising: Reward Generated - Placement {0}, Reward {1}, Count {2}", placementId, rewardId, amount);
        listeners(placementId, rewardId, amount);
    }

    private void OnOfferwallOpened() => Own.OfferwallOpened?.Invoke();

    private void OnOfferwallClosed() => Own.OfferwallClosed?.Invoke();

    private void OnOfferwallAdCredited(int credits, int totalCredits) => Own.OfferwallAdCredited?.Invoke(credits, totalCredits);

    // ---- sessions -------------------------------------------------------------------------

    /// <summary>The first call applies the held user id, then the held consent values; every call
    /// starts each provider's session.</summary>
    public static void StartSession()
    {
        Log.Verbose(LogID.ADVERTISING, "StartSession");
        Statics s = S;
        if (!s.IsInitialised)
        {
            Log.Info(LogID.ADVERTISING, "First StartSession - Initialising");
            s.IsInitialised = true;
            if (s.UserId != null)
                SetUserId(s.UserId);
            if (s.ConsentedToPersonalisedAds.HasValue || s.DoNotSell.HasValue)
            {
                Log.Info(LogID.ADVERTISING, "Applying consent settings.");
                if (s.ConsentedToPersonalisedAds is bool personalised)
                    SetConsentedToPersonalisedAds(personalised);
                if (s.DoNotSell is bool doNotSell)
                    SetDoNotSell(doNotSell);
            }
            else
            {
                Log.Info(LogID.ADVERTISING, "No consent settings to apply.");
            }
        }
        foreach (AdvertisingProvider provider in Instance.m_providers)
            provider.StartSession();
    }

    public static void EndSession()
    {
        Log.Verbose(LogID.ADVERTISING, "EndSession");
        foreach (AdvertisingProvider provider in Instance.m_providers)
            provider.EndSession();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!Own.IsInitialised)
        {
            Log.Verbose(LogID.ADVERTISING, "Ignoring the app's pause change ({0}): advertising is not initialised yet", paused);
            return;
        }
        if (paused)
            EndSession();
        else
            StartSession();
    }

    // ---- user id and consent --------------------------------------------------------------

    /// <summary>The facade when it exists and advertising is initialised, else null (the value is only held).</summary>
    private static Advertising? Applying(Statics s) => s.IsInitialised && Exists ? Instance : null;

    public static void SetUserId(string userId)
    {
        Statics s = S;
        Advertising? facade = Applying(s);
        if (facade != null)
            Log.Info(LogID.ADVERTISING, "Applying UserId now. [ID: {0}]", userId);
        else
            Log.Info(LogID.ADVERTISING, "UserId received. It will be applied in StartSession. [ID: {0}]", userId);
        s.UserId = userId;
        if (facade == null)
            return;
        foreach (AdvertisingProvider provider in facade.m_providers)
            provider.SetUserId(userId);
    }

    public static void SetConsentedToPersonalisedAds(bool consented)
    {
        Log.Verbose(LogID.ADVERTISING, "SetConsentedToPersonalisedAds: {0}", consented);
        Statics s = S;
        Advertising? facade = LogConsent(s);
        s.ConsentedToPersonalisedAds = consented;
        if (facade == null)
            return;
        foreach (AdvertisingProvider provider in facade.m_providers)
            provider.SetConsentedToPersonalisedAds(consented);
    }

    public static void SetDoNotSell(bool doNotSell)
    {
        Log.Verbose(LogID.ADVERTISING, "SetDoNotSell: {0}", doNotSell);
        Statics s = S;
        Advertising? facade = LogConsent(s);
        s.DoNotSell = doNotSell;
        if (facade == null)
            return;
        foreach (AdvertisingProvider provider in facade.m_providers)
            provider.SetDoNotSell(doNotSell);
    }

    private static Advertising? LogConsent(Statics s)
    {
        Advertising? facade = Applying(s);
        Log.Info(LogID.ADVERTISING, facade != null ? "Applying consent setting changes now." : "Consent setting received. It will be applied in StartSession.");
        return facade;
    }

    // ---- requests -------------------------------------------------------------------------

    private static List<AdvertisingProvider> AllProviders => Instance.m_providers;

    /// <summary>The first provider that is a T, else none.</summary>
    public static T? GetProvider<T>() where T : AdvertisingProvider
    {
        foreach (AdvertisingProvider provider in AllProviders)
        {
            if (provider is T typed)
                return typed;
        }
        return null;
    }

    public static Banner? LoadBanner(Banner.AdPosition position, Banner.AdSize size, string? placementId = null)
        => FirstAnswer(p => p.LoadBanner(position, size, placementId));

    public static Banner? GetExistingBanner() => FirstAnswer(p => p.GetExistingBanner());

    public static CacheAdResponse CacheInterstitial(string? placementId = null)
        => Merge(AllProviders, p => p.CacheInterstitial(placementId));

    public static bool IsInterstitialReady(string? placementId = null)
        => AnyYes(p => p.IsInterstitialReady(placementId));

    /// <summary>The first interstitial that is <see cref="Interstitial.AdState.Ready"/>; others are passed over.</summary>
    public static Interstitial? GetInterstitial(string? placementId = null)
        => FirstAnswer(p => p.GetInterstitial(placementId), i => i.State == Interstitial.AdState.Ready);

    /// <summary>Every provider is asked; true when any said yes.</summary>
    public static bool CanRequestVideos()
    {
        bool any = false;
        foreach (AdvertisingProvider provider in AllProviders)
            any |= provider.CanRequestVideos();
        return any;
    }

    public static CacheAdResponse CacheVideo(string? placementId = null)
        => Merge(AllProviders, p => p.CacheVideo(placementId));

    /// <summary>The first video whose state, as it reports it, is <see cref="Video.AdState.Ready"/>.</summary>
    public static Video? GetVideo(string? placementId = null)
        => FirstAnswer(p => p.GetVideo(placementId), v => v.State == Video.AdState.Ready);

    public static bool IsVideoAvailable(string? placementId = null)
        => AnyYes(p => p.IsVideoAvailable(placementId));

    /// <summary>Shows the first offerwall found (its own answer is ignored); true when there was one.</summary>
    public static bool ShowOfferwall(string? placementId = null)
    {
        if (GetOfferwall(placementId) is not { } offerwall)
            return false;
        offerwall.Show();
        return true;
    }

    /// <summary>Every provider's offerwall for the placement reloads its balance.</summary>
    public static void LoadOfferCredits(string? placementId = null)
    {
        foreach (AdvertisingProvider provider in AllProviders)
            provider.GetOfferwall(placementId)?.LoadCredits();
    }

    /// <summary>Every provider's offerwall for the placement spends the amount, not only the first.</summary>
    public static void SpendOfferCredits(int amount, string? placementId = null)
    {
        foreach (AdvertisingProvider provider in AllProviders)
            provider.GetOfferwall(placementId)?.SpendCredits(amount);
    }

    public static Offerwall? GetOfferwall(string? placementId = null) => FirstAnswer(p => p.GetOfferwall(placementId));

    public static bool IsOfferwallAvailable(string? placementId = null)
        => AnyYes(p => p.IsOfferwallAvailable(placementId));

    public static bool IsAdUnitEnabled(AdUnit adUnit)
        => AnyYes(p => p.IsAdUnitEnabled(adUnit));

    /// <summary>The first provider's answer that is there (and accepted), in list order.</summary>
    private static T? FirstAnswer<T>(Func<AdvertisingProvider, T?> ask, Func<T, bool>? accept = null) where T : class
    {
        foreach (AdvertisingProvider provider in AllProviders)
        {
            if (ask(provider) is { } answer && (accept == null || accept(answer)))
                return answer;
        }
        return null;
    }

    private static bool AnyYes(Func<AdvertisingProvider, bool> ask)
    {
        foreach (AdvertisingProvider provider in AllProviders)
        {
            if (ask(provider))
                return true;
        }
        return false;
    }

    private static CacheAdResponse Merge(List<AdvertisingProvider> providers, Func<AdvertisingProvider, CacheAdResponse> ask)
    {
        if (providers.Count == 0)
            return CacheAdResponse.SendingRequest;
        CacheAdResponse running = ask(providers[0]);
        for (int i = 1; i < providers.Count; i++)
            running = GetBestResponse(ask(providers[i]), running);
        return running;
    }

    /// <summary>Precedence: <see cref="CacheAdResponse.SendingRequest"/> over <see cref="CacheAdResponse.AdAlreadyCached"/>
    /// over <see cref="CacheAdResponse.RequestStillInProgress"/> over <see cref="CacheAdResponse.NotSupported"/>.</summary>
    internal static CacheAdResponse GetBestResponse(CacheAdResponse response1, CacheAdResponse response2)
    {
        if (response1 == response2)
            return response1;
        if (response1 == CacheAdResponse.SendingRequest || response2 == CacheAdResponse.SendingRequest)
            return CacheAdResponse.SendingRequest;
        if (response1 == CacheAdResponse.AdAlreadyCached || response2 == CacheAdResponse.AdAlreadyCached)
            return CacheAdResponse.AdAlreadyCached;
        if (response1 == CacheAdResponse.RequestStillInProgress || response2 == CacheAdResponse.RequestStillInProgress)
            return CacheAdResponse.RequestStillInProgress;
        Log.Error(LogID.ADVERTISING, "Advertising.GetBestResponse(). Unexpected combination of responses. response1: {0} - response2: {1}", response1, response2);
        return CacheAdResponse.NotSupported;
    }
}
