using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A new player's eggs end to end, as the app runs, offline on the manual clock: the ready first
/// egg hatched through the reveal, the new duck laying into a free nest, that egg's timer popup
/// with a skip by the advert stand-in, the wait until it is ready, its hatch from the ready panel,
/// and a second start that finds the ducks, the eggs and the nests as they were.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class EggJourneyTests
{
    private static bool Settled(FlowManager flow) => !flow.IsTransitioning && !flow.IsClosingPopups;

    /// <summary>Cracks the egg on the open reveal until its duck is out, then continues until every popup has closed.</summary>
    private static DuckV2 HatchInReveal(EngineHost host, FlowManager flow, BaseEgg egg)
    {
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && Settled(flow), 600);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        Assert.Same(egg, reveal.CurrentEgg);
        int ducksBefore = Game.GameContext.For(host)!.DuckManager!.DuckCount;
        for (int i = 0; i < reveal.ClicksToHatch; i++)
        {
            OnLoop(host, reveal.ShakeEgg);
            host.Step(3);
        }
        host.RunUntil(() => reveal.CanGoBack, 900);
        DuckV2 duck = Game.GameContext.For(host)!.DuckManager!.DuckList.Last();
        Assert.Equal(ducksBefore + 1, Game.GameContext.For(host)!.DuckManager!.DuckCount);
        OnLoop(host, reveal.NextOrClose);
        // the set popups a new duck may bring close too
        for (int guard = 0; guard < 10 && (flow.PopupStack.Count > 0 || flow.IsTransitioning); guard++)
        {
            host.RunUntil(() => Settled(flow), 600);
            if (flow.PopupStack.Count > 0)
                OnLoop(host, flow.ClosePopup);
            host.Step(5);
        }
        host.RunUntil(() => flow.PopupStack.Count == 0 && Settled(flow), 600);
        return duck;
    }

    private static (string[] Ducks, string[] Eggs, string[] Nests) Colony(Game.GameContext context) =>
    (
        [.. context.DuckManager!.DuckList.Select(d => d.ID + ":" + d.DNA!.HeadTrait!.StringID).Order()],
        [.. context.EggManager!.Eggs.Select(e => e.GetType().Name + ":" + e.Ready)],
        [.. context.NestManager!.Nests.Select(n => n == null ? "none" : n.Egg == null ? "empty" : "egg " + context.EggManager!.GetIndexOfEgg(n.Egg))]);

    [Fact]
    public void A_new_players_first_egg_and_the_first_laid_egg_hatch_and_a_second_start_finds_the_colony_as_it_was()
    {
        using var run = new TourFolder("egg-journey-");
        string folder = run.Path;
        (string[] Ducks, string[] Eggs, string[] Nests) before;
        using (EngineHost host = StartOffline(folder))
        {
            Game.GameContext context = Game.GameContext.For(host)!;
            FlowManager flow = FlowManager.For(host)!;
            EggManager eggs = context.EggManager!;

            // the ready first egg lies in a nest: the reveal hatches it
            BaseEgg first = Assert.Single(eggs.Eggs);
            Assert.True(first.Ready);
            Assert.Contains(context.NestManager!.Nests, n => ReferenceEquals(n?.Egg, first));
            OnLoop(host, first.OpenPopup);
            DuckV2 firstDuck = HatchInReveal(host, flow, first);
            Assert.Empty(eggs.Eggs);

            // the duck lays into a free nest under the colony's own tick
            host.RunUntil(() => eggs.EggCount == 1, 20000);
            BaseEgg laid = eggs.Eggs[0];
            Assert.IsType<RegularEgg>(laid);
            Assert.Contains(context.NestManager!.Nests, n => ReferenceEquals(n?.Egg, laid));
            Assert.Same(firstDuck.DNA!.HeadTrait, laid.Mother!.HeadTrait);
            Assert.False(laid.Ready);
            host.Step(2);
            // the colony shows its countdown
            Assert.True(((EggCountdownBadge)laid.Visuals!.m_timerBadge!).m_panel!.ActiveSelf);

            // its timer popup: one video skip through the sandbox's advert, watched to its end
            OnLoop(host, laid.OpenPopup);
            host.RunUntil(() => flow.GetTopmostPopupName() == EggHatchInfoPopup.PopupViewName && Settled(flow), 600);
            var timer = (EggHatchInfoPopup)flow.GetTopMostPopup()!;
            Assert.Same(laid, timer.Egg);
            float left = laid.GetTimeRemaining();
            KIVButton video = timer.m_skipButton!.Get<KIVIVIButton>()!.m_activeButton!.Get<KIVButton>()!;
            Assert.True(video.SceneObject.ActiveInHierarchy);
            OnLoop(host, () => video.OnClick.Invoke());
            host.RunUntil(() => host.Scenes.FindAll<Tarnwick.Advertising.FakeAdUI>().Any(), 300);
            Tarnwick.Advertising.FakeAdUI advert = host.Scenes.FindAll<Tarnwick.Advertising.FakeAdUI>().Single();
            Assert.Equal("Video hatch_skip", advert.m_headerText!.text);
            OnLoop(host, advert._OnForceSucceedButtonPressed);
            host.RunUntil(() => laid.TimesSkippedIVI == 1, 300);
            float skip = context.BalancingSettings!.IVISettings.IVISkipTime;
            Assert.InRange(laid.GetTimeRemaining(), left - skip - 2f, left - skip + 0.5f);

            // the rest of the wait passes on the clock: the popup swaps to its ready panel
            host.RunUntil(() => laid.Ready && timer.m_readyPanel!.SceneObject.ActiveSelf, (int)((laid.GetTimeRemaining() + 5f) * 30f));
            Assert.False(timer.m_incubatingPanel!.ActiveSelf);
            Assert.False(((EggCountdownBadge)laid.Visuals!.m_timerBadge!).Shown);
            var buttons = new List<KIVButton>();
            timer.m_readyPanel!.SceneObject.GetAllInChildren(buttons);
            KIVButton hatch = Assert.Single(buttons);
            OnLoop(host, () => hatch.OnClick.Invoke());
            HatchInReveal(host, flow, laid);

            Assert.Equal(2, context.DuckManager!.DuckCount);
            context.PlayerProfile!.SaveSafely();
            host.Step(5);
            before = Colony(context);
            host.AssertNoErrors();
        }

        using (EngineHost host = StartOffline(folder))
        {
            host.Step(5);
            (string[] Ducks, string[] Eggs, string[] Nests) after = Colony(Game.GameContext.For(host)!);
            Assert.Equal(2, after.Ducks.Length);
            Assert.Equal(before.Ducks, after.Ducks);
            Assert.Equal(before.Eggs, after.Eggs);
            Assert.Equal(before.Nests, after.Nests);
            host.AssertNoErrors();
        }
    }
}
