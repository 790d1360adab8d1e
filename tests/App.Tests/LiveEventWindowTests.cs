using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The shipped live event in a real window against the built-in backend: the hub greets it once
/// with its start popup, nest skins carry the sale price, and once the event
/// ends every price and rule is as before.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class LiveEventWindowTests() : BackendFolderTest("app-live-event-")
{
    [Fact]
    public async Task The_seeded_event_shows_its_start_popup_once_puts_skins_on_sale_and_its_end_restores_them()
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder);
        using EngineHost host = BackendWindow.Open("LiveEvent", m_folder, m_backend);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);

        host.RunUntil(() => flow.GetTopmostPopupName() == EventStartPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 2000);
        LiveEventManager live = context.LiveEventManager!;
        Assert.Equal("9103", live.LiveEventId);
        Assert.True(context.CustomisationManager!.IsOnSale);
        CustomisableDataInfo reed = context.BalancingManager!.Get<CustomisableBalancingData>()!.Data.First(r => r.SCCost == 400);
        Assert.Equal(300, reed.SaleSCCost);
        Assert.Equal(SoupManager.BlessingsOnly, context.SoupManager!.CurrentSoupID);

        // closed, it does not come back for the same event
        int again = 0;
        flow.OnTrigger += (name, _) => again += name == "GoToEventStartPopup" ? 1 : 0;
        OnLoop(host, () => flow.ClosePopup());
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        host.Step(120);
        Assert.Equal(0, again);
        Assert.True(context.KIVUnrankedEventManager!.m_liveEventFirstShown);

        OnLoop(host, live.EndEvent);
        host.Step(2);
        Assert.False(live.IsThereAnyLiveEvent());
        Assert.False(context.CustomisationManager.IsOnSale);
        reed = context.BalancingManager.Get<CustomisableBalancingData>()!.Data.First(r => r.SCCost == 400);
        Assert.Equal(BalancingAssets.For(host).Data.Data.OfType<CustomisableBalancingData>().Single().Data.First(r => r.SCCost == 400).SaleSCCost, reed.SaleSCCost);
        Assert.NotEqual(SoupManager.BlessingsOnly, context.SoupManager.CurrentSoupID);
    }
}
