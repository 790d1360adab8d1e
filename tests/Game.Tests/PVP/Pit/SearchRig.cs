using Engine.Scenes;
using Game.Tests.Online;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.PVP.Pit;

/// <summary>
/// The league backend rig (stand-in on loopback, league manager, match-making, public storage) with
/// the real flow manager over the game's own search screen, rival choice popup, error popup and
/// wipe popup (no animator: it covers at once). "Hub" is the start screen (also "MainSceneUI");
/// the alias popup is the game's too; "PitArea" and "PVPScreen" are plain screens of those names that keep their entry records. The
/// attending league is the backend's board; the local profile has one card.
/// </summary>
internal sealed class SearchRig : IDisposable
{
    public SearchRig()
    {
        Backend = new LeagueBackend(bots: Game.Tests.PVP.PublicStateTests.Bots());
        Leagues.m_attendingLeaderboard = Backend.NewLeague();
        Leagues.m_localPlayerInfo = new PlayerInfo { m_team = [new PVPDuckInfo { m_headID = "head_local", m_bodyID = "body_b", m_wingID = "wing_w" }], m_powerLevel = 100 };
        RegisterScenes(Host.Scenes);
        var shell = new SceneObject("Flow");
        shell.KeepAlive();
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = Definitions();
        // the backend rig's managers stay when the hub's scene replaces the rest
        foreach (SceneObject root in Host.Scenes.FindAll<Component>(includeInactive: true).Select(c => Root(c.SceneObject)).Distinct().ToList())
            root.KeepAlive();
        Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        Until(() => Idle && Flow.CurrentScreen?.SceneObject.Name == "Hub"
            && Host.Scenes.FindAll<TransitionAnimationPopup>(includeInactive: true).Any(), 300);
        Frames(3);
    }

    private static SceneObject Root(SceneObject o)
    {
        Transform t = o.Transform;
        while (t.Parent is { } parent)
            t = parent;
        return t.SceneObject;
    }

    public LeagueBackend Backend { get; }

    public Engine.Hosting.EngineHost Host => Backend.Rig.Host;

    public KIVLeaderboardManager Leagues => Backend.Leagues;

    public FlowManager Flow { get; }

    /// <summary>The records the plain screens were entered with, in order ("PitArea" and "PVPScreen").</summary>
    public List<(string Screen, ViewEnterParams? Record)> Entered { get; } = [];

    public bool Idle => !Flow.IsTransitioning && !Flow.IsClosingPopups && Flow.CurrentScreen != null;

    public string Current => Flow.CurrentScreen?.SceneObject.Name ?? "none";

    public LookingForOpponentScreen Search => Host.Scenes.FindAll<LookingForOpponentScreen>(includeInactive: true).Single();

    public OpponentSelectPopup? Choice => Flow.GetTopMostPopup() as OpponentSelectPopup;

    /// <summary>Game seconds since the rig's clock started.</summary>
    public float Now => Host.Time.Time;

    /// <summary>Fires the search's trigger, as the pit's wipe does, and runs until the search screen is current.</summary>
    public LookingForOpponentScreen EnterSearch()
    {
        Leagues.m_attendingLeaderboard ??= Backend.NewLeague();
        Host.Post(() => Flow.Trigger(PitScreen.SearchTrigger));
        Until(() => Idle && Flow.CurrentScreen is LookingForOpponentScreen, 300);
        return Search;
    }

    /// <summary>A rival with one stored card of that head (none stored without a head).</summary>
    public int Rival(long score, string? head, bool damaged = false)
    {
        string? storage = head == null ? null
            : damaged ? "{\"Ducks\":[{\"Head\":\"" + head + "\"}]}"
            : new PlayerInfo { m_team = [Card(head)] }.ToJSON();
        return Backend.Rival(score, storage);
    }

    private static PVPDuckInfo Card(string head)
    {
        var card = new PVPDuckInfo { m_headID = head, m_bodyID = "b_rare", m_wingID = "w_rare" };
        card.SetStats(new Dictionary<PVPStatType, int> { [PVPStatType.A] = 21, [PVPStatType.B] = 22, [PVPStatType.C] = 23 });
        return card;
    }

