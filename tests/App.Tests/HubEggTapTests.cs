using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The hub as the app builds it, driven by the mouse: a tapped incubating egg opens the egg timer
/// popup on that egg, and a tapped ready egg opens the duck reveal on it with closing allowed.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubEggTapTests
{
    [Fact]
    public void A_tapped_incubating_egg_opens_the_egg_timer_and_a_tapped_ready_egg_the_reveal()
    {
        using var run = new TourFolder("hub-egg-tap-");
        string folder = run.Path;
        using EngineHost host = Storage.StorageTour.Start(folder, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        EggManager eggs = context.EggManager!;

        // two eggs apart from the colony's own: one incubating, one ready
        RegularEgg incubating = null!, ready = null!;
        host.RunUntilDone(host.Invoke(() =>
        {
            incubating = eggs.SpawnRegularEgg(new Vector3(-2.5f, -6.5f, 0f), DuckDNA.RandomDNA(), DuckDNA.RandomDNA(), spawnReady: false);
            ready = eggs.SpawnRegularEgg(new Vector3(2.5f, -6.5f, 0f), DuckDNA.RandomDNA(), DuckDNA.RandomDNA(), spawnReady: true);
            return Task.CompletedTask;
        }));
        host.Step(10);
        Assert.False(incubating.EggReadyToHatch());
        Assert.True(ready.EggReadyToHatch());

        Tap(host, inject, incubating.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == EggHatchInfoPopup.PopupViewName && !flow.IsTransitioning, 300);
        Assert.Same(incubating, ((EggHatchInfoPopup)flow.GetTopMostPopup()!).Egg);

        // the timer popup is closed first, then the reveal opens on the ready egg
        host.RunUntilDone(host.Invoke(() =>
        {
            flow.ClosePopup();
            return Task.CompletedTask;
        }));
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning, 300);
        host.Step(5);
        Tap(host, inject, ready.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == DuckRevealPopup.PopupViewName && !flow.IsTransitioning, 300);
        var reveal = (DuckRevealPopup)flow.GetTopMostPopup()!;
        Assert.Same(ready, reveal.CurrentEgg);
        Assert.True(reveal.m_eggCloseButton!.ActiveSelf);
        host.AssertNoErrors();
    }
}
