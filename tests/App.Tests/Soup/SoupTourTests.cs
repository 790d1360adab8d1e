using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using App.Tests.Storage;
using State = KIV.SoupManager.SoupState;
using static App.Tests.TourSteps;

namespace App.Tests.Soup;

/// <summary>
/// One soup as the app puts it together, on a fresh profile driven by the mouse: the unlocked bowl
/// counts down, its cooldown skipped it calls; the first tap opens the soup popup (the help pages
/// are not in the flow yet) with the free first soup; two ducks carried into the hole are drained
/// back by the bowl's cancel button; started again, five ducks swim in the soup with a prompt each;
/// the confirm prompt's tap cooks it behind the wipe into the result screen, whose intro a tap
/// skips; continue wipes back to the hub, where the soup's egg has jumped out of the hole and the
/// bowl shows the soup egg's lock. The egg, its time paid, hatches in the reveal and the bowl is
/// ready again. A restart keeps the soup made and the egg's duck.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class SoupTourTests
{
    [Fact]
    public void A_free_first_soup_is_started_at_the_bowl_filled_through_the_hole_cooked_and_its_egg_hatched_and_kept_after_a_restart()
    {
        using var run = new TourFolder("soup-tour-");
        string folder = run.Path;
        using (EngineHost host = StorageTour.Start(folder, windowed: false))
        {
            SoupTour.Run(host, shot: null);
            Game.GameContext.For(host)!.PlayerProfile!.SaveSafely();
            host.Step(5);
            host.AssertNoErrors();
        }

        // the next start keeps the soup made, the soup egg's duck and the help seen
        using (EngineHost host = StorageTour.Start(folder, windowed: false))
        {
            host.RunUntil(() => BaseBootScreen.BootComplete && Game.GameContext.For(host)?.MainScreen is { ReadyToPlay: true }, 2000);
            Game.GameContext context = Game.GameContext.For(host)!;
            SoupManager soup = context.SoupManager!;
            Assert.True(soup.HasMadeSoup);
            Assert.True(soup.IsSoupUnlocked());
            Assert.Equal(State.ReadyAndWaiting, soup.CurrentSoupState);
            Assert.Empty(soup.SoupDucks);
            Assert.Empty(context.EggManager!.Eggs.OfType<SoupEgg>());
            Assert.Equal(2, context.DuckManager!.DuckCount);
            Assert.True(ProfileStore.GetBool(ProfileStore.For(host).Store, ProfileConstants.SoupInfoUsed));
            host.AssertNoErrors();
        }
    }
}

