using System.Text.RegularExpressions;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Profile;

[Collection(nameof(ClockCollection))]
public class SaveMigrationTests
{
    private static readonly string[] s_steps = ["1.9.0", "1.10.0", "1.12.0", "1.16.0", "1.17.0", "1.18.0", "1.20.0", "1.21.1", "1.24.0", "1.27.0"];
    private static readonly Version s_app = new(2, 3, 0);

    /// <summary>The steps a pass ran, from its log lines.</summary>
    private static string[] StepsRun(ProfileRig rig) => rig.Lines
        .Select(l => Regex.Match(l, @"Migrating save data from \S+ to (\S+)$"))
        .Where(m => m.Success).Select(m => m.Groups[1].Value).ToArray();

    private static Dictionary<string, object?> Map(string? text) => (Dictionary<string, object?>)JSON.Deserialise(text!)!;

    private static List<object?> List(object? text) => (List<object?>)JSON.Deserialise((string)text!)!;

    private static void ExpectOldSaveNoise(ProfileRig rig)
    {
        rig.Host.Log.Expect("AchievementData was null");
    }

    [Theory]
    [MemberData(nameof(OldSave.LayoutCases), MemberType = typeof(OldSave))]
    public void Every_layout_runs_exactly_its_due_steps_in_order_and_ends_at_the_app_version(string layout, bool cloud)
    {
        using var rig = new ProfileRig();
        ExpectOldSaveNoise(rig);
        OldSave save = OldSave.Of(layout);
        Dictionary<string, object?>? map = null;
        if (cloud)
            map = save.ToCloud();
        else
            save.WriteTo(rig.Store);

        SaveMigration.MigrateSave(map, s_app);

        string[] due = s_steps.Where(s => Version.Parse(s) > Version.Parse(layout)).ToArray();
        Assert.Equal(due, StepsRun(rig));
        string? msv = cloud ? (string?)map!["MSV"] : rig.Store.GetString("MSV");
        string? sv = cloud ? (string?)map!["SV"] : rig.Store.GetString("SV");
        Assert.Equal(layout, msv);
        Assert.Equal("2.3.0", sv);
        if (cloud)
            Assert.Empty(rig.Store.GetOrCreateChunk(0).Data.Keys);
        else
            Assert.False(rig.Store.HasUnsavedModifications);
    }

    [Theory]
    [MemberData(nameof(OldSave.LayoutCases), MemberType = typeof(OldSave))]
    public void Every_layout_ends_in_the_current_layout(string layout, bool cloud)
    {
        using var rig = new ProfileRig();
        ExpectOldSaveNoise(rig);
        OldSave save = OldSave.Of(layout);
        Dictionary<string, object?>? map = cloud ? save.ToCloud() : null;
        if (!cloud)
            save.WriteTo(rig.Store);
        string? Get(string key) => cloud ? map!.TryGetValue(key, out object? v) ? v as string : null : rig.Store.ContainsKey(key) ? rig.Store.GetString(key) : null;
        bool Has(string key) => cloud ? map!.ContainsKey(key) : rig.Store.ContainsKey(key);

        SaveMigration.MigrateSave(map, s_app);

        foreach (string gone in new[] { "Duck0", "Duck1", "DuckPurgatory0", "Egg0", "Egg1", "EggCount", "EggsHatched", "DuckIDCounter" })
            Assert.False(Has(gone), gone);

        Dictionary<string, object?> eggs = Map(Get("EM"));
        Assert.Equal(2, List(eggs["EL"]).Count);
        Assert.Equal("7", eggs["EggsHatched"]);
        Assert.Equal("6", Map(Get("User"))["DuckIDCounter"]);
        Assert.Equal(["p1", "p2"], List(Map(Get("User"))["CSPL"]));
        Assert.Equal(["a", "b"], List(Map(Get("in"))["ic"]));
        Assert.Equal(["m1", "m2"], List(Map(Get("uem"))["sdLBm"]));
        if (Version.Parse(layout) >= new Version(1, 10, 0))
            Assert.Equal("3:1,7:1", Map(Get("CM"))["PUC"]);
        else
            Assert.Equal("{}", Get("CM"));
        Assert.Equal("{}", Get("xpM"));
        Assert.Equal("123", Map(Get("om"))["fl"]);
        Assert.False(Map(Get("om")).ContainsKey("fet"));
        Assert.True(Map(Get("Ducktionary")).ContainsKey("GUP"));

        List<object?> areas = List(Map(Get("adb"))["ad"]);
        Assert.Equal(["0", "3", "1"], areas.Select(a => Map((string)a!)["adt"]));
        List<object?> storage = List(Map((string)areas[2]!)["adu"]);
        Assert.Equal(2, storage.Count);
        Assert.Single(List(Map((string)storage[0]!)["sd"]));
        Assert.Empty(List(Map((string)storage[1]!)["sd"]));
        List<object?> colony = List(Map((string)List(Map((string)areas[0]!)["adu"])[0]!)["sd"]);
        Assert.Equal(["1", "2"], colony.Select(d => Map((string)d!)["ID"]));

        Dictionary<string, object?> pc = Map((string)Map(Get("W"))["PC"]!);
        Assert.Equal("PREMIUM", pc["CuT"]);
        Assert.Equal("10", KIV.Utils.DecodeBase64((string)pc["CV"]!));
    }

