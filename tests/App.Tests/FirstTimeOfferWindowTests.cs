using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using KIV;
using Platform.Desktop;
using Tarnwick.UI.Flow;
using Tarnwick.UI.SmartText;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window on the built-in backend: six hatched ducks open the lamp offer, the
/// hub opens its popup once, the world's offer button counts down and opens the popup again, and
/// the popup buys the lamp through the sandbox store's dialog. TOUR_SHOTS names a folder for its
/// screenshots.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class FirstTimeOfferWindowTests() : BackendFolderTest("app-fto-window-")
{
    [Fact]
    public async Task The_lamp_offer_button_counts_down_opens_its_popup_and_buys_the_lamp_through_the_sandbox_dialog()
    {
        using EngineHost host = OnlineGameWindow.Open("FirstTimeOffer", m_folder);
        byte[]? key = SandboxStoreStartup.Install(host, m_folder);
        Assert.NotNull(key);
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder, key);
        OnlineGameWindow.Boot(host, m_backend);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;
        string? shots = Environment.GetEnvironmentVariable("TOUR_SHOTS");
        void Shot(string name)
        {
            if (shots != null)
                RenderWorld.For(host).RequestScreenshot(Path.Combine(shots, name + ".png"));
            host.Step(2);
        }

        // six hatched ducks open the lamp offer's gate: the hub's queue starts the offer and opens it
        Storage.StorageTour.HasHatched(host, 6);
        OfferManager offers = context.OfferManager!;
        OnLoop(host, offers.TryShowFTO);
        host.RunUntil(() => flow.GetTopmostPopupName() == FTOPopupScene.SceneName && !flow.IsTransitioning, 600);
        Assert.True(offers.LampFTOActive);
        var popup = (FTOPopup)flow.GetTopMostPopup()!;
        Assert.Equal(FTOOffers.LampOfferID, popup.OfferID);
        Shot("fto-1-popup");
        Click(inject, "CloseButton", popup);
        host.RunUntil(() => string.IsNullOrEmpty(flow.GetTopmostPopupName()) && !flow.IsTransitioning, 600);

        // the world's offer button shows and counts down
        FTOButton button = host.Scenes.FindAll<FTOButton>(includeInactive: true).Single(b => b.m_ftoID == FTOOffers.LampOfferID);
        host.RunUntil(() => button.m_rootSceneObject!.ActiveInHierarchy, 300);
        SmartText timer = button.m_timerText!.Get<SmartText>()!;
        host.RunUntil(() => timer.text.Length > 0, 300);
        Assert.Matches(@"^(1d 0h|23h 59m)$", timer.text); // a day, just started
        // near its end the countdown shows seconds and ticks each second
        OnLoop(host, () =>
        {
            offers.m_lampEndTime = KIVTimeKeeper.Instance.GetReliableTime() + 90;
            offers.Evaluate();
        });
        host.RunUntil(() => timer.text.EndsWith('s'), 300);
        string first = timer.text;
        host.RunUntil(() => timer.text != first, 300);
        Assert.True(offers.LampTimeRemaining is > 0 and < 90);
        Shot("fto-2-button");

        // a tap on it opens the popup again; its buy button asks the sandbox store, which pays
        Tap(host, inject, button.Transform.Position);
        host.RunUntil(() => flow.GetTopmostPopupName() == FTOPopupScene.SceneName && !flow.IsTransitioning, 600);
        popup = (FTOPopup)flow.GetTopMostPopup()!;
        Assert.True(popup.m_buyButton!.Interactable);
        Click(inject, "BuyButton", popup);
        AlertDialogHost dialogs = AlertDialogHost.For(host);
        host.RunUntil(() => dialogs.Top != null, 600);
        Assert.Equal("Sandbox store", dialogs.Top!.Title);
        Assert.Contains("FTO_Lamp", dialogs.Top.Message, StringComparison.Ordinal);
        Shot("fto-3-dialog");
        OnLoop(host, () => dialogs.Press(0));

        host.RunUntil(() => KIVPurchasing.Instance.OwnsProduct(FTOOffers.LampOfferID) && string.IsNullOrEmpty(flow.GetTopmostPopupName()) && !flow.IsTransitioning, 900);
        host.Step(5);
        Assert.False(offers.LampFTOActive);
        Assert.False(button.m_rootSceneObject!.ActiveInHierarchy);
        Shot("fto-4-bought");
        host.AssertNoErrors();
    }
}
