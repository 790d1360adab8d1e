/*
 * Boots the whole hub and follows a nest from tapped rubble through the build popup and its
 * payment to a built nest. Popups open and close through flow transitions that take several
 * frames, so actions are posted to the host and the host is run until the flow is still; Open does
 * this and hands back the popup on top. Nests are addressed by list position: 0 is built from the
 * start, 1 and 2 are rubble, and 3 is the premium nest that shows only once its product is owned.
 */
using Engine.Scenes;
using Game.Tests.UI;
using KIV;
using Tarnwick.UI.Flow;

namespace Game.Tests.Toy.Nests;

/// <summary>The hub's nests after a real boot: tapping rubble, the build popup and its price.</summary>
[Collection(BootCollection.Name)]
public class BuildNestTests
{
    /// <summary>
    /// ConfigComplete is set while the rig is made, before the boot runs. The caller owns the
    /// returned rig and disposes it.
    /// </summary>
    private static BootRig Booted()
    {
        var rig = new BootRig(r => r.Services.ConfigComplete = true);
        rig.RunBoot();
        Assert.True(rig.HubCurrent);
        // building marks the profile dirty: its saves keep the cloud copy in the rig's memory store
        if (rig.Context.CloudSaveManager is { } cloud)
            cloud.LocalData = new Tarnwick.Nimbro.Services.GenericPrivateUserStateLocalDataHandler(rig.Store);
        return rig;
    }

    private static Nest Nest(BootRig rig, int order) => rig.Context.NestManager!.Nests[order]!;

    /// <summary>
    /// Runs the action on the host and waits for the flow to settle. The result is null both when
    /// no popup is open and when the one on top is of another type.
    /// </summary>
    private static BuildObjectPopup? Open(BootRig rig, Action open)
    {
        rig.Host.Post(open);
        // These two steps let the posted action run and start its transition; without them the
        // wait below could find the flow idle and return too early.
        rig.Host.Step(2);
        rig.Host.RunUntil(() => !rig.Flow.IsTransitioning, 200);
        return rig.Flow.GetTopMostPopup() as BuildObjectPopup;
    }

    [Fact]
    public void A_fresh_hub_lays_its_first_egg_in_the_built_nest_and_shows_the_rest_as_rubble()
    {
        using BootRig rig = Booted();
        NestManager nests = rig.Context.NestManager!;

        Assert.Equal(4, nests.Nests.Count);
        Assert.Same(rig.Context.EggManager!.Eggs[0], Nest(rig, 0).Egg);
        // The last nest shows no rubble for another reason than the first: it is the premium nest
        // and not owned yet. It is not available either, so the count below is 1.
        Assert.Equal([false, true, true, false], nests.Nests.Select(n => n!.m_rubble!.ActiveInHierarchy));
        Assert.Equal(1, nests.GetAvailableNestCount());
        Assert.Equal(1, Nest(rig, 0).m_nestCustomisation!.Data!.ID);
    }

