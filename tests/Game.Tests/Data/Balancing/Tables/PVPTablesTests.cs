/*
 * Exercises the tables behind player battles and levelling: charms, passive boosts, stat ranges
 * per rarity, and experience per level. Tests mostly import a few rows through the Sheet helper,
 * call a lookup, and read warnings or errors back from the LogRig. The charm tests share one
 * sample sheet and cover the cached lists, level values, export and the data check. The others
 * concentrate on rounding and on what a lookup gives when its row is missing or lies past the end
 * of the table.
 */
using KIV;

namespace Game.Tests.Data.Balancing.Tables;

public class PVPTablesTests
{
    /// <summary>
    /// The level columns hold text, not numbers, because a cell may be a single value such as 5 or
    /// a pair such as 4/7.
    /// </summary>
    private const string CharmHeader = "ability_type,ability_id,ability_title,ability_status,ability_tip,level_1,level_2,level_3";
    private const string CharmTypes = "string,int,string,string,string,string,string,string";

    private static PVPAbilityBalancing Charms(params string[] rows) => Sheet.Import<PVPAbilityBalancing>([CharmHeader, CharmTypes, .. rows]);

    /// <summary>
    /// Five charms with ids out of order and a mix of statuses, one of them empty. After the import
    /// they are sorted by id, so Data[0] is charm 10 and the last row is charm 50. "Dissabled" is
    /// the spelling the table recognises, as it is read without a warning.
    /// </summary>
    private static PVPAbilityBalancing SampleCharms() => Charms(
        "DECOY,30,t_decoy,Unlockable,tip,1,2,3",
        "BASIC_BOOST,10,t_boost,Starting,,4/7,5,6/6",
        "PARRY,40,t_parry,Dissabled,,1,1,1",
        "MIDDLING,20,t_mid,Starting,,2,3,4",
        "CHAOS_BOOST,50,t_chaos,,,1,1,1");

    [Fact]
    public void Charm_lists_hold_starting_and_unlockable_charms_in_id_order_and_are_built_once()
    {
        using var rig = new LogRig();
        PVPAbilityBalancing table = SampleCharms();
        Assert.Equal([10, 20, 30], table.GetAvailableCharms().Select(c => c.AbilityID));
        Assert.Equal([10, 20], table.GetPlayerStartingCharms().Select(c => c.AbilityID));
        // Asking twice must return the same list object, so callers may fetch it repeatedly
        // without a rebuild.
        Assert.Same(table.GetAvailableCharms(), table.GetAvailableCharms());
        Assert.Equal("CHAOS_BOOST", table.Data[^1].AbilityType.ToString());
        Assert.Equal("UNKNOWN", table.Data[^1].UnlockedCharmStatus.ToString());
        Assert.Empty(Sheet.Warnings(rig));
    }

    [Fact]
    public void A_live_edit_of_a_listed_charm_shows_through_the_built_list()
    {
        using var rig = new LogRig();
        PVPAbilityBalancing table = SampleCharms();
        PVPAbilityBalancing.PVPCharmData boost = table.GetAvailableCharms()[0];
        Dictionary<string, object?> map = boost.GetDict();
        // The export holds the levels as one LEVELS list. Removing it leaves level_1 as the source
        // of the level values, so the 9 takes effect.
        map.Remove("LEVELS");
        map["level_1"] = "9";
        // Loads into the existing object, which is why the list built earlier shows the change
        // without being rebuilt.
        boost.Load(map);
        Assert.Equal(9, table.GetCharmPowerForLevel(10, 1));
        Assert.Same(boost, table.GetAvailableCharms()[0]);
    }

    /// <summary>
    /// A single value is used as it stands: level 2 of charm 10 gives 5, not the mean of 5 and an
    /// absent second number. An id without a row, such as 99, gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 6)]   // 4/7 -> ceiling of 5.5
    [InlineData(10, 2, 5)]
    [InlineData(10, 3, 6)]
    [InlineData(20, 3, 4)]
    [InlineData(99, 1, 0)]
    public void Charm_power_is_the_value_or_the_rounded_up_mean_of_a_pair(int id, int level, int power)
    {
        using var rig = new LogRig();
        Assert.Equal(power, SampleCharms().GetCharmPowerForLevel(id, level));
    }

