/*
 * Checks the daily reward, duck green list, gacha and customisable skin tables. Most tests import
 * a short sheet through Sheet.Import or Gachas and then look at row order, lookups by id and
 * default values. Others change a row's exported map and load it back, or load one entry several
 * times, so there the order of the steps matters. The gacha sheet is the odd one, as it mixes two
 * kinds of row in the same columns.
 */
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class DailyGachaSkinTablesTests
{
    /// <summary>
    /// Two kinds of row share these columns. A row with a gacha_id starts a gacha, and its
    /// primary_data is the number of pulls; the rows after it with an empty gacha_id are that
    /// gacha's pool entries, where primary_data belongs to the reward.
    /// </summary>
    private static readonly string[] GachaHeader =
    [
        "gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance",
        "string,int,string,string,int,int,int",
    ];

    private static GachaRewardsBalancingData Gachas(params string[] rows) => Sheet.Import<GachaRewardsBalancingData>([.. GachaHeader, .. rows]);

    [Fact]
    public void Daily_rows_are_ordered_by_day_and_read_by_position()
    {
        using var rig = new LogRig();
        var table = Sheet.Import<DailyRewardBalancingData>("consecutive_day,reward_ID", "int,string", "2,r_two", "0,r_zero", "1,");
        Assert.Equal([0, 1, 2], table.Data.Select(r => r.DayID));
        // Day 1 has an empty reward cell but a filled day cell, so the row is kept and its reward
        // is an empty string.
        Assert.Equal(["r_zero", "", "r_two"], table.Data.Select(r => r.RewardID));
        Assert.Equal(-1, new DailyRewardData().DayID);
    }

    [Fact]
    public void The_green_list_is_in_id_order_and_is_the_list_itself()
    {
        using var rig = new LogRig();
        var table = Sheet.Import<DuckGreenlistBalancingData>("Duck_ID", "string", "duck_b", "Duck_c", "duck_a", "");
        // "" ends the sheet (a line with every cell empty); ordinal order puts capitals first
        Assert.Equal(["Duck_c", "duck_a", "duck_b"], table.Data.Select(r => r.DuckID));
        // Reversing in place shows up in the next read of Data, so callers get the table's own
        // list and can disturb its order.
        table.Data.Reverse();
        Assert.Equal("duck_b", table.Data[0].DuckID);
    }

    [Fact]
    public void An_empty_duck_id_cell_gives_an_empty_id()
    {
        using var rig = new LogRig();
        // The note column keeps the first line from being wholly empty, which would end the sheet
        // there.
        var table = Sheet.Import<DuckGreenlistBalancingData>("Duck_ID,note", "string,string", ",x", "duck_a,y");
        Assert.Equal(["", "duck_a"], table.Data.Select(r => r.DuckID));
    }

    [Fact]
    public void Gachas_are_found_by_exact_id_with_their_pools_in_sheet_order()
    {
        using var rig = new LogRig();
        var table = Gachas(
            "small,10,3-5,,,,",
            ",1,,CHARM_PARTS,1,3,5",
            ",2,,CHARM_PARTS,2,4,0",
            ",7,,PC,7,7,1",
            "big,2,8,,,,",
            ",1,,SC,1,9,1");

        GachaRewardBalancingData small = Assert.IsType<GachaRewardBalancingData>(table.GetGachaData("small"));
        Assert.Equal(10, small.PullQuantity);
        Assert.Equal("3-5", small.TooltipPartsCount);
        // The entry with chance 0 stays in the pool, and two entries of the same type stay
        // separate.
        Assert.Equal(["CHARM_PARTS:1:1-3:5", "CHARM_PARTS:2:2-4:0", "PC:7:7-7:1"],
            small.Pool.Select(e => $"{e.Type}:{e.PrimaryData}:{e.QuantityMin}-{e.QuantityMax}:{e.Chance}"));
        Assert.Equal(2, table.GetGachaData("big")!.PullQuantity);
        // Gachas are sorted by id although the sheet lists small first; only the pool inside each
        // one keeps the sheet's order.
        Assert.Equal(["big", "small"], table.Data.Select(g => g.GachaRewardID));
        Assert.Null(table.GetGachaData("Small"));
        Assert.Null(table.GetGachaData("none"));
    }

    [Fact]
    public void Pool_entries_that_are_never_drawn_are_still_found_and_the_first_of_a_repeated_id_wins()
    {
        using var rig = new LogRig();
        GachaRewardBalancingData gacha = Gachas(
            "g,1,,,,,",
            ",4,,CHARM_PARTS,1,1,0",
            ",4,,CHARM_PARTS,1,9,-1",
            ",5,,CHARM_PARTS,1,2,3").GetGachaData("g")!;
        // Id 4 appears twice, with chances 0 and -1. The first row is returned, as its largest
        // quantity of 1 (not 9) also shows, and a chance of 0 does not hide it.
        Assert.Equal(0, gacha.GetGachaRewardItem(4)!.Chance);
        Assert.Equal(1, gacha.GetGachaRewardItem(4)!.QuantityMax);
        Assert.Null(gacha.GetGachaRewardItem(6));
    }

    [Fact]
    public void A_gacha_exported_and_loaded_back_keeps_its_pulls_and_pool()
    {
        using var rig = new LogRig();
        var table = Gachas("g,10,7,,,,", ",3,,CHARM_PARTS,1,1,2");
        Dictionary<string, object?> export = table.GetGachaData("g")!.ToDict();
        // The pull count arrives in the primary_data column but is exported as "pulls", so loading
        // has to accept both forms for the round trip to work.
        Assert.Equal(10, export["pulls"]);
        Assert.False(export.ContainsKey("primary_data"));

        GachaRewardBalancingData back = Sheet.RoundTrip(table).GetGachaData("g")!;
        Assert.Equal(10, back.PullQuantity);
        Assert.Equal("7", back.TooltipPartsCount);
        Assert.Equal(REWARD_TYPE.CHARM_PARTS, Assert.Single(back.Pool).Type);
        Assert.Equal(2, back.Pool[0].Chance);
    }

    [Theory]
    [InlineData("")]
    [InlineData("charm_parts")]
    [InlineData("GOLD")]
    public void An_entry_type_that_names_no_reward_kind_fails_the_import(string type)
    {
        using var rig = new LogRig();
        // The whole import throws; the entry is not skipped or given a default type. Letter case
        // counts, so "charm_parts" fails too.
        Assert.Throws<ArgumentException>(() => Gachas("g,1,,,,,", $",1,,{type},1,1,1"));
    }

    [Fact]
    public void An_entry_read_from_a_map_keeps_a_numbered_type_it_does_not_know_and_zeroes_absent_numbers()
    {
        var entry = new SingleGachaRewardBalancing();
        Assert.Equal(-1, entry.Chance);
        entry.Load(new Dictionary<string, object?> { ["Type"] = "CHARM" });
        // Loading a map without the numbers sets them to 0, replacing the -1 a new entry starts
        // with.
        Assert.Equal((REWARD_TYPE.CHARM, 0, 0, 0, 0), (entry.Type, entry.PrimaryData, entry.QuantityMin, entry.QuantityMax, entry.Chance));
        entry.Load(new Dictionary<string, object?> { ["Type"] = "99" });
        // The number 99 names no reward type, so the entry keeps CHARM from the load before. The
        // same object must be reused for this to show.
        Assert.Equal(REWARD_TYPE.CHARM, entry.Type);
        entry.Load(new Dictionary<string, object?> { ["Type"] = "11" });
        Assert.Equal(REWARD_TYPE.SC, entry.Type);
    }

    [Fact]
    public void A_skin_is_the_last_sorted_row_of_its_id()
    {
        using var rig = new LogRig();
        var table = new CustomisableBalancingData();
        string[] head = ["customisable_id,anx_name,localise_Key,pc_cost,sale_pc_cost,sc_cost,sale_sc_cost,purchasable", "int,string,string,int,int,int,int,bool"];
        // Two imports go into one table, and the second adds to the first instead of replacing it.
        // Id 3 then has a row for 1.0.0 and another for 1.2.0.
        table.ImportFromCSV(Csv.Lines(["CustomisableData,default,1.0.0", .. head, "3,old,k3,10,5,100,50,true"]), "default", "1.0.0", false);
        table.ImportFromCSV(Csv.Lines(["CustomisableData,default,1.2.0", .. head, "3,new,k3,12,6,120,60,false", "1,one,k1,1,1,1,1,true"]), "default", "1.2.0", false);

        CustomisableDataInfo skin = table.GetCustomisationData(3)!;
        // The 1.2.0 row sorts after the 1.0.0 row, so its values win in every field, including the
        // switch to not purchasable.
        Assert.Equal(("new", "1.2.0", 12, 6, 120, 60, false),
            (skin.ANXName, skin.MinClientVersion, skin.PCCost, skin.SalePCCost, skin.SCCost, skin.SaleSCCost, skin.IsPurchasable));
        Assert.Equal("k1", table.GetCustomisationData(1)!.LocalisationKey);
        Assert.Null(table.GetCustomisationData(2));
    }

    [Fact]
    public void Absent_price_and_purchasable_columns_give_the_defaults()
    {
        using var rig = new LogRig();
        var table = Sheet.Import<CustomisableBalancingData>("customisable_id,anx_name", "int,string", "4,nest_four");
        CustomisableDataInfo skin = table.GetCustomisationData(4)!;
        // Without price columns a skin costs 999 and cannot be bought, so an incomplete sheet does
        // not give it away for nothing.
        Assert.Equal((999, 999, 999, 999, false), (skin.PCCost, skin.SalePCCost, skin.SCCost, skin.SaleSCCost, skin.IsPurchasable));
        Assert.Equal(999, new CustomisableDataInfo().SaleSCCost);
    }

    [Theory]
    [InlineData(5, 0.5, 2)]     // 2.5 -> 2
    [InlineData(7, 0.5, 4)]     // 3.5 -> 4
    [InlineData(100, 0.25, 75)]
    [InlineData(10, 0.33, 7)]   // 6.7 -> 7
    public void The_sale_rewrite_rounds_halves_to_even(int price, double fraction, int expected)
    {
        using var rig = new LogRig();
        var table = Sheet.Import<CustomisableBalancingData>("customisable_id,sc_cost,sale_sc_cost", "int,int,int", $"1,{price},{price}");
        CustomisableDataInfo row = table.Data[0];
        Dictionary<string, object?> map = row.GetDict();
        // The map now holds a float for a whole-number column, and Load does the rounding: (1 -
        // 0.5) * 5 = 2.5 becomes 2.
        map["sale_sc_cost"] = (float)((1 - fraction) * row.SCCost);
        row.Load(map);
        Assert.Equal(expected, row.SaleSCCost);
        // Rewriting the sale price leaves the normal price alone, so a later sale can be worked
        // out from it again.
        Assert.Equal(price, row.SCCost);
    }
}