    [Fact]
    public void Tapping_rubble_opens_the_build_popup_at_the_table_price_and_paying_builds_the_nest()
    {
        using BootRig rig = Booted();
        KIVWallet wallet = KIVWallet.For(rig.Host);
        // 700 less the price of 500 leaves the 200 checked below, which also needs the wallet to
        // start without soft currency.
        wallet.AddValue(700, CurrencyTypes.SOFT);

        BuildObjectPopup? popup = Open(rig, () => Nest(rig, 1).OnTapped());

        Assert.NotNull(popup);
        KIVCurrencySpendButton button = popup.m_buildBuildingButton!;
        Assert.Equal((CurrencyTypes.SOFT, 500L, "BuildingLevel~Nest~1"), (button.CurrencyType, button.Cost, button.AnxSource));
        Assert.True(popup.m_nestbadgingController!.m_upgrade!.ActiveSelf);
        Assert.False(popup.m_storeUpsell!.ActiveSelf);

        // The press is posted and waited for just as in Open, because a successful payment closes
        // the popup through a transition.
        rig.Host.Post(button.OnSpendCurrency_Pressed);
        rig.Host.Step(2);
        rig.Host.RunUntil(() => !rig.Flow.IsTransitioning, 200);

        Assert.Equal(200, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.True(Nest(rig, 1).IsAvailable);
        Assert.False(Nest(rig, 1).m_rubble!.ActiveSelf);
        Assert.Null(rig.Flow.GetTopMostPopup());
        Assert.Equal(2, rig.Context.NestManager!.GetAvailableNestCount());
    }

    [Fact]
    public void A_tap_on_a_built_nest_or_under_an_open_popup_opens_nothing()
    {
        using BootRig rig = Booted();

        Assert.Null(Open(rig, () => Nest(rig, 0).OnTapped()));
        BuildObjectPopup? popup = Open(rig, () => Nest(rig, 1).OnTapped());
        Assert.NotNull(popup);
        // Forgets the triggers that opened the first popup, so that whatever is recorded from here
        // on comes from the second tap.
        rig.Triggers.Clear();
        Open(rig, () => Nest(rig, 2).OnTapped());

        Assert.Empty(rig.Triggers);
        // Index 1 shows that the first popup is still there and was not replaced by one for nest
        // 2.
        Assert.Equal(1, ((BuildObjectPopup)rig.Flow.GetTopMostPopup()!).Params!.NestData!.NestIndex);
    }

    /// <summary>
    /// Premium 60 against 10 falls short and leads to the store; soft 600 against 10 falls short
    /// too but shows neither store nor badge. Holding exactly the price is enough for the upgrade
    /// badge, and a price of 0 gives the free one.
    /// </summary>
    public static TheoryData<long, int, long, bool, bool, bool> Prices => new()
    {
        // price, currency, wallet -> store button, "free" badge, "upgrade" badge
        { 60, (int)CurrencyTypes.PREMIUM, 10, true, false, false },
        { 600, (int)CurrencyTypes.SOFT, 10, false, false, false },
        { 60, (int)CurrencyTypes.PREMIUM, 60, false, false, true },
        { 0, (int)CurrencyTypes.NONE, 0, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_popup_shows_the_store_only_for_an_unaffordable_premium_nest_and_badges_otherwise(
        long price, int currencyNumber, long held, bool store, bool free, bool upgrade)
    {
        var currency = (CurrencyTypes)currencyNumber;
        using BootRig rig = Booted();
        // NONE is not a currency to hold, so that row adds its 0 to the soft currency instead.
        KIVWallet.For(rig.Host).AddValue(held, currency == CurrencyTypes.NONE ? CurrencyTypes.SOFT : currency);
        var data = new NestData(2, price, currency);

        // The type needs its namespace here because this class's own Nest method hides the short
        // name. The data is passed straight to the flow, so the price comes from the row and not
        // from the table.
        BuildObjectPopup? popup = Open(rig, () => rig.Flow.Trigger(KIV.Nest.BuildObjectTrigger, new BuildObjectPopup.BuildingPopupEnterParams { NestData = data }));

        Assert.NotNull(popup);
        Assert.Equal(store, popup.m_storeUpsell!.ActiveSelf);
        Assert.Equal(free, popup.m_nestbadgingController!.m_free!.ActiveSelf);
        Assert.Equal(upgrade, popup.m_nestbadgingController.m_upgrade!.ActiveSelf);
    }

    [Fact]
    public void A_nest_without_a_price_is_offered_free_and_its_build_goes_through()
    {
        using BootRig rig = Booted();
        // the table prices nests 2 to 4 only
        var data = new NestData(7, rig.Host);
        // Nest 7 has no row in the table, so its cost falls back to 0 in the FREE currency.
        Assert.Equal((0L, CurrencyTypes.FREE), (data.BuildCost, data.CurrencyType));
        Nest(rig, 2).m_nestOrder = 2;

        // This data carries price 0 and NONE, and the wallet has been given nothing, so the build
        // has to go through without any money.
        BuildObjectPopup? popup = Open(rig, () => rig.Flow.Trigger(KIV.Nest.BuildObjectTrigger,
            new BuildObjectPopup.BuildingPopupEnterParams { NestData = new NestData(2, 0, CurrencyTypes.NONE) }));
        rig.Host.Post(popup!.m_buildBuildingButton!.OnSpendCurrency_Pressed);
        rig.Host.Step(2);
        rig.Host.RunUntil(() => !rig.Flow.IsTransitioning, 200);

        Assert.True(Nest(rig, 2).IsAvailable);
        Assert.Null(rig.Flow.GetTopMostPopup());
    }

    [Fact]
    public void Focus_back_on_the_popup_prices_it_again_for_the_wallet_now()
    {
        using BootRig rig = Booted();
        BuildObjectPopup? popup = Open(rig, () => Nest(rig, 1).OnTapped());
        Assert.False(popup!.m_buildBuildingButton!.CanAfford);

        // Exactly the table price of 500. The popup was priced against an empty wallet, and
        // regaining focus makes it compare again.
        KIVWallet.For(rig.Host).AddValue(500, CurrencyTypes.SOFT);
        rig.Host.Post(popup.OnFocusRegained);
        rig.Host.Step();

        Assert.True(popup.m_buildBuildingButton.CanAfford);
        Assert.True(popup.m_nestbadgingController!.m_upgrade!.ActiveSelf);
    }

    [Fact]
    public void The_hub_opening_shows_an_owned_premium_nest_with_its_decoration_and_its_default_skin()
    {
        using BootRig rig = Booted();
        var premium = (PremiumNest)Nest(rig, 3);
        Assert.False(premium.m_visuals!.ActiveSelf);
        // Uses the store that is already there, if any, so that the product is not added to a
        // second one.
        KIVPurchasing store = KIVPurchasing.Exists ? KIVPurchasing.Instance : new SceneObject("Store").Add<KIVPurchasing>();
        store.AddOwnedProduct("ExtraNest1");

        // The new ownership is picked up when the hub screen opens, and UpdateState then brings
        // the nest's visuals in line with it.
        rig.Host.Post(() => rig.Main!.ScreenOpened());
        rig.Host.Step();
        premium.UpdateState();

        Assert.True(premium.m_visuals.ActiveSelf);
        Assert.True(premium.m_nest!.ActiveSelf);
        // Slot names count from 1, so "nest4" belongs to the nest at list position 3.
        Assert.Equal(2, rig.Context.ActiveInventoryManager!.Items["nest4"].ID);
        Assert.Equal(2, premium.m_nestCustomisation!.Data!.ID);
        Assert.Equal(2, rig.Context.NestManager!.GetAvailableNestCount());
    }
}