    [Fact]
    public void Old_records_become_egg_manager_entries_achievement_states_and_trusted_times()
    {
        using var rig = new ProfileRig();
        rig.Clock.Time.LocalToServerOffsetRaw = 30;
        ExpectOldSaveNoise(rig);
        OldSave.Of("1.8.0").WriteTo(rig.Store);
        rig.Store.SetString("Egg2", """{"ET":"5"}""");
        rig.Store.SetInt("EggCount", 3);
        rig.Host.Log.Expect("Could not determing egg type from save data!");

        SaveMigration.MigrateSave(null, s_app);

        Assert.Equal(OldSave.OldTimeProcessed + 30L, rig.Store.GetLong("TimeProcessed"));
        List<object?> eggs = List(Map(rig.Store.GetString("EM"))["EL"]);
        Assert.Equal(["100", "50"], eggs.Select(e => Map((string)e!)["Time"]));
        Assert.False(rig.Store.ContainsKey("Egg2"));
        Assert.Contains(rig.Warnings, w => w.EndsWith("Could not convert type NONE egg data", StringComparison.Ordinal));
        Dictionary<string, object?> states = Map((string)Map(rig.Store.GetString("Achievements"))["AS"]!);
        Dictionary<string, object?> hatch = Map((string)states["hatch10eggs"]!);
        Assert.Equal("12", hatch["AP"]);
        Assert.Equal("1", hatch["ARS"]);
        Assert.Equal("0", Map((string)states["sacrifice10ducks"]!)["ARS"]);
        Dictionary<string, object?> soup = Map(rig.Store.GetString("spm"));
        Assert.Equal("0", soup["sps"]);
    }

    [Theory]
    [InlineData("CloneEgg", "1", (int)EggMigrationTypes.CLONE)]
    [InlineData("BestEgg", "1", (int)EggMigrationTypes.PVP)]
    [InlineData("WorstEgg", "1", (int)EggMigrationTypes.PVP)]
    [InlineData("MidEgg", null, (int)EggMigrationTypes.PVP)]
    [InlineData(null, null, (int)EggMigrationTypes.REGULAR)]
    [InlineData("Other", "1", (int)EggMigrationTypes.REGULAR)]
    [InlineData(null, "2", (int)EggMigrationTypes.SOUP)]
    public void An_old_egg_kind_follows_its_type_and_special_mark(string? special, string? type, int kind)
    {
        var record = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (special != null)
            record["EggSpecial"] = special;
        if (type != null)
            record["ET"] = type;
        Assert.Equal((EggMigrationTypes)kind, SaveMigration.OldEggKind(record));
    }

