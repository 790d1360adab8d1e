using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Platform.Desktop;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The store in a real window against the built-in backend: the heads-up Shop button opens it, a
/// tab scrolls its list to the lamps, and buying the first lamp goes through the sandbox store's
/// dialog (paid there) to the transaction popup, the lamp owned.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class StoreWindowTests() : BackendFolderTest("app-store-window-")
{
    [Fact]
    public async Task The_shop_button_opens_the_store_a_tab_scrolls_to_the_lamps_and_a_lamp_is_bought_through_the_sandbox_dialog()
    {
        using EngineHost host = OnlineGameWindow.Open("Store", m_folder);
        byte[]? key = SandboxStoreStartup.Install(host, m_folder);
        Assert.NotNull(key);
        AlertDialogHost dialogs = AlertDialogHost.For(host);
        AlertDialogOverlay overlay = AlertDialogOverlay.Attach(host, dialogs);
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder, key);
        OnlineGameWindow.Boot(host, m_backend);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        while (flow.PopupStack.Count > 0)
        {
            host.Post(() => flow.ClosePopup());
            host.RunUntil(() => !flow.IsTransitioning, 300);
            host.Step(5);
        }

        UIFrame frame = context.UIFrame!;
        Assert.True(frame.m_storeButton!.ActiveInHierarchy);
        ClickRect(inject, (RectTransform)frame.m_storeButton.Transform);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(20);
        var store = (StorePopup)flow.GetTopMostPopup()!;
        Assert.True(store.Tiles.Count() > 6);
        Assert.True(store.m_content!.AnchoredPosition.Y < 1f);

        Click(inject, "TabLAMP", store);
        host.Step(40);
        Assert.True(store.m_content.AnchoredPosition.Y > 100f);
        PurchasableProductUI lamp = store.Tile("DuckStorage")!;
        Assert.True(lamp.IsProductAvailable);

        Click(inject, "Buy", lamp);
        host.RunUntil(() => dialogs.Top != null, 300);
        host.Step(2);
        AlertDialogLayout layout = overlay.CurrentLayout(host)!;
        OverlayRect pay = layout.Buttons[Array.IndexOf(Platform.Store.DialogSandboxOutcomes.Order, Platform.Store.SandboxOutcome.Success)];
        int height = RenderWorld.For(host).Screen.Height;
        inject.Click(pay.X + pay.Width / 2f, height - (pay.Y + pay.Height / 2f));
        host.RunUntil(() => flow.GetTopmostPopupName() == StoreTransactionPopup.PopupViewName && !flow.IsTransitioning, 900);

        Assert.True(KIVPurchasing.Instance.OwnsProduct("DuckStorage"));
        Assert.Equal("DuckStorage", ((StoreTransactionPopup)flow.GetTopMostPopup()!).Record!.ProductId);
        host.Step(5);
        Assert.True(store.Tile("DuckStorage")!.Owned);
        host.AssertNoErrors();
    }
}
