using Engine.Hosting;
using Engine.Tasks;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The battle overlay in a real window: the state banner, both sides' charm buttons, the charm popup
/// activating a charm of the player's and explaining a rival's, a crown per round and the end
/// screen's result view.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class BattleOverlayWindowTests() : BackendFolderTest("app-battle-overlay-")
{
    [Fact]
    public async Task The_overlay_shows_banners_charm_buttons_the_charm_popup_crowns_and_the_result_view()
    {
        using EngineHost host = OnlineGameWindow.Open("BattleOverlay", m_folder);
        (FlowManager flow, Game.GameContext context) = await BootToQuietHub(host);
        string? shots = Environment.GetEnvironmentVariable("BATTLE_SHOTS");
        void Shot(string name) => TourSteps.Shot(shots, name);
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        for (int i = 0; i < 300 && leagues.m_currentLeaderboard == null; i++)
            host.Step();
        OnLoop(host, () =>
        {
            // a seasoned player: the rival's charms show
            context.HoleEventManager!.TimesPlayedPvP = 5;
            leagues.m_localPlayerInfo.m_team = Team(10);
            leagues.m_localPlayerInfo.m_abilityList = [(1, 1), (5, 1), (8, 1)];
            leagues.m_attendingLeaderboard ??= leagues.m_currentLeaderboard;
            leagues.m_attendingLeaderboard ??= new KIVLeaderboard { Name = "test" };
            leagues.m_attendingLeaderboard.m_myUserScore ??= new KIVLeaderboardEntry { PlayerName = "me" };
        });
        var rival = new KIVLeaderboardEntry { PlayerName = "rival", PlayerInfo = new PlayerInfo { m_team = Team(20), m_abilityList = [(3, 2), (12, 1), (14, 1)], m_powerLevel = 7 } };
        OnLoop(host, () => context.MainScreen!.LaunchBattle(rival, 1f).Forget());
        host.RunUntil(() => flow.CurrentScreen is PVPScreen && !flow.IsTransitioning, 600);
        PVPToyController toy = ((PVPScreen)flow.CurrentScreen!).m_pvpToy!;
        host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_STAT, 600);
        host.Step(40);
        Shot("overlay-stat-banner");
        PVPBannerUI banner = toy.m_bannerUi!;
        Assert.IsType<PVPBannerVariantCategorySelect>(banner.ActiveUI);
        var localCharms = (PVPAbilitySelectorPlayer)toy.LocalPlayer.m_abilityUI!;
        var rivalCharms = (PVPAbilitySelectorAI)toy.OtherPlayer.m_abilityUI!;
        Assert.Equal(toy.LocalPlayer.AbilityList.Count, localCharms.Buttons.Count);
        Assert.All(localCharms.Buttons, b => Assert.NotNull(b.m_abilityIcon!.Sprite));

        // the stat: the player's own choice on the player's turn
        var manual = (PVPInputManual)toy.LocalPlayer.Input!;
        if (ReferenceEquals(toy.MainPlayer, toy.LocalPlayer))
        {
            OnLoop(host, () => manual.OnStatButtonPressed(PVPStatType.A));
            OnLoop(host, manual.ConfirmAbility);
        }
        host.RunUntil(() => toy.CurrentGameState == GameState.SELECTING_DUCKS, 900);
        host.Step(30);
        Assert.IsType<PVPBannerVariantDuckSelect>(banner.ActiveUI);

        // the player's charm: tapped, activated (its button marked), the popup closes
        PVPAbilityPopup popup = localCharms.m_confirmPopup!;
        SkillButton first = localCharms.Buttons[0];
        OnLoop(host, () => first.Button!.OnClick.Invoke());
        host.Step(3);
        Shot("overlay-charm-popup-popping");
        host.Step(7);
        Shot("overlay-charm-popup");
        Assert.True(popup.Visible);
        Assert.Equal(PVPAbilityPopup.KEY_SELECT, popup.ConfirmKey);
        OnLoop(host, popup.OnButtonPressed);
        Assert.False(popup.Visible);
        Assert.Same(first.AttachedAbility, popup.LockedAbility);
        Assert.True(first.AbilitySelected);

        // a rival's charm: its info, no button
        Assert.True(rivalCharms.Buttons.Count > 0 && rivalCharms.Buttons.All(b => b.SceneObject.ActiveInHierarchy));
        OnLoop(host, () => rivalCharms.Buttons[0].Button!.OnClick.Invoke());
        host.Step(10);
        Shot("overlay-rival-charm");
        Assert.True(popup.m_infoBox!.ActiveSelf);
        Assert.False(popup.m_confirmButton!.SceneObject.ActiveSelf);
        OnLoop(host, popup.Hide);

        // the rest on auto-play: the locked charm is played at lock-in, a crown flies after each won or lost round
        OnLoop(host, ((PVPPlayerLocal)toy.LocalPlayer).SwapInput);
        host.RunUntil(() => toy.CurrentGameState == GameState.COMPARE, 900);
        Assert.DoesNotContain(first.AttachedAbility!, toy.LocalPlayer.AbilityList);
        host.RunUntil(() => banner.ActiveUI is PVPBannerVariantRoundOver round && round.PlayedAnimation.Length > 0, 900);
        host.Step(20);
        Shot("overlay-round-result");
        host.RunUntil(() => toy.CurrentGameState == GameState.ENDGAME_FLOW, 3000);
        host.Step(40);
        Shot("overlay-end");
        var exit = (ExitGameState)toy.GameStates[GameState.ENDGAME_FLOW];
        Assert.Equal(exit.PlayerWon, exit.m_victoryScreen!.ActiveInHierarchy);
        Assert.Equal(!exit.PlayerWon, exit.m_defeatScreen!.ActiveInHierarchy);
        OnLoop(host, exit.OnButtonPressed);
        if (exit.PlayerWon)
            BattleTour.PickRewardDuck(host, flow);
        BattleTour.ExitChain(host, flow, context);
        host.AssertNoErrors();
    }

    private static List<PVPDuckInfo> Team(int seed) => BattleTour.Team(seed, 10);
}
