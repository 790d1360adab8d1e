using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests.Storage;

/// <summary>
/// The lamp trial and the duck card's clone button as a fresh profile meets them, with nothing but
/// the shipped first-time table deciding: neither is offered at first; twelve hatched ducks open the
/// lamp trial (the lamp house stands in the colony when the hub next opens), three battles played
/// open cloning on the card; each opened step reaches the tutorial funnel, and both are still open
/// after a restart, when the hub's opening shows the lamp house by itself.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class FirstTimeGateTourTests
{
    [Fact]
    public void A_fresh_profile_is_offered_the_lamp_trial_and_cloning_at_their_first_time_steps_and_keeps_them_after_a_restart()
    {
        using var run = new TourFolder("first-time-gates-");
        using (EngineHost host = StorageTour.Start(run.Path, windowed: false))
        {
            Run(host, shot: null);
            // the game saves on its own as it goes; the test quits without asking for a save
            host.Step(120);
            host.AssertNoErrors();
        }

        using (EngineHost host = StorageTour.Start(run.Path, windowed: false))
        {
            (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
            host.Step(10);
            Assert.True(context.ToyManager!.IsLampTrial);
            Assert.True(context.DuckStorageLogic!.IsEnableLamp());
            DuckInfoPopup card = OpenCard(host, flow, context.DuckManager!.DuckList[0]);
            Assert.True(card.IsCloningEnabled);
            Assert.True(card.m_cloneButton!.SceneObject.ActiveInHierarchy);
            CloseCard(host, flow, card);
            host.AssertNoErrors();
        }
    }

    [Fact]
    [Trait("Category", "Windowed")]
    public void The_lamp_house_and_the_clone_button_show_the_same_in_the_window()
    {
        GameProcess.RequireDisplay();
        using var run = new TourFolder("first-time-gates-window-");
        string? shots = Environment.GetEnvironmentVariable("TOUR_SHOTS");
        using EngineHost host = StorageTour.Start(run.Path, windowed: true);
        Action<string>? shot = shots == null ? null : name =>
        {
            RenderWorld.For(host).RequestScreenshot(Path.Combine(shots, name + ".png"));
            host.Step(2);
        };
        Run(host, shot);
        host.AssertNoErrors();
    }

    /// <summary>The first session's steps, for the headless test and the windowed run that takes screenshots.</summary>
    private static void Run(EngineHost host, Action<string>? shot)
    {
        List<string> funnel = TutorialFunnel(host);
        (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
        DuckV2 duck = SpawnDuck(host, context);
        DuckStorageLogic lamp = context.DuckStorageLogic!;

        Assert.False(context.ToyManager!.IsLampTrial);
        Assert.False(lamp.IsEnableLamp());
        shot?.Invoke("hub-before");
        DuckInfoPopup card = OpenCard(host, flow, duck);
        Assert.Equal((false, false), (card.IsCloningEnabled, card.m_cloneButton!.SceneObject.ActiveInHierarchy));
        shot?.Invoke("card-before");
        CloseCard(host, flow, card);
        Assert.DoesNotContain(nameof(FTUE_Step.Lamp_FTO_condition_2), funnel);
        Assert.DoesNotContain(nameof(FTUE_Step.temple_unlock), funnel);

        // the twelfth hatch completes the trial's step; the lamp house shows at the hub's next opening
        StorageTour.HasHatched(host, 12);
        Assert.True(context.ToyManager.IsLampTrial);
        OnLoop(host, context.MainScreen!.ScreenOpened);
        Assert.True(lamp.IsEnableLamp());
        Assert.True(lamp.m_lampTrialLogic!.m_lampTrialSprite!.ActiveSelf);
        Assert.Contains(nameof(FTUE_Step.Lamp_FTO_condition_2), funnel);
        shot?.Invoke("hub-lamp-trial");

        // the third battle completes the temple step: the card offers cloning
        OnLoop(host, () => context.HoleEventManager!.TimesPlayedPvP = 3);
        card = OpenCard(host, flow, duck);
        Assert.Equal((true, true, true), (card.IsCloningEnabled, card.m_cloneButton!.SceneObject.ActiveInHierarchy, card.m_cloneButton.Interactable));
        Assert.Contains(nameof(FTUE_Step.temple_unlock), funnel);
        shot?.Invoke("card-clone");
        CloseCard(host, flow, card);
    }

    private static List<string> TutorialFunnel(EngineHost host)
    {
        var funnel = new List<string>();
        Tarnwick.Analytics.Analytics.For(host).EventSent += e =>
        {
            if (e.Name == AnalyticsManager.FunnelEvent && e.Attributes.TryGetValue("StepDetail", out object? category) && category as string == "Tutorial")
                funnel.Add((string)e.Attributes["Details"]!);
        };
        return funnel;
    }

    private static DuckV2 SpawnDuck(EngineHost host, Game.GameContext context)
    {
        DuckManager ducks = context.DuckManager!;
        // on the loop, as the game spawns them (their part sprites load through this run's bundles)
        OnLoop(host, () => ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea));
        host.Step(5);
        return ducks.DuckList[^1];
    }

    /// <summary>Puts the duck in the middle of the colony and the others aside, taps it and waits for its card.</summary>
    private static DuckInfoPopup OpenCard(EngineHost host, FlowManager flow, DuckV2 duck)
    {
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        foreach (DuckV2 other in Game.GameContext.For(host)!.DuckManager!.DuckList)
            other.Transform.Position = ReferenceEquals(other, duck) ? new Vector3(0f, -5.5f, 0f) : new Vector3(4f, -8f, 0f);
        host.Step();
        Vector3 at = Camera.Main!.WorldToScreenPoint(duck.Transform.Position);
        inject.Click(at.X, at.Y);
        host.RunUntil(() => flow.CurrentView?.ViewDefinition?.ViewName == DuckInfoPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(30);
        return (DuckInfoPopup)flow.CurrentView!;
    }

    private static void CloseCard(EngineHost host, FlowManager flow, DuckInfoPopup card)
    {
        OnLoop(host, card.ClosePopup);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
    }
}
