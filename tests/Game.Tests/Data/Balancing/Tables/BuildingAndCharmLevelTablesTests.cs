/*
 * Checks the building-level and charm-level balancing tables through small sheets written in the
 * tests. Each test opens a LogRig before anything is imported, so that warnings from loading and
 * from lookups are both recorded, then builds its own table and queries it. No table is shared, so
 * a test may change its rows freely. Most asserts depend on the exact rows in Buildings() and
 * Charms(): which levels exist, which are skipped, and which cost is largest.
 */
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class BuildingAndCharmLevelTablesTests
{
    /// <summary>
    /// The rows are out of order and PVP_Body_Mid skips level 3, so its top level is 4 with a gap
    /// below it. Adding a level 3 row would break the missing-level theory.
    /// </summary>
    private static BuildingLevelingBalancingData Buildings() => Sheet.Import<BuildingLevelingBalancingData>(
        "building_id,level,cost,build_time_secs",
        "string,int,int,int",
        "PVP_Body_Mid,4,400,40",
        "PVP_Body_Mid,1,100,10",
        "BonusWheel,1,50,5",
        "PVP_Body_Mid,2,200,20",
        "Temple,1,1000,60");

    /// <summary>
    /// Parts do not rise with the level: level 3 needs only 5. Sorting by parts therefore gives a
    /// different order from sorting by level, which the ordering test needs.
    /// </summary>
    private static CharmLevelBalancingData Charms() => Sheet.Import<CharmLevelBalancingData>(
        "unlock,parts,cost_fc,sc_cost",
        "int,int,int,int",
        "1,10,11,110",
        "2,20,22,220",
        "3,5,33,330");

    [Fact]
    public void Building_rows_sort_by_building_then_level_and_are_read_by_both()
    {
        using var rig = new LogRig();
        BuildingLevelingBalancingData table = Buildings();
        Assert.Equal(["BonusWheel1", "PVP_Body_Mid1", "PVP_Body_Mid2", "PVP_Body_Mid4", "Temple1"], table.Data.Select(r => $"{r.BuildingID}{r.Level}"));
        BuildingLevelingData row = table.GetDataForLevel(UpgraedableBuildingID.PVP_Body_Mid, 2)!;
        Assert.Equal((200, 20), (row.Cost, row.BuildTime));
        Assert.Equal(4, table.GetMaxLevel(UpgraedableBuildingID.PVP_Body_Mid));
        Assert.Equal(1, table.GetMaxLevel(UpgraedableBuildingID.Temple));
        Assert.Empty(Sheet.Warnings(rig));
    }

    /// <summary>
    /// PVP_Body_Mid tops out at 4. Level 3 is a gap and 0 lies below the first row, so both warn; 5
    /// and 40 lie above the top and return null without a word.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, true)]
    [InlineData(5, false)]
    [InlineData(40, false)]
    public void A_missing_building_level_warns_up_to_the_top_and_is_silent_above_it(int level, bool warns)
    {
        using var rig = new LogRig();
        Assert.Null(Buildings().GetDataForLevel(UpgraedableBuildingID.PVP_Body_Mid, level));
        string[] warnings = Sheet.Warnings(rig);
        if (warns)
            Assert.Contains($"Cannot find BuildingLevelingData for PVP_Body_Mid level #{level}", Assert.Single(warnings));
        else
            Assert.Empty(warnings);
    }

    [Fact]
    public void A_building_without_rows_has_top_level_0_with_a_warning()
    {
        using var rig = new LogRig();
        BuildingLevelingBalancingData table = Buildings();
        Assert.Equal(0, table.GetMaxLevel(UpgraedableBuildingID.PVP_Mind_Top));
        Assert.Contains("PVP_Mind_Top", Assert.Single(Sheet.Warnings(rig)));
    }

    /// <summary>
    /// "3" is taken as the number of a member, but "9" matches none and becomes UNKNOWN instead of
    /// staying an undefined number.
    /// </summary>
    [Theory]
    [InlineData("Temple", "Temple")]
    [InlineData("3", "PVP_Mind_Top")]
    [InlineData("temple", "UNKNOWN")]
    [InlineData("Castle", "UNKNOWN")]
    [InlineData("9", "UNKNOWN")]
    [InlineData("", "UNKNOWN")]
    public void A_building_cell_is_a_member_name_in_exact_case_or_number(string cell, string expected)
    {
        using var rig = new LogRig();
        var table = Sheet.Import<BuildingLevelingBalancingData>("building_id,level", "string,int", $"{cell},1");
        Assert.Equal(expected, Assert.Single(table.Data).BuildingID.ToString());
    }

    [Fact]
    public void A_building_row_exports_its_building_by_name_and_loads_back()
    {
        using var rig = new LogRig();
        BuildingLevelingBalancingData back = Sheet.RoundTrip(Buildings());
        Assert.Equal("BonusWheel", back.Data[0].ToDict()["building_id"]);
        Assert.Equal(400, back.GetDataForLevel(UpgraedableBuildingID.PVP_Body_Mid, 4)!.Cost);
    }

    [Fact]
    public void Charm_levels_are_ordered_by_parts_so_the_top_level_needs_the_most_parts()
    {
        using var rig = new LogRig();
        CharmLevelBalancingData table = Charms();
        // Parts 5, 10, 20 put the levels in the order 3, 1, 2. The top level is that of the last
        // row, 2, and not the largest number, 3.
        Assert.Equal([3, 1, 2], table.Data.Select(r => r.CharmLevel));
        Assert.Equal(2, table.GetMaxLevel());
        Assert.Equal(3, table.GetRewardTierCount());
    }

    /// <summary>
    /// The answer comes from the row one above the current level: 0 reads level 1 (10 parts, 110),
    /// while 3 would need level 4, which has no row.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 110)]
    [InlineData(1, 20, 220)]
    [InlineData(2, 5, 330)]
    [InlineData(3, -1, -1)]
    [InlineData(-5, -1, -1)]
    public void The_next_charm_level_gives_its_parts_and_soft_price_and_minus_one_past_the_top(int current, int parts, int price)
    {
        using var rig = new LogRig();
        CharmLevelBalancingData table = Charms();
        Assert.Equal((parts, price), (table.GetPartsRequiredForLevelUp(current), table.GetCostForLevelUp(current)));
    }

    [Fact]
    public void A_charm_row_keeps_the_premium_price_apart_and_absent_columns_give_minus_one()
    {
        using var rig = new LogRig();
        Assert.Equal(22, Charms().GetDataForLevel(2)!.LevelUpCost);
        Assert.Equal("22", Sheet.RoundTrip(Charms()).GetDataForLevel(2)!.ToDict()["cost_fc"]!.ToString());
        CharmLevelData row = Assert.Single(Sheet.Import<CharmLevelBalancingData>("unlock", "int", "4").Data);
        Assert.Equal((4, -1, -1, -1), (row.CharmLevel, row.RequiredParts, row.LevelUpCost, row.LevelUpScCost));
        // A row made in code starts at 0, so the -1 values above come from loading without the
        // columns.
        Assert.Equal(0, new CharmLevelData().RequiredParts);
    }

    [Fact]
    public void An_empty_charm_table_has_top_level_0()
    {
        using var rig = new LogRig();
        Assert.Equal(0, new CharmLevelBalancingData().GetMaxLevel());
        Assert.Null(new CharmLevelBalancingData().GetDataForLevel(1));
    }
}
