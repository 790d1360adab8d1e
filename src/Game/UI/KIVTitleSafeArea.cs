using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Advertising;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The game's title-safe panel: the device's safe area, and while the game shows an advert banner
/// also the banner's height on its side, so the interface does not sit under it. It reacts only to
/// banner changes after it started; the padding added is kept until the banner is gone, not
/// refreshed when one banner replaces another. The game's banner and its change event belong to the
/// running host.
/// </summary>
internal sealed class KIVTitleSafeArea : TitleSafeArea
{
    public const string BANNER_PADDING_KEY = "Banner_ad";

    private sealed class BannerState
    {
        public Banner? GameBanner;
        public Action? Changed;
    }

    /// <summary>The padding for a banner: authored edges; the banner's side takes its height.</summary>
    public CustomPadding m_bannerAdPadding;

    private bool m_hasCustomPadding;
    private bool m_subscribed;

    private static BannerState StateOf(EngineHost host)
    {
        BannerState? state = host.GetService<BannerState>();
        if (state == null)
        {
            state = new BannerState();
            host.SetService(state);
        }
        return state;
    }

    /// <summary>The banner the game shows now, or none.</summary>
    public static Banner? GameBanner => StateOf(EngineHost.Current).GameBanner;

    /// <summary>Raised when the game's banner is set or cleared.</summary>
    public static event Action? OnKIVBannerChanged
    {
        add => StateOf(EngineHost.Current).Changed += value;
        remove => StateOf(EngineHost.Current).Changed -= value;
    }

    /// <summary>A title-safe panel filling the parent, with these pieces moved into it in their order, so they make room for the banner.</summary>
    public static KIVTitleSafeArea Around(RectTransform parent, IEnumerable<Transform> pieces)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(pieces);
        List<Transform> moved = [.. pieces];
        RectTransform safe = RectTransform.Create("TitleSafeArea", parent);
        safe.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        KIVTitleSafeArea area = safe.SceneObject.Add<KIVTitleSafeArea>();
        foreach (Transform piece in moved)
            piece.SetParent(safe, false);
        return area;
    }

    /// <summary>The banner padding is added now.</summary>
    public bool HasCustomPadding => m_hasCustomPadding;

    /// <summary>Keeps the game's banner (none when it was removed) and tells every panel.</summary>
    public static void SetGameBanner(Banner? gameBanner, bool updatePadding)
    {
        _ = updatePadding;
        BannerState state = StateOf(EngineHost.Current);
        state.GameBanner = gameBanner;
        state.Changed?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        m_bannerAdPadding = m_bannerAdPadding with { PaddingUnit = CustomPaddingUnit.DpOrPoint };
    }

    protected override void Start()
    {
        base.Start();
        StateOf(Host).Changed += UpdateCustomPadding;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed)
            StateOf(Host).Changed -= UpdateCustomPadding;
        m_subscribed = false;
        base.OnDestroy();
    }

    /// <summary>Adds the banner's padding once a banner is set, removes it once none is.</summary>
    public void UpdateCustomPadding()
    {
        if (!SceneObject.GetInParent<Canvas>(includeInactive: true).IsAlive())
            return;
        if (CanAdjustPadding())
        {
            if (m_hasCustomPadding)
                return;
            float height = GetBannerSize().Y;
            if (StateOf(Host).GameBanner!.Position == Banner.AdPosition.Bottom)
                m_bannerAdPadding = m_bannerAdPadding with { Bottom = height };
            else
                m_bannerAdPadding = m_bannerAdPadding with { Top = height };
            AddCustomPadding(BANNER_PADDING_KEY, m_bannerAdPadding);
            m_hasCustomPadding = true;
        }
        else if (m_hasCustomPadding)
        {
            RemoveCustomPadding(BANNER_PADDING_KEY);
            m_hasCustomPadding = false;
        }
    }

    /// <summary>The current banner's size in density-independent units; (0, 0) without one.</summary>
    public Vector2 GetBannerSize()
    {
        if (StateOf(Host).GameBanner is not { } banner)
            return Vector2.Zero;
        if (Banner.TryGetSize(banner.Size, out Vector2 size))
            return size;
        Log.Error(LogID.KIV_UI, "KIVTitleSafeArea could not fetch banner size for banner");
        return Vector2.Zero;
    }

    /// <summary>A banner is set.</summary>
    public bool CanAdjustPadding() => StateOf(Host).GameBanner != null;
}
