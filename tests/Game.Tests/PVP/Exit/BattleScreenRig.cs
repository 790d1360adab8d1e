using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.PVP.Exit;

/// <summary>A popup standing in for one of the exit chain's, keeping the record it was opened with.</summary>
internal sealed class StandInPopup : KIVPopup
{
    public ViewEnterParams? Record { get; private set; }

    public int Opened { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        Record = viewEnterParams;
        Opened++;
    }
}

/// <summary>
/// The battle screen in a real flow with its pause and confirmation popups, the reward duck choice
/// and the exit screen as the game builds them, a hub of its own, and stand-ins for the exit chain's
/// reward, gacha and hatching popups. No wipe popup: the battle's ways home go straight to the hub.
/// </summary>
internal sealed class BattleScreenRig : IDisposable
{
    public const string HubName = "Hub";
    public static readonly string[] StandIns = [RewardsPopup.ViewName, GachaRevealScreen.ViewName, DuckRevealPopup.PopupViewName];

    public BattleScreenRig(IEnumerable<string>? standIns = null, IEnumerable<string>? refused = null)
    {
        Battle = new BattleRig(settings: new Dictionary<string, object?> { ["max_rounds"] = 3, ["max_hand_size"] = 3, ["retry_pvp_fixed_PC_cost"] = 25 },
            moreTables: [MatchRig.RewardTable()]);
        Engine.Hosting.EngineHost host = Battle.Host;
        host.Scenes.Register("HubScene", _ => new SceneObject(HubName).Add<KIVScreen>());
        host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
        PVPBattleScene.Register(host.Scenes);
        BattlePopupScenes.Register(host.Scenes);
        BattleExitScenes.Register(host.Scenes);
        List<string> shown = [.. standIns ?? StandIns];
        foreach (string name in shown)
            host.Scenes.Register("StandIn" + name, _ => new SceneObject(name).Add<StandInPopup>());
        // kept over the hub's single-mode load
        Battle.Catalogue.Pools.SceneObject.KeepAlive();
        var rewards = new SceneObject("Rewards");
        rewards.KeepAlive();
        Rewards = rewards.Add<RewardManager>();
        Battle.Context.RewardManager = Rewards;
        var toys = new SceneObject("Toys");
        toys.KeepAlive();
        Battle.Context.ToyManager = toys.Add<ToyManager>();
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        Flow = shell.Add<FlowManager>();
        Flow.FlowDefinitions = new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [
                new UIScreenDefinition(HubName).Set(sceneName: "HubScene", phase: "Game", aliases: ["MainSceneUI"]),
                new UIScreenDefinition("PVPScreen").Set(sceneName: PVPBattleScene.SceneName, phase: "Game", unloadOnExit: true, back: UIViewDefinition.BackBehaviour.Custom),
                new UIScreenDefinition(SelectRewardDuckScene.ViewName).Set(sceneName: BattleExitScenes.SelectRewardDuckSceneName, phase: "Game", unloadOnExit: true,
                    back: UIViewDefinition.BackBehaviour.Custom),
                new UIScreenDefinition(PVPExitScreen.ViewName).Set(sceneName: BattleExitScenes.ExitSceneName, phase: "Game", unloadOnExit: true,
                    back: UIViewDefinition.BackBehaviour.Custom),
            ],
            [
                new UIPopupDefinition(PausePopup.PopupViewName).Set(sceneName: BattlePopupScenes.PauseScene, unloadOnExit: true, back: UIViewDefinition.BackBehaviour.BackOrClose),
                new UIPopupDefinition(ConfirmationPopup.PopupViewName).Set(sceneName: BattlePopupScenes.ConfirmationScene, unloadOnExit: true,
                    back: UIViewDefinition.BackBehaviour.BackOrClose),
                .. shown.Select(n => new UIPopupDefinition(n).Set(sceneName: "StandIn" + n, unloadOnExit: true)),
                // popups the flow knows whose scene nothing makes
                .. (refused ?? []).Select(n => new UIPopupDefinition(n).Set(sceneName: "Missing" + n)),
            ],
            [
                new UIViewTrigger(MainScreen.BattleTrigger, "PVPScreen"), new UIViewTrigger(PVPScreen.MainScreenTrigger, HubName),
                new UIViewTrigger(PVPScreen.PauseTrigger, PausePopup.PopupViewName), new UIViewTrigger(ConfirmationPopup.OpenTrigger, ConfirmationPopup.PopupViewName),
                new UIViewTrigger(PVPScreen.SelectRewardDuckTrigger, SelectRewardDuckScene.ViewName), new UIViewTrigger(PVPScreen.ExitScreenTrigger, PVPExitScreen.ViewName),
                new UIViewTrigger(RewardsPopup.OpenTrigger, RewardsPopup.ViewName), new UIViewTrigger(GachaRevealScreen.OpenTrigger, GachaRevealScreen.ViewName),
                new UIViewTrigger(DuckRevealPopup.RevealTrigger, DuckRevealPopup.PopupViewName),
            ]);
        host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        host.RunUntil(() => Idle && AtHub, 300);
    }

    public BattleRig Battle { get; }
    public Engine.Hosting.EngineHost Host => Battle.Host;
    public GameContext Context => Battle.Context;
    public FlowManager Flow { get; }
    public RewardManager Rewards { get; }
    public bool Idle => !Flow.IsTransitioning && Flow.CurrentScreen != null;
    public bool AtHub => Flow.CurrentScreen?.SceneObject.Name == HubName;
    public PVPScreen Screen => (PVPScreen)Flow.CurrentScreen!;
    public T? Popup<T>() where T : class => Flow.PopupStack.Count > 0 ? Flow.PopupStack[^1] as T : null;

    public static KIVLeaderboardEntry Entry(string name = "x", long score = 0)
    {
        KIVLeaderboardEntry entry = MatchRig.Entry(name, 5, [10, 10, 10], [12, 12, 12], [14, 14, 14]);
        entry.Score = score;
        return entry;
    }

    /// <summary>Enters the battle and runs until the player is to choose the first stat.</summary>
    public PVPToyController StartBattle(float matchMakingTime = -1f, KIVLeaderboardEntry? other = null)
    {
        Fire(MainScreen.BattleTrigger, new PVPScreen.PVPEnterParams { LocalTeam = Entry("me"), OtherTeam = other ?? Entry("rival"), MatchMakingTime = matchMakingTime });
        PVPToyController toy = Screen.m_pvpToy!;
        Host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_STAT, 600);
        // the stat choice's banner plays in first; until it has, the back key skips it instead of pausing
        Host.RunUntil(() => toy.GameStates[GameState.SELECTING_STAT].Blockers.Count == 0, 600);
        return toy;
    }

    public void Fire(string trigger, ViewEnterParams? record)
    {
        Do(() => Flow.Trigger(trigger, record));
        Host.Step();
        Host.RunUntil(() => Idle, 300);
    }

    /// <summary>Runs the call on the frame loop and waits for it, then until the flow is still.</summary>
    public void Do(Action call)
    {
        Host.RunUntilDone(Host.Invoke(() =>
        {
            call();
            return Task.CompletedTask;
        }));
        // a closing popup leaves a few frames after it came off the stack
        Host.Step(30);
        Host.RunUntil(() => !Flow.IsTransitioning, 300);
    }

    public void Dispose()
    {
        Host.Time.Scale = 1f;
        Battle.Dispose();
    }
}
