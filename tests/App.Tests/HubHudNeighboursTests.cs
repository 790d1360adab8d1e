using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using KIV;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The hub's heads-up display as the app puts it together, asking the run's own storage and world
/// camera: an owner of the storage reads the stored ducks out of the lamps' limit, and a pan of the
/// colony shows the camera reset (also after a popup over the hub closed), whose tap glides the
/// camera home and hides it again.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class HubHudNeighboursTests
{
    [Fact]
    public void An_owner_of_two_lamps_reads_the_stored_ducks_out_of_both_lamps_limit()
    {
        using var run = new TourFolder("hud-storage-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        Storage.StorageTour.HasHatched(host, 12);
        DuckManager ducks = context.DuckManager!;
        OnLoop(host, () =>
        {
            // the first lamp's tour was seen already (it would wipe to the storage screen)
            ProfileStore.SetBool(ProfileStore.For(host).Store, ProfileConstants.TrialLampUsed, true);
            KIVPurchasing.Instance.AddOwnedProduct("DuckStorage");
            KIVPurchasing.Instance.AddOwnedProduct("DuckStorage2");
            for (int i = 0; i < 3; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(5);
        OnLoop(host, () =>
        {
            Assert.True(context.DuckMoveManager!.StoreInLamp(ducks.DuckList[0], AreaTags.MainArea, 0));
            Assert.True(context.DuckMoveManager.StoreInLamp(ducks.DuckList[0], AreaTags.MainArea, 1));
        });
        host.Step(5);

        UIFrame frame = context.UIFrame!;
        int limit = StorageCapacity.TotalLimit(host);
        Assert.Equal(2 * StorageCapacity.PerLampLimit(host), limit);
        Assert.True(limit > 0);
        Assert.Equal((2, limit), frame.m_storageLimit!.LastValues);
        Assert.True(frame.m_storageLimit.SceneObject.ActiveSelf);
        Assert.Equal((1, ToyManager.GetMaxDuckLimit()), frame.m_duckLimitUI!.LastValues);
        host.AssertNoErrors();
    }

    [Fact]
    public void A_pan_of_the_colony_shows_the_camera_reset_and_its_tap_glides_home_and_hides_it()
    {
        using var run = new TourFolder("hud-camera-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: false);
        (Tarnwick.UI.Flow.FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        PinchZoom zoom = context.PinchZoom!;
        UIFrame frame = context.UIFrame!;
        KIVButton reset = frame.m_cameraResetButton!;
        host.Step(10);
        Assert.True(zoom.IsAtDefaultPosition);
        Assert.False(reset.SceneObject.ActiveInHierarchy);

        Drag(host, inject, new Vector3(-2.5f, -8.8f, 0f), new Vector3(3.5f, 2f, 0f));
        host.Step(30); // the glide back inside the region
        Assert.False(zoom.IsAtDefaultPosition);
        Assert.True(reset.SceneObject.ActiveInHierarchy);

        // a popup opened and closed over the panned hub redraws the display: the reset stays
        Click(inject, "DuckListButton", context.MainScreen!);
        host.RunUntil(() => flow.GetTopmostPopupName() == KIV.UI.Popups.ColonyListPopup.ViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        inject.Back();
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 200);
        host.Step(10);
        Assert.False(zoom.IsAtDefaultPosition);
        Assert.True(reset.SceneObject.ActiveInHierarchy);

        ClickRect(inject, (RectTransform)reset.Transform);
        host.Step(90);
        Assert.True(zoom.IsAtDefaultPosition);
        Assert.False(reset.SceneObject.ActiveInHierarchy);
        host.AssertNoErrors();
    }
}
