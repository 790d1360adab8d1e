/*
 * Drives the store popup in a real window with injected mouse clicks, and checks a purchase, the
 * free pull's countdown and the weekly offers. Each test starts the game through
 * OpenWithSandboxStore, gets past the hub's unlocks, clicks the heads-up Shop button and waits
 * until the store is the topmost popup with no transition running. A click shows its effect only
 * as the host steps, so each one is followed by Step or RunUntil before the result is asserted.
 * Calls into game code go through OnLoop or Post to run on the game's loop. InkIn reads a screen
 * capture to prove that a text was drawn, not merely set.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using KIV;
using Platform.Desktop;
using Tarnwick.UI.Flow;
using Tarnwick.UI.SmartText;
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
        (EngineHost host, FlowManager flow, Game.GameContext context) = await OpenWithSandboxStore("Store");
        // Has to come before the Shop button is used: a fresh profile's hub keeps that button
        // hidden until ducks have hatched.
        Storage.StorageTour.PastTheUnlocks(host);
        using EngineHost run = host;
        AlertDialogHost dialogs = AlertDialogHost.For(host);
        // The overlay supplies the dialog's layout, from which the place of the pay button is read
        // further down.
        AlertDialogOverlay overlay = AlertDialogOverlay.Attach(host, dialogs);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        UIFrame frame = context.UIFrame!;
        Assert.True(frame.m_storeButton!.ActiveInHierarchy);
        ClickRect(inject, (RectTransform)frame.m_storeButton.Transform);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(20);
        var store = (StorePopup)flow.GetTopMostPopup()!;
        Assert.True(store.Tiles.Count() > 6);
        // The list rests at its top here, with an offset near 0. The tab has to carry it past 100,
        // so the two checks together prove the scroll.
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
        // The dialog's buttons stand in the order of DialogSandboxOutcomes.Order, so the paying
        // one is found by its outcome and a reordering does not break the click.
        OverlayRect pay = layout.Buttons[Array.IndexOf(Platform.Store.DialogSandboxOutcomes.Order, Platform.Store.SandboxOutcome.Success)];
        int height = RenderWorld.For(host).Screen.Height;
        // The layout counts Y from the top and the injector from the bottom, so the button's
        // middle is flipped. In a window 960 high, a button at Y 500 with height 40 has its middle
        // at 520 and is clicked at 440.
        inject.Click(pay.X + pay.Width / 2f, height - (pay.Y + pay.Height / 2f));
        host.RunUntil(() => flow.GetTopmostPopupName() == StoreTransactionPopup.PopupViewName && !flow.IsTransitioning, 900);

        Assert.True(KIVPurchasing.Instance.OwnsProduct("DuckStorage"));
        Assert.Equal("DuckStorage", ((StoreTransactionPopup)flow.GetTopMostPopup()!).Record!.ProductId);
        host.Step(5);
        // The tile is looked up again instead of reusing lamp, so the check holds even if the list
        // was rebuilt after the purchase.
        Assert.True(store.Tile("DuckStorage")!.Owned);
        host.AssertNoErrors();
    }

    [Fact]
    public async Task After_the_free_pull_video_the_callout_draws_the_time_to_the_next_pull()
    {
        (EngineHost host, FlowManager flow, Game.GameContext context) = await OpenWithSandboxStore("StorePull");
        Storage.StorageTour.PastTheUnlocks(host);
        using EngineHost run = host;
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        ClickRect(inject, (RectTransform)context.UIFrame!.m_storeButton!.Transform);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(20);
        var store = (StorePopup)flow.GetTopMostPopup()!;
        Click(inject, "TabGACHA", store);
        host.Step(40);
        var pulls = new List<StoreIVIGacha>();
        store.SceneObject.GetAllInChildren(pulls);
        StoreIVIGacha pull = Assert.Single(pulls);

        // the free pull's video, watched to the end in the sandbox advert
        ClickRect(inject, (RectTransform)pull.m_iviButton!.m_activeButton!.Transform);
        host.RunUntil(() => host.Scenes.FindAll<Tarnwick.Advertising.FakeAdUI>().Any(), 300);
        // The advert's success handler is called directly, not clicked, and on the loop, because
        // awaits in game code resume there. Single also fails the test if two adverts are up.
        OnLoop(host, host.Scenes.FindAll<Tarnwick.Advertising.FakeAdUI>().Single()._OnForceSucceedButtonPressed);
        host.RunUntil(() => pull.m_unavaliableCallout!.ActiveSelf, 600);
        host.Step(60);
        // a reward popup over the store is closed: the store shows again
        while (flow.GetTopmostPopupName() != StorePopup.PopupViewName)
        {
            // One popup is closed per turn and its transition waited out before the topmost is
            // asked for again. The loop ends only with the store on top, so it relies on the store
            // still being open underneath.
            host.Post(() => flow.ClosePopup());
            host.RunUntil(() => !flow.IsTransitioning, 300);
            host.Step(5);
        }
        host.Step(5);

        Tarnwick.UI.SmartText.ASmartText time = pull.m_timerRemainingView!.m_timerText!;
        // Hours and minutes are both required: "3h 59m" matches, while "59m" alone or a text with
        // seconds does not.
        Assert.Matches("^[0-9]+h [0-9]+m$", time.text);
        // One capture serves both ink checks, so caption and time are judged in the same frame.
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        var label = (RectTransform)pull.m_unavaliableCallout!.Transform.Find("Label")!;
        // the caption and the time under it are white ink on the callout's dark panel
        Assert.True(InkIn(shot, label) > 50, "the callout's caption is drawn");
        Assert.True(InkIn(shot, time.RectTransform!) > 50, $"the callout's time \"{time.text}\" is drawn");
        host.AssertNoErrors();
    }

    [Fact]
    public async Task The_remote_settings_read_at_the_hub_list_the_week_s_duck_and_set_under_the_offers()
    {
        // the built-in backend's "RemoteSettings" name every offer type; its shipped week runs now
        (EngineHost host, FlowManager flow, Game.GameContext context) = await OpenWithSandboxStore("StoreWeek", withInbox: true, seed: backend =>
        {
            // Moves event 9101 so that it is running: from 60 seconds before the server's clock to
            // 86,400 seconds, one day, after it. Its other fields are kept by the with expression.
            var events = new NimbroStandIn.Storage.EventStore(backend.Server!.Database);
            long now = backend.Server.UnixNow;
            events.SetEvent(events.Event(9101)! with { Start = now - 60, End = now + 86_400 });
        });
        Storage.StorageTour.PastTheUnlocks(host);
        using EngineHost run = host;
        // The offers arrive some time after the hub is up, so the store is opened only once three
        // are valid and a duck has been picked.
        host.RunUntil(() => context.OfferManager!.ValidSotWLTOs.Count == 3 && context.SOTWLTOManager!.OfferedDuck != null, 2000);
        // the seeded live event greets the player once
        host.RunUntil(() => flow.GetTopmostPopupName() == EventStartPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 2000);
        CloseAllPopups(host, flow);
        host.Step(30);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        ClickRect(inject, (RectTransform)context.UIFrame!.m_storeButton!.Transform);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(20);
        var store = (StorePopup)flow.GetTopMostPopup()!;

        Click(inject, "TabLTO", store);
        host.Step(40);
        PurchasableProductUI duck = store.Tile(SOTWLTOManager.SingleDuckProduct)!;
        PurchasableProductUI set = store.Tile(SOTWLTOManager.WholeSetProduct)!;
        // Both tiles must be visible as well as available; the product name tells which one
        // failed.
        Assert.All([duck, set], t => Assert.True(t.SceneObject.ActiveInHierarchy && t.IsProductAvailable, t.m_productName));
        // The picture is saved only when STORE_SHOTS names a folder, and no assertion depends on
        // it.
        if (Environment.GetEnvironmentVariable("STORE_SHOTS") is { } shots)
            ScreenCapture.CaptureScreenshotAsTexture().SavePng(Path.Combine(shots, "store-week-offers.png"));
        host.AssertNoErrors();
    }

    /// <summary>The near-white pixels of the capture inside an element (the capture's rows count from the bottom, as the canvas does).</summary>
    private static int InkIn(Texture2D shot, RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right, which is all an upright
        // rectangle needs.
        rect.GetWorldCorners(c);
        int count = 0;
        // Corners are cut to whole pixels and the far edges left out: from (10.6, 20.2) to (14.9,
        // 22.7) the loops visit x 10 to 13 and y 20 to 21, eight pixels.
        for (int y = (int)c[0].Y; y < (int)c[2].Y; y++)
        {
            for (int x = (int)c[0].X; x < (int)c[2].X; x++)
            {
                Color32 p = shot.GetPixel32(x, y);
                // All three channels must exceed 200, so a strongly coloured pixel is not taken
                // for ink.
                if (p.R > 200 && p.G > 200 && p.B > 200)
                    count++;
            }
        }
        return count;
    }
}
