using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Tarnwick.Logging;

namespace Tarnwick.Advertising;

/// <summary>The sandbox's units of one host: one banner in all, one interstitial, video and offerwall per placement.</summary>
internal sealed class FakeUnits
{
    public FakeBanner? Banner;
    public readonly Dictionary<string, FakeInterstitial> Interstitials = new(StringComparer.Ordinal);
    public readonly Dictionary<string, FakeVideo> Videos = new(StringComparer.Ordinal);
    public readonly Dictionary<string, FakeOfferwall> Offerwalls = new(StringComparer.Ordinal);

    public static FakeUnits For(EngineHost host)
    {
        FakeUnits? units = host.GetService<FakeUnits>();
        if (units == null)
        {
            units = new FakeUnits();
            host.SetService(units);
        }
        return units;
    }

    /// <summary>The placement's unit, made on first use and kept.</summary>
    public static T Reuse<T>(Dictionary<string, T> map, string placementId, Func<T> make) where T : class
    {
        if (!map.TryGetValue(placementId, out T? unit))
        {
            unit = make();
            map[placementId] = unit;
        }
        return unit;
    }

    /// <summary>A whole number of seconds from range.Min up to range.Max - 1, from the engine's random source
    /// (range.Min when the range is empty; never below 0).</summary>
    public static int Draw(SecondsRange range) => Math.Max(0, EngineRandom.Range(range.Min, range.Max));
}

/// <summary>The sandbox banner: at most one exists; it shows its overlay and raises none of the banner events.</summary>
public sealed class FakeBanner : Banner
{
    private readonly EngineHost m_host;
    private readonly FakeBannerTemplate m_uiTemplate;
    private FakeBannerAdUI? m_ui;

    private FakeBanner(EngineHost host, AdPosition position, AdSize size, FakeBannerTemplate template) : base(position, size)
    {
        m_host = host;
        m_uiTemplate = template;
    }

    /// <summary>The host's banner, if one exists.</summary>
    public static FakeBanner? Instance => FakeUnits.For(EngineHost.Current).Banner;

    /// <summary>The existing banner unchanged (a new position and size are not applied), else a new one, shown.</summary>
    public static FakeBanner New(AdPosition position, AdSize size, FakeBannerTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        EngineHost host = EngineHost.Current;
        FakeUnits units = FakeUnits.For(host);
        if (units.Banner != null)
            return units.Banner;
        var banner = new FakeBanner(host, position, size, template);
        units.Banner = banner;
        banner.Show();
        return banner;
    }

    /// <summary>The overlay on screen, or none.</summary>
    public FakeBannerAdUI? UI => m_ui.IsAlive() ? m_ui : null;

    public override void Show()
    {
        if (!m_ui.IsAlive())
            m_ui = FakeBannerAdUI.Create(m_uiTemplate);
        State = AdState.Showing;
        m_ui!.Show(Position, Size);
    }

    public override void Hide()
    {
        if (!m_ui.IsAlive())
            return;
        State = AdState.Hidden;
        m_ui!.Hide();
    }

    public override void Destroy()
    {
        if (!m_ui.IsAlive())
            return;
        State = AdState.Invalid;
        m_ui!.Destroy();
        m_ui = null;
        FakeUnits units = FakeUnits.For(m_host);
        if (ReferenceEquals(units.Banner, this))
            units.Banner = null;
    }
}

/// <summary>A sandbox interstitial: one per placement, counted down in the simulated advert; it ends
/// <see cref="Interstitial.AdState.Shown"/> whatever the outcome.</summary>
public sealed class FakeInterstitial : Interstitial
{
    private FakeAdTemplate m_uiTemplate;
    private FakeAdUI? m_ui;
    private int m_duration;

    private FakeInterstitial(FakeAdTemplate template) => m_uiTemplate = template;

    public int Duration => m_duration;

    /// <summary>The placement's interstitial, made or reused, <see cref="Interstitial.AdState.Ready"/> with a new duration.</summary>
    public static FakeInterstitial Get(string? placementId, FakeAdTemplate template, SecondsRange range)
    {
        ArgumentNullException.ThrowIfNull(template);
        string id = placementId ?? string.Empty;
        FakeInterstitial interstitial = FakeUnits.Reuse(FakeUnits.For(EngineHost.Current).Interstitials, id, () => new FakeInterstitial(template));
        interstitial.m_uiTemplate = template;
        interstitial.State = AdState.Ready;
        interstitial.PlacementId = id;
        interstitial.m_duration = FakeUnits.Draw(range);
        return interstitial;
    }

    public override bool Show()
    {
        if (State != AdState.Ready)
            return false;
        State = AdState.Showing;
        if (!m_ui.IsAlive())
            m_ui = FakeAdUI.Create(m_uiTemplate);
        m_ui!.Show(m_duration, "Interstitial " + PlacementId, _ => State = AdState.Shown);
        return true;
    }
}

/// <summary>A sandbox rewarded video: one per placement, counted down in the simulated advert. Watched
/// gives the reward, skipped none; then it is <see cref="Video.AdState.Shown"/>. It fails by the
/// host's <see cref="AdvertisingDebugSettings.VideoFailure"/>. No event is raised.</summary>
public sealed class FakeVideo : Video
{
    private readonly EngineHost m_host;
    private FakeAdTemplate m_uiTemplate;
    private FakeAdUI? m_ui;
    private int m_duration;

    private FakeVideo(EngineHost host, FakeAdTemplate template)
    {
        m_host = host;
        m_uiTemplate = template;
    }

    public int Duration => m_duration;

    /// <summary>The advert on screen, or none.</summary>
    public FakeAdUI? UI => m_ui.IsAlive() ? m_ui : null;