    [Fact]
    public void Level_values_follow_the_level_columns_present()
    {
        using var rig = new LogRig();
        PVPAbilityBalancing.PVPCharmData charm = SampleCharms().Data[0];
        // The lookup keeps the raw cell texts, while GetLevelValues counts levels from 1 and
        // splits the text. A cell without a slash gives 0 as its second number.
        Assert.Equal(["4/7", "5", "6/6"], charm.LevelValueLookup);
        Assert.Equal((4, 7), charm.GetLevelValues(1));
        Assert.Equal((5, 0), charm.GetLevelValues(2));
        Assert.Empty(Sheet.Warnings(rig));
    }

    /// <summary>
    /// The sample charms have levels 1 to 3, so these cases fall just below, just above and well
    /// below the range. The result is a pair of zeros, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_level_outside_the_charm_levels_gives_zero_with_a_warning(int level)
    {
        using var rig = new LogRig();
        Assert.Equal((0, 0), SampleCharms().Data[0].GetLevelValues(level));
        Assert.Contains($"Ability 10 has no value for level {level}", Assert.Single(Sheet.Warnings(rig)));
    }

    [Fact]
    public void An_unknown_status_text_warns_gives_unknown_and_exports_as_the_empty_text()
    {
        using var rig = new LogRig();
        // Status matching is case-sensitive, so "starting" is not Starting. The charm is kept but
        // joins no list, and its export holds the empty text instead of the unmatched word.
        PVPAbilityBalancing table = Charms("DECOY,7,t,starting,,1,1,1");
        PVPAbilityBalancing.PVPCharmData charm = Assert.Single(table.Data);
        Assert.Equal("UNKNOWN", charm.UnlockedCharmStatus.ToString());
        Assert.Contains("\"starting\"", Assert.Single(Sheet.Warnings(rig)));
        Assert.Equal("", charm.ToDict()["ability_status"]);
        Assert.Empty(table.GetAvailableCharms());
    }

    [Fact]
    public void A_charm_export_carries_its_status_text_and_level_list_and_loads_back()
    {
        using var rig = new LogRig();
        PVPAbilityBalancing table = SampleCharms();
        Dictionary<string, object?> export = table.Data[0].ToDict();
        Assert.Equal("Starting", export["ability_status"]);
        // The export gathers the level columns into one list under LEVELS and drops the separate
        // level_1 key; loading accepts either form.
        Assert.Equal(new List<string> { "4/7", "5", "6/6" }, export["LEVELS"]);
        Assert.False(export.ContainsKey("level_1"));
        Assert.Equal("BASIC_BOOST", export["ability_type"]);

        PVPAbilityBalancing back = Sheet.RoundTrip(table);
        Assert.Equal([10, 20], back.GetPlayerStartingCharms().Select(c => c.AbilityID));
    }

    [Fact]
    public void Valid_charms_pass_the_check()
    {
        using var rig = new LogRig();
        // The sample includes a disabled charm and one with an empty status, so neither of those
        // fails the check.
        Assert.True(SampleCharms().ValidateData([], new Version(1, 0, 0), "default"));
    }

    [Fact]
    public void A_repeated_charm_id_fails_the_check_with_one_error_naming_its_count()
    {
        using var rig = new LogRig();
        PVPAbilityBalancing table = Charms("DECOY,5,a,Starting,,1,1,1", "PARRY,5,b,Starting,,1,1,1", "MIDDLING,6,c,Starting,,1,1,1");
        // The error is logged once per repeated id and not once per row, and the unique id 6 is
        // not mentioned.
        rig.Expect("Ability ID: 5 is used 2 times! Abilities must have a unique ID!");
        Assert.False(table.ValidateData([], new Version(1, 0, 0), "default"));
        Assert.Single(rig.Errors);
    }

