using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// A duck carried into the open hole once battles are unlocked waits in the pit: the hub shows it
/// no more (as the next start would not), and the feather bubble its hovering showed hides again.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubHoleFeedTests
{
    [Fact]
    public void A_duck_fed_to_the_hole_for_the_pit_leaves_the_hub_and_takes_the_feather_bubble_with_it()
    {
        using var run = new TourFolder("hub-hole-feed-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        // battles unlocked: a fed duck is kept in the pit
        Storage.StorageTour.HasHatched(host, 15);
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 4; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        DuckHoleV2 hole = context.DuckHole!;
        host.RunUntil(() => hole.IsHoleOpen && hole.VisuallyOpen, 300);
        DuckV2 fed = ducks.DuckList[0];
        foreach (DuckV2 other in ducks.DuckList.Where(d => d != fed))
            other.Transform.Position = new Vector3(3f, -7.5f, 0f);
        fed.Transform.Position = new Vector3(0f, -5.5f, 0f);
        host.Step(2);
        SpeechBubbleDuckSacrifice bubble = hole.m_speechBubbleDuckSacrifice!;

        bool shownOverTheMouth = false;
        Drag(host, inject, fed.Transform.Position, hole.Transform.Position + new Vector3(0f, 1f, 0f),
            () => shownOverTheMouth = bubble.SceneObject.ActiveSelf);
        host.RunUntil(() => context.HoleEventManager!.SacrificeCount == 1, 300);
        host.Step(30);

        Assert.True(shownOverTheMouth);
        Assert.True(AreaDataController.Instance.DoesAreaContainDuck(fed.ID, AreaTags.PitArea));
        Assert.Equal(1, context.DuckMoveManager!.GetDuckCountForArea(AreaTags.PitArea, 0));
        Assert.DoesNotContain(fed, ducks.DuckList);
        Assert.True(fed.IsAlive());
        Assert.False(fed.SceneObject.ActiveInHierarchy);
        Assert.False(fed.IsOverDuckHole);
        Assert.False(bubble.SceneObject.ActiveSelf);
        host.AssertNoErrors();
    }
}
