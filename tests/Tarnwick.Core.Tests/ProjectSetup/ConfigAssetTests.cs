/*
 * Checks how ConfigManager and ProjectConfig are read from JSON assets and how assets are then
 * looked up and replaced. Each test builds an in-memory file set with Files, Manager and Asset,
 * hands it to Load as the reading function, and inspects the loaded object together with the
 * errors caught by a LogCapture. The common rule is that Load does not throw on bad input: it
 * answers an empty object or an empty entry and logs the reason. The last tests follow a logging
 * asset from its file into a LogRegistry.
 */
using Engine.Assets;
using Tarnwick.Core.Tests.Logging;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.ProjectSetup;

[Collection(nameof(GlobalLogCollection))]
public class ConfigAssetTests
{
    /// <summary>
    /// Gives the form the type field uses, full type name, comma, assembly name, for example
    /// Tarnwick.Core.ProjectConfig, Tarnwick.Core.
    /// </summary>
    private static string TypeOf<T>() => typeof(T).FullName + ", " + typeof(T).Assembly.GetName().Name;

    /// <summary>
    /// The extra fields follow the type directly, so a non-empty text must begin with its own
    /// comma. With two dollar signs only double braces are filled in; single ones are plain JSON.
    /// </summary>
    private static string Asset<T>(string fields = "") => $$"""{ "type": "{{TypeOf<T>()}}" {{fields}} }""";

    /// <summary>
    /// Names get the prefix Config/, so the text given as A is found when the loader asks for
    /// Config/A. A name that is not listed answers null, which stands for a missing file; listing a
    /// name twice throws.
    /// </summary>
    private static Func<string, string?> Files(params (string Name, string Text)[] files)
    {
        var byName = files.ToDictionary(f => "Config/" + f.Name, f => f.Text);
        return name => byName.TryGetValue(name, out var text) ? text : null;
    }

    /// <summary>
    /// Entries are raw JSON and must bring their own quotes: a quoted name points to another file,
    /// an object is an asset written in place, and null is an empty entry.
    /// </summary>
    private static string Manager(params string[] entries)
        => Asset<ConfigManager>(", \"allConfigs\": [" + string.Join(", ", entries) + "]");

    public static TheoryData<string?, bool> BrokenManagers => new()
    {
        { null, false },                                               // missing: not an error
        { "{ not json", true },
        { "[1, 2]", true },
        { "{ \"allConfigs\": [] }", true },                            // no type
        { "{ \"type\": \"No.Such.Type, Tarnwick.Core\" }", true },
        { "{ \"type\": \"System.String\" }", true },                   // not a configuration asset
        { "{ \"type\": \"" + TypeOf<AbstractFamily>() + "\" }", true },
        { "{ \"type\": \"" + TypeOf<ProjectConfig>() + "\" }", true },  // an asset, but not a manager
        { "{ \"type\": \"" + TypeOf<ConfigManager>() + "\", \"allConfigs\": 5 }", true },
        { "{ \"type\": \"" + TypeOf<ConfigManager>() + "\", \"allConfigs\": [5] }", true },
    };

