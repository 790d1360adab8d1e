/*
 * Drives the store popup through a rig that boots the game on a headless host with a sandbox
 * store, a wallet, a receipt checker and a record of sent events. Tests queue work with Host.Post
 * and then step, settle or run the host until a condition holds, because posted work takes effect
 * only when the host runs. Sandbox outcomes and receipt answers are set before a tile is pressed;
 * the tests then read the top popup, the wallet and the tile. Purchases and egg offers are also
 * reached through their Instance properties, after the rig has been created.
 */
using Engine.UI;
using KIV;
using Platform.Store;
using Tarnwick.Store;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace Game.Tests.Store;

/// <summary>The store on the shipped flow: entering, its tiles and their prices, and purchases
/// from a tile through every outcome of the sandbox store.</summary>
public sealed class StorePopupTests
{
    /// <summary>
    /// Lists the active sections in the order the popup holds them, so a comparison checks the
    /// order as well as the choice.
    /// </summary>
    private static string Sections(StorePopup store) =>
        string.Join(",", store.m_sections.Where(s => s.SceneObject.ActiveSelf).Select(s => s.m_category.ToString()));

    // how far the list's content has moved up from the top
    private static float Scrolled(StorePopup store) => store.m_content!.AnchoredPosition.Y;

    /// <summary>
    /// Flag 0 filters nothing out: the four sections shown are those with something to sell when no
    /// offer runs and the soup is locked. A nonzero flag keeps only its own bits, which is why
    /// UPGRADES is missing from the third row. Focusing CURRENCY does not scroll, since that
    /// section is already at the top.
    /// </summary>
    public static TheoryData<string, int?, int, string, bool> Entries => new()
    {
        // trigger, focus tab (none: no record), visibility flag -> sections shown, scrolled away from the top
        { StorePopup.OpenTrigger, null, 0, "CURRENCY,GACHA,UPGRADES,LAMP", false },
        { StorePopup.OldOpenTrigger, (int)StoreCategories.LAMP, 0, "CURRENCY,GACHA,UPGRADES,LAMP", true },
        { StorePopup.OpenTrigger, (int)StoreCategories.LAMP, (int)(StoreCategories.CURRENCY | StoreCategories.GACHA | StoreCategories.LAMP), "CURRENCY,GACHA,LAMP", true },
        { StorePopup.OpenTrigger, (int)StoreCategories.CURRENCY, (int)StoreCategories.CURRENCY, "CURRENCY", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entering_shows_the_flagged_sections_reaches_the_focus_tab_and_records_the_lamp_bundle_once(string trigger, int? focus, int flag, string sections, bool scrolled)
    {
        using var rig = new StoreRig();
        // the charm boxes are the content's game-currency items: with them the list is longer than its view
        for (int round = 0; round < 2; round++)
        {
            // Without clearing, the impression sent in the first round would satisfy the check in
            // the second.
            rig.Sent.Clear();
            StorePopup store = rig.Open(focus is { } f ? (StoreCategories)f : null, (StoreCategories)flag, trigger);
            // The scroll position is read only after these steps, when the move to the focus tab
            // has had time to happen.
            rig.Host.Step(40);
            Assert.Equal(sections, Sections(store));
            Assert.Equal(scrolled, Scrolled(store) > 1f);
            // The exact list also catches a double registration. Together with the empty list
            // after closing, it shows that each opening takes the bundle once and gives it back.
            Assert.Equal([SpriteAssetLoader.KIVBundles.LAMP], store.RegisteredBundles);
            Assert.Contains(rig.Sent, e => e.Name == "CTA_Event" && Equals(e.Attributes.GetValueOrDefault("ImpressionName"), StorePopup.ScreenTrackingName));
            rig.CloseTop();
            Assert.Empty(store.RegisteredBundles);
        }
    }

    [Fact]
    public void The_full_colony_hint_opens_the_store_at_the_lamps()
    {
        using var rig = new StoreRig();
        UIFrame frame = rig.Boot.Context.UIFrame!;
        // the hint's button as the colony list's link sends it, once the lamp bundle is there
        rig.Host.Post(() => frame.GoToStoreToggle(HintsCategoryFor(KIVPurchasing.PurchasesType.DuckStorage), StoreCategories.NONE));
        // The popup can be on top while its transition still runs, so both conditions are awaited.
        // The limit keeps a store that never opens from hanging the test.
        rig.Host.RunUntil(() => rig.TopPopup == StorePopup.PopupViewName && !rig.Flow.IsTransitioning, 600);
        rig.Host.Step(40);
        var store = (StorePopup)rig.Flow.GetTopMostPopup()!;
        Assert.True(Scrolled(store) > 1f);
        Assert.True(store.Section(StoreCategories.LAMP)!.SceneObject.ActiveSelf);
        // Nothing is owned yet, so only the first lamp of the chain is for sale; Single fails if a
        // second lamp tile is active.
        Assert.Equal("DuckStorage", store.Section(StoreCategories.LAMP)!.ActiveTiles.Single().m_productName);
    }

    // the tab the hint manager gives a lamp hint (its own tests cover the choice)
    private static StoreCategories HintsCategoryFor(KIVPurchasing.PurchasesType product) =>
        product == KIVPurchasing.PurchasesType.DuckStorage ? StoreCategories.LAMP : StoreCategories.UPGRADES;

    /// <summary>
    /// Walks one wallet across the edge of a price: one short of the cost the tile refuses and a
    /// press changes nothing, while at the exact cost it sells and leaves 0.
    /// </summary>
    [Fact]
    public void Tiles_show_prices_in_their_currencies_dashes_before_pricing_and_game_currency_tiles_refuse_a_short_wallet()
    {
        // The pricing is removed while the rig is being set up, so the store already opens with a
        // product that has none.
        using var rig = new StoreRig(r => r.Manager.Catalogue.Item["Bundle_1"]!.m_purchasing = null);
        StorePopup store = rig.Open();
        Assert.Equal("€0.99", store.Tile("DuckStorage")!.PriceText);
        Assert.Equal("$2.99", store.Tile("PopulationIncrease1")!.PriceText);
        PurchasableProductUI unpriced = store.Tile("Bundle_1")!;
        Assert.Equal(StorePrice.NoPrice, unpriced.PriceText);
        Assert.False(unpriced.IsProductAvailable);
        Assert.True(store.Tile("DuckStorage")!.IsProductAvailable);

        var charms = (GameCurrencyPurchasableItem)store.Tile("gacha_ticket_common")!;
        (int cost, CurrencyTypes currency) = charms.Cost();
        Assert.Equal(CurrencyTypes.PREMIUM, currency);
        long held = rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM);
        Assert.True(held < cost);
        // Brings the wallet to one below the cost whatever it held. With a cost of 10 and 3 held,
        // it adds 10 - 1 - 3 = 6, giving 9. The assert before it keeps the amount from being
        // negative.
        rig.Host.Post(() => rig.Wallet.AddCurrencyValue(cost - 1 - held, CurrencyTypes.PREMIUM, "test"));
        rig.Settle();
        Assert.False(charms.IsProductAvailable);
        // Pressed although unavailable, to prove that the purchase itself is refused and not just
        // drawn as disabled.
        rig.Press(charms);
        Assert.Equal(cost - 1, rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Equal(StorePopup.PopupViewName, rig.TopPopup);

        rig.Host.Post(() => rig.Wallet.AddCurrencyValue(1, CurrencyTypes.PREMIUM, "test"));
        rig.Settle();
        Assert.True(charms.IsProductAvailable);
        rig.Press(charms);
        Assert.Equal(0, rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
    }

    /// <summary>
    /// The receipt answer matters only after a sandbox success; the other rows carry Accepted as a
    /// filler. A refused receipt ends in the error popup, but one with no answer leaves the
    /// purchase pending without an error. After an accepted purchase the lamp becomes owned, while
    /// the pack and the bundle go back to selling.
    /// </summary>
    public static TheoryData<string, int, int, string, string> Purchases => new()
    {
        // product, sandbox outcome, receipt answer -> top popup, the tile after (sells / owned / pending / -)
        { "DuckStorage", (int)SandboxOutcome.Success, (int)ReceiptCheck.Accepted, StoreTransactionPopup.PopupViewName, "owned" },
        { "PCPack_1", (int)SandboxOutcome.Success, (int)ReceiptCheck.Accepted, StoreTransactionPopup.PopupViewName, "sells" },
        { "Bundle_1", (int)SandboxOutcome.Success, (int)ReceiptCheck.Accepted, StoreMultiRewardPopup.PopupViewName, "sells" },
        { "DuckStorage", (int)SandboxOutcome.Cancelled, (int)ReceiptCheck.Accepted, StorePopup.PopupViewName, "sells" },
        { "DuckStorage", (int)SandboxOutcome.Error, (int)ReceiptCheck.Accepted, ErrorPopup.PopupViewName, "sells" },
        { "DuckStorage", (int)SandboxOutcome.Pending, (int)ReceiptCheck.Accepted, StorePopup.PopupViewName, "pending" },
        { "PCPack_1", (int)SandboxOutcome.Success, (int)ReceiptCheck.Refused, ErrorPopup.PopupViewName, "sells" },
        { "PCPack_1", (int)SandboxOutcome.Success, (int)ReceiptCheck.NoAnswer, StorePopup.PopupViewName, "pending" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_from_a_tile_ends_in_the_right_popup_or_mark_and_pays_once(string product, int outcome, int receipt, string popup, string after)
    {
        using var rig = new StoreRig();
        // The refusal writes this text to the log, so it has to be declared as expected before the
        // purchase runs.
        if ((ReceiptCheck)receipt == ReceiptCheck.Refused)
            rig.Host.Log.Expect("was refused by the backend");
        rig.Receipts.Answer = (ReceiptCheck)receipt;
        rig.Outcomes.Add((SandboxOutcome)outcome);
        StorePopup store = rig.Open();
        PurchasableProductUI tile = store.Tile(product)!;
        long gems = rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM);
        int counterChanges = 0;
        // Attached after the store has opened and just before the press, so only changes caused by
        // the purchase are counted.
        rig.Wallet.CurrencyCountChanged += () => counterChanges++;

        rig.Press(tile);

        Assert.Equal(popup, rig.TopPopup);
        // Both the sandbox and the receipt check must agree before anything is paid out; one alone
        // gives nothing.
        bool paid = (SandboxOutcome)outcome == SandboxOutcome.Success && (ReceiptCheck)receipt == ReceiptCheck.Accepted;
        bool pack = product == "PCPack_1" && paid;
        Assert.Equal(gems + (pack ? 100 : 0), rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        // PCPack_1 and Bundle_1 each announce one wallet change when paid, so a reward granted
        // twice would show here. DuckStorage gives no currency and must announce none.
        Assert.Equal(paid && product != "DuckStorage" ? 1 : 0, counterChanges);
        if (popup == ErrorPopup.PopupViewName)
            Assert.Equal(ErrorPopup.ErrorType.StorePurchaseError, ((ErrorPopup)rig.Flow.GetTopMostPopup()!).Record?.ErrorType);
        // StoreMultiRewardPopup matches this type as well, so the bundle passes through the same
        // checks before its own row count is tested.
        if (rig.Flow.GetTopMostPopup() is StoreTransactionPopup done)
        {
            Assert.Equal(product, done.Record!.ProductId);
            // Only the premium pack asks the frame to show the premium counter. A missing entry
            // reads as false, the same as one set to false.
            Assert.Equal(pack, done.FrameStateOverride.Entries.GetValueOrDefault(nameof(FrameState.ShowPremiumCurrency)));
            if (done is StoreMultiRewardPopup bundle)
                Assert.Equal(2, bundle.RowTexts.Count);
            rig.CloseTop();
        }
        if (rig.TopPopup == ErrorPopup.PopupViewName)
            rig.CloseTop();
        rig.Host.Step(3);
        // The tile is looked up again instead of reusing the earlier reference, because the list
        // may have been rebuilt after the purchase.
        PurchasableProductUI shown = store.Tile(product)!;
        // The order of the tests decides the word: owned wins over pending, and pending over
        // selling. A tile that is none of these gives "-", which no row expects.
        string state = shown.Owned ? "owned" : shown.m_pendingMark!.ActiveSelf ? "pending" : shown.IsProductAvailable ? "sells" : "-";
        Assert.Equal(after, state);
    }

    /// <summary>
    /// The product name weighs more than the section: daily_egg_offer in LTO and Daily_Pack in
    /// CURRENCY get the same egg call, in either letter case. An FTO_ product carries its own id
    /// after "FTO~", while the other limited offers share the plain "LTO", including sotw_egg_gc
    /// despite the egg in its name.
    /// </summary>
    public static TheoryData<string, int, string, string, string> CallsToAction => new()
    {
        // product, section -> category, sub-category, location
        { "PCPack_1", (int)StoreCategories.CURRENCY, "IAP", "PCPack_1", "main" },
        { "DuckStorage", (int)StoreCategories.LAMP, "IAP", "DuckStorage", "main" },
        { "FTO_Lamp", (int)StoreCategories.LTO, "IAP", "FTO~FTO_Lamp", "main" },
        { "LTO_WholeSet", (int)StoreCategories.LTO, "IAP", "LTO", "main" },
        { "sotw_egg_gc", (int)StoreCategories.LTO, "IAP", "LTO", "main" },
        { "daily_egg_offer", (int)StoreCategories.LTO, "IVI", "BuyEgg", "store" },
        { "Daily_Pack", (int)StoreCategories.CURRENCY, "IVI", "BuyEgg", "store" },
    };

    [Theory]
    [MemberData(nameof(CallsToAction))]
    public void A_store_products_call_to_action_names_its_kind(string product, int section, string category, string sub, string location)
    {
        CtaEvent cta = StoreCta.For(product, (StoreCategories)section);
        Assert.Equal((product, category, sub, location), (cta.Name, cta.Category.ToString(), cta.SubCategory, cta.Location));
    }

    /// <summary>
    /// The counts are joined in the order sent, so an impression after the click or a repeated one
    /// fails, just like a conversion after a cancelled purchase.
    /// </summary>
    [Theory]
    [InlineData((int)SandboxOutcome.Success, "Impression,Click,Conversion")]
    [InlineData((int)SandboxOutcome.Cancelled, "Impression,Click")]
    public void A_tile_sends_its_impression_once_shown_then_its_click_and_only_a_bought_product_its_conversion(int outcome, string counts)
    {
        using var rig = new StoreRig();
        rig.Outcomes.Add((SandboxOutcome)outcome);
        StorePopup store = rig.Open();
        rig.Press(store.Tile("PCPack_1")!);
        // A bought pack leaves its thank-you popup on top and a cancelled one leaves the store, so
        // there is something to close only after a success.
        if (rig.TopPopup != StorePopup.PopupViewName)
            rig.CloseTop();
        // The store popup sends a CTA_Event for itself too, and other tiles may do so; the
        // impression name picks out the events of this product.
        var sent = rig.Sent.Where(e => e.Name == "CTA_Event" && Equals(e.Attributes.GetValueOrDefault("ImpressionName"), "PCPack_1")).ToList();
        Assert.Equal(counts, string.Join(",", sent.Select(e => e.Attributes.GetValueOrDefault("CountType"))));
        Assert.All(sent, e => Assert.Equal(("IAP", "PCPack_1", "main"),
            (e.Attributes.GetValueOrDefault("CTA_Category")?.ToString(), e.Attributes.GetValueOrDefault("CTA_SubCategory")?.ToString(), e.Attributes.GetValueOrDefault("RecentScreen")?.ToString())));
    }

    /// <summary>
    /// Covers a purchase, a cancelled purchase and a press while the soup is still locked. Only the
    /// first may swap the offer for the badge, and in each case just one of the two is visible.
    /// </summary>
    [Theory]
    [InlineData(true, (int)SandboxOutcome.Success, true)]
    [InlineData(true, (int)SandboxOutcome.Cancelled, false)]
    [InlineData(false, (int)SandboxOutcome.Success, false)]
    public void The_soup_popups_buffet_offer_sells_the_buffet_through_the_store_and_turns_into_the_owned_badge(bool unlocked, int outcome, bool owned)
    {
        using var rig = new StoreRig();
        // A success is queued in the locked case as well, so a purchase that got through there
        // would show up as ownership.
        rig.Outcomes.Add((SandboxOutcome)outcome);
        // Finishing the soup tutorial is what unlocks the soup, and it must happen before the
        // popup opens and sets up its tile.
        if (unlocked)
            Game.Tests.Tutorial.TutorialKit.Finish(rig.Boot.Context.TutorialManager!, SoupManager.SOUP_TUTORIAL_ID);
        rig.Host.Post(() => rig.Flow.Trigger("GoToSoupIVIPopup"));
        rig.Settle();
        var soup = (SoupIVIPopup)rig.Flow.GetTopMostPopup()!;
        PurchasableProductUI tile = soup.m_buffetTile!;
        Assert.NotNull(soup.m_iapCTA!.Get<SoupIAPController>());
        Assert.True(soup.m_iapCTA.ActiveSelf);
        // a locked soup does not sell its buffet: the tile shows the price but cannot be pressed
        Assert.Equal(("SoupBuffet", "€4.99", unlocked), (tile.m_productName, tile.PriceText, tile.IsProductAvailable));

        rig.Press(tile);

        Assert.Equal(owned, KIVPurchasing.Instance.OwnsSoupBuffet);
        Assert.Equal(owned ? StoreTransactionPopup.PopupViewName : "SoupIVIPopup", rig.TopPopup);
        Assert.Equal(!owned, soup.m_iapCTA.ActiveSelf);
        Assert.Equal(owned, soup.m_soupIAPBadge!.ActiveSelf);
    }

    /// <summary>
    /// Without an offer event the store has no egg tile. With one running, both bundles are listed
    /// with the event's own costs, and buying the small one takes 5 of 10 gems, adds its 2 eggs and
    /// ends that bundle's sale.
    /// </summary>
    [Fact]
    public void The_egg_offers_bundles_sell_while_the_offer_does_and_their_eggs_go_to_the_reveal()
    {
        using var rig = new StoreRig();
        StorePopup store = rig.Open();
        Assert.Null(store.Tile(StoreEggOffers.SmallItem));
        // The store is closed before the event is set and opened again after it, so its list is
        // built with the offer running.
        rig.CloseTop();
        string set = rig.Boot.Context.CollectionManager!.DuckSetDatabase.Sets[0].Id;
        rig.Host.Post(() => EggOfferManager.Instance.SetOfferEvent("eggs1", new Dictionary<string, object?>
        {
            ["set_ids"] = set, ["small_offer_cost"] = "5", ["big_offer_cost"] = "40", ["small_bundle_quantity"] = "2", ["big_bundle_quantity"] = "6", ["currency_type"] = "PREMIUM",
        }));
        // Adds the difference to 10, which may be negative, so the wallet holds exactly 10
        // whatever it started with. That pays for the small bundle at 5 but not for the big one at
        // 40.
        rig.Host.Post(() => rig.Wallet.AddCurrencyValue(10 - rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), CurrencyTypes.PREMIUM, "test"));
        store = rig.Open();
        var small = (GameCurrencyPurchasableItem)store.Tile(StoreEggOffers.SmallItem)!;
        var big = (GameCurrencyPurchasableItem)store.Tile(StoreEggOffers.BigItem)!;
        Assert.Equal((StoreCategories.LTO, (5, CurrencyTypes.PREMIUM), true), (small.Section, small.Cost(), small.IsProductAvailable));
        // 10 held: the big bundle's 40 cannot be paid
        Assert.Equal(((40, CurrencyTypes.PREMIUM), false), (big.Cost(), big.IsProductAvailable));
        // Counted before the press, because the boot may already have given eggs; only the
        // increase belongs to the bundle.
        int eggs = rig.Boot.Context.EggManager!.Eggs.Count;

        rig.Press(small);

        Assert.Equal(DuckRevealPopup.PopupViewName, rig.TopPopup);
        Assert.Equal(eggs + 2, rig.Boot.Context.EggManager.Eggs.Count);
        Assert.Equal(5, rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.False(EggOfferManager.Instance.BundleAvailable(EggOfferManager.SmallBundle));
    }

    /// <summary>
    /// The daily offer comes from the remote config and not from an offer event, so it is tested
    /// apart from the bundles. Its cost of 7 leaves 3 of the 10 gems, and the purchase uses up
    /// today's offer.
    /// </summary>
    [Fact]
    public void The_daily_egg_offer_sells_until_todays_is_bought_and_its_eggs_go_to_the_reveal()
    {
        using var rig = new StoreRig();
        StorePopup store = rig.Open();
        Assert.Null(store.Tile(StoreEggOffers.DailyItem));
        rig.CloseTop();
        string set = rig.Boot.Context.CollectionManager!.DuckSetDatabase.Sets[0].Id;
        rig.Host.Post(() => EggOfferManager.Instance.RemoteConfig!.Apply(new Dictionary<string, string>
        {
            ["set_ids"] = set, ["small_offer_cost"] = "7", ["currency_type"] = "PREMIUM",
        }));
        rig.Host.Post(() => rig.Wallet.AddCurrencyValue(10 - rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), CurrencyTypes.PREMIUM, "test"));
        store = rig.Open();
        var daily = (GameCurrencyPurchasableItem)store.Tile(StoreEggOffers.DailyItem)!;
        Assert.Equal((StoreCategories.LTO, (7, CurrencyTypes.PREMIUM), true), (daily.Section, daily.Cost(), daily.IsProductAvailable));
        int eggs = rig.Boot.Context.EggManager!.Eggs.Count;

        rig.Press(daily);

        Assert.Equal(DuckRevealPopup.PopupViewName, rig.TopPopup);
        // The config names no quantity for the daily egg, so the test asks only that there are
        // more eggs than before.
        Assert.True(rig.Boot.Context.EggManager.Eggs.Count > eggs);
        Assert.Equal(3, rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.False(EggOfferManager.Instance.DailyOfferAvailable);
        // Refreshes the open store instead of reopening it, to show that the bought offer also
        // leaves a list already on screen.
        rig.Host.Post(store.RefreshProducts);
        rig.Host.Step(2);
        Assert.Null(store.Tile(StoreEggOffers.DailyItem));
    }

    /// <summary>The sandbox's answer held until the test gives it.</summary>
    private sealed class HeldOutcome : ISandboxOutcomeChooser
    {
        /// <summary>
        /// Stays incomplete until the test sets a result, which keeps the purchase running for as
        /// long as the test needs.
        /// </summary>
        public TaskCompletionSource<SandboxOutcome> Answer { get; } = new();

        /// <summary>
        /// Counts how often the sandbox was asked, so a second purchase is noticed even if it never
        /// gets an answer.
        /// </summary>
        public int Asked { get; private set; }

        public Task<SandboxOutcome> Choose(SandboxProduct product)
        {
            Asked++;
            return Answer.Task;
        }
    }

    /// <summary>
    /// Presses three times during one purchase: twice within a single posted action and once some
    /// frames later. One question to the sandbox, one receipt check and one payment of 100 gems
    /// show that the extra presses did nothing.
    /// </summary>
    [Fact]
    public void Pressing_a_tile_again_while_its_purchase_runs_buys_once()
    {
        using var rig = new StoreRig();
        var held = new HeldOutcome();
        rig.Store.Chooser = held;
        StorePopup store = rig.Open();
        PurchasableProductUI tile = store.Tile("PCPack_1")!;
        long gems = rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM);
        // No frame passes between these two presses, so the tile must mark itself as buying during
        // the first call. A mark set a frame later would let the second one through.
        rig.Host.Post(() =>
        {
            tile.OnBuyPressed();
            tile.OnBuyPressed();
        });
        rig.Host.Step(3);
        Assert.False(tile.IsProductAvailable);
        rig.Host.Post(tile.OnBuyPressed);
        rig.Host.Step(3);
        // The outcome is given only after the last press, so all three fall inside the same
        // unfinished purchase.
        held.Answer.SetResult(SandboxOutcome.Success);
        rig.Host.RunUntil(() => !tile.Buying, 300);
        rig.Settle();
        Assert.Equal(1, held.Asked);
        Assert.Equal(1, rig.Receipts.Checks);
        Assert.Equal(gems + 100, rig.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM));
    }

    /// <summary>
    /// Continuing leads to one receipt check and the thank-you popup, cancelling to no check and
    /// back to the store.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void With_the_disclosure_on_the_purchase_waits_for_its_answer(bool go, int purchases)
    {
        using var rig = new StoreRig();
        // Switches the disclosure on for this host only, before the tile is pressed.
        rig.Host.SetService(new StorePurchaseFlow.DisclosureOverride { Enabled = true });
        // Queued for the cancelled case too: if the purchase went on in spite of the refusal, it
        // would succeed and show up as a receipt check.
        rig.Outcomes.Add(SandboxOutcome.Success);
        StorePopup store = rig.Open();
        rig.Host.Post(store.Tile("PCPack_1")!.OnBuyPressed);
        rig.Settle();
        Assert.Equal(PurchaseDisclosurePopup.PopupViewName, rig.TopPopup);
        var disclosure = (PurchaseDisclosurePopup)rig.Flow.GetTopMostPopup()!;
        rig.Host.Post(go ? disclosure.OnContinue : disclosure.OnCancel);
        rig.Settle();
        // The tile counts as buying while the disclosure is open, so a purchase that never ends
        // after a cancel is caught here.
        rig.Host.RunUntil(() => !store.Tile("PCPack_1")!.Buying, 300);
        rig.Settle();
        Assert.Equal(purchases, rig.Receipts.Checks);
        Assert.Equal(go ? StoreTransactionPopup.PopupViewName : StorePopup.PopupViewName, rig.TopPopup);
    }

    /// <summary>
    /// Follows a charm box from payment through its reveal and back to the store, comparing the
    /// cards on screen with the rewards the gacha manager holds.
    /// </summary>
    [Fact]
    public void A_gacha_bought_with_game_currency_plays_its_reveal_instead_of_the_thank_you_popup()
    {
        using var rig = new StoreRig();
        StorePopup store = rig.Open();
        var box = (GameCurrencyPurchasableItem)store.Tile("gacha_ticket_common")!;
        (int cost, CurrencyTypes currency) = box.Cost();
        // Adds exactly the price, so the later check for 0 also relies on the wallet starting
        // empty in this currency.
        rig.Host.Post(() => rig.Wallet.AddCurrencyValue(cost, currency, "test"));
        rig.Settle();
        GachaManager gacha = GameContext.For(rig.Host)!.GachaManager!;
        rig.Press(box);
        rig.Host.RunUntil(() => rig.TopPopup == GachaRevealScreen.ViewName && !rig.Flow.IsTransitioning, 600);

        // the shipped common box draws three pulls of charm parts, one entry per charm
        Assert.Equal(0, rig.Wallet.GetCurrencyValue(currency));
        Assert.Equal("gacha_ticket_common", gacha.RewardID);
        // Three pulls of one or two parts give 3 to 6 in total. The quantities are summed because
        // pulls of the same charm share an entry, so the number of entries can be below three.
        Assert.InRange(gacha.CachedRewardDatas.Sum(r => r.GetQuantity()), 3, 6);
        Assert.All(gacha.CachedRewardDatas, r => Assert.Equal(REWARD_TYPE.CHARM_PARTS, r.GetRewardType()));
        var reveal = (GachaRevealScreen)rig.Flow.GetTopMostPopup()!;
        Assert.Equal(gacha.CachedRewardDatas.Count, reveal.RewardItems.Count);
        // The whole stack is compared, so a thank-you popup hidden between the store and the
        // reveal would fail the test.
        Assert.Equal([StorePopup.PopupViewName, GachaRevealScreen.ViewName], rig.Flow.PopupStack.Select(p => p.ViewDefinition!.ViewName));
        // each part's card shows its charm's own picture of the battle sheet
        IReadOnlyDictionary<string, Engine.Rendering.Sprite> sheet = GeneratedSheet.For(rig.Host, AbilitySpriteComposite.Sheet);
        foreach (GachaRewardItem item in reveal.RewardItems)
        {
            // Cards and rewards are paired by position: the card at index 2 must show the charm of
            // the reward at index 2.
            var parts = (CharmPartRewardData)gacha.CachedRewardDatas[reveal.RewardItems.ToList().IndexOf(item)];
            AbilitySpriteComposite picture = item.m_charmReward!.SceneObject.GetInChildren<AbilitySpriteComposite>(includeInactive: true)!;
            string name = GameContext.For(rig.Host)!.AbilityResourcesMap!.GetAbilitySprite(CharmManager.Instance.GetAbility(parts.CharmID)!.GetAbilityType())!;
            Assert.Same(sheet[name], picture.m_abilityIcon!.Sprite);
        }

        // Posted twice with frames between, because the same method either skips or closes: if the
        // first call is spent on skipping, the second can still close the reveal.
        rig.Host.Post(reveal.SkipOrClose);
        rig.Host.Step(2);
        rig.Host.Post(reveal.SkipOrClose);
        rig.Host.RunUntil(() => rig.TopPopup == StorePopup.PopupViewName && !rig.Flow.IsTransitioning, 600);
        rig.Host.Step(3);
        // The cached rewards must be gone once the reveal has closed, or they would still be there
        // at the next pull.
        Assert.Empty(gacha.CachedRewardDatas);
    }

    /// <summary>
    /// Checks the odds popup of a charm box: the product it was opened for, its percentages, its
    /// contents line and the picture on each row.
    /// </summary>
    [Fact]
    public void A_gacha_tile_s_odds_button_opens_the_odds_of_its_product()
    {
        using var rig = new StoreRig();
        StorePopup store = rig.Open();
        PurchasableProductUI tile = store.Tile("gacha_ticket_common")!;
        rig.Host.Post(tile.SceneObject.Get<GachaStoreOffer>()!.OnInfoPressed);
        rig.Settle();
        var odds = Assert.IsType<GachaOddsPopup>(rig.Flow.GetTopMostPopup());
        Assert.Equal("gacha_ticket_common", odds.Product);
        // Inactive rows are skipped, since the list can hold rows that are not on screen and their
        // text would spoil the sum.
        List<string> rows = odds.m_odds!.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.m_percent!.text).ToList();
        // The texts are parsed back from what the player sees, and the sum is compared at two
        // decimals. That catches a missing row or rounding that no longer adds up to 100.
        Assert.Equal(100.0, rows.Sum(r => double.Parse(r.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)), 2);
        Assert.Equal(9, rows.Count);
        // the box's contents: one gacha line of three pulls, one or two parts each
        GachaContentUI line = Assert.Single(odds.ContentLines);
        Assert.Equal((KIV.Localisation.RewardKeys.RangeQuantity, "3", "6"), (line.m_quantity!.Key, line.m_quantity.Parameters![0], line.m_quantity.Parameters[1]));
        Assert.True(line.m_charmIcon!.ActiveSelf);
        Assert.False(line.m_eggIcon!.SceneObject.ActiveSelf);
        Assert.False(odds.m_partSection!.ActiveSelf);
        // each row shows its own charm's picture from the battle sheet, not the shared parts icon
        IReadOnlyDictionary<string, Engine.Rendering.Sprite> sheet = GeneratedSheet.For(rig.Host, AbilitySpriteComposite.Sheet);
        AbilityResourcesMap pictures = GameContext.For(rig.Host)!.AbilityResourcesMap!;
        foreach (CharmOddsRow row in odds.m_odds.Rows.Where(r => r.SceneObject.ActiveSelf))
        {
            AbilityBase? charm = CharmManager.Instance.GetAbility(row.CharmId);
            Assert.True(charm != null, "charm " + row.CharmId);
            string name = pictures.GetAbilitySprite(charm.GetAbilityType())!;
            Assert.Same(sheet[name], row.m_icon!.m_abilityIcon!.Sprite);
        }
        // If all charms resolved to one picture, the comparison row by row could still pass;
        // needing more than one distinct sprite rules that out.
        Assert.True(odds.m_odds.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.m_icon!.m_abilityIcon!.Sprite).Distinct().Count() > 1);
    }

    /// <summary>
    /// Runs the event bundles and the daily offer side by side, so a single opening of the store
    /// shows which of them have an odds button. The big bundle's popup must then list duck heads in
    /// place of charms.
    /// </summary>
    [Fact]
    public void An_egg_offer_s_odds_button_shows_the_heads_of_its_sets_and_the_daily_offer_has_none()
    {
        using var rig = new StoreRig();
        var set = rig.Boot.Context.CollectionManager!.DuckSetDatabase.Sets[0];
        rig.Host.Post(() => EggOfferManager.Instance.SetOfferEvent("eggs1", new Dictionary<string, object?>
        {
            ["set_ids"] = set.Id, ["small_offer_cost"] = "5", ["big_offer_cost"] = "40", ["small_bundle_quantity"] = "2", ["big_bundle_quantity"] = "6", ["currency_type"] = "PREMIUM",
        }));
        rig.Host.Post(() => EggOfferManager.Instance.RemoteConfig!.Apply(new Dictionary<string, string>
        {
            ["set_ids"] = set.Id, ["small_offer_cost"] = "7", ["currency_type"] = "PREMIUM",
        }));
        StorePopup store = rig.Open();
        // Finds the tile by product id on each call, so the checks do not depend on where the
        // offers stand in the list.
        GachaStoreOffer Odds(string item) => store.Tile(item)!.SceneObject.Get<GachaStoreOffer>()!;
        Assert.Equal((true, true, false), (Odds(StoreEggOffers.SmallItem).m_infoButton!.ActiveSelf, Odds(StoreEggOffers.BigItem).m_infoButton!.ActiveSelf,
            Odds(StoreEggOffers.DailyItem).m_infoButton!.ActiveSelf));

        rig.Host.Post(Odds(StoreEggOffers.BigItem).OnInfoPressed);
        rig.Settle();
        var odds = Assert.IsType<GachaOddsPopup>(rig.Flow.GetTopMostPopup());
        // Of the part lists only the offer's is shown; the set list and the charm list stay
        // hidden, so the popup cannot show two kinds of odds together.
        Assert.Equal((true, true, false, false), (odds.m_partSection!.ActiveSelf, odds.m_offerParts!.SceneObject.ActiveSelf, odds.m_setParts!.SceneObject.ActiveSelf, odds.m_odds!.SceneObject.ActiveSelf));
        // one row per head of the set, each an even share of the heads shown
        List<string> heads = [.. set.DuckCombinations.Select(d => d.HeadPartId).Distinct()];
        List<SingleOddsUI> rows = [.. odds.m_offerParts.ShownRows];
        // Both sides are sorted by ordinal comparison, so the test fixes which heads are listed
        // but not their order.
        Assert.Equal(heads.Order(StringComparer.Ordinal), rows.Select(r => r.Part!.Value.Part.StringID).Order(StringComparer.Ordinal));
        Assert.All(rows, r => Assert.Equal(SingleOddsUI.Percent(100f / heads.Count), r.m_oddsText!.text));
        Assert.Empty(odds.ContentLines);
        Assert.Equal((false, false, KIV.Localisation.RewardKeys.PartOddsChances), (odds.m_contentsTitle!.ActiveSelf, odds.m_contentTemplate!.SceneObject.ActiveSelf, odds.m_oddsTitle!.Key));
    }

    /// <summary>
    /// Compares layout positions, so a free pull drawn over the first box fails even though both
    /// exist and are active.
    /// </summary>
    [Fact]
    public void The_gacha_section_holds_the_free_daily_pull_above_its_boxes()
    {
        using var rig = new StoreRig();
        StorePopup store = rig.Open();
        var pulls = new List<StoreIVIGacha>();
        // Inactive objects are included so that a second, hidden copy of the widget also fails the
        // Single check.
        store.m_widgetSlot!.SceneObject.GetAllInChildren(pulls, includeInactive: true);
        StoreIVIGacha pull = Assert.Single(pulls);
        Assert.True(pull.SceneObject.ActiveInHierarchy);
        StoreSectionUI gacha = store.Section(StoreCategories.GACHA)!;
        // Positions run downwards as negative Y, so the sign is turned to get a distance from the
        // top. A slot at -60 with a height of 200 ends at 260, and the first tile must start at
        // 260 or lower.
        float slotBottom = -store.m_widgetSlot.AnchoredPosition.Y + store.m_widgetSlot.SizeDelta.Y;
        float firstTileTop = -((RectTransform)gacha.ActiveTiles[0].Transform).AnchoredPosition.Y;
        Assert.True(firstTileTop >= slotBottom, $"the first box starts at {firstTileTop}, inside the free pull's {slotBottom}");
        // Spacing is counted after each tile, the last one included. A change to the layout has to
        // keep this sum, widget height included, or the section's height no longer fits its
        // contents.
        Assert.Equal(StoreSectionUI.HeaderHeight + gacha.m_widgetHeight + gacha.ShownCount * (StoreSectionUI.TileHeight + StoreSectionUI.TileSpacing), gacha.Height);
    }

    /// <summary>
    /// The report is the difference between what was owned before and after the restore, not the
    /// list the restore handed over. A second restore with the same products therefore reports
    /// nothing and shows the text for an empty result.
    /// </summary>
    [Fact]
    public void The_restore_report_lists_exactly_the_products_the_restore_brought_back()
    {
        using var rig = new StoreRig();
        // Owned before the restore, so the report must leave it out even though the restore adds
        // it again.
        rig.Host.Post(() => KIVPurchasing.Instance.AddOwnedProduct("PopulationIncrease1"));
        rig.Host.Post(() => rig.Flow.Trigger(SettingsPopup.OpenTrigger));
        rig.Settle();
        var settings = (SettingsPopup)rig.Flow.GetTopMostPopup()!;
        // Stands in for the platform's restore: it adds three products, one of them already owned,
        // and completes at once.
        settings.RestoreOwnedProducts = () =>
        {
            KIVPurchasing.Instance.AddOwnedProduct("DuckStorage");
            KIVPurchasing.Instance.AddOwnedProduct("PopulationIncrease1");
            KIVPurchasing.Instance.AddOwnedProduct("DuckStorage2");
            return Task.CompletedTask;
        };
        rig.Host.Post(settings.OnRestorePurchases);
        rig.Settle();
        var report = Assert.IsType<RestorePurchasesPopup>(rig.Flow.GetTopMostPopup());
        Assert.Equal(["DuckStorage", "DuckStorage2"], report.Listed);
        Assert.False(report.m_noneText!.SceneObject.ActiveSelf);

        rig.CloseTop();
        rig.Host.Post(settings.OnRestorePurchases);
        rig.Settle();
        report = Assert.IsType<RestorePurchasesPopup>(rig.Flow.GetTopMostPopup());
        Assert.Empty(report.Listed);
        Assert.True(report.m_noneText!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two ad products are owned separately: having RemoveAds marks its own tile and leaves
    /// RemoveBannerAds unowned. The comparison also fixes the order of the tiles.
    /// </summary>
    [Fact]
    public void The_ad_removal_offer_shows_both_products_and_the_owned_one_as_owned()
    {
        using var rig = new StoreRig();
        // Granted before the popup opens, so the tile is first drawn as owned and no refresh is
        // involved.
        rig.Host.Post(() => KIVPurchasing.Instance.AddOwnedProduct("RemoveAds"));
        rig.Host.Post(() => rig.Flow.Trigger("GoToRemoveAds"));
        rig.Settle();
        var offer = Assert.IsType<RemoveAdsPopup>(rig.Flow.GetTopMostPopup());
        Assert.Equal([("RemoveAds", true), ("RemoveBannerAds", false)], offer.m_tiles.Select(t => (t.m_productName, t.Owned)));
    }
}
