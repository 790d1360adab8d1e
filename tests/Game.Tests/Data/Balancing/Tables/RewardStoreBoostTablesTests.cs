/*
 * Checks four balancing tables through their lookups, exports and validation: rewards, store
 * prices, timed boosts and egg chances. Most tests fill a fresh table from CSV lines, where a
 * title line, a column line and a type line come before the rows, and then compare rows, lookups
 * and log output. Small helpers build the shared reward, store and boost tables, and asserts that
 * index into Data rely on the order in which the table holds its rows. Each test creates its log
 * rig before the table, so that messages raised by import, lookup or validation can be asserted.
 */
using Game.Tests.Data.Balancing;
using KIV;
using static KIV.LimitedTimeBoostsBalancingData;

namespace Game.Tests.Data.Balancing.Tables;

public class RewardStoreBoostTablesTests
{
    /// <summary>
    /// Handed to ValidateData; it equals the 1.0.0 slice that the validated rows are imported
    /// under.
    /// </summary>
    private static readonly Version V1 = new(1, 0, 0);

    /// <summary>
    /// Puts the three header lines before the given rows, so callers pass data rows only, with six
    /// cells each in the order of the column line.
    /// </summary>
    private static RewardsBalancingData Rewards(params string[] rows)
    {
        var table = new RewardsBalancingData();
        table.ImportFromCSV(Csv.Lines(["Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", .. rows]), "default", "1.0.0", false);
        return table;
    }

    /// <summary>
    /// A row with a reward_id starts a reward, and the rows below it with an empty id add one prize
    /// each. The cells mix the forms a prize can take: a type by name (EGG), by number (8), by a
    /// number without a member (99), empty number cells and the word null.
    /// </summary>
    private static readonly string[] RewardRows =
    [
        "starter_pack,icon_pack,PC,,,99",
        ",,EGG,2,,3",
        ",,8,1,5,",
        "Daily_Gift,icon_gift,,,,",
        ",,SC,,,500",
        ",,99,x,null,1",
    ];