    [Theory]
    [MemberData(nameof(BrokenManagers))]
    public void A_missing_or_broken_manager_reads_as_an_empty_one(string? text, bool errorLogged)
    {
        var log = new LogCapture();
        // A null text becomes a file set without the manager's file, which is a different case
        // from a file with bad content.
        Func<string, string?> files = text == null ? Files() : Files(("ConfigManagerData", text));

        ConfigManager manager = ConfigManager.Load(files, log.Id);

        Assert.Empty(manager.AllConfigs);
        // AConfigAsset is the base of the assets, so null here means that no entry of whatever
        // type was found.
        Assert.Null(manager.GetConfig<AConfigAsset>());
        Assert.Null(manager.GetConfig<LogConfigCollectionSO>());
        // A broken file is reported once, even when the fault lies deep in its list.
        Assert.Equal(errorLogged ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void A_missing_or_broken_project_config_reads_as_empty_texts()
    {
        var log = new LogCapture();

        ProjectConfig missing = ProjectConfig.Load(Files(), log.Id);
        // A number where a text is expected spoils the whole asset, so the other fields read as
        // empty too.
        ProjectConfig broken = ProjectConfig.Load(Files(("ProjectConfig", Asset<ProjectConfig>(", \"appName\": 3"))), log.Id);
        ProjectConfig nulls = ProjectConfig.Load(Files(("ProjectConfig", Asset<ProjectConfig>(", \"appName\": null, \"configs\": null"))), log.Id);

        foreach (var config in new[] { missing, broken, nulls })
        {
            Assert.Equal("", config.AppName);
            Assert.Equal("", config.BuildVersion);
            Assert.Empty(config.Configs);
        }
        // Only the numeric appName counts as an error; the missing file and the explicit nulls are
        // read as empty without one.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Listed_assets_load_in_order_and_broken_entries_stay_as_empty_entries()
    {
        var log = new LogCapture();
        // Seven entries in one list: a good file, null, a missing file, a cut-off file, a file
        // that names itself in its inner field, the first file again, and an asset written in
        // place.
        var files = Files(
            ("ConfigManagerData", Manager("\"A\"", "null", "\"Missing\"", "\"Bad\"", "\"B\"", "\"A\"",
                "{ \"type\": \"" + TypeOf<FamilyAChild>() + "\", \"label\": \"inline\" }")),
            ("A", Asset<FamilyA>(", \"label\": \"a\"")),
            ("Bad", "{ \"type\": "),
            ("B", Asset<FamilyB>(", \"label\": \"b\", \"inner\": \"B\"")));

        ConfigManager manager = ConfigManager.Load(files, log.Id);

        var all = manager.AllConfigs;
        // Broken entries keep their place as null, so the position of the later ones does not
        // shift.
        Assert.Equal(7, all.Count);
        Assert.Equal("a", Assert.IsType<FamilyA>(all[0]).Label);
        Assert.Null(all[1]);
        Assert.Null(all[2]);
        Assert.Null(all[3]);
        var b = Assert.IsType<FamilyB>(all[4]);
        Assert.Null(b.Inner);                      // it named itself
        Assert.Same(all[0], all[5]);               // one file, one asset
        Assert.Equal("inline", Assert.IsType<FamilyAChild>(all[6]).Label);
        Assert.Equal(3, log.Errors.Count);         // the missing file, the bad file, the loop
        Assert.Same(all[0], manager.GetConfig<FamilyA>());
        // The FamilyA in first place is passed over because it is not a FamilyAChild; a lookup
        // accepts the type asked for and types derived from it, not its base.
        Assert.Same(all[6], manager.GetConfig<FamilyAChild>());
        Assert.Same(b, manager.GetConfig<FamilyB>());
    }

    [Fact]
    public void An_asset_of_a_library_the_program_lacks_is_left_out_with_a_warning_and_an_unknown_type_of_a_present_one_is_an_error()
    {
        var log = new LogCapture();
        var files = Files(
            ("ConfigManagerData", Manager("\"Elsewhere\"", "\"Unknown\"", "\"A\"")),
            ("Elsewhere", "{ \"type\": \"Some.Library.ServiceConfig, Some.Library.NotShipped\" }"),
            ("Unknown", "{ \"type\": \"Tarnwick.Core.NoSuchConfig, Tarnwick.Core\" }"),
            ("A", Asset<FamilyA>(", \"label\": \"a\"")));

        ConfigManager manager = ConfigManager.Load(files, log.Id);

        // Both unreadable entries stay in the list as null, whether they caused a warning or an
        // error.
        Assert.Equal(3, manager.AllConfigs.Count);
        Assert.Null(manager.AllConfigs[0]);
        Assert.Null(manager.AllConfigs[1]);
        Assert.Equal("a", Assert.IsType<FamilyA>(manager.AllConfigs[2]).Label);
        string error = Assert.Single(log.Errors);
        Assert.Contains("Tarnwick.Core.NoSuchConfig", error, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is for the library Some.Library.NotShipped, which this program does not have", StringComparison.Ordinal));
    }

    [Fact]
    public void GetConfig_answers_the_first_listed_asset_of_the_type_or_a_derived_one()
    {
        var manager = new ConfigManager();
        var grandChild = new FamilyAGrandChild();
        manager.SetConfig(new FamilyB());
        manager.SetConfig(grandChild);

        // The FamilyB set earlier does not match, so the first match is the grandchild, found
        // through its base types.
        Assert.Same(grandChild, manager.GetConfig<FamilyA>());
        Assert.Same(grandChild, manager.GetConfig<FamilyAChild>());
        Assert.Null(manager.GetConfig<LogConfigCollectionSO>());

        // two of one family can only come from the file; the first listed wins
        var files = Files(("ConfigManagerData", Manager(
            "{ \"type\": \"" + TypeOf<FamilyAGrandChild>() + "\" }",
            "{ \"type\": \"" + TypeOf<FamilyAChild>() + "\" }")));
        ConfigManager loaded = ConfigManager.Load(files, new LogCapture().Id);
        Assert.IsType<FamilyAGrandChild>(loaded.GetConfig<FamilyAChild>());
        // Asking for the common base matches everything and so answers the first entry of the
        // list.
        Assert.IsType<FamilyAGrandChild>(loaded.GetConfig<AConfigAsset>());
    }

    [Fact]
    public void SetConfig_replaces_the_whole_family_and_drops_empty_entries()
    {
        // The family is the whole chain from FamilyA down: the entries labelled 1 and 2 both
        // belong to it, although neither has the type of the replacement.
        var files = Files(("ConfigManagerData", Manager(
            "{ \"type\": \"" + TypeOf<FamilyA>() + "\", \"label\": \"1\" }",
            "null",
            "{ \"type\": \"" + TypeOf<FamilyB>() + "\", \"label\": \"b\" }",
            "{ \"type\": \"" + TypeOf<FamilyAChild>() + "\", \"label\": \"2\" }",
            "{ \"type\": \"" + TypeOf<LogConfigCollectionSO>() + "\" }")));
        ConfigManager manager = ConfigManager.Load(files, new LogCapture().Id);
        var replacement = new FamilyAGrandChild();

        manager.SetConfig(replacement);

        // Five entries become three: two of the family and the null go, the others keep their
        // order, and the replacement is added at the end.
        Assert.Collection(manager.AllConfigs,
            e => Assert.IsType<FamilyB>(e),
            e => Assert.IsType<LogConfigCollectionSO>(e),
            e => Assert.Same(replacement, e));

        manager.Clear();
        Assert.Empty(manager.AllConfigs);
    }

    [Fact]
    public void The_project_config_reads_its_texts_and_finds_its_own_assets()
    {
        var log = new LogCapture();
        // The raw text has no dollar sign, so the double braces are ordinary characters until the
        // Replace calls put the type names in.
        var files = Files(("ProjectConfig", Asset<ProjectConfig>("""
            , "appName": "Duck Game", "appShortName": "DuckGame", "buildNumber": "12",
            "buildTime": "2025-01-02 03:04", "buildBundleIdentifier": "com.example.duck",
            "buildVersion": "1.0.0", "iosStoreApplicationIdentifier": "ios", "platformStoreProjectIdentifier": "store",
            // comments and trailing commas are allowed in authored files
            "configs": [ null, { "type": "{{child}}" }, { "type": "{{a}}" }, ],
            """.Replace("{{child}}", TypeOf<FamilyAChild>()).Replace("{{a}}", TypeOf<FamilyA>()))));

        ProjectConfig config = ProjectConfig.Load(files, log.Id);

        Assert.Empty(log.Errors);
        Assert.Equal(
            ["Duck Game", "DuckGame", "12", "2025-01-02 03:04", "com.example.duck", "1.0.0", "ios", "store"],
            [config.AppName, config.AppShortName, config.BuildNumber, config.BuildTime, config.BuildBundleIdentifier,
             config.BuildVersion, config.IosStoreApplicationIdentifier, config.PlatformStoreProjectIdentifier]);
        // The two lookups differ. The generic one takes the first asset that is a FamilyA, here
        // the child; the one given a Type wants exactly that type, so it skips the child and finds
        // nothing for AConfigAsset.
        Assert.IsType<FamilyAChild>(config.GetConfig<FamilyA>());
        Assert.IsType<FamilyA>(config.GetConfig(typeof(FamilyA)));
        Assert.IsType<FamilyAChild>(config.GetConfig(typeof(FamilyAChild)));
        Assert.Null(config.GetConfig(typeof(AConfigAsset)));
        Assert.Null(config.GetConfig<FamilyB>());
    }

    [Fact]
    public void The_logging_asset_read_from_its_file_overrides_code_declarations()
    {
        var log = new LogCapture();
        var files = Files(
            ("ConfigManagerData", Manager("\"Log\"")),
            ("Log", Asset<LogConfigCollectionSO>("""
                , "defaultLogLevel": "All",
                "allConfigs": [
                  { "categoryName": "Core", "includeTimestamp": false, "enabledLogLevels": "All", "color": [1, 0, 0] },
                  { "categoryName": "KVS", "enabledLogLevels": "Error, Exception" },
                  { "categoryName": "Numbers", "enabledLogLevels": 6 }
                ]
                """)));
        // Core and KVS are declared in code before the asset is applied, so the checks below show
        // the asset winning over them. Numbers is not declared and becomes known only through
        // ApplyTo.
        var registry = new LogRegistry();
        int core = ConsoleLog.CreateCategory(registry, "Core");
        int kvs = ConsoleLog.CreateCategory(registry, "KVS");

        var asset = ConfigManager.Load(files, log.Id).GetConfig<LogConfigCollectionSO>();
        Assert.NotNull(asset);
        asset.ApplyTo(registry);

        Assert.Empty(log.Errors);
        Assert.Equal(LogLevel.All, asset.DefaultLogLevel);
        Assert.True(registry.CanLog(LogLevel.Verbose, core));
        var coreSink = Assert.IsType<ConsoleLogger>(Assert.Single(registry[core]));
        Assert.False(coreSink.Config.IncludeTimestamp);
        // Three colour numbers from 0 to 1 are enough: 1, 0, 0 becomes FF0000, and the missing
        // alpha is taken as full, FF.
        Assert.Equal("<color=#FF0000FF>", coreSink.ColorString);
        // A comma-separated text switches on just the levels it names, so KVS lets errors through
        // but not warnings.
        Assert.False(registry.CanLog(LogLevel.Warning, kvs));
        Assert.True(registry.CanLog(LogLevel.Error, kvs));
        // The KVS entry does not mention includeTimestamp, which then stays true.
        Assert.True(Assert.IsType<ConsoleLogger>(registry[kvs][0]).Config.IncludeTimestamp);
        int numbers = registry.GetCategoryId("Numbers");
        // Levels may also be written as a number; 6 includes Warning and leaves out Error.
        Assert.True(registry.CanLog(LogLevel.Warning, numbers));
        Assert.False(registry.CanLog(LogLevel.Error, numbers));
    }

    [Theory]
    [InlineData("\"color\": [1, 0]")]
    [InlineData("\"color\": \"red\"")]
    [InlineData("\"enabledLogLevels\": \"Loud\"")]
    [InlineData("\"includeTimestamp\": \"yes\"")]
    public void A_malformed_logging_entry_makes_the_asset_unreadable_with_an_error(string field)
    {
        // Each case spoils one field of a single entry, yet the whole logging asset is given up
        // with one error, so no half-read settings can be applied.
        var log = new LogCapture();
        var files = Files(
            ("ConfigManagerData", Manager("\"Log\"")),
            ("Log", Asset<LogConfigCollectionSO>(", \"allConfigs\": [ { \"categoryName\": \"Core\", " + field + " } ]")));

        ConfigManager manager = ConfigManager.Load(files, log.Id);

        Assert.Null(manager.GetConfig<LogConfigCollectionSO>());
        Assert.Single(log.Errors);
    }
}