    [Fact]
    public void Data_without_a_version_runs_every_step_and_data_newer_than_the_app_runs_none()
    {
        using var rig = new ProfileRig();
        ExpectOldSaveNoise(rig);
        var cloud = OldSave.Of("1.8.0").ToCloud();
        cloud.Remove("SV");
        SaveMigration.MigrateSave(cloud, s_app);
        Assert.Equal(s_steps, StepsRun(rig));
        Assert.Equal("1.0.0", cloud["MSV"]);

        var newer = new Dictionary<string, object?>(StringComparer.Ordinal) { ["SV"] = "3.0.0" };
        SaveMigration.MigrateSave(newer, new Version(2, 9, 0));
        Assert.Equal(s_steps, StepsRun(rig));
        Assert.Equal("3.0.0", newer["MSV"]);
        Assert.Equal("2.9.0", newer["SV"]);
    }

    [Fact]
    public void A_save_version_of_another_type_is_removed_and_counts_as_the_oldest()
    {
        using var rig = new ProfileRig();
        rig.Store.SetInt("SV", 27);
        SaveMigration.SelectSource(null);

        Assert.Equal(new Version(1, 0, 0), SaveMigration.GetVersionKey());
        Assert.False(rig.Store.ContainsKey("SV"));
    }

    [Fact]
    public void The_store_is_copied_once_beside_its_file_before_the_first_due_step_and_the_copy_is_kept_until_the_next_migration()
    {
        string folder = Path.Combine(Path.GetTempPath(), "migration-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", folder));
            using var rig = new ProfileRig(store: store);
            ExpectOldSaveNoise(rig);
            OldSave.Of("1.16.0").WriteTo(store);
            store.Save();

            SaveMigration.MigrateSave(null, s_app);

            string copyPath = Path.Combine(folder, "CoreSave.premigration-1.16.0.sav");
            Assert.True(File.Exists(copyPath));
            var copy = new KeyValueSave(new KeyValueSaveFileStream("CoreSave.premigration-1.16.0", folder));
            Assert.Equal("1.16.0", copy.GetString("SV"));
            Assert.Equal(OldSave.Of("1.16.0").Values["Duck0"], copy.GetString("Duck0"));
            Assert.False(store.ContainsKey("Duck0"));

            SaveMigration.MigrateSave(null, s_app);
            Assert.True(File.Exists(copyPath));