/// <summary>The soup tour's steps, shared by the headless test and a windowed run that takes screenshots.</summary>
internal static class SoupTour
{
    public static void Run(EngineHost host, Action<string>? shot)
    {
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        SoupManager soup = context.SoupManager!;
        SoupSurfacingLogic bowl = host.Scenes.FindAll<SoupSurfacingLogic>(includeInactive: true).Single();
        DuckManager ducks = context.DuckManager!;

        // a new player's soup is locked and its first cooldown runs; this tour starts where the soup's
        // first-time tutorial is completed (the way there, five ducks fed and the cooldown out, is FirstSoupTests')
        Assert.False(soup.IsSoupUnlocked());
        Assert.Equal(State.Waiting, soup.CurrentSoupState);
        host.RunUntilDone(host.Invoke(() =>
        {
            context.TutorialManager!.MarkAndSaveCompleted(SoupManager.SOUP_TUTORIAL_ID);
            soup.SoupTutorialComplete();
            for (int i = 0; i < 6; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(5);
        Assert.True(bowl.m_countdown!.ActiveSelf);
        Assert.False(bowl.m_lockedState!.ActiveSelf);
        host.Step(70); // the countdown writes itself each second
        Assert.Contains("29", TimerText(bowl));
        shot?.Invoke("countdown");

        // the cooldown skipped: the bowl is ready and bounces
        host.RunUntilDone(host.Invoke(() =>
        {
            soup.SoupEvent!.ReduceSoupTimer(soup.SoupEvent.TimeRemaining() + 1f);
            return Task.CompletedTask;
        }));
        host.RunUntil(() => soup.CurrentSoupState == State.ReadyAndWaiting, 200);
        host.Step(90);
        Assert.True(bowl.m_readyState!.ActiveSelf && bowl.m_soupReadyText!.ActiveSelf && !bowl.m_countdown.ActiveSelf);
        Assert.Contains("trigger " + SoupSurfacingLogic.CTABowlBounce, bowl.AnimatorCalls);
        shot?.Invoke("ready");

        // the first tap shows the soup's help pages; once they close, the soup popup opens with its free first soup
        Tap(host, inject, bowl.Transform.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == SoupSurfacingLogic.PagedInfoViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        shot?.Invoke("help");
        host.RunUntilDone(host.Invoke(() =>
        {
            ((KIVPopup)flow.GetTopMostPopup()!).ClosePopup();
            return Task.CompletedTask;
        }));
        host.RunUntil(() => flow.GetTopmostPopupName() == SoupScenes.StartPopupScene && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var popup = (SoupIVIPopup)flow.GetTopMostPopup()!;
        Assert.True(ProfileStore.GetBool(ProfileStore.For(host).Store, ProfileConstants.SoupInfoUsed));
        Assert.True(popup.m_freeIVIButton!.ActiveSelf);
        Assert.False(popup.m_startSoupButton!.ActiveSelf);
        Assert.Equal(string.Empty, popup.ErrorKey);
        host.Step(20);
        shot?.Invoke("start-popup");
        HoleTextBoxController bubble = host.Scenes.FindAll<HoleTextBoxController>(includeInactive: true).Single();
        var prompts = new List<string>();
        context.MainScreen!.OnHoleSpeechBubble += data => prompts.Add(data.TextKey);
        ClickRect(inject, (RectTransform)popup.m_freeIVIButton.Transform);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Equal(State.DuckInSoup, soup.CurrentSoupState);
        Assert.True(context.DuckHole!.SoupActive);
        Assert.True(bowl.m_soupCookingText!.ActiveSelf);

        host.Step(60);
        void Carry(DuckV2 duck)
        {
            TourSteps.CarryIntoHole(host, inject, ducks, duck, context.DuckHole!);
            host.RunUntil(() => soup.SoupDucks.Contains(duck), 300);
            host.Step(30);
        }

        // two ducks in, then the soup is cancelled with the bowl's cancel button: they drain with it and fly back to the colony
        List<DuckV2> cancelled = ducks.DuckList.Take(2).ToList();
        cancelled.ForEach(Carry);
        Assert.Equal(4, ducks.DuckCount);
        Assert.True(bowl.m_closeButton!.ActiveSelf);
        Tap(host, inject, bowl.m_closeButton.Transform.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == SoupScenes.CancelPopupScene && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(10);
        shot?.Invoke("cancel-popup");
        ClickRect(inject, Named(flow.GetTopMostPopup()!, "CancelSoupButton"));
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Equal(State.ReadyAndWaiting, soup.CurrentSoupState);
        Assert.False(bowl.m_closeButton.ActiveSelf);
        Assert.Empty(soup.SoupDucks);
        Assert.Equal(6, ducks.DuckCount);
        Transform colony = context.AreaManager!.GetArea(AreaTags.MainArea)!.ObjectLocation!;
        host.RunUntil(() => cancelled.All(d => d.Transform.Parent == colony), 300);
        Assert.All(cancelled, d => Assert.NotEqual(DuckBase.DuckState.SoupFall, d.CurrentState));
        Assert.False(context.DuckHole.SoupActive);
        Assert.False(soup.HasMadeSoup);

        // started again, still free: five ducks carried into the hole fall into the soup and swim; each count has its prompt
        prompts.Clear();
        Tap(host, inject, bowl.Transform.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == SoupScenes.StartPopupScene && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        popup = (SoupIVIPopup)flow.GetTopMostPopup()!;
        Assert.True(popup.m_freeIVIButton!.ActiveSelf);
        host.Step(10);
        ClickRect(inject, (RectTransform)popup.m_freeIVIButton.Transform);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Equal(State.DuckInSoup, soup.CurrentSoupState);
        host.Step(60);
        List<DuckV2> carried = ducks.DuckList.Take(5).ToList();
        for (int i = 0; i < carried.Count; i++)
        {
            Carry(carried[i]);
            if (i == 2)
                shot?.Invoke("filling");
        }
        Assert.Equal(State.CollectReward, soup.CurrentSoupState);
        Assert.True(bowl.m_closeButton.ActiveSelf);
        Assert.Equal(carried, soup.SoupDucks);
        Assert.Equal(1, ducks.DuckCount);
        host.RunUntil(() => bubble.CurrentData?.TextKey == SoupUIController.SOUP_READY_PROMPT && bubble.m_HoleSpeechBubble!.SceneObject.ActiveSelf, 300);
        Assert.Equal(["soup.prompt_0", "soup.prompt_1", "soup.prompt_2", "soup.prompt_3", "soup.prompt_4"], prompts.Where(p => p != SoupUIController.SOUP_READY_PROMPT).Distinct());
        host.Step(30);
        shot?.Invoke("full");

        // the confirm prompt cooks the soup: the gold animation, then the wipe into the result screen
        ClickRect(inject, (RectTransform)bubble.m_HoleSpeechBubble!.Transform);
        host.Step(3);
        Assert.Equal(State.RewardCollected, soup.CurrentSoupState);
        host.RunUntil(() => flow.CurrentScreen is CosmicSoupRewardScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        var result = (CosmicSoupRewardScreen)flow.CurrentScreen!;
        Assert.NotNull(result.EnterParams);
        Assert.NotEqual(string.Empty, result.Feedback.key);
        host.Step(20);
        shot?.Invoke("result-intro");
        // a tap skips the intro to its end, where a tap may leave
        ClickRect(inject, Named(result, "Sky"));
        Assert.Equal("SoupResultIntro", result.m_screenAnimator!.CurrentStateName);
        host.Step(10);
        Assert.Equal("SoupResultIdle", result.m_screenAnimator.CurrentStateName);
        Assert.Contains(result.m_cosmosStars, result.Sounds);
        shot?.Invoke("result");

        // continue: the exit clip, the wipe back to the hub, the soup's egg out of the hole
        ClickRect(inject, Named(result, "ContinueButton"));
        host.RunUntil(() => flow.CurrentScreen == context.MainScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        host.RunUntil(() => context.EggManager!.HasSoupEgg(), 300);
        Assert.True(soup.HasMadeSoup);
        Assert.Empty(soup.SoupDucks);
        Assert.Equal(State.ReadyAndWaiting, soup.CurrentSoupState);
        Assert.False(context.DuckHole.SoupActive);
        Assert.All(carried, d => Assert.False(d.IsAlive()));
        Assert.Equal(1, ducks.DuckCount);
        host.Step(60);
        Assert.True(bowl.m_lockedState.ActiveSelf);
        // the soup is over: no cancel button on the rim
        Assert.False(bowl.m_closeButton.ActiveSelf);
        Assert.Contains("bool " + SoupSurfacingLogic.SoupEggPresent + "=True", bowl.AnimatorCalls);
        shot?.Invoke("soup-egg");

        // the soup egg, its time paid, is tapped and cracked open in the reveal; its duck joins the colony and the bowl is ready again
        SoupEgg soupEgg = context.EggManager!.Eggs.OfType<SoupEgg>().Single();
        host.RunUntilDone(host.Invoke(() =>
        {
            soupEgg.SkipAllTime();
            return Task.CompletedTask;
        }));
        host.Step(5);
        Assert.True(soupEgg.EggReadyToHatch());
        Tap(host, inject, soupEgg.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        Assert.Same(soupEgg, reveal.CurrentEgg);
        host.RunUntil(() =>
        {
            if (!reveal.CanGoBack)
                host.Invoke(() =>
                {
                    reveal.ShakeEgg();
                    return Task.CompletedTask;
                });
            return reveal.CanGoBack;
        }, 900);
        DuckV2 hatched = reveal.RevealedDuck!;
        Assert.Contains(hatched, ducks.DuckList);
        // the duck comes out where the egg lay, on the grass beside the hole: not over its mouth,
        // so the hole offers no feathers for it
        host.Step(5);
        Assert.False(hatched.IsOverDuckHole, "the soup egg's duck hatched over the hole's mouth");
        Assert.False(context.DuckHole.m_speechBubbleDuckSacrifice!.SceneObject.ActiveSelf);
        Assert.Equal(2, ducks.DuckCount);
        Assert.False(context.EggManager.HasSoupEgg());
        host.RunUntilDone(host.Invoke(() =>
        {
            reveal.NextOrClose();
            return Task.CompletedTask;
        }));
        // what the drawn duck completes (its genome is random: a full duck of a set, a set found, an
        // evolution) may come up after the reveal, one popup after another: leave each as it settles
        host.RunUntil(() =>
        {
            if (flow.PopupStack.Count > 0 && !flow.IsTransitioning && !flow.IsClosingPopups)
                host.Invoke(() =>
                {
                    flow.CloseAllPopups();
                    return Task.CompletedTask;
                });
            return flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups;
        }, 900);
        host.Step(10);
        Assert.Contains("trigger " + SoupSurfacingLogic.SoupIntroTrigger, bowl.AnimatorCalls);
        Assert.True(bowl.m_readyState.ActiveSelf);
        Assert.False(bowl.m_lockedState.ActiveSelf);
    }

    private static RectTransform Named(Component under, string name)
    {
        var buttons = new List<KIVButton>();
        under.SceneObject.GetAllInChildren(buttons);
        return (RectTransform)buttons.Single(b => b.SceneObject.Name == name).Transform;
    }

    private static string TimerText(SoupSurfacingLogic bowl)
        => bowl.m_countdown!.GetInChildren<Tarnwick.UI.SmartText.ASmartText>(true)?.text ?? string.Empty;
}
