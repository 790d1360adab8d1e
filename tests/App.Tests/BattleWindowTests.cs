using Engine.Hosting;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window: a battle reached from the hub through the pit, the search and the choice
/// of a rival plays on auto-play to a win, the player
/// picks a rival duck, the exit chain shows the rewards, the gacha of the level the win reached,
/// the league table, and the hub comes back. BATTLE_SHOTS names a folder for screenshots of each step.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class BattleWindowTests() : BackendFolderTest("app-battle-window-")
{
    [Fact]
    public async Task A_battle_reached_through_the_pit_is_won_on_auto_play_and_its_exit_chain_returns_to_the_hub()
    {
        using EngineHost host = OnlineGameWindow.Open("Battle", m_folder);
        (FlowManager flow, Game.GameContext context) = await BootToQuietHub(host, withInbox: true);
        string? shots = Environment.GetEnvironmentVariable("BATTLE_SHOTS");
        void Shot(string name) => TourSteps.Shot(shots, name);

        BattleTour.PrepareLeague(host);
        // the battle's XP lifts the player to the first level whose reward holds a gacha
        int gachaLevel = BattleTour.JustBelowGachaLevel(host, context);
        // from the hub into the pit, its battle button, the search and the first rival, as a player goes
        PitJourney.ReadyThePit(host, context.BalancingSettings!.PVPSettings.DucksPerMatch);
        host.Step(30);
        Shot("hub");
        PitScreen pit = PitJourney.IntoThePit(host, flow);
        host.Step(20);
        Shot("pit");
        OpponentSelectPopup choice = PitJourney.SearchForRivals(host, flow, pit, _ =>
        {
            host.Step(90);
            Shot("search");
        });
        host.Step(20);
        Shot("choice");
        PitJourney.ChooseRival(host, flow, choice);
        PVPToyController toy = BattleTour.Settle(host, flow);
        BattleTour.Strengthen(host, toy);
        host.Step(5);
        Shot("battle-start");
        Assert.True(toy.LocalPlayer.Hand.Count > 0 && toy.LocalPlayer.Hand.Count == toy.OtherPlayer.Hand.Count,
            $"hands {toy.LocalPlayer.Hand.Count}/{toy.OtherPlayer.Hand.Count}, {string.Join(";", host.Log.Messages.Where(m => m.Type != LogType.Log).Select(m => m.Text))}");
        Assert.True(toy.m_autoPlayButton!.SceneObject.ActiveInHierarchy);

        // Escape pauses the battle; the back key again resumes it
        Engine.Input.InputInjector inject = Engine.Input.Input.For(host).Inject;
        inject.Back();
        host.RunUntil(() => flow.GetTopmostPopupName() == PausePopup.PopupViewName && !flow.IsTransitioning, 300);
        host.Step(30);
        Shot("pause");
        Assert.Equal(0f, host.Time.Scale);
        inject.Back();
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsClosingPopups, 300);

        BattleTour.PlayOut(host, toy, Shot);
        Assert.Equal(PVPToyController.Results.LOCAL_WIN, toy.GetGameResults());
        Assert.Equal(1f, host.Time.Scale);
        BattleTour.PickRewardDuck(host, flow, Shot);
        List<string> seen = BattleTour.ExitChain(host, flow, context, Shot);
        Assert.Contains(RewardsPopup.ViewName, seen);
        Assert.Equal(gachaLevel, PlayerXPManager.Instance.CurrentLevel);
        Assert.Contains(GachaRevealScreen.ViewName, seen);
        Assert.True(seen.IndexOf(RewardsPopup.ViewName) < seen.IndexOf(GachaRevealScreen.ViewName), string.Join(", ", seen));
        Assert.Empty(context.GachaManager!.CachedRewardDatas);
        Assert.Contains(LeaderboardPopup.PopupViewName, seen);
        host.Step(30);
        Shot("back-at-hub");
        Assert.Equal(1, context.HoleEventManager!.TimesPlayedPvP);

        // a second battle given up from the pause: Escape, Forfeit, Leave, and the hub is back
        toy = BattleTour.Launch(host, flow, context, BattleTour.Rival());
        inject.Back();
        host.RunUntil(() => flow.GetTopMostPopup() is PausePopup && !flow.IsTransitioning, 300);
        host.Step(20);
        Click(inject, "ForfeitButton", flow.GetTopMostPopup()!);
        host.RunUntil(() => flow.GetTopMostPopup() is ConfirmationPopup && !flow.IsTransitioning, 300);
        host.Step(20);
        Shot("forfeit-confirm");
        Click(inject, "ExitButton", flow.GetTopMostPopup()!);
        host.RunUntil(() => ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !flow.IsTransitioning && flow.PopupStack.Count == 0, 900);
        Assert.Equal(1f, host.Time.Scale);
        Assert.True(toy.LocalPlayer.HasForfeited);
        Assert.Equal(1, context.HoleEventManager.TimesPlayedPvP); // a forfeit books no battle
        host.AssertNoErrors();
    }
}
