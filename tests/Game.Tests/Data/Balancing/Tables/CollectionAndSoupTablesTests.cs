/*
 * Checks the set-tier, part-conversion and soup-odds tables: sorting on import, lookup by key, and
 * the neutral answer when no row matches. Import fills an empty table from CSV lines, and Tiers
 * and Conversion wrap it with fixed columns so that a test lists only its rows. Lookup warnings
 * are read back from the LogRig opened at the start of the test. One test multiplies values from
 * the conversion and tier tables to show how the two combine into a duck's worth.
 */
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class CollectionAndSoupTablesTests
{
    /// <summary>
    /// Puts the title line, column names and column types ahead of the rows, the layout the
    /// importer reads. It fills the table passed in and returns that same object, so callers can
    /// create and load in one expression.
    /// </summary>
    private static T Import<T>(T table, string title, string names, string types, params string[] rows) where T : BalancingDataBase
    {
        table.ImportFromCSV(Csv.Lines([title + ",default,1.0.0", names, types, .. rows]), "default", "1.0.0", false);
        return table;
    }

    private static SetTierBalancingData Tiers(params string[] rows) =>
        Import(new SetTierBalancingData(), "SetTiers", "tier,bonus,conversion_multiplier", "int,int,float", rows);

    private static PartConversionBalancingData Conversion(params string[] rows) =>
        Import(new PartConversionBalancingData(), "PartConversion", "rarity,value", "string,float", rows);

    [Fact]
    public void Tiers_come_out_in_tier_order_and_the_last_tier_is_the_highest()
    {
        using var rig = new LogRig();
        SetTierBalancingData table = Tiers("2,30,2.5", "0,0,1", "1,10,1.5");

        Assert.Equal([0, 1, 2], table.Data.Select(r => r.Tier));
        Assert.Equal(2, table.GetLastTier()!.Tier);
        Assert.Equal((10, 1.5f), (table.GetBonusForTier(1), table.GetFeatherMultiplierForTier(1)));
        // After sorting, index 2 holds tier 2. Assert.Same shows that the lookup hands out the
        // table's own row, so changing the result changes the table.
        Assert.Same(table.Data[2], table.GetBonusDataForTier(2));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("Couldn't find", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tier_without_a_row_gives_neutral_answers_with_a_warning_each()
    {
        using var rig = new LogRig();
        SetTierBalancingData table = Tiers("0,0,1", "1,10,1.5");

        // The fallbacks leave a calculation unchanged: multiplying by 1 or adding 0 has no effect.
        // Each of the three lookups logs its own warning, which gives the count of 3 below.
        Assert.Equal(1f, table.GetFeatherMultiplierForTier(5));
        Assert.Equal(0, table.GetBonusForTier(5));
        Assert.Null(table.GetBonusDataForTier(5));
        Assert.Equal(3, rig.Lines.Count(l => l.Contains("Couldn't find Set Tier data for TIER: 5", StringComparison.Ordinal)));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_last_tier_of_an_empty_table_is_none_with_a_warning()
    {
        using var rig = new LogRig();
        Assert.Null(new SetTierBalancingData().GetLastTier());
        Assert.Single(rig.Lines, l => l.Contains("Set Tier balancing has no tiers", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tier_made_in_code_differs_from_one_loaded_without_columns()
    {
        var loaded = new SetTierBalancingData.SetTierData();
        // Loading an empty map overwrites the initial -1 of Tier and Bonus with 0, so the two
        // objects differ though neither was given any data.
        loaded.Load(new Dictionary<string, object?>());
        var made = new SetTierBalancingData.SetTierData();

        Assert.Equal((0, 0, 0f), (loaded.Tier, loaded.Bonus, loaded.FeatherMultiplier));
        Assert.Equal((-1, -1), (made.Tier, made.Bonus));
    }

    /// <summary>
    /// The rarity is cast to DuckRarity in the test; the name serves only to match the warning
    /// text. The expected values depend on the five rows imported there.
    /// </summary>
    public static TheoryData<string, int, float> ConversionLookups() => new()
    {
        // rarity of the lookup, expected value
        { "Common", 0, 10f },
        { "Epic", 2, 40f },        // the row "2"
        { "Rare", 1, 0f },         // only "rare": other letter case is passed over
        { "Exotic", 4, 99f },      // "Exotic " is passed over, the later exact row serves
    };

    [Theory]
    [MemberData(nameof(ConversionLookups))]
    public void Conversion_values_are_found_by_rarity_name_or_number(string name, int rarity, float expected)
    {
        using var rig = new LogRig();
        PartConversionBalancingData table = Conversion("Common,10", "2,40", "rare,20", "Exotic ,1", "Exotic,99");

        Assert.Equal(expected, table.GetValueForRarity((DuckRarity)rarity));
        bool warned = rig.Lines.Any(l => l.Contains("Cannot find PartConversionData for rarity #" + name, StringComparison.Ordinal));
        // Only a lookup that finds nothing gives 0 here, so a warning must appear for Rare and for
        // none of the other cases.
        Assert.Equal(expected == 0f, warned);
    }

    [Fact]
    public void A_conversion_row_takes_back_its_multiplied_export()
    {
        using var rig = new LogRig();
        PartConversionBalancingData table = Conversion("Common,10");
        PartConversionBalancingData.PartConversionData row = table.Data[0];
        Dictionary<string, object?> map = row.GetDict();
        // The map holds a boxed float, so the cast must be to float exactly. Loading the map back
        // changes the row in place, and the table then answers 10 * 3 = 30 without a new import.
        map["value"] = (float)map["value"]! * 3f;
        row.Load(map);

        Assert.Equal(30f, table.GetValueForRarity(DuckRarity.Common));
        Assert.Equal(-1f, new PartConversionBalancingData.PartConversionData().Value);
    }

    [Fact]
    public void A_duck_of_three_common_tier_one_parts_is_worth_the_rounded_up_sum_of_its_parts()
    {
        using var rig = new LogRig();
        PartConversionBalancingData conversion = Conversion("Common,10", "Rare,3.3");
        SetTierBalancingData tiers = Tiers("0,0,1", "1,10,1.5");

        // Each part is worth 10 * 1.5 = 15, so three give 45. Rounding comes once, after the sum;
        // rounding each part first could give a higher total.
        float sum = 0f;
        for (int part = 0; part < 3; part++)
            sum += conversion.GetValueForRarity(DuckRarity.Common) * tiers.GetFeatherMultiplierForTier(1);
        Assert.Equal(45L, (long)MathF.Ceiling(sum));
        float mixed = conversion.GetValueForRarity(DuckRarity.Rare) * tiers.GetFeatherMultiplierForTier(0) * 3f;
        Assert.Equal(10L, (long)MathF.Ceiling(mixed)); // 9.9 rounds up
    }

    [Fact]
    public void Soup_odds_are_found_by_count_and_a_count_without_a_row_adds_nothing()
    {
        using var rig = new LogRig();
        SoupComponentBalancingData components = Import(new SoupComponentBalancingData(), "SoupComponentOdds", "components,odds", "int,float", "3,0.5", "1,0.1", "2,");
        SoupPartBalancingData parts = Import(new SoupPartBalancingData(), "SoupPartOdds", "set_parts,odds", "int,float", "6,0.3", "3,0.05");

        Assert.Equal([1, 2, 3], components.Data.Select(r => r.SetComponents));
        Assert.Equal([0.1f, -1f, 0.5f], new[] { 1, 2, 3 }.Select(components.GetOddsFromDuckComponents)); // an empty cell is the reader's -1
        // A count without a row gives 0, unlike count 2, whose row exists with an empty cell and
        // gives -1.
        Assert.Equal(0f, components.GetOddsFromDuckComponents(4));
        Assert.Equal([3, 6], parts.Data.Select(r => r.SetParts));
        Assert.Equal((0.3f, 0.05f, 0f), (parts.GetOddsFromDuckParts(6), parts.GetOddsFromDuckParts(3), parts.GetOddsFromDuckParts(4)));
        Assert.Empty(rig.Errors);

        // The instantiated table must carry the rows with it, since the lookup is made on the copy
        // alone.
        var copy = (SoupPartBalancingData)parts.Instantiate();
        Assert.Equal(0.3f, copy.GetOddsFromDuckParts(6));
    }
}
