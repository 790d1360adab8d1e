/*
 * Spawns three ducks on the hub, moves one straight into the pit, and then opens the colony list
 * to compare its counter with the battle size in the balancing settings. The hatched count is
 * raised before the move, since the pit holds a waiting duck only once battles are unlocked.
 */
using Engine.Hosting;
using Engine.Input;
using KIV;
using KIV.UI.ColonyList;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>The colony list opened on the hub: its feed-the-hole button counts the ducks waiting in the pit out of a battle's ducks.</summary>
[Collection(PlaceholderCollection.Name)]
public sealed class ColonyListHoleCounterTests
{
    [Fact]
    public void The_feed_button_counts_the_pit_out_of_the_ducks_a_battle_takes()
    {
        using var run = new TourFolder("colony-list-pit-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        // battles unlocked, so a fed duck waits in the pit
        Storage.StorageTour.HasHatched(host, 15);
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 3; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(5);
        // The battle size is read from the settings, so the test keeps working when that number is
        // retuned; the check for more than zero rules out a counter that reads out of nothing.
        int perMatch = context.BalancingSettings!.PVPSettings.DucksPerMatch;
        Assert.True(perMatch > 0);
        OnLoop(host, () => context.DuckMoveManager!.MoveDuckToArea(ducks.DuckList[0], AreaTags.PitArea, AreaTags.MainArea, -1, false));
        host.Step(5);

        Click(inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        var popup = (ColonyListPopup)flow.GetTopMostPopup()!;
        OnLoop(host, () => popup.Items.First(i => i.SceneObject.ActiveSelf).m_toggle!.IsOn = true);
        host.Step(5);

        ColonyListSacrificeButton feed = popup.SceneObject.GetInChildren<ColonyListSacrificeButton>(includeInactive: true)!;
        // The popup's own facts are compared before the values last given to the label, so a
        // failure tells a wrong count from a label that was not updated.
        Assert.Equal((1, perMatch), (popup.Facts().PitCount, popup.Facts().DucksPerMatch));
        Assert.Equal((1, perMatch), feed.m_duckLimitUI!.LastValues);
        host.AssertNoErrors();
    }
}
