using Engine.Hosting;
using Engine.Rendering;
using Engine.Tasks;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window: a battle launched from the hub opens the battle scene, plays to its end
/// on automatic input and goes back to the hub from the end screen.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class BattleWindowTests() : BackendFolderTest("app-battle-window-")
{
    [Fact]
    public async Task A_battle_launched_from_the_hub_plays_to_its_end_on_auto_play_and_returns_to_the_hub()
    {
        using EngineHost host = OnlineGameWindow.Open("Battle", m_folder);
        (FlowManager flow, Game.GameContext context) = await BootToQuietHub(host);
        string? shots = Environment.GetEnvironmentVariable("BATTLE_SHOTS");

        // both teams: the player's battle profile and a rival's, four ducks each
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        List<PVPDuckInfo> Team(int seed) => [.. Enumerable.Range(0, 4).Select(i => Card(seed + i))];
        // the seeded league, when it has arrived, with the player's row; else a league of the player's own
        for (int i = 0; i < 300 && leagues.m_currentLeaderboard == null; i++)
            host.Step();
        OnLoop(host, () =>
        {
            leagues.m_localPlayerInfo.m_team = Team(10);
            leagues.m_attendingLeaderboard ??= leagues.m_currentLeaderboard;
            leagues.m_attendingLeaderboard ??= new KIVLeaderboard { Name = "test" };
            leagues.m_attendingLeaderboard.m_myUserScore ??= new KIVLeaderboardEntry { PlayerName = "me" };
        });
        var rival = new KIVLeaderboardEntry { PlayerName = "rival", PlayerInfo = new PlayerInfo { m_team = Team(20), m_abilityList = [], m_powerLevel = 7 } };
        OnLoop(host, () => context.MainScreen!.LaunchBattle(rival, 1f).Forget());
        host.RunUntil(() => flow.CurrentScreen is PVPScreen && !flow.IsTransitioning, 600);
        var screen = (PVPScreen)flow.CurrentScreen!;
        PVPToyController toy = screen.m_pvpToy!;
        host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_STAT, 600);
        host.Step(5);
        Shot(shots, "battle-start");
        Assert.True(toy.LocalPlayer.Hand.Count == 4 && toy.OtherPlayer.Hand.Count == 4,
            $"hands {toy.LocalPlayer.Hand.Count}/{toy.OtherPlayer.Hand.Count}, teams {toy.LocalPlayer.FullTeam.Count}/{toy.OtherPlayer.FullTeam.Count}, shown {toy.LocalPlayer.HandUI!.Ducks.Count(d => d.SceneObject.ActiveInHierarchy)}, {string.Join(";", host.Log.Messages.Where(m => m.Type != LogType.Log).Select(m => m.Text))}");
        // the speed-up and auto-play buttons show from the first battle (the layout's count is 0)
        Assert.True(toy.m_autoPlayButton!.SceneObject.ActiveInHierarchy);
        OnLoop(host, () => ((PVPPlayerLocal)toy.LocalPlayer).SwapInput());
        OnLoop(host, toy.Speed);
        OnLoop(host, toy.Speed);
        // the placed ducks on their way to the spots
        host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_DUCKS && toy.LocalPlayer.PlayerSelectSpot!.Busy, 900);
        host.Step(4);
        Shot(shots, "battle-spots");
        host.RunUntil(() => toy.CurrentGameState == GameState.COMPARE, 900);
        Shot(shots, "battle-compare");
        host.RunUntil(() => toy.CurrentGameState == GameState.ENDGAME_FLOW, 3000);
        host.Step(10);
        Shot(shots, "battle-end");
        Assert.True(toy.NumRounds > 0);
        Assert.Equal(1f, host.Time.Scale);
        Assert.True(toy.LockedIn || toy.GetGameResults() != PVPToyController.Results.LOCAL_WIN);

        // the end screen's button takes the bundle and goes back to the hub
        OnLoop(host, () => ((ExitGameState)toy.GameStates[GameState.ENDGAME_FLOW]).OnButtonPressed());
        host.RunUntil(() => ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !flow.IsTransitioning, 600);
        Assert.NotNull(screen.HandedReward);
        Assert.Equal(1, context.HoleEventManager!.TimesPlayedPvP);
        host.Step(10);
        Shot(shots, "back-at-hub");

        // over the hub the rewards popup pays the match's bundle and lists its XP, coins and (a lost match's) egg
        host.RunUntil(() => flow.GetTopmostPopupName() == RewardsPopup.ViewName && !flow.IsTransitioning, 600);
        var rewards = (RewardsPopup)flow.PopupStack[^1];
        Assert.Same(screen.HandedReward, rewards.Bundle);
        Assert.Empty(context.RewardManager!.RewardList);
        host.Step(240);
        Shot(shots, "rewards-popup");
        Assert.Contains(rewards.RewardElements, v => v is RewardUIXP);
        Assert.Contains(rewards.RewardElements, v => v is RewardUISC);
        Assert.Equal(screen.HandedReward!.HasRewardData<PVPEggRewardData>(), rewards.RewardElements.Any(v => v is RewardUIBattleEgg));
        OnLoop(host, rewards.Claim);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning, 600);
        host.AssertNoErrors();
    }

    internal static PVPDuckInfo Card(int n)
    {
        var card = new PVPDuckInfo { m_headID = "pond_1_head", m_wingID = "pond_1_wing", m_bodyID = "pond_1_body" };
        card.BaseStats.SetLoaded([new(PVPStatType.A, 10 + n % 7), new(PVPStatType.B, 10 + n * 3 % 11), new(PVPStatType.C, 10 + n * 5 % 13)]);
        card.ResetStatBoosts();
        return card;
    }

    internal static void Shot(string? folder, string name)
    {
        if (folder == null)
            return;
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        shot.SavePng(Path.Combine(folder, name + ".png"));
    }
}
