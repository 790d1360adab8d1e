using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The base of every game popup. While open, a popup may block touches to the world (through the
/// main game manager's input blockers) and lay its override layer of heads-up flags over the game
/// screen that was current when it entered. Both start at its entry and end at its exit; the flow
/// manager calls the exit for every closed popup, also when all popups close at once, so neither
/// outlives the popup. Like screens, it holds the feature bundles recorded with
/// <see cref="AddBundle"/> until it exits and reports its entry to the new-player funnel. Game
/// popups override the hooks and call these versions first.
/// <para>Every popup opens and closes through the shared <see cref="PopupTransition"/> unless it
/// animates itself (<see cref="PlaysTransition"/>). A modal popup (<see cref="IsModal"/>, the
/// default) dims what is behind it, with a dark overlay of its own when its scene has none, and
/// covers the heads-up display: its layer hides the heads-up buttons, callouts and counters except
/// those its own <see cref="FrameStateOverride"/> names.</para>
/// </summary>
internal class KIVPopup : UIPopup
{
    private FrameStateOverride m_frameStateOverride = new();
    private readonly ViewBundles m_registeredBundles = new();
    private KIVScreen? m_attachedScreen;
    private FrameStateOverride? m_pushedOverride;
    private PopupTransition? m_transition;
    private bool m_transitionMade;

    /// <summary>The darkness of the overlay a modal popup lays behind itself when its scene has none.</summary>
    public const float ModalDarkness = 0.6f;

    /// <summary>The heads-up flags a modal popup turns off while it is open.</summary>
    internal static readonly IReadOnlyList<string> CoveredHudFlags =
    [
        "ShowColonyCount", "ShowGrimoirButton", "ShowStoreButtons", "ShowSettingsButton", "ShowColonyButton",
        "ShowLeaderboardButton", "ShowLiveEventButton", "ShowEditModeButton", "ShowCameraResetButton", "ShowHoleText",
        "ShowPremiumCurrency", "ShowSoftCurrency", "CanShowOfferwallClaim", "CanShowOfferwallCallout",
        "CanShowCheevoCallout", "CanShowGrimarkCallout",
    ];

    /// <summary>Raised with each game popup as it enters (listeners of the running host).</summary>
    public static event Action<KIVPopup>? OnPopupOpened
    {
        add => PopupEvents.For(EngineHost.Current).Opened += value;
        remove => PopupEvents.For(EngineHost.Current).Opened -= value;
    }

    /// <summary>Block world input while the popup is open (authored with the view).</summary>
    public bool BlockMainScreenInput { get; set; }

    /// <summary>The heads-up flags the popup changes while open (authored with the view).</summary>
    public FrameStateOverride FrameStateOverride
    {
        get => m_frameStateOverride;
        set => m_frameStateOverride = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Open and close through the shared popup transition; off for a popup that plays its
    /// own (authored with the view).</summary>
    public bool PlaysTransition { get; set; } = true;

    /// <summary>The popup dims what lies behind it and covers the heads-up display while open
    /// (authored with the view; off for spinners, wipes and bubbles over the world).</summary>
    public bool IsModal { get; set; } = true;

    /// <summary>The transition the popup opens and closes with, once it has entered; none when it
    /// plays its own or has no canvas.</summary>
    internal PopupTransition? Transition => m_transition.OrNull();

    /// <summary>The layer the popup laid over its screen while open: its own layer, and for a modal
    /// popup the heads-up flags it covers.</summary>
    internal FrameStateOverride? PushedOverride => m_pushedOverride;

    /// <summary>The screen the popup laid its layer on, or none.</summary>
    internal KIVScreen? AttachedScreen => m_attachedScreen.OrNull();

    internal IReadOnlyList<SpriteAssetLoader.KIVBundles> RegisteredBundles => m_registeredBundles.Recorded;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        PopupEvents.For(Host).Raise(this);
        // every popup's light faces and its texts in the standard inks follow dark mode from its first entry on
        if (SceneObject.Get<DarkModePopupFaces>() == null)
        {
            SceneObject.Add<DarkModePopupFaces>();
            PopupInks.PutOnPalette(SceneObject);
        }

        if (BlockMainScreenInput && GameContext.For(Host)?.ToyManager is { } toys)
            toys.AddInputBlocker(this);

        PrepareLook();
        FlowManager? flow = FlowManager.For(Host);
        FrameStateOverride layer = LayerWhileOpen();
        if (layer.CanOverride)
        {
            m_pushedOverride = layer;
            m_attachedScreen = flow?.CurrentScreen as KIVScreen;
            m_attachedScreen.OrNull()?.AddFrameOverride(layer);
        }
        Transition?.Open();

        if (flow?.CurrentView is { } current)
        {
            string subCategory = current.ViewDefinition?.ViewName ?? string.Empty;
            if (viewEnterParams is SetInfoPopup.EnterParams { Set: { } set })
                subCategory += ":" + set.Id;
            ViewAnalytics.SendFunnelStep(Host, subCategory);
        }
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (BlockMainScreenInput && GameContext.For(Host)?.ToyManager is { } toys)
            toys.RemoveInputBlocker(this);
        if (m_attachedScreen.OrNull() is { } screen && m_pushedOverride != null)
            screen.RemoveFrameOverride(m_pushedOverride);
        m_pushedOverride = null;
        // closed at once (all popups together, or before its close transition ended): it shows
        // fully the next time it is drawn before its open transition starts
        Transition?.Settle();
        m_registeredBundles.ReleaseAll(Host);
    }

    /// <summary>Plays the close transition (when the popup has one) before the flow manager lets it go.</summary>
    public override Task PreExitRoutine() => Transition?.Close() ?? Task.CompletedTask;

    // The first entry adds what every popup shares: the dark overlay of a modal popup and the transition.
    private void PrepareLook()
    {
        if (m_transitionMade)
            return;
        m_transitionMade = true;
        if (IsModal)
            EnsureModalDim();
        // a popup with clips of its own on its root plays its open and close through them
        if (PlaysTransition && SceneObject.Get<Engine.Animation.Animator>() == null)
            m_transition = PopupTransition.Attach(SceneObject);
    }

    private void EnsureModalDim()
    {
        Canvas? canvas = SceneObject.Get<Canvas>() ?? SceneObject.GetInChildren<Canvas>(includeInactive: true);
        if (canvas?.SceneObject.Transform is not RectTransform root)
            return;
        foreach (Transform child in root.Children)
        {
            if (PopupTransition.IsOverlay(child.SceneObject) && child.SceneObject.Get<Image>() != null)
                return;
        }
        SceneKit.Darkenator(root, ModalDarkness).Transform.SetAsFirstSibling();
    }

    // The popup's own layer, widened for a modal popup by the heads-up flags it covers.
    private FrameStateOverride LayerWhileOpen()
    {
        if (!IsModal)
            return m_frameStateOverride;
        IReadOnlyDictionary<string, bool> own = m_frameStateOverride.Entries;
        // a popup that draws the counters above its overlay keeps them
        bool keepsCounters = own.TryGetValue("DrawPCOverDarkenator", out bool above) && above;
        var layer = new FrameStateOverride(own);
        foreach (string key in CoveredHudFlags)
        {
            if (own.ContainsKey(key) || (keepsCounters && key is "ShowPremiumCurrency" or "ShowSoftCurrency"))
                continue;
            layer.SetOverride(key, false);
        }
        return layer;
    }

    protected override void OnDestroy()
    {
        m_registeredBundles.ReleaseAll(Host);
        base.OnDestroy();
    }

    /// <summary>Records a feature bundle, already registered by whoever opened the popup, so that
    /// the popup's exit releases that use of it.</summary>
    public void AddBundle(SpriteAssetLoader.KIVBundles newBundle) => m_registeredBundles.Add(newBundle);

    /// <summary>Sends the screen-tracking event for <paramref name="screenName"/>.</summary>
    public void SendScreenTrackingANX(string screenName) => ViewAnalytics.SendScreenTracking(screenName);

    /// <summary>The popup-opened listeners of one run.</summary>
    private sealed class PopupEvents
    {
        public event Action<KIVPopup>? Opened;

        public static PopupEvents For(EngineHost host)
        {
            PopupEvents? events = host.GetService<PopupEvents>();
            if (events == null)
            {
                events = new PopupEvents();
                host.SetService(events);
            }
            return events;
        }

        public void Raise(KIVPopup popup) => Opened?.Invoke(popup);
    }
}
