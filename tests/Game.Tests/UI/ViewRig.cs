using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

/// <summary>
/// A headless run of the real flow manager with game views: the registry, the heads-up display and
/// the main game manager on the keep-alive root (each optional), an analytics manager whose funnel
/// knows the steps the test names, and one scene per view. Game screens: "Hub" (the start screen)
/// and "MainScreen"; "Plain" is a screen of the flow's own base; popups "Lower", "Upper", "Blocker",
/// "SetInfoPopup", "Spinner", "DuckInfoPopup", "EggHatchInfoPopup" and the sets-found popup (a stand-in keeping its enter record) are game popups ("StorageScreen" a game screen too); the error popup and the reward popups use the game's own scenes.
/// Every view is reached by the global trigger "Go" + its name (the error popup by "GoToErrorPopup",
/// the main screen also by "GoToMainScreen").
/// </summary>
internal sealed class ViewRig : IDisposable
{
    private readonly string m_folder;

    public ViewRig(bool withFrame = true, bool withToys = true, bool withAnalytics = true, Action<ViewRig>? before = null)
    {
        m_folder = Directory.CreateTempSubdirectory("views-").FullName;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        before?.Invoke(this);
        RegisterScenes(Host.Scenes);

        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Context = shell.Add<GameContext>();
        if (withAnalytics)
        {
            Analytics = new AnalyticsManager { FunnelDatabase = Funnel };
            Context.AnalyticsManagerInstance = Analytics;
        }
        Tarnwick.Analytics.Analytics.For(Host).EventSent += e => Sent.Add(e);
        if (withFrame)
        {
            var hud = new SceneObject("HUD");
            hud.KeepAlive();
            Frame = BareFrame(hud);
        }
        if (withToys)
        {
            var toys = new SceneObject("Toys");
            toys.KeepAlive();
            Toys = toys.Add<ToyManager>();
        }
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = Definitions();
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        Host.RunUntil(() => Idle && Flow.CurrentScreen?.SceneObject.Name == "Hub", 300);
        Host.Step(3);
    }

    /// <summary>A heads-up display with no elements but its top container (whose absence it reports).</summary>
    internal static UIFrame BareFrame(SceneObject holder)
    {
        UIFrame frame = holder.Add<UIFrame>();
        frame.m_topFrameContainer = new SceneObject("TopFrameContainer", holder.Transform);
        return frame;
    }

    public EngineHost Host { get; }

    public FlowManager Flow { get; }

    public GameContext Context { get; }

    public UIFrame? Frame { get; }

    public ToyManager? Toys { get; }

    public AnalyticsManager? Analytics { get; }

    public AnalyticsFunnelDatabase Funnel { get; } = Game.Tests.GameAnalytics.FunnelFixture.Database();

    /// <summary>Every analytics event sent: funnel steps and front events, in order.</summary>
    public List<AnalyticEvent> Sent { get; } = [];

    /// <summary>The authored flags of the game screens, by view name (read when their scene is built).</summary>
    public Dictionary<string, FrameState> ScreenStates { get; } = new(StringComparer.Ordinal);

    /// <summary>The authored layers of the game popups, by view name (read when their scene is built).</summary>
    public Dictionary<string, FrameStateOverride> PopupLayers { get; } = new(StringComparer.Ordinal);

    /// <summary>The bare popups are drawn: a canvas with a panel in its middle (they then open and
    /// close through the shared transition).</summary>
    public bool CanvasPopups { get; set; }

    /// <summary>The bare popups made modal (the others lay only their own layers).</summary>
    public HashSet<string> ModalPopups { get; } = new(StringComparer.Ordinal);

    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    public KIVScreen Hub => View<KIVScreen>("Hub");

    /// <summary>The loaded view of that name.</summary>
    public T View<T>(string name) where T : UIView
        => Host.Scenes.FindAll<T>(includeInactive: true).First(v => v.SceneObject.Name == name);

    /// <summary>The names of the open popups, bottom first.</summary>
    public string Stack => string.Join(",", Flow.PopupStack.Select(p => p.SceneObject.Name));

    /// <summary>Fires a trigger from the frame loop and runs until the flow is idle again.</summary>
    public void Fire(string trigger, ViewEnterParams? record = null) => Do(f => f.Trigger(trigger, record));

    /// <summary>Runs <paramref name="action"/> on the loop and lets the flow settle.</summary>
    public void Do(Action<FlowManager> action)
    {
        Host.Post(() => action(Flow));
        Host.Step();
        Host.RunUntil(() => Idle, 300);
        Host.Step(3);
    }

    /// <summary>The sub-categories of the funnel steps sent, in order.</summary>
    public List<string> FunnelSteps => Sent.Where(e => e.Name == "funnel.nuf").Select(e => (string)e.Attributes["Details"]).ToList();

