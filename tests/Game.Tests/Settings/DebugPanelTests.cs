#if DEBUG
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;

namespace Game.Tests.Settings;

public class DebugPanelTests
{
    private static readonly DebugPanel.PowerBounds Bounds = DebugPanel.PowerBounds.FromSettings(100, 300, 10, 50); // 10..30 -> 1..5

    [Fact]
    public void The_egg_odds_text_has_a_row_per_rarity_of_five_barred_weights()
    {
        string text = DebugPanel.EggOddsText(target => target == DuckRarity.Rare
            ? new Dictionary<DuckRarity, int> { [DuckRarity.Common] = 50, [DuckRarity.Exotic] = 3 }
            : null);
        string[] lines = text.TrimEnd('\n').Split('\n');
        Assert.Equal("EggMutationWeights", lines[0]);
        Assert.Equal("Rare |50|0|0|0|3|", lines[2]);
        Assert.Equal("Exotic |0|0|0|0|0|", lines[5]);
        Assert.Equal(6, lines.Length);
    }

    [Theory]
    [InlineData(5, "1.00")]   // below the real minimum: the normalised minimum
    [InlineData(10, "1.00")]
    [InlineData(20, "3.00")]
    [InlineData(21, "3.20")]
    [InlineData(30, "5.00")]
    [InlineData(90, "5.00")]  // above the real maximum: the normalised maximum
    public void A_power_is_clamped_between_the_bounds_and_written_with_two_decimals(int power, string expected)
    {
        string text = DebugPanel.ReportText([new DebugPanel.ReportSet("s", [("d", power)])], [0], Bounds);
        Assert.Equal("d," + expected, text.Split('\n')[2]);
    }

    [Fact]
    public void The_header_and_averages_have_one_column_per_tier_row()
    {
        var sets = new[] { new DebugPanel.ReportSet("pond", [("d1", 10), ("d2", 20)]) };

        string three = DebugPanel.ReportText(sets, [0, 5, 10], Bounds);
        Assert.Equal("Name,Tier 0,Tier 1,Tier 2\npond avg, 2, 3, 4\nd1,1.00,2.00,3.00\nd2,3.00,4.00,5.00\n", three);

        string two = DebugPanel.ReportText(sets, [0, 5], Bounds);
        Assert.Equal("Name,Tier 0,Tier 1", two.Split('\n')[0]);
        Assert.Equal("pond avg, 2, 3", two.Split('\n')[1]);
    }

    [Fact]
    public void A_second_report_replaces_the_first()
    {
        string folder = Directory.CreateTempSubdirectory("report-").FullName;
        try
        {
            using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false });
            var opened = new Platform.Desktop.RecordingFileOpener();
            Tarnwick.Core.CorePlatform.For(host).FileOpener = opened;
            DebugPanel panel = new SceneObject("Debug").Add<DebugPanel>();
            var sets = new List<DebugPanel.ReportSet> { new("first", [("a", 10), ("b", 10), ("c", 10)]) };
            panel.ReportSource = () => (sets, [0, 0, 0], Bounds);
            string path = panel.GenerateStarRankingReport()!;
            sets = [new("second", [("z", 30)])];
            Assert.Equal(path, panel.GenerateStarRankingReport());

