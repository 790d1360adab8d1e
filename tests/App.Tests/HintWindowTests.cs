using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using KIV;
using Tarnwick.Store;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The colony-full hint in a real window against the built-in backend: once the colony is full,
/// the hint shows after its first cooldown with the lamp's sandbox price, and a press on it opens
/// the store scrolled to the lamps.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class HintWindowTests() : BackendFolderTest("app-hint-window-")
{
    [Fact]
    public async Task With_a_full_colony_the_lamp_hint_shows_its_price_after_the_cooldown_and_opens_the_store_at_the_lamps()
    {
        (EngineHost host, FlowManager flow, Game.GameContext context) = await OpenWithSandboxStore("Hint");
        using EngineHost run = host;
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        HintMessagesUI view = host.Scenes.FindAll<HintMessagesUI>().Single();
        HintsManager hints = view.Hints!;
        HintsMessageDataBase.HintData tooManyEggs = hints.m_messageData!.m_hintDataMessages.Single(h => h.m_type == InfoMessageType.TooManyEggs);
        // nothing is owned, so every message is a candidate: the draw picks the lamp's
        int lampAt = tooManyEggs.m_hintMessages.FindIndex(m => m.m_productType == KIVPurchasing.PurchasesType.DuckStorage);
        Assert.True(lampAt >= 0);
        hints.RandomIndex = _ => lampAt;

        OnLoop(host, () =>
        {
            while (!context.ToyManager!.IsColonyFull)
                context.DuckManager!.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        host.Step(2);
        Assert.False(view.m_button!.SceneObject.ActiveSelf);

        // the first cooldown runs out on the game's clock; the hint then shows at once, the colony being full
        host.RunUntil(() => view.m_button.SceneObject.ActiveSelf, (int)(tooManyEggs.m_cooldown * 300f));
        Assert.True(host.Time.Time >= tooManyEggs.m_cooldown);
        Assert.Equal(KIVPurchasing.PurchasesType.DuckStorage, view.CurrentHint!.m_productType);
        host.Step(2);
        string price = PurchaseManager.Of(host)!.Catalogue.Item["DuckStorage"]!.m_purchasing!.Pricing!.GetLocalisedPrice(true);
        Assert.NotEqual(HintMessagesUI.NoPrice, price);
        var text = view.m_mainText!.SceneObject.Get<Text>()!;
        Assert.Equal("A storage lamp keeps more ducks: " + price, text.text);
        Assert.True(view.m_storeBtnObj!.ActiveInHierarchy);

        ClickRect(inject, (RectTransform)view.m_button.Transform);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(40); // the scroll to the tab
        var store = (StorePopup)flow.GetTopMostPopup()!;
        Assert.Equal(StorePopup.StoreCategories.LAMP, hints.GetStoreCategory());
        var viewport = (RectTransform)store.m_content!.Parent!;
        PurchasableProductUI lamp = store.Tile("DuckStorage")!;
        Assert.True(lamp.SceneObject.ActiveInHierarchy && Overlaps(viewport, (RectTransform)lamp.Transform), "the first lamp is in view");
        PurchasableProductUI coins = store.Tiles.First();
        Assert.False(coins.SceneObject.ActiveInHierarchy && Overlaps(viewport, (RectTransform)coins.Transform), "the list has left its top");
        host.AssertNoErrors();
    }
}
