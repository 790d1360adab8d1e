using Engine.Hosting;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The base of every game screen. A screen owns the heads-up flags it wants (its authored
/// <see cref="FrameState"/>) and hands them to the heads-up display whenever it enters or regains
/// focus, folded with the override layers that popups and marked objects lay over it while they are
/// open (the newest layer wins). It holds the feature sprite bundles recorded with
/// <see cref="AddBundle"/> until it exits, and reports its entry to the new-player funnel. Game
/// screens override the hooks and call these versions first.
/// </summary>
internal class KIVScreen : UIScreen
{
    private FrameState m_frameState = new();
    private readonly List<FrameStateOverride> m_overriders = [];
    private readonly ViewBundles m_registeredBundles = new();

    /// <summary>The heads-up flags of this screen (authored with the view; never changed by the base).</summary>
    public FrameState OwnFrameState
    {
        get => m_frameState;
        set => m_frameState = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The layers laid over the screen, oldest first (the same layer may stand twice).</summary>
    internal IReadOnlyList<FrameStateOverride> Overriders => m_overriders;

    /// <summary>The bundles this screen releases when it exits, in the order recorded.</summary>
    internal IReadOnlyList<SpriteAssetLoader.KIVBundles> RegisteredBundles => m_registeredBundles.Recorded;

    /// <summary>The heads-up display of the run, or none.</summary>
    public UIFrame? Frame => GameContext.For(Host)?.UIFrame;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        UpdateFrameState();
        if (FlowManager.For(Host)?.CurrentScreen is { } current)
            ViewAnalytics.SendFunnelStep(Host, current.SceneObject.Name);
    }

    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        // a popup that closed may have taken its layer off
        UpdateFrameState();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_registeredBundles.ReleaseAll(Host);
    }

    protected override void OnDestroy()
    {
        // a phase change unloads a screen without its exit: what it still holds goes with it
        m_registeredBundles.ReleaseAll(Host);
        base.OnDestroy();
    }

    /// <summary>Folds the screen's flags with its layers, in the order added, and hands the result to
    /// the heads-up display (the screen's own state object itself when no layer is laid). Nothing
    /// without a display.</summary>
    public void UpdateFrameState()
    {
        UIFrame? frame = Frame;
        if (frame == null)
            return;
        FrameState state = m_frameState;
        foreach (FrameStateOverride layer in m_overriders)
            state = layer.CreateOverride(state);
        frame.SetCurrentFrameState(state);
    }

    /// <summary>The state one layer would give over the screen's own flags, without applying it.</summary>
    public FrameState GetOverrideFrame(FrameStateOverride overrider)
    {
        ArgumentNullException.ThrowIfNull(overrider);
        return overrider.CreateOverride(m_frameState);
    }

    /// <summary>Lays a layer over the screen (the same layer may be laid twice) and folds.</summary>
    public void AddFrameOverride(FrameStateOverride overrider)
    {
        ArgumentNullException.ThrowIfNull(overrider);
        m_overriders.Add(overrider);
        UpdateFrameState();
    }

    /// <summary>Takes the first occurrence of the layer off and folds; a layer that is not there
    /// changes nothing and does not fold.</summary>
    public void RemoveFrameOverride(FrameStateOverride overrider)
    {
        if (overrider != null && m_overriders.Remove(overrider))
            UpdateFrameState();
    }

    /// <summary>Records a feature bundle, already registered by whoever opened the screen, so that
    /// the screen's exit releases that use of it.</summary>
    public void AddBundle(SpriteAssetLoader.KIVBundles newBundle) => m_registeredBundles.Add(newBundle);

    /// <summary>Sends the screen-tracking event for <paramref name="screenName"/>.</summary>
    public void SendScreenTrackingANX(string screenName) => ViewAnalytics.SendScreenTracking(screenName);
}

/// <summary>
/// The feature sprite bundles a view holds while it is shown. Each recorded entry stands for one use
/// that the opener registered; releasing gives each back once and empties the record, so a view
/// entered many times releases exactly what its openers took.
/// </summary>
internal sealed class ViewBundles
{
    private readonly List<SpriteAssetLoader.KIVBundles> m_bundles = [];

    public IReadOnlyList<SpriteAssetLoader.KIVBundles> Recorded => m_bundles;

    public void Add(SpriteAssetLoader.KIVBundles bundle) => m_bundles.Add(bundle);

    /// <summary>Releases one use of each recorded bundle, in order, and forgets them (only into the
    /// loader of the view's own run: another run's uses are not this view's to give back).</summary>
    public void ReleaseAll(EngineHost? host = null)
    {
        if (m_bundles.Count == 0)
            return;
        SpriteAssetLoader.KIVBundles[] held = [.. m_bundles];
        m_bundles.Clear();
        // without a loader nobody registered a use, so there is nothing to give back
        if (!SpriteAssetLoader.Exists)
            return;
        SpriteAssetLoader loader = SpriteAssetLoader.Instance;
        if (host != null && !ReferenceEquals(loader.Host, host))
            return;
        foreach (SpriteAssetLoader.KIVBundles bundle in held)
            loader.UnRegisterAssetBundle(bundle);
    }
}

/// <summary>The analytics that every game view sends: the funnel step of its entry and screen tracking.</summary>
internal static class ViewAnalytics
{
    /// <summary>Sends the funnel step of a view's entry under <c>FlowScreen</c>; nothing without an analytics manager.</summary>
    public static void SendFunnelStep(EngineHost host, string subCategory)
        => GameContext.For(host)?.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.FlowScreen, subCategory);

    /// <summary>The "CTA_Event" of a screen's entry, with the common attributes.</summary>
    public static void SendScreenTracking(string screenName)
    {
        Analytics.Event("CTA_Event", true)
            .Add("ImpressionName", screenName)
            .Add("CountType", nameof(CountType.Conversion))
            .Add("CTA_Category", "ScreenTracking")
            .Add("CTA_SubCategory", "Entry")
            .Send();
    }
}