            Assert.Equal(Path.Combine(folder, DebugPanel.ReportFileName), path);
            Assert.Equal([path, path], opened.Opened); // each report is handed to the platform to open
            Assert.Equal("Name,Tier 0,Tier 1,Tier 2\nsecond avg, 5, 5, 5\nz,5.00,5.00,5.00\n", File.ReadAllText(path));
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, "Increment Level", 1)]
    [InlineData(4, "Increment Level", 4)]   // at the top the level stays
    [InlineData(0, "Decrement Level", 0)]   // at 0 the level stays
    [InlineData(3, "Decrement Level", 2)]
    [InlineData(2, "Max Level", 4)]
    [InlineData(3, "Reset to 0", 0)]
    public void The_building_page_keeps_levels_between_0_and_the_buildings_top_level(int start, string button, int expected)
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var assets = new BalancingAssets();
        var levels = new BuildingLevelingBalancingData();
        assets.Data.Data.Add(levels);
        assets.Data.ImportFromCSV("BuildingLevels.csv", "BuildingLevels,default,1.0.0\nbuilding_id,level,cost,build_time\nstring,int,int,int\n"
            + "Temple,1,10,0\nTemple,2,20,0\nTemple,3,30,0\nTemple,4,40,0\nBonusWheel,1,10,0", false);
        assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,12", false);
        BalancingAssets.Install(host, assets);
        new SceneObject("Shell").Add<GameContext>();
        new SceneObject("Balancing").Add<BalancingManager>();
        UpgradeableBuildingManager buildings = new SceneObject("Buildings").Add<UpgradeableBuildingManager>();
        SceneObject page = new("Building page");
        page.SetActive(false);
        DebugBuildingMenu menu = page.Add<DebugBuildingMenu>();
        menu.m_currentLevelText = new SceneObject("Level", page.Transform).Add<Engine.UI.Text>();
        SceneObject template = new("Button", page.Transform);
        template.Add<Engine.UI.Image>();
        new SceneObject("Label", template.Transform).Add<Engine.UI.Text>();
        menu.m_groupedButtonTemplate = template.Add<KIVButton>();
        page.SetActive(true);
        host.Step();
        menu.OnBuildingChosen(DebugBuildingMenu.Buildings.ToList().IndexOf(UpgraedableBuildingID.Temple));
        buildings.ForceBuildingLevel(UpgraedableBuildingID.Temple, start);

        KIVButton pressed = menu.m_buttons.Single(b => b.SceneObject.GetInChildren<Engine.UI.Text>()!.text == button);
        pressed.OnClick.Invoke();

        Assert.Equal(expected, buildings.GetData(UpgraedableBuildingID.Temple).BuildingLevel);
        Assert.Equal("Temple: " + expected, menu.m_currentLevelText.text);
        Assert.All(menu.m_buttons, b => Assert.Equal(DebugBuildingMenu.ButtonColour, b.SceneObject.Get<Engine.UI.Image>()!.Color));
        Assert.Equal(["BonusWheel", "PVP_Body_Mid", "PVP_Mind_Top", "PVP_Spirit_Bot", "Temple"], menu.m_options);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_boosts_page_offers_each_level_one_boost_and_a_press_starts_it_with_a_card()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        var assets = new BalancingAssets();
        assets.Data.Data.Add(new LimitedTimeBoostsBalancingData());
        assets.Data.ImportFromCSV("TempBoosts.csv", "TempBoosts,default,1.0.0\nboost_id,level,segment_count,time_secs,extension_secs,data\nint,int,int,int,int,int\n"
            + "1,0,1,300,60,2\n1,1,1,360,75,3\n1,1,3,360,75,4\n1,2,1,420,90,5", false);
        assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nduck_max_limit,12", false);
        BalancingAssets.Install(host, assets);
        new SceneObject("Shell").Add<GameContext>();
        new SceneObject("Balancing").Add<BalancingManager>();
        new SceneObject("Trusted clock").Add<KIVTimeKeeper>();
        LimitedTimeBoostManager boosts = new SceneObject("Boosts").Add<LimitedTimeBoostManager>();
        SceneObject page = new("Boost page");
        page.SetActive(false);
        DebugTempBoostsMenu menu = page.Add<DebugTempBoostsMenu>();
        SceneObject buttonTemplate = new("Button", page.Transform);
        DebugTempBoostButton button = buttonTemplate.Add<DebugTempBoostButton>();
        button.m_text = new SceneObject("Label", buttonTemplate.Transform).Add<Engine.UI.Text>();
        menu.m_addBoostButtonTemplate = button;
        SceneObject cardTemplate = new("Card", page.Transform);
        DebugCurrentBoostInfo card = cardTemplate.Add<DebugCurrentBoostInfo>();
        card.m_boostName = new SceneObject("Name", cardTemplate.Transform).Add<Engine.UI.Text>();
        menu.m_template = card;
        page.SetActive(true);
        host.Step();

        Assert.Equal(["3", "4"], menu.Buttons.Select(b => b.m_text!.text)); // the level-1 rows only
        Assert.False(buttonTemplate.ActiveSelf);

        menu.Buttons[1].OnPressed();
        menu.AddBoost(LimitedTimeBoostsBalancingData.BoostIDs.UNKNOWN, 3); // kind 0 names no boost
        menu.UpdateCurrent();

        Assert.Equal([4f], boosts.AllBoosts.Select(b => b.Data));
        DebugCurrentBoostInfo shown = Assert.Single(menu.m_currentBoostInfoCards);
        Assert.True(shown.SceneObject.ActiveSelf);
        Assert.Equal("egg_time_multiplier", shown.m_boostName!.text);
        Assert.InRange(shown.m_remainder, 355, 360);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_leagues_page_shows_the_current_league_and_a_row_per_entry_with_the_players_own_backed()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        KIVLeaderboardManager leagues = new SceneObject("Leagues").Add<KIVLeaderboardManager>();
        var me = new KIVLeaderboardEntry { Rank = 2, UserId = 77, Score = 40, PlayerName = "Me" };
        leagues.m_currentLeaderboard = new KIVLeaderboard
        {
            Name = "league", StartTime = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), EndTime = new DateTime(2999, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            Partition = 3, SubPartition = 9, IsLeagueEvent = true, m_myUserScore = me,
        };
        SceneObject page = new("League page");
        page.SetActive(false);
        DebugLeaderboardMenu menu = page.Add<DebugLeaderboardMenu>();
        Engine.UI.Text Label(string name) => new SceneObject(name, page.Transform).Add<Engine.UI.Text>();
        menu.m_leaderboardStartsText = Label("Starts");
        menu.m_leaderboardEndsText = Label("Ends");
        menu.m_partitionText = Label("Partition");
        menu.m_subPartitionText = Label("SubPartition");
        menu.m_claimRewardsButtonText = Label("Claim");
        SceneObject row = new("Row", page.Transform);
        DebugLeaderboardEntryUI template = row.Add<DebugLeaderboardEntryUI>();
        template.RankText = new SceneObject("Rank", row.Transform).Add<Engine.UI.Text>();
        template.IsPlayerBacking = new SceneObject("Backing", row.Transform);
        menu.m_entryTemplate = template;
        menu.Entries.AddRange([new KIVLeaderboardEntry { Rank = 1, UserId = 5, Score = 90, PlayerName = "Top" }, me]);
        page.SetActive(true);
        host.Step();

        Assert.Equal("", menu.m_leaderboardStartsText.text);
        Assert.Equal("Ends\n" + DebugLeaderboardMenu.LocalTime(leagues.m_currentLeaderboard.EndTime), menu.m_leaderboardEndsText.text);
        Assert.Equal(("Partition: 3", "SubPartition: 9", "Claim 0 rewards"), (menu.m_partitionText.text, menu.m_subPartitionText.text, menu.m_claimRewardsButtonText.text));
        Assert.Equal([("1", false), ("2", true)], menu.m_entryUis.Select(r => (r.RankText!.text, r.IsPlayerBacking!.ActiveSelf)));

        menu.Refresh(); // the old rows make way for new ones
        host.Step();
        Assert.Equal(2, menu.m_entryUis.Count);
        Assert.Equal(2, page.Transform.Children.Count(c => c.SceneObject.Get<DebugLeaderboardEntryUI>() is { } r && r != template && r.SceneObject.ActiveSelf));
        host.AssertNoErrors();
    }

    [Fact]
    public void The_advertising_page_opens_the_sandbox_offerwall_with_its_stored_balance()
    {
        string folder = Directory.CreateTempSubdirectory("debug-ads-").FullName;
        try
        {
            using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false, RecordLog = true });
            host.Preferences.SetInt("ow:default", 1500);
            SceneObject page = new("Advertising page");
            DebugAdvertisingMenu menu = page.Add<DebugAdvertisingMenu>();
            menu.m_offerwallReadyText = new SceneObject("Ready", page.Transform).Add<Engine.UI.Text>();

            Assert.True(menu.IsOfferwallReady());
            Assert.Equal("Offerwall ready", menu.m_offerwallReadyText.text);
            menu.ShowOfferwall();

            Tarnwick.Advertising.FakeOfferwallUI screen = Assert.Single(host.Scenes.FindAll<Tarnwick.Advertising.FakeOfferwallUI>());
            Assert.Equal("1,500", screen.m_creditBalance!.text);
            Assert.Single(host.Scenes.FindAll<Tarnwick.Advertising.Advertising>());
            host.AssertNoErrors();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(1, Tarnwick.Advertising.SandboxVideoFailure.NoFill)]
    [InlineData(4, Tarnwick.Advertising.SandboxVideoFailure.Withdrawn)]
    [InlineData(9, Tarnwick.Advertising.SandboxVideoFailure.None)] // outside the list: unchanged
    [InlineData(-1, Tarnwick.Advertising.SandboxVideoFailure.None)]
    public void The_advertising_page_sets_how_the_sandbox_videos_fail(int index, Tarnwick.Advertising.SandboxVideoFailure expected)
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        SceneObject page = new("Advertising page");
        DebugAdvertisingMenu menu = page.Add<DebugAdvertisingMenu>();
        menu.m_videoFailureText = new SceneObject("Failure", page.Transform).Add<Engine.UI.Text>();

        menu.OnVideoFailureChosen(index);

        Assert.Equal(expected, Tarnwick.Advertising.AdvertisingDebugSettings.For(host).VideoFailure);
        Assert.Equal("Videos: " + expected, menu.m_videoFailureText.text);
        host.AssertNoErrors();
    }
}
#endif