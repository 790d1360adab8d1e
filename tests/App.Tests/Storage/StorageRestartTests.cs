using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests.Storage;

/// <summary>
/// A duck stored in a lamp, then the game quit and started again on the same data folder: the duck
/// is still stored, every count of the storage says so before the storage screen is opened, and the
/// screen's first visit shows it in its lamp.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class StorageRestartTests
{
    [Fact]
    public void A_duck_stored_in_a_lamp_is_still_stored_after_a_restart_and_the_colony_list_counts_it()
    {
        using var run = new TourFolder("storage-restart-");
        int storedId;
        using (EngineHost host = StorageTour.Start(run.Path, windowed: false))
        {
            (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
            StorageScreen storage = context.StorageScreen!;
            storedId = StoreOneDuckInTheFirstLamp(host, flow, context);
            Assert.Equal((1, 1), (storage.LampAt(0)!.LampDucksCount, storage.TotalStoredDuckCount));
            // the game saves on its own as it goes; the test quits without asking for a save
            host.Step(120);
            host.AssertNoErrors();
        }

        using (EngineHost host = StorageTour.Start(run.Path, windowed: false))
        {
            (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
            InputInjector inject = Engine.Input.Input.For(host).Inject;
            host.Step(10);
            StorageScreen storage = context.StorageScreen!;
            Assert.True(AreaDataController.Instance.DoesAreaContainDuck(storedId, AreaTags.StorageArea));
            Assert.Equal(2, context.DuckManager!.DuckCount);
            Assert.Equal((1, 1), (storage.LampAt(0)!.LampDucksCount, storage.TotalStoredDuckCount));

            // the colony list opened on the hub, before the storage screen was ever entered
            Click(inject, "DuckListButton", context.MainScreen!);
            host.RunUntil(() => flow.GetTopmostPopupName() == KIV.UI.Popups.ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
            host.Step(10);
            var popup = (KIV.UI.Popups.ColonyListPopup)flow.GetTopMostPopup()!;
            Assert.Equal((1, StorageCapacity.TotalLimit(host)), popup.m_lampLimit!.LastValues);
            Assert.Equal(2, popup.m_colonyLimit!.LastValues.count);
            Click(inject, "Storage tab", popup);
            host.Step(3);
            Assert.Equal([storedId], popup.Items.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Duck!.ID));
            Assert.Equal(1, popup.m_lampLimit.LastValues.count);
            inject.Back();
            host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 200);

            // the storage screen's first visit of the run shows the duck inside its lamp
            OnLoop(host, () => StorageTransitions.GoToStorage(host));
            host.RunUntil(() => flow.CurrentScreen == storage && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
            host.Step(30);
            DuckV2 stored = storage.StorageArea!.GetDuckObjectsInArea(0).Single();
            Assert.Equal(storedId, stored.ID);
            Assert.Same(storage.LampAt(0)!.AreaObjectLocation, stored.Transform.Parent);
            Assert.Equal([stored], storage.LampAt(0)!.LampDucks);
            host.AssertNoErrors();
        }
    }

    /// <summary>Three ducks on the hub; the first is carried onto the lamp house, which wipes to the storage screen.</summary>
    private static int StoreOneDuckInTheFirstLamp(EngineHost host, FlowManager flow, Game.GameContext context)
    {
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        StorageTour.HasHatched(host, 12);
        context.DuckStorageLogic!.RefreshLampVisual();
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 3; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(5);
        DuckV2 carried = ducks.DuckList[0];
        // apart from each other, so the press finds the one carried
        carried.Transform.Position = new Vector3(0f, -5.5f, 0f);
        ducks.DuckList[1].Transform.Position = new Vector3(-3f, -7.5f, 0f);
        ducks.DuckList[2].Transform.Position = new Vector3(3f, -7.5f, 0f);
        Vector3 house = context.DuckStorageLogic.m_duckStorageObject!.Transform.Position + new Vector3(0f, 1f, 0f);
        Drag(host, inject, carried.Transform.Position, house);
        host.RunUntil(() => flow.CurrentScreen == context.StorageScreen && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(60);
        return carried.ID;
    }
}
