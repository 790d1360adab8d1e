/*
 * Loads the shipped configuration assets through the same loaders the libraries offer and fails on
 * any error they log. A test first takes a fresh log category with a collecting sink, passes the
 * category id to the loader, and asserts that the sink is empty besides checking the loaded
 * values. The sink matters because a loader may report a problem in the log and still return an
 * object. The last test instead runs the log initialiser in a headless host and relies on the
 * host's own error check.
 */
using Engine.Assets;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.SmartText;

namespace App.Tests;

/// <summary>Every file the game ships under content/ loads, with the types of every library.</summary>
public class ContentTests
{
    /// <summary>
    /// Keeps the text of errors and exceptions and drops lower levels, so warnings do not fail a
    /// test.
    /// </summary>
    private sealed class ErrorSink : TLogger<ConsoleLogConfig>
    {
        public List<string> Errors { get; } = [];

        private void Add(LogLevel level, string message, params object?[] args)
        {
            // Formatting is skipped when there are no arguments, because a plain message with
            // braces in it, such as quoted JSON, would make string.Format throw.
            if (level is LogLevel.Error or LogLevel.Exception)
                Errors.Add(args.Length == 0 ? message : string.Format(System.Globalization.CultureInfo.InvariantCulture, message, args));
        }

        public override void Log(LogLevel level, object? context, string message) => Add(level, message);
        public override void Log(LogLevel level, object? context, string message, object? arg0) => Add(level, message, arg0);
        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1) => Add(level, message, arg0, arg1);
        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2) => Add(level, message, arg0, arg1, arg2);
        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3) => Add(level, message, arg0, arg1, arg2, arg3);
        /// <summary>
        /// The array is passed on as the params array itself, so its elements fill the placeholders
        /// one by one.
        /// </summary>
        public override void Log(LogLevel level, object? context, string message, object?[] args) => Add(level, message, args);
    }

    /// <summary>
    /// The category name holds a new GUID, so each sink hears only what is logged under its own id,
    /// even when other tests load the same files.
    /// </summary>
    private static (int Id, ErrorSink Sink) Capture()
    {
        string name = "Content-" + Guid.NewGuid().ToString("N");
        int id = Log.CreateCategoryId(name);
        var sink = new ErrorSink();
        Log.AddLogger(sink, new ConsoleLogConfig(name, false, LogLevel.All, true, true), id);
        return (id, sink);
    }

    /// <summary>
    /// Supplies one test case per JSON file directly in the Config folder, without its extension,
    /// so a newly added file is covered with no change here. Ordinal sorting keeps the order the
    /// same on every file system.
    /// </summary>
    public static TheoryData<string> ConfigFiles()
    {
        var files = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(Resources.ContentRoot, "Config"), "*.json").Order(StringComparer.Ordinal))
            files.Add(Path.GetFileNameWithoutExtension(file));
        return files;
    }

    [Theory]
    [MemberData(nameof(ConfigFiles))]
    public void Each_configuration_file_is_a_well_formed_asset_of_a_known_type(string name)
    {
        (int id, ErrorSink sink) = Capture();
        string text = File.ReadAllText(Path.Combine(Resources.ContentRoot, "Config", name + ".json"));

        // The root asset is loaded as shipped, and a null among its configs means that an entry
        // could not be resolved.
        if (name == ConfigManager.ASSET_NAME)
        {
            ConfigManager manager = ConfigManager.Load(Resources.LoadText, id);
            Assert.All(manager.AllConfigs, Assert.NotNull);
        }
        else
        {
            // With two dollar signs, single braces stay literal JSON and double braces insert
            // values. For a file named Abc the list ends in "allConfigs": ["Abc"], so the manager
            // loads that one asset, and the type name is taken from the class so that it follows a
            // rename.
            string list = $$"""{ "type": "{{typeof(ConfigManager).FullName}}, {{typeof(ConfigManager).Assembly.GetName().Name}}", "allConfigs": ["{{name}}"] }""";
            // the asset alone, with the shipped files it refers to
            ConfigManager manager = ConfigManager.Load(n => n == "Config/" + ConfigManager.ASSET_NAME ? list : n == "Config/" + name ? text : Resources.LoadText(n), id);
            AConfigAsset asset = Assert.Single(manager.AllConfigs)!;
            Assert.NotNull(asset);
            // keyed assets: every key present and unique (a palette key that reads as a colour is refused)
            if (asset is IKeyedConfigAsset keyed)
                Assert.Empty(keyed.FindKeyProblems());
        }
        // Checked after both branches, so an error logged during loading fails the case even if
        // the asset came out non-null.
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void The_shipped_palette_styles_and_inline_images_carry_the_keys_the_interface_uses()
    {
        (int id, ErrorSink sink) = Capture();
        ConfigManager manager = ConfigManager.Load(Resources.LoadText, id);
        MasterColourList palette = manager.GetConfig<MasterColourList>()!;
        CustomStylesList styles = manager.GetConfig<CustomStylesList>()!;
        KIV.UI.KIVInlineImageSet images = ConfigAssetFile.Load<KIV.UI.KIVInlineImageSet>("Config/InlineImageSet", id)!;
        Assert.Empty(sink.Errors);

        string[] rarities = ["common", "rare", "epic", "legendary", "exotic", "cursed"];
        // Sixteen fixed keys, six rarity keys made from the names above, such as "rarity_common",
        // and all the keys the screens declare.
        string[] colourKeys =
        [
            "text_primary", "text_secondary", "text_on_button", "text_disabled", "text_positive", "text_warning", "panel", "panel_border",
            "button_default", "button_cta", "button_disabled", "overlay", "currency_soft", "currency_premium", "timer", "badge",
            .. rarities.Select(r => "rarity_" + r),
            .. KIV.PaletteKeys.All,
        ];
        // Both sides are sorted and compared as sequences, so a missing, an extra or a duplicate
        // key fails, while the order in the file does not matter. A new palette colour therefore
        // has to be added to the expected keys as well.
        Assert.Equal(colourKeys.Order(StringComparer.Ordinal), palette.MasterColours.Select(c => c.Key).Order(StringComparer.Ordinal));
        // dark mode's set gives every key the screens colour with its own dark colour, and only keys of the palette
        MasterColourList.OverrideColourList dark = Assert.Single(palette.m_overrideColourSets, s => s!.Name == KIV.DarkModePalette.DarkSet)!;
        string[] darkKeys = [.. dark.OverrideColours.Select(c => c.Key)];
        Assert.All(darkKeys, k => Assert.Contains(k, colourKeys));
        // HudOnFrame is the one screen key that may go without a dark colour; the check before
        // this one still permits it to have one.
        Assert.All(KIV.PaletteKeys.All.Where(k => k is not (KIV.PaletteKeys.HudOnFrame)), k => Assert.Contains(k, darkKeys));
        // Seven fixed styles and six rarity styles make thirteen, again compared sorted so that
        // extras and duplicates fail too.
        Assert.Equal(
            new[] { "body", "caption", "cost", "header", "positive", "title", "warning" }.Concat(rarities.Select(r => "rarity_" + r)).Order(StringComparer.Ordinal),
            styles.CustomStyles.Select(s => s!.Key).Order(StringComparer.Ordinal));
        // every style's colour is a palette key of the shipped palette
        Assert.All(styles.CustomStyles, s => Assert.Contains(s!.m_colour, colourKeys));
        Assert.Equal(0.8f, styles.GetStyle("caption").FontScale);
        Assert.Equal(1, styles.GetStyle("cost").FontStyle);

        foreach (string key in new[] { "Timer", "TIMER_ICON", "Grimark", "Feather", "Flockcoin" })
        {
            AInlineImageSet.InlineImageInfo info = images.GetByKey(key)!;
            Assert.True(info.CanBePlaced, key);
            // The cast drops the fraction of the image height, so 32.9 would match a glyph height
            // of 32.
            Assert.Equal(info.MatchingGlyphHeight, (int)info.Image!.Rect.Height);   // drawn one glyph tall
        }
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void The_shipped_advertising_lists_the_sandbox_only_with_every_screen_authored()
    {
        (int id, ErrorSink sink) = Capture();

        Tarnwick.Advertising.AdvertisingTemplate? template = ConfigAssetFile.Load<Tarnwick.Advertising.AdvertisingTemplate>(Tarnwick.Advertising.AdvertisingTemplate.ResourceName, id);
        Tarnwick.Advertising.AdvertisingDebugSettings? settings = ConfigAssetFile.Load<Tarnwick.Advertising.AdvertisingDebugSettings>(Tarnwick.Advertising.AdvertisingDebugSettings.ResourceName, id);

        Assert.Empty(sink.Errors);
        // Assert.Single fails on a second provider as well as on none, so adding a real ad network
        // to the shipped template breaks this test on purpose.
        Tarnwick.Advertising.FakeProvider sandbox = Assert.IsType<Tarnwick.Advertising.FakeProvider>(Assert.Single(template!.Providers));
        Assert.Equal(Tarnwick.Advertising.AdUnit.All, sandbox.m_enabledAdUnit);
        Assert.Equal(new Tarnwick.Advertising.SecondsRange(20, 30), sandbox.m_fakeVideoDuration);
        var ad = Assert.IsType<Tarnwick.Advertising.FakeAdTemplate>(sandbox.m_fakeAdTemplate);
        var banner = Assert.IsType<Tarnwick.Advertising.FakeBannerTemplate>(sandbox.m_fakeBannerAdTemplateDP);
        var offerwall = Assert.IsType<Tarnwick.Advertising.FakeOfferwallTemplate>(sandbox.m_fakeOfferwallTemplate);
        Assert.All([ad.m_watchedLabel, ad.m_skippedLabel, ad.m_closeLabel, offerwall.m_title, offerwall.m_closeLabel], t => Assert.False(string.IsNullOrEmpty(t)));
        // Each position or size needs two numbers. The null-conditional makes a missing pair
        // compare as null against 2, which fails the assertion instead of throwing.
        Assert.All([ad.m_headerPosition, ad.m_videoPosition, ad.m_videoSize, ad.m_timePosition, ad.m_forceButtonsPosition, ad.m_forceButtonSize, ad.m_closePosition, ad.m_closeSize],
            pair => Assert.Equal(2, pair?.Length));
        Assert.NotEmpty(banner.m_fakeBannerText!);
        Assert.NotEmpty(offerwall.m_creditButtons!);
        // by default videos fill and finish
        Assert.Equal(Tarnwick.Advertising.SandboxVideoFailure.None, settings!.VideoFailure);
        Assert.Null(settings.VideoDuration);
    }

    [Fact]
    public void The_shipped_configuration_reads_as_the_game_expects()
    {
        (int id, ErrorSink sink) = Capture();

        ConfigManager manager = ConfigManager.Load(Resources.LoadText, id);
        // The project settings are loaded separately from the manager but log to the same
        // category, so the one sink check covers both.
        ProjectConfig project = ProjectConfig.Load(Resources.LoadText, id);

        Assert.Empty(sink.Errors);
        Assert.NotNull(manager.GetConfig<LogConfigCollectionSO>());
        Assert.Equal(LinkHostsConfig.DefaultSupportHost, manager.GetConfig<LinkHostsConfig>()?.SupportHost);
        Assert.Equal("Duck Game", project.AppName);
        Assert.Equal("2.0.0", project.BuildVersion);
        Assert.NotEmpty(project.AppShortName);
    }

    [Fact]
    public void The_shipped_analytics_configuration_lists_the_cloud_provider_the_studio_one_and_attribution()
    {
        (int id, ErrorSink sink) = Capture();

        KIV.AnalyticsConfig config = ConfigAssetFile.Load<KIV.AnalyticsConfig>(KIV.AnalyticsConfig.ResourceName, id)!;

        Assert.Empty(sink.Errors);
        // Assert.Collection needs exactly one inspector per element and runs them in order, so
        // adding, removing or reordering a provider fails. The server address of the second must
        // be empty in the shipped file.
        Assert.Collection(config.Providers,
            p => Assert.NotEmpty(Assert.IsType<Tarnwick.Analytics.CloudAnalyticsProvider>(p).MobileAnalyticsApplicationIdentifier),
            p => Assert.Empty(Assert.IsType<Tarnwick.Analytics.TarnwickAnalyticsProvider>(p).m_internalAnalyticsServerURL),
            p => Assert.IsType<Tarnwick.Attribution.AttributionAnalyticsProvider>(p));
    }

    [Fact]
    public void The_log_initialiser_runs_right_before_the_singletons_and_applies_the_shipped_asset_cleanly()
    {
        string folder = Directory.CreateTempSubdirectory("app-content-").FullName;
        try
        {
            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes the data folder it was given.
            using var host = Engine.Hosting.EngineHost.CreateHeadless(new Engine.Hosting.HostOptions { DataPath = folder });
            var initializer = new Engine.Scenes.SceneObject("Log").Add<AutoConsoleLogInitializer>();
            // One step gives the newly added component its turn to run, so that errors from
            // applying the log asset have been raised by the time they are checked.
            host.Step();
            Assert.Equal(-31999, initializer.ExecutionOrder);
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
