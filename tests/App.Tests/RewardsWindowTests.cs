/*
 * Opens the reward popups through flow triggers or store clicks and checks the inventory, the
 * wallet-paid purchases and the popup stack after each stage. The first test is one chain: the
 * parts granted for the reveal, the level-up that spends them and the bundle paid afterwards all
 * move the same count of charm 1, so its stages can't be reordered. The second buys a box in the
 * sandbox store and follows its rewards until the reveal has closed. Both wait for the flow to
 * finish its transition before they use a popup, then step some frames more for the animations.
 */
using Engine.Hosting;
using KIV;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The reward popups in a real window: the gacha reveal of charm parts (the box flies in, the
/// parts pop up with their bars, a tap closes it) and a charm's popup levelling the charm up.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class RewardsWindowTests() : BackendFolderTest("app-rewards-window-")
{
    [Fact]
    public async Task A_gacha_reveal_shows_its_parts_and_closes_on_a_tap_and_a_charm_levels_up_in_its_popup()
    {
        using EngineHost host = OnlineGameWindow.Open("Rewards", m_folder);
        (FlowManager flow, Game.GameContext context) = await BootToQuietHub(host);
        string? shots = Environment.GetEnvironmentVariable("REWARD_SHOTS");

        // parts already paid, as a claimed gacha leaves them
        var rewards = new List<RewardData> { new CharmPartRewardData(1, 3), new CharmPartRewardData(3, 2), new CharmPartRewardData(5, 4) };
        OnLoop(host, () =>
        {
            // The charm starts at level 1 because the later upgrade is expected to end at 2 and
            // its price is looked up for level 1.
            CharmManager.Instance.SetCharmLevel(1, 1);
            // The reveal is handed rewards that are already owned, so the inventory is filled by
            // hand: charm 1 gets 3 parts, charm 3 gets 2 and charm 5 gets 4.
            foreach (CharmPartRewardData parts in rewards.Cast<CharmPartRewardData>())
                Inventory.Instance.IncrementCharmData(parts.CharmID, parts.GetQuantity());
            flow.Trigger(GachaRevealScreen.OpenTrigger, new GachaRevealScreen.EnterParams { RewardID = "gacha_ticket_common", Rewards = rewards });
        });
        host.RunUntil(() => flow.GetTopmostPopupName() == GachaRevealScreen.ViewName && !flow.IsTransitioning, 600);
        var reveal = (GachaRevealScreen)flow.PopupStack[^1];
        host.Step(15);
        Shot(shots, "gacha-intro");
        host.Step(120);
        Shot(shots, "gacha-rewards");
        // Nothing has tapped the screen in the 135 steps since it opened, so the animations must
        // have run out by themselves. That is why a single SkipOrClose is enough to close it
        // below.
        Assert.True(reveal.AnimsComplete);
        // The bars follow the order of the rewards list, each with the quantity of its own reward
        // and not the total owned.
        Assert.Equal([3, 2, 4], reveal.RewardItems.Select(e => e.m_charmReward!.m_charmBar!.Count));
        OnLoop(host, reveal.SkipOrClose);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning, 600);

        // enough parts and feathers for level 2 of the charm (its need is the shipped level table's)
        int owned = 0, need = -1;
        OnLoop(host, () =>
        {
            Inventory.Instance.IncrementCharmData(1, 12);
            // Read after the grant and before the upgrade, so the checks below hold whatever the
            // charm had before.
            owned = Inventory.Instance.GetCharmDataCount(1);
            // A missing level table leaves -1, which the range check further down rejects.
            need = PVPUtils.Table<CharmLevelBalancingData>()?.GetPartsRequiredForLevelUp(1) ?? -1;
            KIVWallet.For(host).AddCurrencyValue(400, CurrencyTypes.SOFT, "test");
            flow.Trigger(CharmsInfoPopup.OpenTrigger, new CharmsInfoPopup.EnterParams { AbilityBase = CharmManager.Instance.GetAbility(1) });
        });
        host.RunUntil(() => flow.GetTopmostPopupName() == CharmsInfoPopup.ViewName && !flow.IsTransitioning, 600);
        var charm = (CharmsInfoPopup)flow.PopupStack[^1];
        host.Step(20);
        Shot(shots, "charm-popup");
        Assert.True(charm.m_upgradeButton!.SceneObject.ActiveSelf);
        OnLoop(host, () => charm.m_upgradeButton.ActiveButton!.OnClick.Invoke());
        host.Step(90);
        Shot(shots, "charm-levelled");
        Assert.Equal(2, CharmManager.Instance.GetCharmLevel(1));
        // The price must be real and affordable before the subtraction means anything. With 15
        // parts owned and 10 needed, for example, 5 remain here and 7 once the bundle's 2 parts
        // are added.
        Assert.InRange(need, 1, owned);
        Assert.Equal(owned - need, Inventory.Instance.GetCharmDataCount(1));
        OnLoop(host, charm.ClosePopup);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning, 600);

        // a bundle of parts and coins in the rewards popup: paid at its entry
        RewardInfo bundle = null!;
        OnLoop(host, () =>
        {
            bundle = context.RewardManager!.CreateReward(null);
            // The bundle is created empty and must be filled before the trigger, since the popup
            // pays what it holds on entry.
            bundle.Rewards.AddRange([new SCRewardData(30), new CharmPartRewardData(1, 2)]);
            flow.Trigger(RewardsPopup.OpenTrigger, new RewardsPopupBase.RewardEnterParams { RewardInfo = bundle });
        });
        host.RunUntil(() => flow.GetTopmostPopupName() == RewardsPopup.ViewName && !flow.IsTransitioning, 600);
        host.Step(150);
        Shot(shots, "rewards-parts");
        // Compared before Claim is called, so parts that were paid only on claiming would fail
        // here.
        Assert.Equal(owned - need + 2, Inventory.Instance.GetCharmDataCount(1));
        OnLoop(host, ((RewardsPopup)flow.PopupStack[^1]).Claim);
        host.RunUntil(() => flow.PopupStack.Count == 0 && !flow.IsTransitioning, 600);
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_charm_box_bought_in_the_store_plays_the_reveal_over_it_and_a_tap_skips_and_the_next_closes()
    {
        (EngineHost host, FlowManager flow, Game.GameContext context) = await OpenWithSandboxStore("RewardsStore");
        // The host arrives in a tuple, which a using declaration can't take apart, so a second
        // variable below holds it just to have it disposed.
        Storage.StorageTour.PastTheUnlocks(host);
        using EngineHost run = host;
        Engine.Input.InputInjector inject = Engine.Input.Input.For(host).Inject;
        ClickRect(inject, (Engine.UI.RectTransform)context.UIFrame!.m_storeButton!.Transform);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(20);
        var store = (StorePopup)flow.GetTopMostPopup()!;
        var box = (GameCurrencyPurchasableItem)store.Tile("gacha_ticket_common")!;
        (int cost, CurrencyTypes currency) = box.Cost();
        // Grants the box's own cost in its own currency, so the purchase stays affordable when the
        // shipped price changes.
        OnLoop(host, () => KIVWallet.For(host).AddCurrencyValue(cost, currency, "test"));
        // The box's buy button is clicked by input, so its tab has to be open and settled first.
        Click(inject, "TabGACHA", store);
        host.Step(40);
        Click(inject, "Buy", box);
        host.RunUntil(() => flow.GetTopmostPopupName() == GachaRevealScreen.ViewName && !flow.IsTransitioning, 900);
        var reveal = (GachaRevealScreen)flow.GetTopMostPopup()!;
        Assert.NotEmpty(reveal.RewardItems);
        // While the reveal is open the manager still caches the rewards it is showing, one for
        // each item.
        Assert.Equal(reveal.RewardItems.Count, context.GachaManager!.CachedRewardDatas.Count);

        host.Step(30);
        // Only 30 steps in, the first call ends the animations at once, which is checked without
        // another step. The second call then finds them complete and closes the screen.
        OnLoop(host, reveal.SkipOrClose);
        Assert.True(reveal.AnimsComplete);
        OnLoop(host, reveal.SkipOrClose);
        host.RunUntil(() => flow.GetTopmostPopupName() == StorePopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(3);
        // Closing the reveal must empty the cache, or the rewards just shown would still be
        // waiting there.
        Assert.Empty(context.GachaManager.CachedRewardDatas);
        host.AssertNoErrors();
    }
}
