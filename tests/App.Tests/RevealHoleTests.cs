using Engine.Hosting;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The reveal's own hole as the app runs it: the reveal stays loaded between openings, so the hole
/// it hid for a new player (the hole opens after three hatches) must show at a later opening once
/// that step is done, not only after a restart.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class RevealHoleTests
{
    [Fact]
    public void The_reveals_hole_hidden_for_a_new_player_shows_at_an_opening_after_the_hole_unlocked()
    {
        using var run = new TourFolder("reveal-hole-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);

        DuckRevealPopup first = RevealHatched(host, flow, Assert.Single(context.EggManager!.Eggs));
        Assert.False(first.m_sacrificeButton!.SceneObject.ActiveSelf);
        CloseReveal(host, flow, first);

        Storage.StorageTour.HasHatched(host, 3);
        Assert.True(context.FtueManager!.IsFTUEConditionCompleted(FTUE_Step.hole_unlock));
        BaseEgg next = null!;
        OnLoop(host, () => next = context.EggManager!.SpawnCloneEgg(context.DuckManager!.DuckList[0].DNA!));
        DuckRevealPopup again = RevealHatched(host, flow, next);

        Assert.Same(first, again);
        Assert.True(again.m_sacrificeButton!.SceneObject.ActiveInHierarchy);
        host.AssertNoErrors();
    }
}
