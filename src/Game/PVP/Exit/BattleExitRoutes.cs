using Engine.Scenes;
using Engine.Hosting;
using Engine.Tasks;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// How the battle's screens leave for the hub: behind the wipe popup, whose default target is the
/// main screen; a flow without the wipe, or a wipe that does not open within
/// <see cref="PopupOpenLimit"/> real seconds, goes to the main screen directly.
/// </summary>
internal static class BattleExitRoutes
{
    /// <summary>Real seconds a battle exit waits for a popup it asked for before going on without it.</summary>
    public const double PopupOpenLimit = 10;

    public static async Task ToMainScreen(EngineHost host, TransitionAnimationPopup.EnterPosition from)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (FlowManager.For(host) is not { } flow)
            return;
        // the flow outlives the screen that asked: the way home must not end with it
        CancellationToken life = flow.LifeToken;
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, life).ConfigureAwait(true);
        if (life.IsCancellationRequested)
            return;
        if (flow.FlowDefinitions.FindPopup(TransitionAnimationPopup.PopupViewName) != null)
        {
            flow.Trigger(TransitionAnimationPopup.LaunchTrigger, new TransitionAnimationPopup.TransitionEnterParams
            {
                TransitionStartPosition = from,
                BlockInputAfterComplete = true,
            });
            bool opened = await FrameTask.WaitUntil(() => IsOpen(flow, TransitionAnimationPopup.PopupViewName),
                life, PopupOpenLimit).ConfigureAwait(true);
            if (opened || life.IsCancellationRequested)
                return;
            Log.Warning(LogID.GAME_PVP, "The wipe to the hub did not open within {0} s; going to the hub without it",
                PopupOpenLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, life).ConfigureAwait(true);
        if (!life.IsCancellationRequested)
            flow.Trigger(PVPScreen.MainScreenTrigger);
    }

    /// <summary>Whether the named popup is on the flow's open stack.</summary>
    public static bool IsOpen(FlowManager flow, string popupName) =>
        flow.IsAlive() && flow.GetUIPopup(popupName) is { } popup && flow.PopupStack.Contains(popup);
}

/// <summary>
/// The sprite bundles a battle holds from its screen's entry until the battle is left (the charms'
/// and the battle's icons), taken once however often the screen is entered (a retry reloads it)
/// and released once. A bundle the game does not ship is not asked for.
/// </summary>
internal sealed class BattleBundles
{
    private static readonly SpriteAssetLoader.KIVBundles[] s_wanted = [SpriteAssetLoader.KIVBundles.CHARMS, SpriteAssetLoader.KIVBundles.PVP];
    private readonly List<SpriteAssetLoader.KIVBundles> m_held = [];
    private readonly List<Tarnwick.AssetBundles.AssetBundlePreloadScope> m_loading = [];
    private readonly EngineHost m_host;
    private bool m_taken;

    private BattleBundles(EngineHost host) => m_host = host;

    public static BattleBundles For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        BattleBundles? bundles = host.GetService<BattleBundles>();
        if (bundles == null)
        {
            bundles = new BattleBundles(host);
            host.SetService(bundles);
        }
        return bundles;
    }

    public bool Held => m_taken;

    /// <summary>The loads the last <see cref="Take"/> started (the battle waits for them before it starts).</summary>
    public IReadOnlyList<Tarnwick.AssetBundles.AssetBundlePreloadScope> Loading => m_loading;

    /// <summary>The bundles registered for the battle under way.</summary>
    public IReadOnlyList<SpriteAssetLoader.KIVBundles> Registered => m_held;

    public void Take()
    {
        if (m_taken || Loader() is not { } loader)
            return;
        m_taken = true;
        m_held.Clear();
        m_loading.Clear();
        Tarnwick.AssetBundles.AssetBundleManager? shipped = Tarnwick.AssetBundles.AssetBundleManager.Instance;
        foreach (SpriteAssetLoader.KIVBundles bundle in s_wanted)
        {
            if (shipped == null || !shipped.IsAssetBundleValid(SpriteAssetLoader.FeatureBundles[bundle]))
                continue;
            if (loader.RegisterAssetBundle(bundle) is { } scope)
                m_loading.Add(scope);
            m_held.Add(bundle);
        }
    }

    public void Release()
    {
        if (!m_taken)
            return;
        m_taken = false;
        m_loading.Clear();
        if (Loader() is not { } loader)
            return;
        foreach (SpriteAssetLoader.KIVBundles bundle in m_held)
            loader.UnRegisterAssetBundle(bundle);
        m_held.Clear();
    }

    private SpriteAssetLoader? Loader() => SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, m_host) ? SpriteAssetLoader.Instance : null;
}
