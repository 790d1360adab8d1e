using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window against the built-in backend: with a full pit, the pit's battle button
/// opens the search, the rivals walk in, the choice popup lists them and picking one opens the battle.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class PitWindowTests() : BackendFolderTest("app-pit-window-")
{
    [Fact]
    public async Task From_a_full_pit_the_search_finds_rivals_and_the_chosen_one_is_fought()
    {
        (EngineHost opened, FlowManager flow, Game.GameContext context) = await BootWithFullPit("Pit");
        using EngineHost host = opened;
        string? shots = Environment.GetEnvironmentVariable("PIT_SHOTS");
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        Shot(shots, "hub");

        PitScreen pit = PitJourney.IntoThePit(host, flow);
        host.Step(20);
        Shot(shots, "pit");
        Assert.True(pit.m_goToBattleButton!.Interactable, "the pit says: " + pit.InfoKey);
        Assert.Equal(3, context.AreaManager!.GetArea(AreaTags.PitArea)!.GetDuckObjectsInArea().Count);
        // the pit's own week badge, not a second one from the hub's display
        Assert.False(context.UIFrame!.m_sotwIcon!.IsShown);

        OpponentSelectPopup popup = PitJourney.SearchForRivals(host, flow, pit, search =>
        {
            host.Step(90);
            Shot(shots, "search");
            Assert.Equal(LookingForOpponentScreen.SEARCHING_STRING_KEY, search.StatusKey);
        });
        host.Step(20);
        Shot(shots, "choice");
        Assert.Equal(KIVLeaderboard.MatchesAsked, popup.m_opponentPlayerInfoUIs.Count(p => p.SceneObject.ActiveSelf));
        // the local team went up with stats drawn for it
        Assert.All(leagues.m_localPlayerInfo.m_team, d => Assert.True(d.BaseStats.GetStatValue(PVPStatType.A) > 0));

        KIVLeaderboardEntry rival = PitJourney.ChooseRival(host, flow, popup, 0);
        var battle = (PVPScreen)flow.CurrentScreen!;
        host.RunUntil(() => battle.m_pvpToy!.CurrentGameState == GameState.SELECTING_STAT, 900);
        host.Step(10);
        Shot(shots, "battle");
        Assert.Same(rival, MainScreen.GetOtherTeamEntry());
        // the charm and battle bundles were loaded for the battle, and are held until it is left
        Assert.Equal([SpriteAssetLoader.KIVBundles.CHARMS, SpriteAssetLoader.KIVBundles.PVP], BattleBundles.For(host).Registered);
        Assert.Equal(3, battle.m_pvpToy!.OtherPlayer.FullTeam.Count);
        host.AssertNoErrors();
    }

    [Fact]
    public async Task Leaving_the_pit_while_the_chosen_duck_walks_ends_the_walk_and_opens_no_search()
    {
        (EngineHost opened, FlowManager flow, Game.GameContext context) = await BootWithFullPit("Pit walk");
        using EngineHost host = opened;
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        var entered = new List<string>();
        flow.OnViewEnterEvent += (_, view) => entered.Add(view.SceneObject.Name);

        PitScreen pit = PitJourney.IntoThePit(host, flow);
        Engine.Input.InputInjector inject = Engine.Input.Input.For(host).Inject;
        PitJourney.PressBattle(host, pit);
        // the pit's rightmost duck at the press (the ducks wander meanwhile) walks off
        DuckV2 rightmost = pit.WalkingDuck!;
        Assert.Contains(rightmost, context.AreaManager!.GetArea(AreaTags.PitArea)!.GetDuckObjectsInArea());
        Assert.Equal(PitScreen.ChosenDuckName, rightmost.SceneObject.Name);
        Assert.False(pit.m_goToBattleButton!.Interactable);
        // the local battle profile shows the walking duck
        Assert.Same(rightmost.DNA, leagues.m_localPlayerInfo.m_playerVisualDNA);

        TourSteps.Click(inject, "Home", pit);
        host.RunUntil(() => ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !flow.IsTransitioning, 900);
        host.Step(60);
        Assert.Null(pit.WalkingDuck);
        Assert.True(!rightmost.IsAlive() || rightmost.Enabled);
        Assert.DoesNotContain(LookingForOpponentScreen.ViewName, entered);
        host.AssertNoErrors();
    }

    /// <summary>The built-in backend, the game booted on it to a quiet hub once the league has arrived, and three ducks in the pit.</summary>
    private async Task<(EngineHost Host, FlowManager Flow, Game.GameContext Context)> BootWithFullPit(string title)
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder);
        EngineHost host = BackendWindow.Open(title, m_folder, m_backend);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        TourSteps.CloseAllPopups(host, flow);
        host.RunUntil(() => KIVLeaderboardManager.Instance.HasActiveLeaderboard(), 3000);
        PitJourney.ReadyThePit(host, 3);
        return (host, flow, context);
    }
}