    [Fact]
    public void A_charm_of_no_known_kind_fails_the_check_with_its_index_and_id()
    {
        using var rig = new LogRig();
        // Type names are case-sensitive, so "decoy" is unknown. A number is accepted if it belongs
        // to a member: 12 reads as DECOY, while 99 belongs to none.
        PVPAbilityBalancing table = Charms("DECOY,5,a,Starting,,1,1,1", "decoy,8,b,Starting,,1,1,1", "99,9,c,Starting,,1,1,1", "12,10,d,Starting,,1,1,1");
        Assert.Equal(["DECOY", "UNKNOWN", "UNKNOWN", "DECOY"], table.Data.Select(c => c.AbilityType.ToString()));
        rig.Expect("Could not parse ability type");
        Assert.False(table.ValidateData([], new Version(1, 0, 0), "default"));
        // The index is the zero-based position in the sorted table. Both bad rows are reported, so
        // the check does not stop at the first one.
        Assert.Equal(
            ["[Ability at index 1 with id 8] Could not parse ability type. Ability type is unkown, check string matches enum",
             "[Ability at index 2 with id 9] Could not parse ability type. Ability type is unkown, check string matches enum"],
            rig.ErrorMessages);
    }

    [Fact]
    public void The_check_reads_only_the_rows_in_force_for_the_versions()
    {
        using var rig = new LogRig();
        var table = new PVPAbilityBalancing();
        table.ImportFromCSV(Csv.Lines("PVPAbilities,default,1.0.0", CharmHeader, CharmTypes, "DECOY,5,a,Starting,,1,1,1"), "default", "1.0.0", false);
        // The second import adds a row for variant b beside the default one, both with id 5.
        // Counted together they would be duplicates, so a pass shows that the check picks the rows
        // of one variant first.
        table.ImportFromCSV(Csv.Lines("PVPAbilities,b,1.0.0", CharmHeader, CharmTypes, "PARRY,5,b,Starting,,1,1,1"), "b", "1.0.0", false);
        Assert.True(table.ValidateData([], new Version(1, 0, 0), "default"));
        Assert.True(table.ValidateData([], new Version(1, 0, 0), "b"));
    }

    /// <summary>
    /// Levels are matched exactly: 3 lies past the last row and gives 0, not the boost of level 2.
    /// Level 0 is an ordinary row with a boost of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 5)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void Passive_boosts_are_read_by_level(int level, int boost)
    {
        using var rig = new LogRig();
        var table = Sheet.Import<PVPPassiveBoostsBalancingData>("level,boost", "int,int", "2,5", "0,1", "1,3");
        Assert.Equal(boost, table.GetBoostValueForLevel(level));
        Assert.Equal([0, 1, 2], table.Data.Select(r => r.Level));
    }

    /// <summary>
    /// The rarity cell "1" stands for Rare, and the rows are unsorted so that the order check means
    /// something.
    /// </summary>
    private static PVPStatsBalancingData Stats() => Sheet.Import<PVPStatsBalancingData>(
        "rarity,min_range,max_range", "string,int,int", "Epic,11,21", "Common,10,20", "1,11,20", "Legendary,10,15");

    [Fact]
    public void Stat_ranges_are_the_rounded_up_means_of_the_three_parts()
    {
        using var rig = new LogRig();
        PVPStatsBalancingData table = Stats();
        Assert.Equal(["Common", "Rare", "Epic", "Legendary"], table.Data.Select(r => r.Rarity.ToString()));
        // The minimum is (10 + 11 + 11) / 3 = 10.67, rounded up to 11, and the maximum is (20 + 20
        // + 21) / 3 = 20.33, rounded up to 21.
        Assert.Equal((11, 21), table.GetDuckRarityRange(DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic));
        Assert.Equal(13, table.GetDataFromRarity(DuckRarity.Legendary)!.GetAverageStatValue());
        // Each rarity's own average is taken first, and the three are then added: 15, 16 from 15.5
        // rounded up, and 13 from 12.5 rounded up.
        Assert.Equal(15 + 16 + 13, table.GetRarityAveragePower(DuckRarity.Common, DuckRarity.Epic, DuckRarity.Legendary));
        Assert.Null(table.GetDataFromRarity(DuckRarity.Cursed));
        Assert.Empty(Sheet.Warnings(rig));
    }