            store.SetString("SV", "1.24.0");
            SaveMigration.MigrateSave(null, s_app);
            Assert.False(File.Exists(copyPath));
            Assert.True(File.Exists(Path.Combine(folder, "CoreSave.premigration-1.24.0.sav")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_record_that_is_not_what_a_step_expects_is_left_as_it_was_with_a_warning()
    {
        using var rig = new ProfileRig();
        ExpectOldSaveNoise(rig);
        OldSave save = OldSave.Of("1.8.0");
        save.Values["User"] = "not json";
        save.Values["Ducktionary"] = "[1,2]";
        save.Values["ls0"] = """{"ln":"x","lnCount":"many","ld0":"{}"}""";
        Dictionary<string, object?> map = save.ToCloud();

        SaveMigration.MigrateSave(map, s_app);

        Assert.Equal("not json", map["User"]);
        Assert.Equal("6", map["DuckIDCounter"]);
        Assert.Equal("[1,2]", map["Ducktionary"]);
        Assert.Contains(rig.Warnings, w => w.Contains("Save migration 1.12.0: 'User' is not a JSON object", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("Save migration 1.24.0: 'Ducktionary' is not a JSON object", StringComparison.Ordinal));
        Assert.Contains(rig.Warnings, w => w.Contains("the duck count of 'ls0' is not a number", StringComparison.Ordinal));
        Assert.Equal("2.3.0", map["SV"]);
    }

    [Fact]
    public void A_step_that_fails_ends_the_pass_before_its_version_and_the_next_start_tries_it_again()
    {
        using var rig = new ProfileRig();
        var failing = new SaveMigration.VersionMigrator(new Version(1, 19, 0), () => throw new InvalidOperationException("step broke"));
        SaveMigration.m_migrationFunctions.Add(failing);
        try
        {
            rig.Host.Log.Expect("Save migration to 1.19.0 failed");
            var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["SV"] = "1.17.0", ["CM"] = """{"PUC":"3,7"}""" };

            SaveMigration.MigrateSave(map, s_app);

            Assert.Equal("1.18.0", map["SV"]);
            Assert.Equal("3,7", Map((string)map["CM"]!)["PUC"]);
        }
        finally
        {
            SaveMigration.m_migrationFunctions.Remove(failing);
        }
    }

    public static TheoryData<string, string, string, Func<Dictionary<string, object?>, string>, string> StepCases => new()
    {
        { "1.20.0", "CM", """{"PUC":"3,7"}""", m => (string)Map((string)m["CM"]!)["PUC"]!, "3:1,7:1" },
        { "1.20.0", "CM", """{"PUC":"3,x,7"}""", m => (string)Map((string)m["CM"]!)["PUC"]!, "3:1,7:1" },
        { "1.27.0", "om", """{"fet":"55","other":"1"}""", m => string.Join(",", Map((string)m["om"]!).OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value)), "fl=55,other=1" },
        { "1.27.0", "om", """{"other":"1"}""", m => (string)m["om"]!, """{"other":"1"}""" },
    };

    [Fact]
    public void The_storage_area_holds_one_sub_area_per_lamp_and_an_empty_lamp_has_an_empty_list()
    {
        using var rig = new ProfileRig();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["lsCount"] = "2",
            ["ls0"] = """{"lnCount":"1","ld0":"{\"ID\":\"3\"}"}""",
            ["ls1"] = """{"lnCount":"0"}""",
        };
        SaveMigration.SelectSource(map);

        SaveMigration.MigrateTo_1_17_0();

        string storage = ((string)Map((string)map["adb"]!)["ad"]!).Split('+')[2];
        string[] lamps = ((string)Map(storage)["adu"]!).Split('#');
        Assert.Equal(2, lamps.Length);
        Assert.Equal("""{"ID":"3"}""", Map(lamps[0])["sd"]);
        Assert.Equal("", Map(lamps[1])["sd"]);
    }

    [Theory]
    [InlineData("""{"sdC":"not|a|list","sdLBm":"m1|m2"}""")]
    [InlineData("""{"sdLBm":"m1|m2"}""")]
    public void An_sdlbm_list_becomes_a_json_array_whatever_sdc_holds(string record)
    {
        using var rig = new ProfileRig();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["uem"] = record };
        SaveMigration.SelectSource(map);
        rig.Host.Log.Expect("Cannot migrate SOTW data");

        SaveMigration.MigrateTo_1_18_0();

