/*
 * Checks that each catalogue title leads to its table class and that a table's run-time copy keeps
 * its contents. The first class writes a small game folder to disk and loads it through
 * BalancingAssets. The second finds the class by its CSV title, imports a sample sheet and
 * compares the exports of the table and of its Instantiate copy. A separate test covers charm
 * level values, which are read through lookups on the copy.
 */
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class TableCatalogueTests
{
    [Theory]
    [InlineData("DailyLoginRewardData", typeof(DailyRewardBalancingData))]
    [InlineData("DuckGreenList", typeof(DuckGreenlistBalancingData))]
    [InlineData("GachaRewards", typeof(GachaRewardsBalancingData))]
    [InlineData("CustomisableData", typeof(CustomisableBalancingData))]
    [InlineData("BuildingLevels", typeof(BuildingLevelingBalancingData))]
    [InlineData("PVPAbilityLevel", typeof(CharmLevelBalancingData))]
    [InlineData("PVPAbilities", typeof(PVPAbilityBalancing))]
    [InlineData("PVPPassiveBoosts", typeof(PVPPassiveBoostsBalancingData))]
    [InlineData("PVPStats", typeof(PVPStatsBalancingData))]
    [InlineData("PVPLevelUpXP", typeof(PlayerLevelXPBalancingData))]
    [InlineData("TempleLevels", typeof(TempleBuildingBalancingData))]
    [InlineData("tips", typeof(TipBalancingData))]
    [InlineData("SurfacedCheevos", typeof(SurfacedCheevoBalancingData))]
    public void A_catalogue_title_reaches_its_table_class_through_the_game_folder_loader(string title, Type expected)
    {
        using var rig = new LogRig();
        // Each case gets a folder of its own, so cases cannot see each other's files.
        string folder = Directory.CreateTempSubdirectory("tables-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "tables"));
            Directory.CreateDirectory(Path.Combine(folder, "settings"));
            // The title is joined into the JSON without escaping, which works because the titles
            // are plain letters.
            File.WriteAllText(Path.Combine(folder, "BalancingData.json"), "{ \"tables\": [\"" + title + "\"] }");
            // The four lines are title, columns, types and one row. The column "note" is not one
            // the sample sheets below use; the row must still count, as the single exported entry
            // at the end shows.
            File.WriteAllText(Path.Combine(folder, "tables", title + ".csv"), title + ",default,1.0.0\nnote\nstring\nx");

            BalancingAssets assets = BalancingAssets.LoadFromFolder(folder);

            BalancingDataBase table = Assert.Single(assets.Data.Data)!;
            // IsType demands exactly this class, so a derived table class would fail.
            Assert.IsType(expected, table);
            Assert.Equal(title, table.SQLTableName);
            Assert.Single(table.Save());
        }
        finally
        {
            // Runs even when an assert fails, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}

public class TableCopyTests
{
    /// <summary>
    /// Maps a title to its column line, type line and rows; the test adds the title line itself.
    /// Several sheets list rows out of order, and the GachaRewards rows with an empty id continue
    /// the entry above them.
    /// </summary>
    public static TheoryData<string, string[]> Sheets => new()
    {
        { "DailyLoginRewardData", ["consecutive_day,reward_ID", "int,string", "1,r1", "0,"] },
        { "DuckGreenList", ["Duck_ID", "string", "b", "a"] },
        { "GachaRewards", ["gacha_id,primary_data,tooltip_parts_count,Type,quantity_min,quantity_max,chance", "string,int,string,string,int,int,int",
            "g,10,3,,,,", ",4,,CHARM_PARTS,1,2,0", ",5,,PC,3,4,7"] },
        { "CustomisableData", ["customisable_id,anx_name,localise_Key,pc_cost,sc_cost,purchasable", "int,string,string,int,int,bool", "2,n,k,5,6,true"] },
        { "BuildingLevels", ["building_id,level,cost,build_time_secs", "string,int,int,int", "Temple,2,3,4", "BonusWheel,1,1,1"] },
        { "PVPAbilityLevel", ["unlock,parts,cost_fc,sc_cost", "int,int,int,int", "1,10,2,3", "2,5,4,5"] },
        { "PVPAbilities", ["ability_type,ability_id,ability_title,ability_desc_pvp,ability_desc_general,ability_tip,level_1,level_2,ability_status",
            "string,int,string,string,string,string,string,string,string", "DECOY,3,t,p,g,tip,4/7,5,Starting", "PARRY,4,t,p,g,,1,2,"] },
        { "PVPPassiveBoosts", ["level,boost", "int,int", "1,3", "0,0"] },
        { "PVPStats", ["rarity,min_range,max_range", "string,int,int", "Epic,1,2", "Common,3,4"] },
        { "PVPLevelUpXP", ["unlock,XP,reward_id", "int,int,string", "2,20,r", "1,10,"] },
        { "TempleLevels", ["level,wheel_level,mind_level,body_level,spirit_level,pvp_bonus,rewardID", "int,int,int,int,int,int,string", "1,1,2,3,4,5,r", "2,2,3,4,5,6,null"] },
        { "tips", ["tip_id,string_key,priority,unlock_condition,unlock_requirement", "int,string,int,string,int", "2,k2,1,NestCount,3", "1,k1,0,Flying,0"] },
        { "SurfacedCheevos", ["id", "string", "z", "a"] },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void The_run_time_copy_of_a_table_holds_the_same_rows(string title, string[] lines)
    {
        using var rig = new LogRig();
        // CSVTitle is an instance member, so each game table type is created once just to read its
        // title, and the match is created again to be filled. Single throws if no class or more
        // than one carries the title; nonPublic also admits constructors that are not public.
        BalancingDataBase table = (BalancingDataBase)Activator.CreateInstance(BalancingAssets.GameTableTypes().Single(t =>
            ((BalancingDataBase)Activator.CreateInstance(t, nonPublic: true)!).CSVTitle == title), nonPublic: true)!;
        table.ImportFromCSV(Csv.Lines([title + ",default,1.0.0", .. lines]), "default", "1.0.0", false);

        BalancingDataBase copy = table.Instantiate();

        // Without this, two empty exports would compare equal and the test would prove nothing.
        Assert.NotEmpty(table.Save());
        // Comparing JSON text covers nested lists and maps by content, including their order.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(table.Save()), System.Text.Json.JsonSerializer.Serialize(copy.Save()));
    }

    [Fact]
    public void The_run_time_copy_of_the_charms_keeps_their_level_values()
    {
        using var rig = new LogRig();
        PVPAbilityBalancing table = Sheet.Import<PVPAbilityBalancing>("ability_type,ability_id,level_1,level_2", "string,int,string,string", "DECOY,3,4/7,5");
        var copy = (PVPAbilityBalancing)table.Instantiate();
        Assert.Equal(["4/7", "5"], copy.Data[0].LevelValueLookup);
        // Asks for the charm with ability_id 3 at level 1, whose cell is 4/7. The expected power 6
        // is neither part of that cell, so the copy must be able to work out a power and not just
        // hold the text.
        Assert.Equal(6, copy.GetCharmPowerForLevel(3, 1));
    }
}
