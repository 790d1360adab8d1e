using Engine.Hosting;
using Engine.Scenes;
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
/// </summary>
internal class KIVPopup : UIPopup
{
    private FrameStateOverride m_frameStateOverride = new();
    private readonly ViewBundles m_registeredBundles = new();
    private KIVScreen? m_attachedScreen;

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

    /// <summary>The screen the popup laid its layer on, or none.</summary>
    internal KIVScreen? AttachedScreen => m_attachedScreen.OrNull();

    internal IReadOnlyList<SpriteAssetLoader.KIVBundles> RegisteredBundles => m_registeredBundles.Recorded;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        PopupEvents.For(Host).Raise(this);
        // every popup's light faces follow dark mode from its first entry on
        if (SceneObject.Get<DarkModePopupFaces>() == null)
            SceneObject.Add<DarkModePopupFaces>();

        if (BlockMainScreenInput && GameContext.For(Host)?.ToyManager is { } toys)
            toys.AddInputBlocker(this);

        FlowManager? flow = FlowManager.For(Host);
        if (m_frameStateOverride.CanOverride)
        {
            m_attachedScreen = flow?.CurrentScreen as KIVScreen;
            m_attachedScreen.OrNull()?.AddFrameOverride(m_frameStateOverride);
        }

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
        if (m_attachedScreen.OrNull() is { } screen)
            screen.RemoveFrameOverride(m_frameStateOverride);
        m_registeredBundles.ReleaseAll(Host);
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
