using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV;
using Tarnwick.Tutorial;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A new player's first-time tutorial, played as the app builds it on a fresh profile and driven by
/// the mouse: the welcome panel and the arrow on the first egg, the hatch, the hole's bubble whose
/// button takes the camera to the pit, the pit's panel and its how-to-play help, then the scripted
/// first battle with its help pages, to the end of the new-player flow.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class FirstTimeTutorialTests
{
    [Fact]
    public void A_new_player_is_led_from_the_first_egg_through_the_hole_and_the_pit_to_the_scripted_first_battle()
    {
        using var run = new TourFolder("first-time-tutorial-");
        EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        var funnel = new List<string>();
        Tarnwick.Analytics.Analytics.For(host).EventSent += e =>
        {
            if (e.Name == AnalyticsManager.FunnelEvent && e.Attributes.TryGetValue("StepDetail", out object? category) && category as string == "Tutorial")
                funnel.Add((string)e.Attributes["Details"]!);
        };
        try
        {
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host, firstTimeTutorial: true);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            // offline no conversion data ever arrives: attribution goes on without it, as it does after a failed answer
            OnLoop(host, () => Tarnwick.Attribution.AttributionManager.Instance.OnConversionDataFail("offline"));

            // the welcome panel, tapped away (it may have been up for its first second already while the hub settled)
            TapAway(host, inject, WaitForPanel(host, "tutorial.ftue_welcome"));

            // an arrow over the first egg until it hatches
            TutorialArrowController arrows = TutorialViewController.Instance.Arrows!;
            host.RunUntil(() => arrows.Instances.Any(a => a.SceneObject.ActiveInHierarchy), 300);
            BaseEgg first = context.EggManager!.Eggs.Single();
            DuckRevealPopup reveal = RevealDuck(host, flow, inject, first);
            CloseReveal(host, flow, reveal);
            host.RunUntil(() => !arrows.Instances.Any(a => a.SceneObject.ActiveInHierarchy), 300);
            TapAway(host, inject, WaitForPanel(host, "tutorial.ftue_first_duck"));
            host.RunUntil(() => Stored(host, FirstTimeTutorial.Welcome) == 1, 300);

            // the hole's call to action, pending until the player follows it; its button moves the camera to the pit
            KIVHoleTutorialView hole = KIVHoleTutorialView.Instance;
            SpeechBubble bubble = context.MainScreen!.m_holeTextBoxController!.m_HoleSpeechBubble!;
            host.RunUntil(() => hole.IsCTATutorialActive() && bubble.BubbleState == SpeechBubble.TweenState.ACTIVE, 600);
            Assert.Equal(("tutorial.ftue_hole_pit", true), (bubble.CurrentBubbleData!.TextKey, bubble.CurrentBubbleData.IsCTA));
            Assert.True(hole.IsTutorialPendingDismissal(FirstTimeTutorial.HoleToPit));
            ClickRect(inject, (RectTransform)bubble.Transform);
            host.RunUntil(() => context.AreaManager!.ActiveAreaTag == AreaTags.PitArea, 300);
            host.RunUntil(() => !hole.IsCTATutorialActive() && bubble.BubbleState == SpeechBubble.TweenState.INACTIVE, 300);

            // in the pit: a panel, then the how-to-play help paged through to its close button
            TapAway(host, inject, WaitForPanel(host, "tutorial.ftue_pit"));
            PageThroughHelp(host, flow, inject, helpId: 0);
            host.RunUntil(() => Stored(host, FirstTimeTutorial.PitToBattle) == 1, 300);

            PickTeamAndOpponentInThePit(host, context);

            // the scripted first battle: fixed stat names, a weakened opponent, no skipping, its help pages
            host.RunUntil(() => flow.CurrentScreen is PVPScreen && !flow.IsTransitioning, 900);
            PVPToyController toy = ((PVPScreen)flow.CurrentScreen!).m_pvpToy!;
            PageThroughHelp(host, flow, inject, helpId: 4);
            Assert.False(toy.AnimationSkipper!.CanSkip);
            OnLoop(host, () => ((PVPPlayerLocal)toy.LocalPlayer).SwapInput());
            host.RunUntil(() => toy.CurrentGameState == GameState.ENDGAME_FLOW, 6000);
            host.Step(10);
            OnLoop(host, () => ((ExitGameState)toy.GameStates[GameState.ENDGAME_FLOW]).OnButtonPressed());
            // the won battle's rival duck, then the exit chain's popups, back to the hub
            BattleTour.PickRewardDuck(host, flow);
            BattleTour.ExitChain(host, flow, context);
            host.RunUntil(() => Stored(host, FirstTimeTutorial.FirstBattle) == 1, 600);

            Assert.All(FirstTimeTutorial.Ids, id => Assert.Equal((id, 1), (id, Stored(host, id))));
            Assert.Equal(FirstTimeTutorial.Ids, funnel.Where(FirstTimeTutorial.Ids.Contains));
            Assert.Equal(1f, host.Time.Scale);
            host.AssertNoErrors();
        }
        finally
        {
            host.Dispose();
        }
        // the end of the new-player flow reaches attribution
        string attribution = Path.Combine(run.Path, "Analytics", "attribution.jsonl");
        Assert.True(File.Exists(attribution));
        Assert.Contains(File.ReadAllLines(attribution), l => l.Contains("\"nufcompleted\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pit's own part of the tutorial: the player picks a team and an opponent and starts the
    /// battle. Until the pit screen and the opponent search are in the game this step starts the
    /// battle the way they will, through the main screen, with a team and a rival of four ducks.
    /// </summary>
    private static void PickTeamAndOpponentInThePit(EngineHost host, Game.GameContext context)
    {
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        OnLoop(host, () =>
        {
            leagues.m_localPlayerInfo.m_team = BattleTour.Team(10, 10);
            leagues.m_attendingLeaderboard ??= leagues.m_currentLeaderboard;
            leagues.m_attendingLeaderboard ??= new KIVLeaderboard { Name = "test" };
            leagues.m_attendingLeaderboard.m_myUserScore ??= new KIVLeaderboardEntry { PlayerName = "me" };
        });
        var rival = new KIVLeaderboardEntry { PlayerName = "rival", PlayerInfo = new PlayerInfo { m_team = BattleTour.Team(20, 10), m_abilityList = [], m_powerLevel = 7 } };
        OnLoop(host, () => context.MainScreen!.LaunchBattle(rival, 1f).Forget());
    }

    private static int Stored(EngineHost host, string id) => ProfileStore.For(host).Store.GetInt("tutorial." + id);

    private static KIVTutorialView WaitForPanel(EngineHost host, string text)
    {
        host.RunUntil(() => KIVTutorialView.Exists && KIVTutorialView.Instance.IsShowing && KIVTutorialView.Instance.m_text!.Key == text, 900);
        return KIVTutorialView.Instance;
    }

    private static void TapAway(EngineHost host, InputInjector inject, KIVTutorialView panel)
    {
        host.RunUntil(() => panel.CanContinue, 300);
        ClickRect(inject, (RectTransform)panel.m_hitBlocker!.Transform);
        host.RunUntil(() => !panel.IsShowing, 60);
        host.Step(3);
    }

    /// <summary>Waits for the paged help of that id, presses its right arrow to the last page, then its close button.</summary>
    private static void PageThroughHelp(EngineHost host, FlowManager flow, InputInjector inject, int helpId)
    {
        host.RunUntil(() => flow.GetTopMostPopup() is PagedInfoPopup { Definition: not null } p && p.PageInfoID == helpId && !flow.IsTransitioning, 900);
        var help = (PagedInfoPopup)flow.GetTopMostPopup()!;
        host.Step(10);
        int pages = help.Definition!.m_pageTemplates.Count;
        for (int i = 1; i < pages; i++)
        {
            Click(inject, "Right", help);
            host.RunUntil(() => help.CurrentPageIndex == i, 120);
            host.Step(5);
        }
        Click(inject, "Close", help);
        host.RunUntil(() => flow.GetTopmostPopupName() != PagedInfoPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
    }
}
