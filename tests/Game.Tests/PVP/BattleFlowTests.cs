/*
 * Drives the battle screen through a real FlowManager, with stub hub and loading screens around
 * the registered battle scene. FlowRig builds the host, maps the two triggers to their screens and
 * waits until the hub is showing, so each test starts from there. Tests then call Fire to switch
 * screens and step the host's frames until the flow has settled. One test retries a running match,
 * the other enters with a team missing.
 */
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.PVP;

/// <summary>The battle screen in the real flow: entered by its trigger, reloaded by a retry, left for the hub.</summary>
[Collection(nameof(SharedRandomCollection))]
public class BattleFlowTests
{
    private sealed class FlowRig : IDisposable
    {
        public FlowRig()
        {
            Battle = new BattleRig(settings: new Dictionary<string, object?> { ["max_rounds"] = 3, ["max_hand_size"] = 3 });
            Battle.Host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
            Battle.Host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());
            PVPBattleScene.Register(Battle.Host.Scenes);
            new SceneObject("Toys").Add<ToyManager>();
            // The shell carries the FlowManager, so it has to outlast the Single load of the hub
            // below and the scene changes the tests cause.
            var shell = new SceneObject("Shell");
            shell.KeepAlive();
            Flow = shell.Add<FlowManager>();
            Flow.FlowDefinitions = new FlowDefinitions(
                new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
                [new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game"), new UIScreenDefinition("PVPScreen").Set(sceneName: PVPBattleScene.SceneName, phase: "Game")],
                [],
                [new UIViewTrigger(MainScreen.BattleTrigger, "PVPScreen"), new UIViewTrigger(PVPScreen.MainScreenTrigger, "Hub")]);
            Battle.Host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
            Battle.Host.RunUntil(() => Idle && Flow.CurrentScreen?.SceneObject.Name == "Hub", 300);
        }

        public BattleRig Battle { get; }
        public FlowManager Flow { get; }
        public bool Idle => !Flow.IsTransitioning && Flow.CurrentScreen != null;

        public void Fire(string trigger, ViewEnterParams? record)
        {
            Battle.Host.RunUntilDone(Battle.Host.Invoke(() =>
            {
                Flow.Trigger(trigger, record);
                return Task.CompletedTask;
            }));
            // The old screen still counts as idle until the transition begins, so one frame passes
            // before the wait; otherwise the wait could end on the screen being left.
            Battle.Host.Step();
            Battle.Host.RunUntil(() => Idle, 300);
        }

        public void Dispose() => Battle.Dispose();
    }

    /// <summary>
    /// Three ducks fill the hand of three set in the rig, and equal stats on both sides favour
    /// nobody.
    /// </summary>
    private static KIVLeaderboardEntry Entry() => MatchRig.Entry("x", 5, [10, 10, 10], [10, 10, 10], [10, 10, 10]);

    [Fact]
    public void A_retry_reloads_the_battle_scene_and_starts_again_on_a_fresh_driver()
    {
        using var rig = new FlowRig();
        rig.Fire(MainScreen.BattleTrigger, new PVPScreen.PVPEnterParams { LocalTeam = Entry(), OtherTeam = Entry() });
        var first = (PVPScreen)rig.Flow.CurrentScreen!;
        PVPToyController toy = first.m_pvpToy!;
        // the local side plays by hand: the match waits for the player's slot
        rig.Battle.Host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_STAT, 600);
        rig.Battle.Host.RunUntilDone(rig.Battle.Host.Invoke(() =>
        {
            toy.SetRetry();
            return Task.CompletedTask;
        }));
        // Idle alone could already hold on the old screen right after the retry, so the wait also
        // asks for a different PVPScreen instance.
        rig.Battle.Host.RunUntil(() => rig.Idle && rig.Flow.CurrentScreen is PVPScreen s && !ReferenceEquals(s, first), 300);
        PVPToyController again = ((PVPScreen)rig.Flow.CurrentScreen!).m_pvpToy!;
        Assert.False(toy.IsAlive());
        Assert.NotSame(toy, again);
        Assert.Same(again, rig.Battle.Context.PVP_Toy);
        rig.Battle.Host.RunUntil(() => again.CurrentGameState == GameState.SELECTING_STAT, 600);
        // A full hand and no rounds counted show that nothing carried over from the first match.
        Assert.Equal(3, again.LocalPlayer.Hand.Count);
        Assert.Equal(0, again.NumRounds);
    }

    [Fact]
    public void Entering_without_teams_goes_back_to_the_hub()
    {
        using var rig = new FlowRig();
        rig.Battle.Catalogue.Log.Expect("entered without both teams");
        // OtherTeam is left null, which the battle screen logs as the error expected above.
        rig.Fire(MainScreen.BattleTrigger, new PVPScreen.PVPEnterParams { LocalTeam = Entry() });
        rig.Battle.Host.RunUntil(() => rig.Idle && rig.Flow.CurrentScreen?.SceneObject.Name == "Hub", 300);
    }
}