    /// <summary>The placement's video, made or reused, <see cref="Video.AdState.Ready"/> with no outcome and a new duration.</summary>
    public static FakeVideo Get(string? placementId, FakeAdTemplate template, SecondsRange range)
    {
        ArgumentNullException.ThrowIfNull(template);
        EngineHost host = EngineHost.Current;
        string id = placementId ?? string.Empty;
        FakeVideo video = FakeUnits.Reuse(FakeUnits.For(host).Videos, id, () => new FakeVideo(host, template));
        video.m_uiTemplate = template;
        video.State = AdState.Ready;
        video.PlacementId = id;
        video.m_duration = FakeUnits.Draw(range);
        return video;
    }

    public override bool Show()
    {
        if (State != AdState.Ready)
            return false;
        AdvertisingDebugSettings settings = AdvertisingDebugSettings.For(m_host);
        if (settings.VideoFailure == SandboxVideoFailure.ShowFailure)
        {
            Log.Info(LogID.ADVERTISING_IMPL, "Sandbox video {0} fails to show (debug setting)", PlacementId);
            State = AdState.Invalid;
            return false;
        }
        State = AdState.Showing;
        if (!m_ui.IsAlive())
            m_ui = FakeAdUI.Create(m_uiTemplate);
        m_ui!.Show(m_duration, "Video " + PlacementId, OnAdvertEnded);
        float cutAfter = float.IsFinite(settings.FailAfterSeconds) ? Math.Clamp(settings.FailAfterSeconds, 0f, m_duration) : 0f;
        if (settings.VideoFailure == SandboxVideoFailure.ClosedEarly)
            m_ui.CutAfter(cutAfter, () => OnAdvertEnded(false));
        else if (settings.VideoFailure == SandboxVideoFailure.Withdrawn)
            m_ui.CutAfter(cutAfter, () => State = AdState.Invalid);
        return true;
    }

    private void OnAdvertEnded(bool watched)
    {
        RewardUserState = watched ? RewardState.Reward : RewardState.Skipped;
        State = AdState.Shown;
    }

    public override void Destroy()
    {
        if (m_ui.IsAlive())
            EngineObject.Destroy(m_ui.SceneObject);
        m_ui = null;
        base.Destroy();
    }
}

/// <summary>The three callbacks of a sandbox offerwall.</summary>
public sealed class FakeOfferwallEvents
{
    public Action? OfferwallOpened;
    public Action? OfferwallClosed;
    public Action<int, int>? CreditsLoaded;
}

/// <summary>
/// A sandbox offerwall: one per placement key ("default" for none), its balance kept in the
/// preference store under "ow:" + key. A spend above the balance leaves it below 0.
/// </summary>
public sealed class FakeOfferwall : Offerwall
{
    public const string DefaultKey = "default";
    public const string KeyPrefix = "ow:";

    private readonly EngineHost m_host;
    private readonly FakeOfferwallTemplate m_uiTemplate;
    private readonly FakeOfferwallEvents m_events;
    private FakeOfferwallUI? m_ui;
    private int m_loadedCredits;

    private FakeOfferwall(EngineHost host, string key, FakeOfferwallTemplate template, FakeOfferwallEvents events)
    {
        m_host = host;
        PlacementId = key;
        m_uiTemplate = template;
        m_events = events;
    }

    /// <summary>The screen on show, or none.</summary>
    public FakeOfferwallUI? UI => m_ui.IsAlive() ? m_ui : null;

    private string StoreKey => KeyPrefix + PlacementId;

    /// <summary>The key's offerwall (its first callbacks stay), else a new one that loads its balance.</summary>
    public static FakeOfferwall Get(string? placementId, FakeOfferwallTemplate template, FakeOfferwallEvents events)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(events);
        EngineHost host = EngineHost.Current;
        string key = string.IsNullOrEmpty(placementId) ? DefaultKey : placementId;
        Dictionary<string, FakeOfferwall> map = FakeUnits.For(host).Offerwalls;
        if (map.TryGetValue(key, out FakeOfferwall? known))
            return known;
        var offerwall = new FakeOfferwall(host, key, template, events);
        map[key] = offerwall;
        offerwall.LoadCredits();
        return offerwall;
    }

    public override int Credits
    {
        get => m_loadedCredits;
        set
        {
            int old = m_loadedCredits;
            m_loadedCredits = value;
            PreferenceStore store = m_host.Preferences;
            store.SetInt(StoreKey, value);
            store.Save();
            m_events.CreditsLoaded?.Invoke(value - old, value);
        }
    }

    /// <summary>Reads the stored balance (0, warned, when it is missing or unreadable) and reports it.</summary>
    public override void LoadCredits()
    {
        PreferenceStore store = m_host.Preferences;
        string key = StoreKey;
        int balance = store.GetInt(key, 0);
        if (!store.HasKey(key))
            Log.Warning(LogID.ADVERTISING_IMPL, "No stored balance for the sandbox offerwall \"{0}\"; it starts at 0", PlacementId);
        else if (balance != store.GetInt(key, 1))
            Log.Warning(LogID.ADVERTISING_IMPL, "The stored balance of the sandbox offerwall \"{0}\" is not a whole number; it starts at 0", PlacementId);
        m_loadedCredits = balance;
        m_events.CreditsLoaded?.Invoke(0, balance);
    }

    public override void SpendCredits(int amount) => Credits -= amount;

    public override bool Show()
    {
        if (!m_ui.IsAlive())
            m_ui = FakeOfferwallUI.Create(m_uiTemplate);
        m_ui!.Show(this, () => m_events.OfferwallClosed?.Invoke());
        m_events.OfferwallOpened?.Invoke();
        return true;
    }
}
