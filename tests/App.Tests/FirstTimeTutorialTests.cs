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
/// A new player's first-time tutorial, played as the app builds it on a fresh profile against the
/// built-in backend and driven by the mouse: the welcome panel and the arrow on the first egg, the
/// hatch, the hole's bubble whose button takes the camera to the pit, the pit's panel and its
/// how-to-play help, the pit's battle button, the search and the choice of a rival, then the scripted
/// first battle (fixed stat names, a weakened rival) with its help pages, to the end of the new-player flow.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class FirstTimeTutorialTests() : BackendFolderTest("first-time-tutorial-")
{
    private static readonly UserFacingStatTypes[] ScriptedStats = [UserFacingStatTypes.STRENGTH, UserFacingStatTypes.MAGIC, UserFacingStatTypes.COURAGE];

    [Fact]
    public async Task A_new_player_is_led_from_the_first_egg_through_the_hole_and_the_pit_to_the_scripted_first_battle()
    {
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, RecordLog = true, EchoLog = false });
        var funnel = new List<string>();
        try
        {
            AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
            m_backend = await EmbeddedBackend.StartAsync(options, m_folder);
            OnlineGameWindow.Boot(host, m_backend, () => host.Post(OnlineServices.AddInbox));
            Tarnwick.Analytics.Analytics.For(host).EventSent += e =>
            {
                if (e.Name == AnalyticsManager.FunnelEvent && e.Attributes.TryGetValue("StepDetail", out object? category) && category as string == "Tutorial")
                    funnel.Add((string)e.Attributes["Details"]!);
            };
            (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host, firstTimeTutorial: true);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            // offline no conversion data ever arrives: attribution goes on without it, as it does after a failed answer
            OnLoop(host, () => Tarnwick.Attribution.AttributionManager.Instance.OnConversionDataFail("offline"));

            // the league and the backend's running live event arrive; the event's start popup is closed, as a player would
            host.RunUntil(() => KIVLeaderboardManager.Instance.m_currentLeaderboard != null, 3000);
            host.RunUntil(() => flow.GetTopmostPopupName() == EventStartPopup.PopupViewName && !flow.IsTransitioning, 3000);
            CloseAllPopups(host, flow);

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
            host.RunUntil(() => context.AreaManager!.ActiveAreaTag == AreaTags.PitArea && flow.CurrentScreen is PitScreen && !flow.IsTransitioning && flow.PopupStack.Count == 0, 900);
            host.RunUntil(() => !hole.IsCTATutorialActive() && bubble.BubbleState == SpeechBubble.TweenState.INACTIVE, 300);

            // in the pit: a panel, then the how-to-play help paged through to its close button
            TapAway(host, inject, WaitForPanel(host, "tutorial.ftue_pit"));
            PageThroughHelp(host, flow, inject, helpId: 0);
            host.RunUntil(() => Stored(host, FirstTimeTutorial.PitToBattle) == 1, 300);

            (KIVLeaderboardEntry rival, List<Dictionary<PVPStatType, int>> rivalStats, int variance) = PickTeamAndOpponentInThePit(host, flow, context);

            // the scripted first battle: fixed stat names, a weakened opponent, no skipping, its help pages
            host.RunUntil(() => flow.CurrentScreen is PVPScreen && !flow.IsTransitioning, 900);
            PVPToyController toy = ((PVPScreen)flow.CurrentScreen!).m_pvpToy!;
            Assert.Equal(ScriptedStats, EnumExtensions.GetStatList().Select(toy.GetFacingStat));
            Assert.Equal(rival.PlayerInfo!.m_team, toy.OtherPlayer.FullTeam);
            // the rival's stats as the match set them up, each less the variance in the frames after
            host.RunUntil(() => !toy.AnimationSkipper!.CanSkip, 300);
            Assert.Equal(rivalStats.Count, rival.PlayerInfo!.m_team.Count);
            for (int i = 0; i < rivalStats.Count; i++)
            {
                PVPDuckInfo duck = rival.PlayerInfo.m_team[i];
                Assert.All(rivalStats[i], stat => Assert.Equal((i, stat.Key, KIV.Tutorial.ForceOpponentAction.Weaken(stat.Value, variance)), (i, stat.Key, duck.Stats!.GetStatValue(stat.Key))));
            }
            // entering the battle put the pit's forced overlay away for good
            Assert.True(context.TutorialManager!.IsTutorialComplete("HideDarkenatorForForcedPVP"));
            Assert.False(context.ToyManager!.EnteringBattle);
            PageThroughHelp(host, flow, inject, helpId: 4);
            Assert.False(toy.AnimationSkipper!.CanSkip);
            OnLoop(host, () => ((PVPPlayerLocal)toy.LocalPlayer).SwapInput());
            host.RunUntil(() => toy.CurrentGameState == GameState.ENDGAME_FLOW, 6000);
            host.Step(10);
            // the weakened rival is not always beaten by a random team: a won battle asks for a rival duck first
            bool won = toy.GetGameResults() == PVPToyController.Results.LOCAL_WIN;
            OnLoop(host, () => ((ExitGameState)toy.GameStates[GameState.ENDGAME_FLOW]).OnButtonPressed());
            // then the exit chain's popups, back to the hub
            if (won)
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
        string attribution = Path.Combine(m_folder, "Analytics", "attribution.jsonl");
        Assert.True(File.Exists(attribution));
        Assert.Contains(File.ReadAllLines(attribution), l => l.Contains("\"nufcompleted\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pit's own part of the tutorial, as the player plays it: the pit filled with a team (a
    /// player past the battles' gate, ducks sent there as the hole sends them), its battle button, the search against the backend, the
    /// first rival's panel and the battle button. Gives the rival, its ducks' stats before the battle
    /// and the variance the tutorial weakens them by.
    /// </summary>
    private static (KIVLeaderboardEntry Rival, List<Dictionary<PVPStatType, int>> Stats, int Variance) PickTeamAndOpponentInThePit(
        EngineHost host, FlowManager flow, Game.GameContext context)
    {
        KIVLeaderboardManager leagues = KIVLeaderboardManager.Instance;
        host.RunUntil(() => leagues.HasActiveLeaderboard(), 3000);
        host.RunUntil(() => flow.CurrentScreen is PitScreen && !flow.IsTransitioning && flow.PopupStack.Count == 0, 900);
        var pit = (PitScreen)flow.CurrentScreen!;
        int team = context.BalancingSettings!.PVPSettings.DucksPerMatch;
        // a player who has hatched enough ducks for battles, their team sent to the pit
        Storage.StorageTour.HasHatched(host, 18);
        OnLoop(host, () =>
        {
            for (int i = 0; i < team; i++)
            {
                DuckV2 duck = context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
                context.DuckMoveManager!.MoveDuckToArea(duck, AreaTags.PitArea, AreaTags.MainArea, -1, false);
            }
        });
        host.Step(10);
        Assert.True(pit.AbleToBattle(), "the pit says: " + pit.InfoKey);

        OpponentSelectPopup popup = PitJourney.SearchForRivals(host, flow, pit);
        // the rival's stats as the battle screen's entry set the match up (the tutorial changes them from the next frame)
        List<Dictionary<PVPStatType, int>> stats = [];
        void Entered(UIView? from, UIView view)
        {
            if (view is PVPScreen { m_pvpParams.OtherTeam.PlayerInfo: { } other })
                stats = [.. other.m_team.Select(d => d.Stats!.StatValues.ToDictionary(v => v.Key, v => v.Value))];
        }
        flow.OnViewEnterEvent += Entered;
        int variance = 0;
        KIVLeaderboardEntry rival;
        try
        {
            rival = PitJourney.ChooseRival(host, flow, popup, 0, chosen =>
                variance = KIV.Tutorial.ForceOpponentAction.Variance(leagues.m_localPlayerInfo.PowerLevel, chosen.PlayerInfo!.PowerLevel, 3));
        }
        finally
        {
            flow.OnViewEnterEvent -= Entered;
        }
        return (rival, stats, variance);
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
        // a tap while the wipe's input block lasts is lost: the player taps once it is over
        host.RunUntil(Utils.InputEnabled, 600);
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
