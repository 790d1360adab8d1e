/*
 * Drives EggOfferManager on the game's own managers with a clock the test moves by hand. Tests
 * build an Eggs fixture, which adds egg settings, part pools, duck sets and 1000 PREMIUM to an
 * OfferRig, then hand it an event or a remote configuration and check the wallet, the badges and
 * EggRewardData.EggsToReward. That list is static and outlives a fixture, so the tests that count
 * eggs empty it before the first purchase and again at the end. Disposing the fixture also asserts
 * that the host saw no errors.
 */
using Engine.Scenes;
using Game.Tests.Genes;
using Game.Tests.Timer;
using KIV;

namespace Game.Tests.Offers;

/// <summary>
/// The egg offers: an event's offer read from its data over the settings' defaults, its parts,
/// each bundle bought once per event with game currency, the daily offer once per trusted day,
/// the badges until cleared (also across a restart), and bad data that shows no offer.
/// </summary>
[Collection(nameof(ClockCollection))]
public sealed class EggOfferTests
{
    /// <summary>
    /// With these settings the small bundle costs 20 for 2 eggs and the big one 45 for 5, so the
    /// totals tell which purchases went through: 980 and 2 eggs after the small one, 935 and 7
    /// after both.
    /// </summary>
    private sealed class Eggs : IDisposable
    {
        public Eggs()
        {
            // The rows are appended to OfferRig's settings CSV as key,value pairs. Set ids inside
            // one value are joined by colons, since a comma would split the row.
            O = new OfferRig(extraSettings: ["sets_for_duo,blue:red", "duo_small_offer_cost,20", "duo_big_offer_cost,45",
                "duo_small_bundle_quantity,2", "duo_big_bundle_quantity,5", "duo_currency_type,PREMIUM", "egg_quantity_awarded,1"]);
            var legacy = new VisualtraitLegacyIDDataBase();
            DuckPartPoolManager pools = O.Rig.Make<DuckPartPoolManager>();
            pools.m_headPool = new VisualTraitPool(PartType.Head, [.. Parts("h")], legacy);
            pools.m_bodyPool = new VisualTraitPool(PartType.Body, [.. Parts("b")], legacy);
            pools.m_wingPool = new VisualTraitPool(PartType.Wing, [.. Parts("w")], legacy);
            DuckSetDatabase sets = O.Rig.Context.CollectionManager!.DuckSetDatabase;
            // The gold set is known to the collection but absent from sets_for_duo, so it can only
            // enter an offer through an event's or the remote configuration's own set_ids.
            foreach (string set in (string[])["blue", "red", "gold"])
            {
                var duckSet = new DuckSetDatabase.DuckSet { Id = set };
                // The part ids must match those that Parts puts in the pools: duck blue_1 is made
                // of h_blue_1, b_blue_1 and w_blue_1.
                for (int i = 1; i <= 2; i++)
                    duckSet.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = $"{set}_{i}", HeadPartId = $"h_{set}_{i}", BodyPartId = $"b_{set}_{i}", WingPartId = $"w_{set}_{i}" });
                sets.Sets.Add(duckSet);
            }
            Wallet.AddValue(1000, CurrencyTypes.PREMIUM);
        }

        /// <summary>
        /// Yields eight traits for one slot, from h_blue_1 to h_extra_2 for heads. No set uses the
        /// extra parts, so an offer can hold them only through part_ids.
        /// </summary>
        private static IEnumerable<VisualTrait> Parts(string kind)
            => from set in (string[])["blue", "red", "gold", "extra"] from i in new[] { 1, 2 } select CatalogueRig.P($"{kind}_{set}_{i}", -1, DuckRarity.Common);

        public OfferRig O { get; }

        public EggOfferManager Manager => O.Rig.Context.EggOfferManager!;

        public KIVWallet Wallet => KIVWallet.For(O.Rig.Host);

        /// <summary>
        /// Called with an id alone, it passes an empty dictionary, which leaves every value to the
        /// settings.
        /// </summary>
        public void Event(string id, params (string Key, object? Value)[] data)
            => Manager.SetOfferEvent(id, data.ToDictionary(d => d.Key, d => d.Value, StringComparer.Ordinal));

        public void Dispose() => O.Dispose();
    }

    [Fact]
    public void An_event_offer_takes_its_own_values_over_the_settings_and_its_parts_with_and_without_its_own()
    {
        using var e = new Eggs();
        // The spaces around the colon must be trimmed and the order kept. Only the big cost is
        // overridden, so 30 replaces 45 while 20, 2, 5 and the currency still come from the
        // settings.
        e.Event("9102", ("Name", "EggOffer"), ("set_ids", "gold : red"), ("part_ids", "h_extra_1:w_extra_2"), ("big_offer_cost", 30L));
        EggOfferData offer = e.Manager.m_eggOfferData!;

        Assert.Equal(["gold", "red"], offer.m_setIDs);
        Assert.Equal((20L, 30L, 2L, 5L, CurrencyTypes.PREMIUM), (offer.m_smallCost, offer.m_bigCost, offer.m_smallQuantity, offer.m_bigQuantity, offer.m_currency));
        // With false the event's part_ids are left out: 2 sets of 2 ducks with 3 parts each give
        // 12 ids, ordered by set, then duck, then head, body, wing.
        Assert.Equal(["h_gold_1", "b_gold_1", "w_gold_1", "h_gold_2", "b_gold_2", "w_gold_2", "h_red_1", "b_red_1", "w_red_1", "h_red_2", "b_red_2", "w_red_2"],
            e.Manager.GetPartsForOffer(offer.m_setIDs, false));
        // With true the two part_ids follow the six parts of the blue set. The unknown set adds
        // nothing and does not fail the call.
        Assert.Equal(["h_blue_1", "b_blue_1", "w_blue_1", "h_blue_2", "b_blue_2", "w_blue_2", "h_extra_1", "w_extra_2"], e.Manager.GetPartsForOffer(["blue", "nowhere"], true));

        // an event without values of its own is the settings' offer
        e.Event("9103");
        Assert.Equal(["blue", "red"], e.Manager.m_eggOfferData!.m_setIDs);
        Assert.Equal(45L, e.Manager.m_eggOfferData.m_bigCost);
    }

    [Fact]
    public void Each_bundle_is_bought_once_per_event_with_its_currency_and_its_eggs_wait_for_the_reveal()
    {
        using var e = new Eggs();
        e.Event("9102", ("set_ids", "blue:red"));
        EggRewardData.EggsToReward.Clear();

        Assert.True(e.Manager.PurchaseBundle(EggOfferManager.SmallBundle));
        Assert.Equal((980L, 2), (e.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), EggRewardData.EggsToReward.Count));
        Assert.False(e.Manager.BundleAvailable(EggOfferManager.SmallBundle));
        Assert.False(e.Manager.PurchaseBundle(EggOfferManager.SmallBundle));
        // The refused repeat of the small bundle just before must cost nothing, which the next
        // total proves: 980 - 45 = 935 and 2 + 5 = 7 eggs.
        Assert.True(e.Manager.PurchaseBundle(EggOfferManager.BigBundle));
        Assert.Equal((935L, 7), (e.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), EggRewardData.EggsToReward.Count));
        // An unknown bundle name is refused with false, not with an exception.
        Assert.False(e.Manager.PurchaseBundle("huge"));
        Assert.True(e.O.Rig.Profile.IsDirty);

        // the next event sells again; a player who cannot pay gets nothing and keeps the bundle
        e.Event("9105", ("set_ids", "blue"), ("small_offer_cost", 5000L));
        Assert.True(e.Manager.BundleAvailable(EggOfferManager.SmallBundle));
        // The price of 5000 exceeds the 935 left. A refusal must leave the balance, the eggs and
        // the bundle's availability untouched, or the player would lose the bundle without getting
        // it.
        Assert.False(e.Manager.PurchaseBundle(EggOfferManager.SmallBundle));
        Assert.True(e.Manager.BundleAvailable(EggOfferManager.SmallBundle));
        Assert.Equal((935L, 7), (e.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), EggRewardData.EggsToReward.Count));
        EggRewardData.EggsToReward.Clear();
    }

    [Fact]
    public void The_daily_offer_is_bought_once_per_trusted_day_and_its_badge_is_new_each_day_until_cleared()
    {
        using var e = new Eggs();
        Assert.False(e.Manager.DailyOfferAvailable); // not read yet
        // The daily offer exists only once the remote configuration is applied. Its price of 10
        // comes from there and the single egg agrees with egg_quantity_awarded, hence 990 and 1
        // below.
        e.Manager.RemoteConfig!.Apply(new Dictionary<string, string> { ["set_ids"] = "gold", ["small_offer_cost"] = "10" });
        EggRewardData.EggsToReward.Clear();

        Assert.True(e.Manager.DailyOfferAvailable);
        Assert.True(e.Manager.ShouldBadgeNew());
        // Clearing the badge comes before the purchase to show that the two are separate: the
        // badge is gone while the offer can still be bought.
        e.Manager.ClearBadge("daily_egg_offer");
        Assert.False(e.Manager.GetBadge("daily_egg_offer"));
        Assert.True(e.Manager.PurchaseDailyOffer());
        Assert.Equal((990L, 1), (e.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), EggRewardData.EggsToReward.Count));
        Assert.False(e.Manager.DailyOfferAvailable);
        Assert.False(e.Manager.PurchaseDailyOffer());

        // One day is 86,400 seconds, enough to renew both the offer and its cleared badge.
        e.O.Advance(86_400);
        Assert.True(e.Manager.DailyOfferAvailable);
        Assert.True(e.Manager.GetBadge("daily_egg_offer"));
        Assert.True(e.Manager.PurchaseDailyOffer());
        EggRewardData.EggsToReward.Clear();
    }

    [Fact]
    public void A_cleared_badge_stays_cleared_across_a_restart_until_the_next_event()
    {
        using var e = new Eggs();
        e.Event("9102");
        Assert.Equal((true, true), (e.Manager.ShouldBadgeNew(), e.Manager.GetBadge("trio_egg_offer")));
        Assert.False(e.Manager.GetBadge("some_other_product"));
        e.Manager.ClearBadge("trio_egg_offer");
        e.Manager.PurchaseBundle(EggOfferManager.SmallBundle);
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        e.Manager.Save(saved, false);

        // The old manager is destroyed before the next is made, so the fresh one knows only what
        // Load gives it.
        EngineObject.DestroyNow(e.Manager.SceneObject);
        EggOfferManager fresh = e.O.Rig.Make<EggOfferManager>();
        fresh.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));
        // The same event id must find the loaded state again: the badge stays cleared and the
        // small bundle sold, while the big one, never bought, is still for sale.
        fresh.SetOfferEvent("9102", new Dictionary<string, object?>());
        Assert.Equal((false, false, true), (fresh.GetBadge("trio_egg_offer"), fresh.BundleAvailable(EggOfferManager.SmallBundle), fresh.BundleAvailable(EggOfferManager.BigBundle)));

        fresh.SetOfferEvent("9200", new Dictionary<string, object?>());
        Assert.True(fresh.GetBadge("trio_egg_offer"));
        // A null id ends the event, which takes the badge away even though it was new a moment
        // ago.
        fresh.SetOfferEvent(null, null);
        Assert.Equal((false, false), (fresh.GetBadge("trio_egg_offer"), fresh.ShouldBadgeNew()));
    }

    /// <summary>
    /// Each row spoils one key of an otherwise valid event. A null value means the key is left out
    /// of the event, and the test then removes the settings' default as well.
    /// </summary>
    public static TheoryData<string, string, object?> BadData() => new()
    {
        { "missing cost without a setting", "small_offer_cost", null },
        { "not a number", "big_offer_cost", "lots" },
        { "negative", "small_bundle_quantity", -2L },
        { "a fraction", "big_bundle_quantity", 2.5 },
        { "unknown set", "set_ids", "blue:nowhere" },
        { "unknown part", "part_ids", "h_blue_1:h_missing" },
        { "unknown currency", "currency_type", "SHELLS" },
        { "no sets", "set_ids", " : " },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_event_data_shows_no_offer_and_is_logged_with_the_event_id(string what, string key, object? value)
    {
        _ = what;
        using var e = new Eggs();
        var data = new Dictionary<string, object?>(StringComparer.Ordinal) { ["set_ids"] = "blue" };
        // Leaving the cost out is not enough, as the settings would supply 20. Switching to a
        // version for which the rig imported no rows takes that default away.
        if (value == null)
            e.O.Rig.Context.BalancingManager!.Settings.CurrentVersion = new BalancingSettings.BalancingSettingsABVersion("new");
        else
            data[key] = value;

        e.Manager.SetOfferEvent("9301", data);

        Assert.Null(e.Manager.m_eggOfferData);
        Assert.False(e.Manager.ShouldBadgeNew());
        Assert.False(e.Manager.PurchaseBundle(EggOfferManager.SmallBundle));
        // The warning must carry the event id, so that bad data can be traced to its event.
        Assert.Contains(e.O.Rig.Warnings, m => m.Contains("The egg offer 9301 ", StringComparison.Ordinal));
    }
}