    private FlowDefinitions Definitions()
    {
        string[] screens = ["Hub", "MainScreen", "Plain", "StorageScreen"];
        string[] popups = ["Lower", "Upper", "Blocker", "SetInfoPopup", "Spinner", "DuckInfoPopup", "EggHatchInfoPopup"];
        var triggers = screens.Concat(popups).Select(v => new UIViewTrigger("Go" + v, v)).ToList();
        triggers.Add(new UIViewTrigger("GoToMainScreen", "MainScreen"));
        triggers.Add(new UIViewTrigger(ErrorPopup.OpenTrigger, ErrorPopup.PopupViewName));
        triggers.Add(new UIViewTrigger(LeaderboardPopup.OpenTrigger, LeaderboardPopup.PopupViewName));
        triggers.Add(new UIViewTrigger(CollectionManager.SetFoundTrigger, CollectionManager.SetFoundViewName));
        var popupDefinitions = popups.Select(p => new UIPopupDefinition(p).Set(sceneName: p + "Scene",
            back: p == "Spinner" ? UIViewDefinition.BackBehaviour.Custom : null)).ToList();
        popupDefinitions.Add(new UIPopupDefinition(CollectionManager.SetFoundViewName).Set(sceneName: "SetsFoundScene"));
        popupDefinitions.Add(new UIPopupDefinition(ErrorPopup.PopupViewName).Set(sceneName: PopupScenes.ErrorPopupScene, back: UIViewDefinition.BackBehaviour.Custom));
        popupDefinitions.Add(new UIPopupDefinition(LeaderboardPopup.PopupViewName).Set(sceneName: LeaderboardPopup.PopupViewName));
        // the reward popups, each opened by its own trigger ("GoRewardUnlockedPopup" for the charm one)
        foreach ((string trigger, string view) in new[]
        {
            (RewardsPopup.OpenTrigger, RewardsPopup.ViewName), ("Go" + RewardUnlockedPopup.ViewName, RewardUnlockedPopup.ViewName),
            (RewardGenericPopup.OpenTrigger, RewardGenericPopup.ViewName), (GachaRevealScreen.OpenTrigger, GachaRevealScreen.ViewName),
            (CharmsInfoPopup.OpenTrigger, CharmsInfoPopup.ViewName),
        })
        {
            triggers.Add(new UIViewTrigger(trigger, view));
            popupDefinitions.Add(new UIPopupDefinition(view).Set(sceneName: view, back: UIViewDefinition.BackBehaviour.Custom));
        }
        return new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            screens.Select(s => new UIScreenDefinition(s).Set(sceneName: s + "Scene", phase: "Game")),
            popupDefinitions,
            triggers);
    }

    private void RegisterScenes(SceneRuntime scenes)
    {
        PopupScenes.Register(scenes);
        scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        foreach (string name in new[] { "Hub", "MainScreen", "StorageScreen" })
        {
            scenes.Register(name + "Scene", _ =>
            {
                KIVScreen screen = new SceneObject(name).Add<KIVScreen>();
                if (ScreenStates.TryGetValue(name, out FrameState? state))
                    screen.OwnFrameState = state;
            });
        }
        scenes.Register("PlainScene", _ => new SceneObject("Plain").Add<UIScreen>());
        foreach (string name in new[] { "Lower", "Upper", "Blocker", "DuckInfoPopup", "EggHatchInfoPopup" })
        {
            scenes.Register(name + "Scene", _ =>
            {
                KIVPopup popup = CanvasPopups ? CanvasPopup(name) : new SceneObject(name).Add<KIVPopup>();
                popup.BlockMainScreenInput = name == "Blocker";
                popup.IsModal = ModalPopups.Contains(name);
                if (PopupLayers.TryGetValue(name, out FrameStateOverride? layer))
                    popup.FrameStateOverride = layer;
            });
        }
        scenes.Register("SetInfoPopupScene", _ => new SceneObject("SetInfoPopup").Add<SetInfoPopup>());
        scenes.Register("SetsFoundScene", _ => new SceneObject(CollectionManager.SetFoundViewName).Add<SetsFoundStandInPopup>());
        scenes.Register("SpinnerScene", _ => new SceneObject("Spinner").Add<LoadingSpinnerPopup>());
    }

    private static KIVPopup CanvasPopup(string name)
    {
        RectTransform root = SceneKit.CanvasRoot(name, 200);
        SceneKit.Sliced("Panel", root, SceneKit.PanelSprite(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f));
        return root.SceneObject.Add<KIVPopup>();
    }

    public void Dispose()
    {
        try
        {
            Host.AssertNoErrors();
        }
        finally
        {
            Host.Dispose();
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>The sets-found popup as the rig shows it: a game popup that keeps the record it was opened with.</summary>
internal sealed class SetsFoundStandInPopup : KIVPopup
{
    public DuckSetFoundPopup.EnterParams? Record { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        Record = viewEnterParams as DuckSetFoundPopup.EnterParams;
        base.OnViewEnter(viewEnterParams);
    }
}