    [Fact]
    public void A_rarity_without_a_row_counts_as_zero_to_zero_with_a_warning()
    {
        using var rig = new LogRig();
        PVPStatsBalancingData table = Stats();
        // The missing rarity still counts as one of three parts: (10 + 11 + 0) / 3 = 7 and (20 +
        // 21 + 0) / 3 = 13.67, rounded up to 14.
        Assert.Equal((7, 14), table.GetDuckRarityRange(DuckRarity.Common, DuckRarity.Epic, DuckRarity.Exotic));
        Assert.Contains("Exotic", Assert.Single(Sheet.Warnings(rig)));
        Assert.Equal(15 + 16, table.GetRarityAveragePower(DuckRarity.Common, DuckRarity.Epic, DuckRarity.Cursed));
    }

    /// <summary>
    /// "4" is taken as the member's number, while "rare" fails on its case and falls back to Common
    /// like an unknown word. The sheet has no max_range column, so that value reads as -1.
    /// </summary>
    [Theory]
    [InlineData("Rare", "Rare")]
    [InlineData("4", "Exotic")]
    [InlineData("rare", "Common")]
    [InlineData("Shiny", "Common")]
    public void A_rarity_cell_is_a_member_name_or_number_and_common_otherwise(string cell, string rarity)
    {
        using var rig = new LogRig();
        var table = Sheet.Import<PVPStatsBalancingData>("rarity,min_range", "string,int", $"{cell},1");
        Assert.Equal(rarity, Assert.Single(table.Data).Rarity.ToString());
        Assert.Equal(-1, table.Data[0].MaxRange);
    }

    private static PlayerLevelXPBalancingData Levels() => Sheet.Import<PlayerLevelXPBalancingData>(
        "unlock,XP,reward_id", "int,int,string", "3,300,r3", "1,100,", "2,200,r2");

    /// <summary>
    /// The lookup takes the current level and reads the row after it: at level 1 the row for level
    /// 2 asks for 200. From level 3 on there is no next row, so the last one keeps applying.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 200)]
    [InlineData(2, 300)]
    [InlineData(3, 300)]
    [InlineData(50, 300)]
    public void The_experience_for_the_next_level_is_the_last_rows_past_the_table(int current, int xp)
    {
        using var rig = new LogRig();
        Assert.Equal(xp, Levels().GetXPRequiredForLevelUp(current));
    }

    /// <summary>
    /// Here the argument is the level itself, not the one before it: level 2 gives r2. The empty
    /// cell of level 1 gives an empty text, not null.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "r2")]
    [InlineData(9, "r3")]
    public void The_reward_of_a_level_is_the_last_rows_past_the_table(int level, string reward)
    {
        using var rig = new LogRig();
        Assert.Equal(reward, Levels().GetRewardIDForLevel(level));
    }

    [Fact]
    public void An_empty_level_table_needs_the_largest_amount_and_gives_no_reward()
    {
        using var rig = new LogRig();
        var table = new PlayerLevelXPBalancingData();
        rig.Expect("The player level table has no rows");
        // int.MaxValue serves as an amount that cannot be reached, so a missing table does not
        // hand out levels.
        Assert.Equal(int.MaxValue, table.GetXPRequiredForLevelUp(0));
        Assert.Equal("", table.GetRewardIDForLevel(1));
    }

    /// <summary>
    /// Zero, a negative amount and an empty cell are treated alike. Level 7 falls back to the last
    /// row, the same bad one, and so also gets int.MaxValue, while the valid row for level 1 keeps
    /// its 100.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("")]
    public void A_level_that_needs_no_experience_is_never_reached(string xp)
    {
        using var rig = new LogRig();
        var table = Sheet.Import<PlayerLevelXPBalancingData>("unlock,XP,reward_id", "int,int,string", "1,100,a", $"2,{xp},b");
        rig.Expect("Player level 2 needs");
        Assert.Equal(int.MaxValue, table.GetXPRequiredForLevelUp(1));
        Assert.Equal(int.MaxValue, table.GetXPRequiredForLevelUp(7));
        Assert.Equal(100, table.GetXPRequiredForLevelUp(0));
    }
}