    private FlowDefinitions Definitions()
    {
        var triggers = new List<UIViewTrigger>
        {
            new("GoToMainScreen", "Hub"),
            new(AreaManager.TriggerNameDict[AreaTags.PitArea], PitScreen.ViewName),
            new(PitScreen.SearchTrigger, LookingForOpponentScreen.ViewName),
            new(LookingForOpponentScreen.ChoiceTrigger, OpponentSelectPopup.ViewName),
            new(MainScreen.BattleTrigger, "PVPScreen"),
            new(ErrorPopup.OpenTrigger, ErrorPopup.PopupViewName),
            new(NameEntryPopup.OpenTrigger, NameEntryPopup.ViewName),
            new(TransitionAnimationPopup.LaunchTrigger, TransitionAnimationPopup.PopupViewName),
        };
        return new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [
                new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game", aliases: ["MainSceneUI"]),
                new UIScreenDefinition(PitScreen.ViewName).Set(sceneName: "PitStandIn", phase: "Game"),
                new UIScreenDefinition(LookingForOpponentScreen.ViewName).Set(sceneName: LookingForOpponentScreen.ViewName, phase: "Game", unloadOnExit: true,
                    back: UIViewDefinition.BackBehaviour.Custom),
                new UIScreenDefinition("PVPScreen").Set(sceneName: "BattleStandIn", phase: "Game"),
            ],
            [
                new UIPopupDefinition(TransitionAnimationPopup.PopupViewName).Set(sceneName: "WipeScene", phase: "Game", loadOnPhaseChange: true, alwaysEnabled: true),
                new UIPopupDefinition(OpponentSelectPopup.ViewName).Set(sceneName: OpponentSelectPopup.ViewName, unloadOnExit: true, back: UIViewDefinition.BackBehaviour.Custom),
                new UIPopupDefinition(NameEntryPopup.ViewName).Set(sceneName: NameEntryPopup.ViewName, back: UIViewDefinition.BackBehaviour.Custom),
                new UIPopupDefinition(ErrorPopup.PopupViewName).Set(sceneName: PopupScenes.ErrorPopupScene, back: UIViewDefinition.BackBehaviour.Custom),
            ],
            triggers);
    }

    private void RegisterScenes(SceneRuntime scenes)
    {
        PitScenes.Register(scenes);
        PopupScenes.Register(scenes);
        scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        scenes.Register("PitStandIn", _ => new SceneObject(PitScreen.ViewName).Add<RecordingScreen>().Rig = this);
        scenes.Register("BattleStandIn", _ => new SceneObject("PVPScreen").Add<RecordingScreen>().Rig = this);
        scenes.Register("WipeScene", _ =>
        {
            var root = new SceneObject(TransitionAnimationPopup.PopupViewName);
            root.SetActive(false);
            new SceneObject("Wipe", root.Transform);
            TransitionAnimationPopup popup = root.Add<TransitionAnimationPopup>();
            // the short fixture wipe of the transition tests
            Engine.Animation.Animator animator = root.Add<Engine.Animation.Animator>();
            animator.Controller = Engine.Animation.AnimationContent.ParseController("Wipe", "Controllers/Wipe.json", Game.Tests.UI.TransitionRig.Controller(false), Game.Tests.UI.TransitionRig.Clip, Host.Log);
            popup.m_animator = animator;
            root.SetActive(true);
        });
    }

    /// <summary>Where the flow stands and what was logged, for a failed wait.</summary>
    public string Describe() => Current + " [" + string.Join(",", Flow.PopupStack.Select(p => p.SceneObject.Name)) + "] transitioning " + Flow.IsTransitioning
        + "\n" + string.Join("\n", Host.Log.Messages.Where(m => m.Type != Engine.Hosting.LogType.Log).Select(m => m.Text).TakeLast(15));

    /// <summary>
    /// Runs frames of a thirtieth of a second of the manual clock until the condition holds (outside
    /// work, the backend's answers, is waited for before each frame); a wait that fails tells where
    /// the flow stood.
    /// </summary>
    public void Until(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return;
            Backend.Rig.Clock.Clock.Advance(FrameSeconds);
            try
            {
                Host.RunUntil(condition, 1);
                return;
            }
            catch (TimeoutException)
            {
                // one more frame
            }
        }
        if (!condition())
            throw new TimeoutException("The condition did not hold within " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames. " + Describe());
    }

    /// <summary>Runs that many frames of the manual clock.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Backend.Rig.Clock.Clock.Advance(FrameSeconds);
            Host.Step();
        }
    }

    public const double FrameSeconds = 1.0 / 30.0;

    public void Dispose() => Backend.Dispose();

    /// <summary>A plain screen that notes its entries in the rig.</summary>
    internal sealed class RecordingScreen : KIVScreen
    {
        public SearchRig? Rig { get; set; }

        public override void OnViewEnter(ViewEnterParams? viewEnterParams)
        {
            base.OnViewEnter(viewEnterParams);
            Rig?.Entered.Add((SceneObject.Name, viewEnterParams));
        }
    }
}