        Assert.Equal(["m1", "m2"], List(Map((string)map["uem"]!)["sdLBm"]));
    }

    [Fact]
    public void Lists_already_saved_as_json_arrays_come_through_1_18_0_unchanged()
    {
        using var rig = new ProfileRig();
        // a profile this version saved: the egg list and the inventory are JSON arrays already
        string eggList = KIV.Utils.SaveListToJSON(new[] { ProfileRig.Json(("ET", "1"), ("Rarity", "Common")), ProfileRig.Json(("ET", "1"), ("Rarity", "Rare")) });
        var map = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["EM"] = ProfileRig.Json(("EL", eggList), ("EggsHatched", "2")),
            ["in"] = ProfileRig.Json(("ic", "[\"a|b\"]")),
        };
        SaveMigration.SelectSource(map);
        rig.Host.Log.Expect("Cannot migrate SOTW data");

        SaveMigration.MigrateTo_1_18_0();

        Assert.Equal(eggList, Map((string)map["EM"]!)["EL"]);
        Assert.Equal(["a|b"], List(Map((string)map["in"]!)["ic"]));
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void A_book_with_six_full_ducks_gets_new_player_mutation_weights(int fullDucks, bool weights)
    {
        using var rig = new ProfileRig();
        bool flagged = false;
        ProfileSavables hooks = ProfileSavables.For(rig.Host);
        hooks.NewPlayerDuckCount = () => 14;
        hooks.SetMutationRefreshOnMigration = () => flagged = true;
        var book = Enumerable.Range(0, fullDucks).ToDictionary(i => "GD_" + i, _ => (object?)"1");
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["Ducktionary"] = JSON.Serialise(book) };
        SaveMigration.SelectSource(map);

        SaveMigration.MigrateTo_1_24_0();

        Assert.Equal(false, Map((string)map["Ducktionary"]!)["GUP"]);
        Assert.Equal(weights, map.ContainsKey("mwm"));
        Assert.Equal(weights, flagged);
        if (weights)
            Assert.Equal("14", Map((string)map["mwm"]!)["np"]);
    }

    [Theory]
    [MemberData(nameof(StepCases))]
    public void A_step_rewrites_its_record(string step, string key, string value, Func<Dictionary<string, object?>, string> read, string expected)
    {
        using var rig = new ProfileRig();
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = value };
        SaveMigration.SelectSource(map);

        SaveMigration.m_migrationFunctions.Single(m => m.Version == Version.Parse(step)).MigrationFunction();

        Assert.Equal(expected, read(map));
    }

    [Theory]
    [InlineData("1.20.0", true, true, true)]
    [InlineData("1.25.0", false, true, true)]
    [InlineData("2.0.0", false, false, true)]
    [InlineData("2.3.0", false, false, false)]
    public void The_logical_repairs_follow_the_version_the_data_had(string previous, bool collection, bool achievements, bool softLock)
    {
        using var rig = new ProfileRig();
        CollectionManager book = rig.Context.CollectionManager!;
        book.DuckSetDatabase.Sets.Add(new DuckSetDatabase.DuckSet { Id = "set-a" });
        book.DuckSetDatabase.Sets.Add(new DuckSetDatabase.DuckSet { Id = "set-b" });
        book.IsUsingGrimoireProgression = true;
        book.TotalSets = 1;
        book.UnlockedSets.Add("set-a");
        rig.Store.SetInt("tutorial.TempleBuildingUnlock", 0);

        LogicalMigration.PerformMigration(Version.Parse(previous), s_app);

        Assert.Equal(collection ? 1 : 0, book.RectifyCount);
        Assert.Equal(collection ? 1 : 0, book.SetCollectionMigrations);
        Assert.Equal(achievements ? 1 : 0, rig.Store.GetInt("tutorial.TempleBuildingUnlock"));
        Assert.Equal(softLock, book.UnlockedSets.Contains("set-b"));
    }

    [Fact]
    public void A_profile_load_repairs_by_the_version_of_the_data_it_loaded_not_the_previous_source()
    {
        using var rig = new ProfileRig();
        rig.Profile.SaveAll();
        rig.Profile.LocalLoad();
        Assert.Equal(0, rig.Context.CollectionManager!.RectifyCount);

        var cloud = new Dictionary<string, object?>(StringComparer.Ordinal) { ["SV"] = "1.20.0" };
        rig.Host.Log.Expect("Could not load .* from cloud save");
        rig.Host.Log.Expect("Cannot migrate SOTW data");
        rig.Profile.Load(cloud);

        Assert.Equal(1, rig.Context.CollectionManager.RectifyCount);
        Assert.Equal(new Version(1, 20, 0), rig.Profile.CurrentLoadVersion);
        Assert.Equal("2.3.0", cloud["SV"]);
    }
}

public class BuildVersionTests
{
    [Fact]
    public void The_games_own_version_is_newer_than_every_migration_step_so_its_saves_are_not_migrated_again()
    {
        Version app = Version.Parse(Game.Online.CloudSaveMetaData.AppVersion);

        Assert.All(SaveMigration.m_migrationFunctions, step => Assert.True(step.Version < app, step.Version.ToString()));
    }
}
