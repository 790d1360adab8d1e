using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests.Storage;

/// <summary>
/// The edit mode as the app puts it together, driven by the mouse and the back key: the heads-up
/// display's edit button wipes to the edit mode, whose own camera frames the nests at the hub's
/// resting view (though the player had zoomed the hub's camera away) with each slot's button on its
/// nest, the colony's ducks hidden; a slot's button opens its skin catalogue, a chosen skin is
/// offered for feathers and bought it is worn by the nest with its reveal; the leave button and the
/// back key wipe back to the hub with the colony, the hub's camera back on its resting view.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed class EditModeTourTests
{
    [Fact]
    public void The_edit_button_wipes_to_the_nests_framed_by_the_edit_camera_and_leaving_wipes_back_to_the_colony()
    {
        using var run = new TourFolder("edit-mode-tour-");
        string folder = run.Path;
        using EngineHost host = StorageTour.Start(folder, windowed: false);
        Run(host, shot: null);
        host.AssertNoErrors();
    }

    /// <summary>The tour's steps, for the headless test and a windowed run that takes screenshots.</summary>
    internal static void Run(EngineHost host, Action<string>? shot)
    {
        (FlowManager flow, Game.GameContext context) = StorageTour.WaitForHub(host);
        StorageTour.PastTheUnlocks(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        AreaManager areas = context.AreaManager!;
        host.RunUntilDone(host.Invoke(() =>
        {
            context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
            return Task.CompletedTask;
        }));
        host.Step(5);
        DuckV2 duck = context.DuckManager!.DuckList[0];
        Camera hubCamera = Camera.Main!;
        Vector3 resting = hubCamera.Transform.Position;
        float restingSize = hubCamera.OrthographicSize;
        // the player has zoomed in on a corner of the colony
        hubCamera.Transform.Position = resting + new Vector3(1.5f, 1f, 0f);
        hubCamera.OrthographicSize = 5f;
        host.Step();
        ScreenTransitionPopup wipe = host.Scenes.FindAll<ScreenTransitionPopup>(includeInactive: true).Single();

        EditModeScreen Enter()
        {
            ClickButton(inject, host, "EditModeButton");
            host.RunUntil(() => wipe.SceneObject.ActiveSelf, 60);
            AssertCovers();
            host.RunUntil(() => flow.CurrentScreen is EditModeScreen && !wipe.SceneObject.ActiveSelf && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
            host.Step(70);
            return (EditModeScreen)flow.CurrentScreen!;
        }

        EditModeScreen edit = Enter();
        Area editArea = areas.GetArea(AreaTags.EditMode)!;
        Assert.Equal(AreaTags.EditMode, areas.ActiveAreaTag);
        Camera editCamera = editArea.ActiveCamera!;
        Assert.Same(editCamera, Camera.Main);
        Assert.False(hubCamera.SceneObject.ActiveInHierarchy);
        Assert.Equal((resting, restingSize), (editCamera.Transform.Position, editCamera.OrthographicSize));
        Assert.False(duck.SceneObject.ActiveInHierarchy);
        // skins are bought with feathers, so the feather counter is shown here, and still while the catalogue is open
        SceneObject feathers = context.UIFrame!.m_scCounter!;
        Assert.True(feathers.ActiveInHierarchy, "no feather counter in the edit mode");

        // every shown slot button lies over its nest as the edit camera shows it
        var buttons = new List<NestCustomisableController>();
        edit.SceneObject.GetAllInChildren(buttons);
        int shown = 0;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (Nest nest in context.NestManager!.Nests.OfType<Nest>())
        {
            string slot = nest.m_nestCustomisation!.InventoryData!.ItemId;
            NestCustomisableController? button = buttons.SingleOrDefault(b => b.m_inventoryData?.ItemId == slot);
            if (button == null || !button.SceneObject.ActiveInHierarchy)
                continue;
            shown++;
            Vector3 at = editCamera.WorldToScreenPoint(nest.LayingPoint);
            ((RectTransform)button.Transform).GetWorldCorners(c);
            Assert.InRange(at.X, c[0].X, c[2].X);
            Assert.InRange(at.Y, c[0].Y, c[2].Y);
        }
        Assert.True(shown > 0);
        shot?.Invoke("edit-mode");

        // a slot's button opens its skin catalogue over the edit mode, fed by the book's grid helper
        string first = context.NestManager.Nests.OfType<Nest>().First().m_nestCustomisation!.InventoryData!.ItemId;
        ClickRect(inject, (RectTransform)buttons.First(b => b.m_inventoryData?.ItemId == first).Transform);
        host.RunUntil(() => flow.CurrentView is CustomisableCataloguePopup && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        var catalogue = (CustomisableCataloguePopup)flow.CurrentView!;
        host.RunUntil(() => catalogue.GridProvider != null, 30);
        Assert.True(catalogue.GridProvider!.ScrollGridItemCount() > 0);
        Assert.Equal(first, catalogue.GetSelectedItemID());
        host.Step(10);
        // choosing a skin marks its cell and offers it for feathers
        var cells = new List<CustomisableOption>();
        catalogue.SceneObject.GetAllInChildren(cells);
        CustomisableOption cell = cells.First(o => o.SceneObject.ActiveInHierarchy && o.CustomisationData != null);
        ClickRect(inject, (RectTransform)cell.Transform);
        host.Step(3);
        Assert.True(cell.m_selected!.ActiveSelf);
        KIVCurrencySpendButton spend = catalogue.m_purchaseButtonState!.m_currencySpendButton!;
        Assert.True(spend.SceneObject.ActiveSelf);
        Assert.True(feathers.ActiveInHierarchy, "no feather counter over the catalogue");
        // over it: drawn above its darkening, beside its panel rather than under it
        Assert.True(feathers.GetInParent<Canvas>()!.RootCanvas.SortingOrder > catalogue.GetInParent<Canvas>()!.RootCanvas.SortingOrder,
            "the catalogue draws over the feather counter");
        Span<Vector3> counter = stackalloc Vector3[4], panel = stackalloc Vector3[4];
        ((RectTransform)feathers.Transform).GetWorldCorners(counter);
        ((RectTransform)catalogue.m_purchaseButtonState.Transform.Parent!).GetWorldCorners(panel);
        Assert.True(counter[0].Y >= panel[2].Y || counter[0].X >= panel[2].X, $"the panel's top {panel[2].Y} lies over the feather counter from {counter[0].Y}");
        shot?.Invoke("catalogue");
        ClickButton(inject, host, "CloseButton", catalogue);
        host.RunUntil(() => ReferenceEquals(flow.CurrentView, edit) && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Equal(AreaTags.EditMode, areas.ActiveAreaTag);
        host.Step(5);
        // closed, the catalogue takes its lift of the counters with it
        Assert.Equal(UIFrame.CURRENCY_CANVAS_BELOW_DARKENATOR, feathers.GetInParent<Canvas>()!.RootCanvas.SortingOrder);

        // with feathers enough, buying the skin spends them, equips it on the slot and closes the catalogue
        CustomisationData bought = cell.CustomisationData!;
        int price = bought.GetSCCost();
        KIVWallet wallet = KIVWallet.For(host);
        host.RunUntilDone(host.Invoke(() =>
        {
            wallet.AddValue(price + 50, CurrencyTypes.SOFT);
            return Task.CompletedTask;
        }));
        ClickRect(inject, (RectTransform)buttons.First(b => b.m_inventoryData?.ItemId == first).Transform);
        host.RunUntil(() => flow.CurrentView is CustomisableCataloguePopup && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        host.Step(10);
        cells.Clear();
        catalogue.SceneObject.GetAllInChildren(cells);
        ClickRect(inject, (RectTransform)cells.First(o => o.SceneObject.ActiveInHierarchy && o.CustomisationData?.ID == bought.ID).Transform);
        host.Step(3);
        ClickButton(inject, host, "BuyActive", catalogue);
        host.RunUntil(() => ReferenceEquals(flow.CurrentView, edit) && !flow.IsTransitioning && !flow.IsClosingPopups, 300);
        Assert.Equal(50, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(bought.ID, context.ActiveInventoryManager!.GetCustomisationFromID<CustomisationData>(first)!.ID);
        // the nest in the world wears it and plays its reveal
        NestCustomisationItem worn = context.NestManager.Nests.OfType<Nest>().First().m_nestCustomisation!;
        Assert.Equal(bought.ID, worn.Data!.ID);
        Assert.Equal(NestAnimationController.TRIGGER, worn.AnimationController!.m_animator!.CurrentStateName);
        host.Step(30);
        shot?.Invoke("bought");

        ClickButton(inject, host, "LeaveButton", edit);
        host.RunUntil(() => wipe.SceneObject.ActiveSelf, 60);
        AssertCovers();
        host.RunUntil(() => ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !wipe.SceneObject.ActiveSelf && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        AssertBackInTheColony();

        // the back key leaves the same way, wiping back to the colony (once input is taken again)
        host.Step(70);
        Enter();
        Assert.Equal(AreaTags.EditMode, areas.ActiveAreaTag);
        inject.Back();
        host.RunUntil(() => wipe.SceneObject.ActiveSelf, 60);
        host.RunUntil(() => ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !wipe.SceneObject.ActiveSelf && !flow.IsTransitioning && !flow.IsClosingPopups, 900);
        AssertBackInTheColony();
        host.Step(10);
        shot?.Invoke("hub-again");

        // while covering, the wipe's panel spans the whole screen
        void AssertCovers()
        {
            host.RunUntil(() => wipe.AnimationState("LiquidScreenWipeRightMid"), 120);
            var panel = (RectTransform)wipe.Transform.Find("Wipe")!;
            Span<Vector3> corners = stackalloc Vector3[4];
            panel.GetWorldCorners(corners);
            Vector2 screen = new(RenderWorld.For(host).Screen.Width, RenderWorld.For(host).Screen.Height);
            Assert.True(corners[0].X <= 0f && corners[0].Y <= 0f && corners[2].X >= screen.X && corners[2].Y >= screen.Y,
                "the wipe covers " + corners[0] + " to " + corners[2] + " of a screen of " + screen);
        }

        void AssertBackInTheColony()
        {
            Assert.Equal(AreaTags.MainArea, areas.ActiveAreaTag);
            Assert.True(hubCamera.SceneObject.ActiveInHierarchy);
            Assert.Same(hubCamera, Camera.Main);
            Assert.Equal((resting, restingSize), (hubCamera.Transform.Position, hubCamera.OrthographicSize));
            Assert.False(editArea.SceneObject.ActiveSelf);
            Assert.True(duck.SceneObject.ActiveInHierarchy);
            Assert.Contains(duck, context.DuckManager!.DuckList);
        }
    }

    private static void ClickButton(InputInjector inject, EngineHost host, string name, Component? under = null)
    {
        var targets = new List<KIVButton>();
        if (under != null)
            under.SceneObject.GetAllInChildren(targets);
        else
            targets.AddRange(host.Scenes.FindAll<KIVButton>());
        KIVButton button = targets.First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);
        ClickRect(inject, (RectTransform)button.Transform);
    }
}
