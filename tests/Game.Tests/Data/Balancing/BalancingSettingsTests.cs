/*
 * Covers the settings sheet: how BalancingSettings turns "key,value" lines into typed values, and
 * how it files the resulting blocks. A sheet opens with its A/B name and client version, then a
 * column line, then the keys; its block is stored under that client version and splits the values
 * into categories such as FTOSettings. Tests read a block back through category properties, or
 * export it with ToDict and load it again. No host or log is needed, since a sheet that cannot be
 * read throws.
 */
using KIV;
using Block = KIV.BalancingSettings.BalancingSettingsABVersion;

namespace Game.Tests.Data.Balancing;

public class BalancingSettingsTests
{
    /// <summary>
    /// The two zero indexes hold because the settings are new and receive one sheet, so there is
    /// one client version with one block. A line feed inside an argument simply starts another
    /// line.
    /// </summary>
    private static Block Sheet(params string[] keyLines)
    {
        var settings = new BalancingSettings();
        settings.ImportFromCSV(string.Join("\n", ["default,1.0.0", "key,value", .. keyLines]), false);
        return settings.ClientVersions[0].AbVersions[0];
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Text settings show the
    /// order of reading: 007 is taken as an integer and comes back as "7", 1.50 as a number and
    /// "1.5", true as a boolean and "1". A whole-number setting that gets plain text becomes -1,
    /// cells after the second are dropped, and 5000000000 is there because it does not fit an int.
    /// </summary>
    public static TheoryData<string, string, object> Values() => new()
    {
        // sheet line, property read back, value
        { "duck_max_limit,2.7", "int", 3 },
        { "duck_max_limit,2.5", "int", 2 },
        { "duck_max_limit,3.5", "int", 4 },
        { "duck_max_limit, 12 ", "int", 12 },
        { "duck_max_limit,lots", "int", -1 },
        { "do_clone_ivi,2", "bool", true },
        { "do_clone_ivi,0.4", "bool", false },
        { "do_clone_ivi,TRUE", "bool", true },
        { "do_clone_ivi,false", "bool", false },
        { "forced_starting_duck,007", "text", "7" },
        { "forced_starting_duck,1.50", "text", "1.5" },
        { "forced_starting_duck,true", "text", "1" },
        { "forced_starting_duck,False", "text", "0" },
        { "forced_starting_duck,Mallard,ignored", "text", "Mallard" },
        { "fairy_chance,0.25", "float", 0.25f },
        { "fairy_chance,3", "float", 3f },
        { "skip_soupIVI_PC,5000000000", "long", 5000000000L },
        { "skip_soupIVI_PC,12", "long", 12L },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_sheet_value_reads_as_integer_then_number_then_boolean_then_text(string line, string kind, object expected)
    {
        Block block = Sheet(line);

        object actual = kind switch
        {
            "int" => block.ToySettings.DuckMaxLimit,
            "bool" => block.IVISettings.DoCloneIVI,
            "text" => block.FTUESettings.ForcedStartingDuck,
            "float" => block.FairySettings.FairyChance,
            _ => block.PCCostSettings.PCToSkipSoupIVI,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_missing_key_gives_its_missing_value_not_the_new_block_value()
    {
        // Two sets of defaults exist. A new block has a lamp length of 604800, but a sheet that
        // omits the key sets it to 0, so importing does not leave the constructor's values in
        // place.
        var fresh = new Block("default");
        Block loaded = Sheet("nest_fto_active,true");

        Assert.Equal((604800, 259200, 600, -1L), (fresh.FTOSettings.FtoLampLength, fresh.FTOSettings.FtoLampRetriggerLength, fresh.FTOSettings.DebugFtoLength, fresh.PCCostSettings.PCToRetryPVP));
        Assert.Equal((0, 0, 900, 0L), (loaded.FTOSettings.FtoLampLength, loaded.FTOSettings.FtoLampRetriggerLength, loaded.FTOSettings.DebugFtoLength, loaded.PCCostSettings.PCToRetryPVP));
        Assert.Equal((0f, -1f), (fresh.AISettings.BluffingTendancy, loaded.AISettings.BluffingTendancy));
        Assert.Equal(1f, loaded.BreedingSettings.CursedNestMutationChance);
        Assert.True(loaded.FTOSettings.FtoNestActive);
    }

    [Fact]
    public void Every_category_exported_and_loaded_back_is_unchanged()
    {
        // every key of every category with a value of its own kind that no default has
        Dictionary<string, object?> authored = new Block("x").ToDict();
        int n = 0;
        // The keys are copied to a list so that the loop does not enumerate the map it writes to.
        foreach (string key in authored.Keys.ToList())
        {
            n++;
            // The type of the default value picks the replacement, and n keeps numbers and texts
            // different from key to key. Switches export as 0 or 1, so they must get 1: a value
            // such as 105 would load as true and come back as 1, breaking the comparison. Longs
            // start beyond the int range to catch a narrowing, and .25 is exact in a float.
            authored[key] = authored[key] switch
            {
                int i when key.EndsWith("active", StringComparison.Ordinal) || i is 0 && IsBool(key) => 1,
                int => 100 + n,
                long => 5_000_000_000L + n,
                float => n + 0.25f,
                _ => "text" + n,
            };
        }
        var first = new Block("x");
        first.Load(authored);
        var second = new Block("y");

        // Loading the first block's export into a fresh one shows that the map alone carries every
        // value.
        second.Load(first.ToDict());

        Assert.Equal(authored, first.ToDict());
        Assert.Equal(authored, second.ToDict());
        Assert.Equal(100 + Index(authored, "duck_max_limit"), second.MaxDuckLimit);
        Assert.True(second.FTOSettings.FtoLampActive);
        Assert.Equal(-1f, second.DuckSettings.DuckSoupFallRate); // no key feeds it
    }

    [Fact]
    public void A_category_patched_through_its_map_keeps_the_keys_left_alone()
    {
        Block block = Sheet("fairy_max,4", "fairy_reward_type,Coins", "fairy_chance,0.5");
        var map = new Dictionary<string, object?>();
        // Load gives absent keys their missing values, so the category is exported first and one
        // entry changed; loading a map with fairy_max alone would lose the other two.
        block.FairySettings.AddToDict(map);

        map["fairy_max"] = 9;
        block.FairySettings.Load(map);

        Assert.Equal((9, "Coins", 0.5f), (block.FairySettings.FairyMax, block.FairySettings.FairyRewardType, block.FairySettings.FairyChance));
    }

    [Fact]
    public void The_block_the_game_uses_is_the_lowest_client_version_text_with_the_lowest_ab_text()
    {
        var settings = new BalancingSettings();
        foreach (string header in new[] { "default,1.9.0", "default,1.10.0", "zeta,1.10.0", "beta,1.10.0" })
            settings.ImportFromCSV(header + "\nkey,value\nduck_max_limit," + header.Length, false);

        // Client versions sort as text here: "1.10.0" precedes "1.9.0" because the character 1
        // comes before 9.
        Assert.Equal(["1.10.0", "1.9.0"], settings.ClientVersions.Select(c => c.ClientVersion));
        Assert.Equal(["beta", "default", "zeta"], settings.ClientVersions[0].AbVersions.Select(b => b.ABVersion));
        Assert.Equal("beta,1.10.0".Length, settings.ClientVersions[0].AbVersions[0].MaxDuckLimit);

        // The same pair of names reuses its block, which is why Single holds on the next line.
        settings.ImportFromCSV("default,1.9.0\nkey,value\nduck_max_limit,3", false); // the same block again
        Assert.Equal(3, settings.ClientVersions[1].AbVersions.Single().MaxDuckLimit);
        // Passing true drops the blocks of earlier imports. A header with one cell is taken as the
        // A/B name, leaving the client version empty.
        settings.ImportFromCSV("only\nkey,value", true);
        Assert.Equal(("", "only"), (settings.ClientVersions.Single().ClientVersion, settings.ClientVersions[0].AbVersions.Single().ABVersion));
    }

    [Theory]
    [InlineData("duck_max_limit 5")]
    [InlineData("duck_max_limit,5\nduck_max_limit,6")]
    public void A_line_without_a_comma_or_a_repeated_key_fails_before_any_block_changes(string keyLines)
    {
        var settings = new BalancingSettings();
        settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,5", false);

        // The flag asks for the old blocks to be dropped, yet 5 is still there afterwards: the
        // sheet is read in full before anything is cleared.
        Assert.Throws<InvalidDataException>(() => settings.ImportFromCSV("default,1.0.0\nkey,value\n" + keyLines, true));

        Assert.Equal(5, settings.ClientVersions.Single().AbVersions.Single().MaxDuckLimit);
    }

    [Fact]
    public void Blank_lines_and_empty_keys_are_skipped()
    {
        Block block = Sheet("", "duck_max_limit,5", "  ", ",7", "max_storage_limit,6\n");

        Assert.Equal((5, 6), (block.MaxDuckLimit, block.MaxStorageLimit));
    }

    /// <summary>
    /// A size of at least 1 sets ducks and pit to that size and rounds to one less, so 3 gives 3, 3
    /// and 2. Zero or a negative size leaves the sheet's 5, 5 and 4.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 2)]
    [InlineData(1, 1, 1, 0)]
    [InlineData(0, 5, 5, 4)]
    [InlineData(-2, 5, 5, 4)]
    public void Setting_the_team_size_sets_ducks_pit_and_rounds(int ducks, int perMatch, int pit, int rounds)
    {
        Block block = Sheet("ducks_per_match,5", "max_purgatory_ducks,5", "max_rounds,4");

        block.PVPSettings.SetDucksPerBattleData(ducks);

        Assert.Equal((perMatch, pit, rounds), (block.PVPSettings.DucksPerMatch, block.PVPSettings.MaxPurgatoryDucks, block.PVPSettings.MaxRounds));
    }

    [Fact]
    public void Serialising_gives_each_client_version_with_its_blocks_and_an_unset_current_block_is_made_once()
    {
        var settings = new BalancingSettings();
        settings.ImportFromCSV("b,2.0.0\nkey,value\nduck_max_limit,8", false);

        var list = settings.Serialize();
        var client = Assert.IsType<Dictionary<string, object?>>(Assert.Single(list));
        var ab = Assert.IsType<Dictionary<string, object?>>(Assert.Single(Assert.IsType<List<object?>>(client["ab_versions"])));
        Assert.Equal("2.0.0", client["client_version"]);
        Assert.Equal("b", ab["ab_version"]);
        Assert.Equal(8, Assert.IsType<Dictionary<string, object?>>(ab["balancing_settings"])["duck_max_limit"]);

        // Importing does not choose a current block. The first read makes one with an empty name
        // and keeps it, so the second read returns the same object.
        Block current = settings.CurrentVersion;
        Assert.Equal("", current.ABVersion);
        Assert.Same(current, settings.CurrentVersion);
    }

    /// <summary>
    /// Names the switches whose keys do not end in "active". They export as an int, so their type
    /// cannot tell them from counts, and a new switch of this kind that starts at 0 must be listed
    /// here.
    /// </summary>
    private static bool IsBool(string key) => key is "use_inheritance_timers" or "upgrade_eggs_always_force_mutation" or "do_clone_ivi"
        or "ai_test_all_potential_bluffs" or "ai_test_all_potential_calls";

    /// <summary>
    /// Position from one, which equals n for that key in the loop above because both follow the
    /// map's order.
    /// </summary>
    private static int Index(Dictionary<string, object?> map, string key) => map.Keys.ToList().IndexOf(key) + 1;
}
