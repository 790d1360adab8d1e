/*
 * Checks the temple level table, the tip table and the surfaced achievement table, each filled
 * through the Sheet helpers. The temple tests go both ways: from a temple level to the cap of a
 * building, and from a building level back to the temple level that allows it. They also pin the
 * answers for missing rows, missing columns and an empty table. The tip and achievement tests
 * cover how conditions are parsed, how rows are ordered and whether an export loads back.
 */
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class TempleTipCheevoTablesTests
{
    /// <summary>
    /// Within a row the four building columns hold different values, so reading the wrong column
    /// gives a wrong number. The level 2 row comes first, so file order and level order differ.
    /// </summary>
    private static TempleBuildingBalancingData Temple() => Sheet.Import<TempleBuildingBalancingData>(
        "level,wheel_level,mind_level,body_level,spirit_level,pvp_bonus,rewardID",
        "int,int,int,int,int,int,string",
        "2,7,6,5,8,20,temple_two",
        "1,2,4,3,5,10,temple_one");

    /// <summary>
    /// PVP_Body_Mid at temple level 2 reads body_level, 5. Temple has no column of its own: its cap
    /// is the highest level in the table, 2. UNKNOWN gives -1 without a warning.
    /// </summary>
    [Theory]
    [InlineData("BonusWheel", 2, 7)]
    [InlineData("PVP_Body_Mid", 2, 5)]
    [InlineData("PVP_Mind_Top", 2, 6)]
    [InlineData("PVP_Spirit_Bot", 2, 8)]
    [InlineData("PVP_Body_Mid", 1, 3)]
    [InlineData("Temple", 1, 2)]
    [InlineData("UNKNOWN", 1, -1)]
    public void Each_building_is_capped_by_its_own_column_of_the_temple_level(string building, int templeLevel, int cap)
    {
        using var rig = new LogRig();
        Assert.Equal(cap, Temple().GetMaxLevelForBuilding(Enum.Parse<UpgraedableBuildingID>(building), templeLevel));
        Assert.Empty(Sheet.Warnings(rig));
    }

    /// <summary>
    /// Only a cap equal to the wanted level counts. The body caps are 3 and 5, so level 4 gives -1
    /// and not temple level 2, which would allow it. Temple and UNKNOWN have no column to search
    /// and give -1.
    /// </summary>
    [Theory]
    [InlineData("PVP_Body_Mid", 5, 2)]
    [InlineData("PVP_Body_Mid", 3, 1)]
    [InlineData("PVP_Body_Mid", 4, -1)]
    [InlineData("PVP_Mind_Top", 4, 1)]
    [InlineData("BonusWheel", 7, 2)]
    [InlineData("PVP_Spirit_Bot", 5, 1)]
    [InlineData("Temple", 2, -1)]
    [InlineData("UNKNOWN", -1, -1)]
    public void The_temple_level_a_building_level_needs_is_an_exact_cap_only(string building, int newLevel, int templeLevel)
    {
        using var rig = new LogRig();
        Assert.Equal(templeLevel, Temple().GetTempleLevelRequired(Enum.Parse<UpgraedableBuildingID>(building), newLevel));
    }

    [Fact]
    public void The_lowest_temple_level_with_the_cap_is_the_one_required()
    {
        using var rig = new LogRig();
        // Temple levels 3 and 2 both cap the body at 5, and 3 stands first in the file, so the
        // answer 2 shows that the lowest level wins and not the first line.
        var table = Sheet.Import<TempleBuildingBalancingData>("level,body_level", "int,int", "3,5", "2,5", "1,4");
        Assert.Equal(2, table.GetTempleLevelRequired(UpgraedableBuildingID.PVP_Body_Mid, 5));
    }

    [Fact]
    public void A_temple_level_without_a_row_warns_and_gives_the_neutral_answers()
    {
        using var rig = new LogRig();
        TempleBuildingBalancingData table = Temple();
        Assert.Equal(0, table.GetPVPStatBonus(9));
        Assert.Null(table.GetRewardIDForLevel(9));
        Assert.Equal(0, table.GetMaxLevelForBuilding(UpgraedableBuildingID.PVP_Body_Mid, 9));
        // The Temple cap is the table's top level, so it is still 2 when the asked level has no
        // row, yet the call logs the warning like the other three.
        Assert.Equal(2, table.GetMaxLevelForBuilding(UpgraedableBuildingID.Temple, 9));
        string[] warnings = Sheet.Warnings(rig);
        Assert.Equal(4, warnings.Length);
        Assert.All(warnings, w => Assert.Contains("Cannot find TempleBuildingData for level #9", w));
    }

    [Fact]
    public void Bonus_and_reward_are_read_per_temple_level()
    {
        using var rig = new LogRig();
        TempleBuildingBalancingData table = Temple();
        Assert.Equal((10, "temple_one"), (table.GetPVPStatBonus(1), table.GetRewardIDForLevel(1)));
        Assert.Equal((20, "temple_two"), (table.GetPVPStatBonus(2), table.GetRewardIDForLevel(2)));
        Assert.Equal(2, table.GetMaxLevel());
        Assert.Equal(2, Sheet.RoundTrip(table).GetMaxLevelForBuilding(UpgraedableBuildingID.BonusWheel, 1));
    }

    [Fact]
    public void An_empty_temple_table_has_top_level_0_and_caps_at_0()
    {
        using var rig = new LogRig();
        var table = new TempleBuildingBalancingData();
        Assert.Equal(0, table.GetMaxLevel());
        // With no rows the top level is 0, and the Temple cap follows it.
        Assert.Equal(0, table.GetMaxLevelForBuilding(UpgraedableBuildingID.Temple, 1));
        Assert.Equal(0, table.GetMaxLevelForBuilding(UpgraedableBuildingID.BonusWheel, 1));
    }

    [Fact]
    public void Absent_temple_columns_give_zero_and_no_reward()
    {
        using var rig = new LogRig();
        TempleBuildingBalancingData.TempleBuildingData row = Assert.Single(Sheet.Import<TempleBuildingBalancingData>("level", "int", "1").Data);
        Assert.Equal((0, 0, 0, 0, 0, null), (row.MaxWheelLevel, row.MaxMindLevel, row.MaxBodyLevel, row.MaxSpiritLevel, row.PVPStatBonus, row.RewardID));
        // A newly made row starts with a bonus of -1; loading a row without the column replaces
        // that with 0.
        Assert.Equal(-1, new TempleBuildingBalancingData.TempleBuildingData().PVPStatBonus);
    }

    /// <summary>
    /// Ids count down while priority and requirement count up. Three conditions give the ids 3, 2,
    /// 1 with priorities 0, 1, 2 and requirements 0, 10, 20, so file order is the reverse of id
    /// order.
    /// </summary>
    private static TipBalancingData Tips(params string[] conditions) => Sheet.Import<TipBalancingData>(
        ["tip_id,string_key,priority,unlock_condition,unlock_requirement", "int,string,int,string,int",
         .. conditions.Select((c, i) => $"{conditions.Length - i},tip_{conditions.Length - i},{i},{c},{i * 10}")]);

    /// <summary>
    /// Names are case-sensitive, so duckshatched is UNKNOWN, while 12 is read as a member's number.
    /// The word null counts as an absent cell and gives None, not UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData("DucksHatched", "DucksHatched")]
    [InlineData("12", "TempleBuildingLevel")]
    [InlineData("duckshatched", "UNKNOWN")]
    [InlineData("Flying", "UNKNOWN")]
    [InlineData("", "UNKNOWN")]
    [InlineData("null", "None")]
    public void A_tip_condition_is_a_member_name_or_number_and_unknown_otherwise(string cell, string condition)
    {
        using var rig = new LogRig();
        Assert.Equal(condition, Assert.Single(Tips(cell).Data).TipUnlockCondition.ToString());
    }

    [Fact]
    public void Tips_are_ordered_by_id_and_their_keys_read_by_id()
    {
        using var rig = new LogRig();
        TipBalancingData table = Tips("CurrentSC", "NestCount", "SoupUnlocked");
        Assert.Equal([1, 2, 3], table.Data.Select(t => t.ID));
        Assert.Equal("tip_2", table.GetTipStringKey(2));
        Assert.Equal("", table.GetTipStringKey(4));
        TipBalancingData.TipData tip = table.Data[0];
        // Id 1 was the last of three lines, at index 2, hence priority 2 and requirement 20.
        Assert.Equal((2, 20), (tip.FirstTimePriority, tip.UnlockRequirement));
        Assert.Empty(Sheet.Warnings(rig));
    }

    [Fact]
    public void A_tip_exports_its_condition_as_a_number_and_loads_back()
    {
        using var rig = new LogRig();
        TipBalancingData table = Tips("NestCount");
        // The export writes the number and not the name, so loading back depends on the condition
        // being accepted as a number too.
        Assert.Equal(14, table.Data[0].ToDict()["unlock_condition"]);
        Assert.Equal(UnlockConditionEnum.NestCount, Sheet.RoundTrip(table).Data[0].TipUnlockCondition);
    }

    [Fact]
    public void Surfaced_achievements_keep_the_file_order_across_slices_and_an_export()
    {
        using var rig = new LogRig();
        var table = new SurfacedCheevoBalancingData();
        table.ImportFromCSV(Csv.Lines("SurfacedCheevos,default,1.1.0", "id", "string", "zeta", "alpha", "mid"), "default", "1.1.0", false);
        table.ImportFromCSV(Csv.Lines("SurfacedCheevos,default,1.0.0", "id", "string", "beta"), "default", "1.0.0", false);
        // The 1.0.0 slice is imported second and its row lands at the end: rows are neither sorted
        // by id nor arranged by version.
        Assert.Equal(["zeta", "alpha", "mid", "beta"], table.Data.Select(c => c.CommonID));
        Assert.Equal(["zeta", "alpha", "mid", "beta"], Sheet.RoundTrip(table).Data.Select(c => c.CommonID));
    }
}