    [Fact]
    public void A_reward_line_gathers_the_prize_lines_below_it_in_file_order()
    {
        using var rig = new LogRig();
        RewardsBalancingData table = Rewards(RewardRows);

        // The table sorts by id, so Daily_Gift is index 0 although it stands second in the file.
        // The indexes used below depend on this.
        Assert.Equal(["Daily_Gift", "starter_pack"], table.Data.Select(r => r.RewardID));
        RewardsBalancingData.RewardBalancingData starter = table.Data[1];
        Assert.Equal("icon_pack", starter.SpriteID);
        // The type cell 8 is read as the number of EGG. An empty int cell becomes -1, which gives
        // the first prize secondary data -1 and the second prize quantity -1, while the word null
        // in an int cell gives 0, as the next assert shows.
        Assert.Equal([(REWARD_TYPE.EGG, "2", -1, 3), (REWARD_TYPE.EGG, "1", 5, -1)], starter.Data.Select(p => (p.Type, p.PrimaryData, p.SecondaryData, p.Quantity)));
        RewardsBalancingData.SingleRewardBalancingData unknown = table.Data[0].Data[1];
        Assert.Equal((REWARD_TYPE.UNKNOWN, "x", 0, 1), (unknown.Type, unknown.PrimaryData, unknown.SecondaryData, unknown.Quantity)); // 99 is no kind; null is absent
        Assert.Same(table.Data[0].Data[0], table.Data[0].GetRewardOfType(REWARD_TYPE.SC));
        Assert.Null(starter.GetRewardOfType(REWARD_TYPE.PC)); // prize cells on the reward's own line are not read

        // The copy is compared through ToDict because its prizes are separate objects; the
        // dictionaries compare by content.
        var copy = (RewardsBalancingData)table.Instantiate();
        Assert.Equal(starter.Data.Select(p => p.ToDict()), copy.GetRewardData("starter_pack")!.Data.Select(p => p.ToDict()));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Type names are case-sensitive, so Egg does not match EGG. A number without a member, such as
    /// 99, is let through as UNKNOWN instead, so only text that cannot be parsed stops the import.
    /// </summary>
    [Theory]
    [InlineData("Egg")]
    [InlineData("")]
    public void A_prize_type_that_is_neither_a_member_name_nor_a_number_fails_the_import(string type)
    {
        using var rig = new LogRig();
        // The reward row comes first so that the prize row has a reward to belong to.
        // Assert.Throws accepts exactly ArgumentException, not a type derived from it.
        Assert.Throws<ArgumentException>(() => Rewards("r,s,,,,", ",," + type + ",1,1,1"));
    }

    [Fact]
    public void Rewards_are_found_trimmed_and_ignoring_case_and_a_miss_warns_on_every_call()
    {
        using var rig = new LogRig();
        RewardsBalancingData table = Rewards(RewardRows);

        Assert.Same(table.Data[1], table.GetRewardData("  STARTER_pack \t"));
        Assert.Same(table.Data[0], table.GetRewardData("daily_gift"));
        Assert.Null(table.GetRewardData("nothing"));
        Assert.Null(table.GetRewardData(" nothing "));
        Assert.Null(table.GetRewardData(null));
        // The id is trimmed before it goes into the message, so "nothing" and " nothing " produce
        // the same text and count as two. The null call takes its own branch with its own warning,
        // checked on the next line.
        Assert.Equal(2, rig.Lines.Count(l => l.Contains("Couldn't find reward balancing data for ID: nothing", StringComparison.Ordinal)));
        Assert.Single(rig.Lines, l => l.Contains("Reward ID is NULL", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_row_of_an_id_wins_and_a_duplicate_is_warned_once_when_the_cache_is_built()
    {
        using var rig = new LogRig();
        var table = new RewardsBalancingData();
        // Loads rows in their exported form, without the CSV reader. The two ids differ only in
        // letter case, which makes them duplicates for a lookup that ignores case.
        table.Load(new List<object?>
        {
            new Dictionary<string, object?> { ["reward_id"] = "gift", ["sprite_id"] = "first", ["prizes"] = new List<object?>() },
            new Dictionary<string, object?> { ["reward_id"] = "GIFT", ["sprite_id"] = "second", ["prizes"] = new List<object?>() },
        });
        string expected = table.Data[0].SpriteID; // rows of equal ids keep their load order

        Assert.Equal(expected, table.GetRewardData("Gift")!.SpriteID);
        Assert.Equal(expected, table.GetRewardData("gIFT")!.SpriteID);
        // Two lookups with different casing leave a single warning, so it belongs to building the
        // cache and not to each lookup.
        Assert.Single(rig.Lines, l => l.Contains("is in the table more than once; the first row is used", StringComparison.Ordinal));
    }

    [Fact]
    public void The_id_array_is_kept_while_the_row_count_stays_and_rebuilt_when_it_changes()
    {
        using var rig = new LogRig();
        RewardsBalancingData table = Rewards(RewardRows);
        string[] first = table.GetAllRewardIDs();

        Assert.Equal(["Daily_Gift", "starter_pack"], first);
        Assert.Same(first, table.GetAllRewardIDs());
        // The import under slice name b adds to the rows already there: two rewards plus "late"
        // make three, and the changed count is what makes the table build a new id array.
        table.ImportFromCSV(Csv.Lines("Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int", "late,s,,,,", ",,PC,,,1"), "b", "1.0.0", false);
        string[] rebuilt = table.GetAllRewardIDs();
        Assert.NotSame(first, rebuilt);
        Assert.Equal(3, rebuilt.Length);
    }

    [Fact]
    public void The_validation_reports_types_without_items_and_item_keys_that_name_no_value_and_still_succeeds()
    {
        using var rig = new LogRig();
        // One reward holds every case. CHARM_PARTS has no value list, so both of its prizes fail
        // whatever their key. EGG accepts 4 but not 9, EGG_SOTW_RESERVED knows 1 and 2 but not 0,
        // and CUSTOMISATION accepts 1. GACHA and PC carry no key to check and stay silent.
        RewardsBalancingData table = Rewards(
            "all,s,,,,",
            ",,CHARM_PARTS,4,,1",
            ",,CHARM_PARTS,5,,1",
            ",,EGG,4,,1",          // Exotic: fine
            ",,EGG,9,,1",          // no such rarity
            ",,EGG_SOTW_RESERVED,0,,1",
            ",,CUSTOMISATION,1,7,1",
            ",,GACHA,premium_gacha,,1",
            ",,PC,,,5");
        string charm = "[RewardData] Expected enum for reward CHARM_PARTS. Is Reward Type in Balancing correct? Does a type exist in RewardsBalancingData validation";
        rig.Expect(charm);
        // A fragment shared by both key errors, so one expectation covers the EGG and the
        // EGG_SOTW_RESERVED message.
        rig.Expect("is not the number of a");

        // These errors are only reported: the result stays true, unlike the egg chance validation
        // below, which returns false.
        Assert.True(table.ValidateData([table], V1, "default"));
        // Messages follow the order of the prizes, and the charm message appears once per prize,
        // so it is listed twice.
        Assert.Equal([
            charm, charm,
            "[RewardData] Reward all: EGG prize primary data \"9\" is not the number of a DuckRarity value",
            "[RewardData] Reward all: EGG_SOTW_RESERVED prize primary data \"0\" is not the number of a SPECIAL_EGG value",
        ], rig.ErrorMessages);
    }

    [Fact]
    public void GetDataArrayForType_gives_each_item_kind_its_values()
    {
        using var rig = new LogRig();
        Assert.Equal([0, 1], RewardsBalancingData.GetDataArrayForType(REWARD_TYPE.CUSTOMISATION)!.Cast<object>().Select(Convert.ToInt32));
        // Enum.GetValues orders by unsigned magnitude, which would put -1 last; sorting first
        // keeps the check independent of that order.
        Assert.Equal([-1, 0, 1, 2, 3, 4, 5], RewardsBalancingData.GetDataArrayForType(REWARD_TYPE.EGG)!.Cast<object>().Select(Convert.ToInt32).Order());
        Assert.Equal([1, 2], RewardsBalancingData.GetDataArrayForType(REWARD_TYPE.EGG_SOTW_RESERVED)!.Cast<object>().Select(Convert.ToInt32));
        // These types also have no value list but give null without an error, which is what keeps
        // validation quiet for them.
        foreach (REWARD_TYPE silent in new[] { REWARD_TYPE.PC, REWARD_TYPE.SC, REWARD_TYPE.Duck, REWARD_TYPE.GACHA })
            Assert.Null(RewardsBalancingData.GetDataArrayForType(silent));
        Assert.Empty(rig.Errors);
    }

    // ---- store ----

    private static StorePurchaseBalancingData Store()
    {
        // The rows cover a currency by exact name, by wrong letter case (premium), by number (1)
        // and left empty, plus one id, Nest_3, that differs from the others in case.
        var table = new StorePurchaseBalancingData();
        table.ImportFromCSV(Csv.Lines("StorePurchases,default,1.0.0", "item_id,currency_type,cost", "string,string,int",
            "nest_2,SOFT,250", "nest_1,premium,40", "Nest_3,PREMIUM,90", "lamp,1,15", "odd,,"), "default", "1.0.0", false);
        return table;
    }

    [Fact]
    public void Prices_and_currencies_are_found_by_exact_product_id()
    {
        using var rig = new LogRig();
        StorePurchaseBalancingData table = Store();

        Assert.Equal(["Nest_3", "lamp", "nest_1", "nest_2", "odd"], table.Data.Select(r => r.ItemID)); // ordinal order
        Assert.Equal((250, CurrencyTypes.SOFT), (table.GetCostForProductID("nest_2"), table.GetCurrencyTypeForProductID("nest_2")));
        Assert.Equal(CurrencyTypes.NONE, table.GetCurrencyTypeForProductID("nest_1")); // other letter case names no currency
        Assert.Equal(CurrencyTypes.PREMIUM, table.GetCurrencyTypeForProductID("lamp")); // by number
        // A row with empty cells gives the same -1 and NONE as a missing product, but without an
        // error. The returned values alone cannot tell the two apart; ProductExistsCheck or the
        // log can.
        Assert.Equal((-1, CurrencyTypes.NONE), (table.GetCostForProductID("odd"), table.GetCurrencyTypeForProductID("odd")));
        Assert.False(table.ProductExistsCheck("nest_3"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_product_without_a_row_logs_its_error_and_a_nest_without_one_costs_nothing()
    {
        using var rig = new LogRig();
        // The price lookup and the currency lookup word their errors differently, so each needs
        // its own expectation.
        rig.Expect("No Store Price Balancing for nest_9");
        rig.Expect("No store product Balancing for nest_9");
        StorePurchaseBalancingData table = Store();

        Assert.Equal(-1, table.GetCostForProductID("nest_9"));
        Assert.Equal(CurrencyTypes.NONE, table.GetCurrencyTypeForProductID("nest_9"));
        Assert.Equal(["No Store Price Balancing for nest_9", "No store product Balancing for nest_9"], rig.ErrorMessages);

        // The id is built from the argument plus one: 1 reads the row nest_2, and 2 looks for
        // nest_3. A nest without a row costs 0, not the -1 that GetCostForProductID returns.
        Assert.Equal((250, CurrencyTypes.SOFT), table.GetNestCost(1));
        Assert.Equal((0, CurrencyTypes.NONE), table.GetNestCost(2)); // "nest_3": only "Nest_3" exists
        Assert.Equal(2, rig.Errors.Length); // asking first logs nothing more
    }

    // ---- boosts ----

    private static LimitedTimeBoostsBalancingData Boosts()
    {
        // Two rows name the kind as text, one gives it as the number 1, and the last is misspelt
        // by case and becomes UNKNOWN. The levels are out of order, so the sort has work to do.
        var table = new LimitedTimeBoostsBalancingData();
        table.ImportFromCSV(Csv.Lines("TempBoosts,default,1.0.0", "boost_id,time_secs,extension_secs,level,data,segment_count", "string,int,int,int,int,int",
            "egg_time_multiplier,600,60,2,300,3",
            "1,900,90,1,200,2",
            "egg_time_multiplier,1200,120,1,300,1",
            "Egg_time_multiplier,5,5,1,1,1"), "default", "1.0.0", false);
        return table;
    }

    [Fact]
    public void Boost_rows_sort_by_kind_then_level_and_are_matched_by_value_within_the_tolerance_or_by_kind_alone()
    {
        using var rig = new LogRig();
        LimitedTimeBoostsBalancingData table = Boosts();

        // Rows with equal kind and level keep their file order, so Data holds, by their data
        // values, 1 (UNKNOWN), 200, 300 at level 1 and 300 at level 2. Data[1] is therefore the
        // 200 row.
        Assert.Equal([(BoostIDs.UNKNOWN, 1), (BoostIDs.egg_time_multiplier, 1), (BoostIDs.egg_time_multiplier, 1), (BoostIDs.egg_time_multiplier, 2)], table.Data.Select(r => (r.ID, r.Level)));
        Assert.Contains(rig.Lines, l => l.Contains("Unable to parse Egg_time_multiplier to enum", StringComparison.Ordinal));
        // A negative value switches off matching by data: -1 and -5 both return the first row of
        // the kind.
        LimitedTimeBoostsData any = table.GetBoostFromID(BoostIDs.egg_time_multiplier, -1)!;
        Assert.Same(table.Data[1], any);
        Assert.Same(table.GetBoostFromID(BoostIDs.egg_time_multiplier, -5), any);
        // A difference of 0.0005 still matches and one of 0.002 does not, so the tolerance lies
        // between them.
        Assert.Equal(300, table.GetBoostFromID(BoostIDs.egg_time_multiplier, 300.0005f)!.Data);
        Assert.Null(table.GetBoostFromID(BoostIDs.egg_time_multiplier, 300.002f));
        Assert.Null(table.GetBoostFromID(BoostIDs.egg_time_multiplier, 250f));
        // The text overload accepts the member name or its number and returns the first row of
        // that kind.
        Assert.Same(any, table.GetBoostFromID("egg_time_multiplier"));
        Assert.Same(any, table.GetBoostFromID("1"));
    }

    [Fact]
    public void A_boost_kind_reads_the_same_from_a_text_cell_and_a_number_cell()
    {
        using var rig = new LogRig();
        var table = new LimitedTimeBoostsBalancingData();
        // Here boost_id is an int column, so the reader delivers numbers where the other boost
        // tests deliver text.
        table.ImportFromCSV(Csv.Lines("TempBoosts,default,1.0.0", "boost_id,level", "int,int", "1,4", ",5"), "default", "1.0.0", false);
        var fromText = new LimitedTimeBoostsData();
        fromText.Load(new Dictionary<string, object?> { ["boost_id"] = "egg_time_multiplier" });
        var absent = new LimitedTimeBoostsData();
        absent.Load(new Dictionary<string, object?>());

        Assert.Equal([BoostIDs.UNKNOWN, BoostIDs.egg_time_multiplier], table.Data.Select(r => r.ID)); // the empty cell's -1 names no kind
        Assert.Equal(BoostIDs.egg_time_multiplier, fromText.ID);
        // Loading a map without the keys sets the times to 0 and does not leave the 600 that a
        // newly made row starts with, as the next assert shows.
        Assert.Equal((BoostIDs.UNKNOWN, 0, 0), (absent.ID, absent.TimeSecs, absent.ExtensionSecs));
        Assert.Equal((600, 600), (new LimitedTimeBoostsData().TimeSecs, new LimitedTimeBoostsData().ExtensionSecs));
        Assert.Contains(rig.Lines, l => l.Contains("Unable to parse -1 to enum", StringComparison.Ordinal));
    }

    [Fact]
    public void Segments_are_listed_per_wheel_level_and_a_level_without_rows_gives_an_empty_list()
    {
        using var rig = new LogRig();
        LimitedTimeBoostsBalancingData table = Boosts();

        // The level filter does not look at the kind: the UNKNOWN row with data 1 is listed along
        // with the two egg_time_multiplier rows.
        Assert.Equal([1, 200, 300], table.GetAllBoostSegmentsForLevel(1).Select(r => r.Data)); // row order
        Assert.Equal([3], table.GetAllBoostSegmentsForLevel(2).Select(r => r.SegmentCount));
        Assert.Empty(table.GetAllBoostSegmentsForLevel(7));
        // A new list is made on each call, so a caller that changes its list does not change a
        // later answer.
        Assert.NotSame(table.GetAllBoostSegmentsForLevel(1), table.GetAllBoostSegmentsForLevel(1));
    }

    [Fact]
    public void A_boost_row_loads_back_from_its_export_after_a_value_is_rewritten()
    {
        using var rig = new LogRig();
        LimitedTimeBoostsBalancingData table = Boosts();
        LimitedTimeBoostsData row = table.Data[3];
        Dictionary<string, object?> map = row.GetDict();
        // The unboxing cast works only if the export holds data as an int. Doubling 300 gives 600,
        // which happens to equal TimeSecs in the final tuple.
        map["data"] = (int)map["data"]! * 2;
        row.Load(map);

        Assert.Equal((BoostIDs.egg_time_multiplier, 600, 60, 2, 600, 3), (row.ID, row.TimeSecs, row.ExtensionSecs, row.Level, row.Data, row.SegmentCount));
    }

    // ---- egg chances ----

    [Fact]
    public void Egg_chances_keep_file_order_and_a_rarity_that_does_not_parse_fails_the_validation()
    {
        using var rig = new LogRig();
        var table = new UpgradeEggRewardChancesBalancingData();
        table.ImportFromCSV(Csv.Lines("UpgradeEggRewardChances,default,1.0.0", "duck_rarity,initial_weight,weight_increment", "string,int,int",
            "Epic,10,2", "1,30,5", "Common,50,", "epic,1,1"), "default", "1.0.0", false);

        // This table is not sorted. The cell 1 is read as Rare, and the lower-case epic matches no
        // member and becomes Unknown.
        Assert.Equal([DuckRarity.Epic, DuckRarity.Rare, DuckRarity.Common, DuckRarity.Unknown], table.Data.Select(r => r.DuckRarity));
        Assert.Equal((10f, 2f), (table.GetFromID(DuckRarity.Epic)!.InitialWeight, table.GetFromID(DuckRarity.Epic)!.WeightIncrement));
        Assert.Equal(-1f, table.GetFromID(DuckRarity.Common)!.WeightIncrement);
        Assert.Null(table.GetFromID(DuckRarity.Exotic));

        // The index in the message is the zero-based row position: the epic row is fourth, so
        // index 3.
        string message = "[EggRewardChance at index 3 with type Unknown] Could not parse Duck type. Duck type is Unknown, check string matches enum";
        rig.Expect(message);
        Assert.False(table.ValidateData([table], V1, "default"));
        Assert.Equal([message], rig.ErrorMessages);
    }

    [Fact]
    public void Egg_chances_with_every_rarity_known_pass_the_validation()
    {
        using var rig = new LogRig();
        var table = new UpgradeEggRewardChancesBalancingData();
        table.ImportFromCSV(Csv.Lines("UpgradeEggRewardChances,default,1.0.0", "duck_rarity,initial_weight,weight_increment", "string,int,int", "Rare,1,1", "null,2,2"), "default", "1.0.0", false);

        // An absent rarity becomes Common and not Unknown, which is why the validation passes.
        Assert.Equal(DuckRarity.Common, table.Data[1].DuckRarity); // a null cell is an absent one
        Assert.True(table.ValidateData([table], V1, "default"));
    }
}
