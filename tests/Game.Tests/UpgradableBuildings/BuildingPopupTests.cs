/*
 * Runs the popup's state controllers and information views against small, hand-written balancing
 * tables and compares what they show or change with values that can be worked out from those rows.
 * Each test first creates a Buildings, which installs the tables, brings up the balancing manager
 * and runs a frame; only then do the managers and views have data to read. The tests then build
 * just the scene objects a controller needs, set its fields by hand and drive it through its own
 * entry points. Compound results are flattened into one string, so a failure shows the whole
 * visible state at once. Changing a table row can therefore shift expectations in several tests.
 */
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.UI;
using Id = KIV.UpgraedableBuildingID;

namespace Game.Tests.UpgradableBuildings;

/// <summary>
/// The building popup's parts by the building's state, the refund of an upgrade refused after it was
/// paid, the wheel's extension up to its limit, and the information views' texts.
/// </summary>
[Collection(nameof(ClockCollection))]
public class BuildingPopupTests
{
    /// <summary>
    /// The fixture of each test: a profile rig with the balancing tables installed. It is disposed
    /// by the test's using declaration, which is also where logged errors are checked.
    /// </summary>
    private sealed class Buildings : IDisposable
    {
        public Buildings()
        {
            Rig = new ProfileRig();
            Rig.Host.Log.Expect("Analytics storage is not ready");
            // All sheets and settings go into this object before Install, and the balancing
            // manager is created after that, so a new table belongs between these lines and the
            // Install call.
            var assets = new BalancingAssets();
            // the body building: 100, 1,200, 3,000 feathers; the temple lets it reach 1 at temple level 0, 3 at level 1
            assets.Data.Data.Add(Sheet.Import<BuildingLevelingBalancingData>("building_id,level,cost,build_time_secs", "string,int,int,int",
                "BonusWheel,1,10,50", "BonusWheel,2,20,50",
                "PVP_Body_Mid,1,100,100", "PVP_Body_Mid,2,1200,600", "PVP_Body_Mid,3,3000,3600", "Temple,1,500,60", "Temple,2,900,60"));
            // the temple's level 1 gives 25 premium coins
            assets.Data.Data.Add(Sheet.Import<TempleBuildingBalancingData>("level,wheel_level,mind_level,body_level,spirit_level,pvp_bonus,rewardID", "int,int,int,int,int,int,string",
                "0,0,1,1,1,0,", "1,2,3,3,3,5,temple_gift", "2,2,3,3,3,10,"));
            // The second row has no reward_id and belongs to the reward above it: temple_gift
            // itself names no type or quantity, and the blank row supplies PC and 25. That is the
            // 25 the information views' test expects as the temple's gift.
            assets.Data.Data.Add(Sheet.Import<RewardsBalancingData>("reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
                "temple_gift,r,,,,", ",,PC,,0,25"));
            // The boosts stop at level 2. The boost view's test relies on this: a body building at
            // level 2 asked for its next level finds no row for level 3.
            assets.Data.Data.Add(Sheet.Import<PVPPassiveBoostsBalancingData>("level,boost", "int,int", "0,0", "1,4", "2,9"));
            // One wheel level with three prizes, 30, 90 and 300. The boost view takes its range
            // from the smallest and the largest, and the 60 in each row is the seconds that one
            // extension adds.
            assets.Data.Data.Add(Sheet.Import<LimitedTimeBoostsBalancingData>("boost_id,level,segment_count,time_secs,extension_secs,data", "int,int,int,int,int,int",
                "1,1,4,600,60,30", "1,1,3,600,60,90", "1,1,1,600,60,300"));
            // The limit of two extensions is what the extension test counts up to; with another
            // number its third call would no longer be the one past the limit.
            assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nextend_timer_attempts,2\nbuilding_upgrade_ivi_skip_time,120", false);
            BalancingAssets.Install(Rig.Host, assets);
            new SceneObject("Balancing").Add<BalancingManager>();
            Rig.Host.Step();
            // The boost manager is handed its table here, after the frame that follows the
            // balancing manager's creation, because the rows are fetched through that manager.
            Rig.Context.LimitedTimeBoostManager!.Table = Rig.Context.BalancingManager!.Get<LimitedTimeBoostsBalancingData>();
        }

        public ProfileRig Rig { get; }

        public UpgradeableBuildingManager Manager => Rig.Context.UpgradeableBuildingManager!;

        /// <summary>
        /// The error check comes at the end of each test, so an error that was not announced with
        /// Expect fails a test even when its own asserts passed. That is why tests that provoke a
        /// message declare it first.
        /// </summary>
        public void Dispose()
        {
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Makes the popup's two alternative parts with each state object as a child of its controller.
    /// The names given to the upgrade part's children matter: Shown prints them in lower case, so
    /// renaming "Ready" or "Max" changes the strings the theory compares.
    /// </summary>
    private static (BuildBuildingStateController Build, BuildingUpgradeStateController Upgrade) Parts()
    {
        var build = new SceneObject("Build").Add<BuildBuildingStateController>();
        build.m_TempleLockedState = new SceneObject("TempleLock", build.Transform);
        build.m_buildLocked = new SceneObject("Locked", build.Transform);
        build.m_buildBuildingButton = new SceneObject("BuildButton", build.Transform).Add<KIVCurrencySpendButton>();
        var upgrade = new SceneObject("Upgrade").Add<BuildingUpgradeStateController>();
        upgrade.m_maxLevelState = new SceneObject("Max", upgrade.Transform);
        upgrade.m_readyState = new SceneObject("Ready", upgrade.Transform);
        upgrade.m_upgradingState = new SceneObject("Upgrading", upgrade.Transform);
        upgrade.m_completeText = new SceneObject("Complete", upgrade.Transform);
        upgrade.m_lockedState = new SceneObject("LockedState", upgrade.Transform);
        return (build, upgrade);
    }

    /// <summary>
    /// Flattens what is visible into words in a fixed order: the build part and its details, then
    /// the upgrade part and its details. Details of a hidden part are left out even if they are
    /// active themselves. For example, an active upgrade part with its upgrading and complete
    /// objects on gives "upgrade upgrading complete". The build part's m_buildLocked and the
    /// upgrade part's m_lockedState are not reported.
    /// </summary>
    private static string Shown(BuildBuildingStateController build, BuildingUpgradeStateController upgrade)
    {
        var parts = new List<string>();
        if (build.SceneObject.ActiveSelf)
        {
            parts.Add("build");
            if (build.m_TempleLockedState!.ActiveSelf)
                parts.Add("temple-lock");
            if (build.m_buildBuildingButton!.SceneObject.ActiveSelf)
                parts.Add("button");
        }
        if (upgrade.SceneObject.ActiveSelf)
        {
            parts.Add("upgrade");
            foreach (SceneObject o in new[] { upgrade.m_readyState!, upgrade.m_upgradingState!, upgrade.m_completeText!, upgrade.m_maxLevelState! })
            {
                if (o.ActiveSelf)
                    parts.Add(o.Name.ToLowerInvariant());
            }
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The temple stays at level 0 unless it is the building under test, so its first table row
    /// sets the limits: the wheel may reach 0 and the body building 1. Hence the body building can
    /// be built from 0 but is locked at 1, and the wheel is locked from the start. The temple's own
    /// rows end at level 2, which makes that its top.
    /// </summary>
    [Theory]
    [InlineData("Temple", 0, "none", "build button")]               // the temple is never held back
    [InlineData("PVP_Body_Mid", 0, "none", "build button")]         // unbuilt, idle
    [InlineData("PVP_Body_Mid", 0, "upgrading", "upgrade upgrading")] // its first build under way
    [InlineData("PVP_Body_Mid", 0, "collect", "upgrade upgrading complete")]
    [InlineData("PVP_Body_Mid", 1, "none", "build temple-lock")]    // level 2 needs the temple
    [InlineData("BonusWheel", 0, "none", "build temple-lock")]      // the temple holds the wheel at 0
    [InlineData("Temple", 1, "none", "upgrade ready")]
    [InlineData("Temple", 2, "none", "upgrade max")]                // the top level
    public void The_popups_parts_follow_the_buildings_state(string building, int level, string state, string expected)
    {
        using var b = new Buildings();
        var id = Enum.Parse<Id>(building);
        // Both tutorials are completed for every row, so the rows differ only in building, level
        // and state.
        b.Rig.Tutorials.ForceCompleteTutorial("BoostBuildingUnlock");
        b.Rig.Tutorials.ForceCompleteTutorial("TempleBuildingUnlock");
        UpgradableBuildingData data = b.Manager.GetData(id);
        data.BuildingLevel = level;
        if (state != "none")
        {
            // Must succeed for the row to mean anything: the body building at 0 may go to 1 under
            // a temple at level 0. The assert stops the test here if the upgrade never began.
            Assert.True(b.Manager.UpgradeBuilding(id));
            // Skipping ends the wait but does not collect the level, so the expected string has
            // both the upgrading and the complete objects on.
            if (state == "collect")
                b.Manager.SkipUpgrade(id, true, 0);
        }
        (BuildBuildingStateController build, BuildingUpgradeStateController upgrade) = Parts();
        upgrade.Init(data);
        upgrade.UpdateUI(data);
        build.Init(data);
        Assert.Equal(expected, Shown(build, upgrade));
    }

    [Fact]
    public void An_upgrade_refused_after_it_was_paid_gives_the_cost_back_and_says_why()
    {
        using var b = new Buildings();
        b.Rig.Host.Log.Expect("could not start after it was paid");
        b.Rig.Host.Log.Expect("RecentScreen value was null");
        KIVWallet wallet = KIVWallet.For(b.Rig.Host);
        wallet.AddCurrencyValue(5000, CurrencyTypes.SOFT, string.Empty);
        UpgradableBuildingData body = b.Manager.GetData(Id.PVP_Body_Mid);
        body.BuildingLevel = 1; // the temple at 0 holds it at level 1
        var popup = new SceneObject("Popup").Add<BuildingPopup>();
        popup.OnViewEnter(new BuildingPopup.BuildingEnterParams { UpgradableBuildingData = body });
        var spend = new SceneObject("Spend").Add<KIVCurrencySpendButton>();
        b.Rig.Host.Step();
        // The price of the body building's level 2 from the table. Pressing the button takes it
        // from the wallet at once, 5,000 - 1,200 = 3,800, before the popup hears of the purchase.
        spend.SetCostData(CurrencyTypes.SOFT, 1200, "BuildingLevel~Wheel~2");
        spend.OnSpendCurrency_Pressed();
        Assert.Equal(3800, wallet.GetCurrencyValue(CurrencyTypes.SOFT));

        // The payment is reported as successful, but the temple at level 0 caps the building at 1,
        // so level 2 cannot start. The popup has to return the 1,200, bringing 3,800 back to
        // 5,000.
        popup.OnUpgradePressed(true, spend);
        Assert.Equal(5000, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(1, body.BuildingLevel);
        Assert.False(body.UpgradeInProgress());
        Assert.Contains(b.Rig.Host.Log.Messages, m => m.Text.Contains("could not start after it was paid", StringComparison.Ordinal));
        // a refused purchase changes nothing
        popup.OnUpgradePressed(false, spend);
        // A second refund for the same button would show up here as 6,200.
        Assert.Equal(5000, wallet.GetCurrencyValue(CurrencyTypes.SOFT));
    }

    [Fact]
    public void The_running_boost_is_extended_by_videos_up_to_the_settings_limit()
    {
        using var b = new Buildings();
        b.Rig.Host.Log.Expect("will not be extending timer");
        b.Manager.ForceBuildingLevel(Id.BonusWheel, 1);
        LimitedTimeBoostManager boosts = b.Rig.Context.LimitedTimeBoostManager!;
        boosts.AddBoost(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier, 90);
        var part = new SceneObject("Wheel part").Add<VisitWheelStateController>();
        part.m_extendBoostGroup = new SceneObject("Extend", part.Transform);
        part.m_activateBoostGroup = new SceneObject("Activate", part.Transform);
        part.m_extendButton = new SceneObject("Button", part.Transform).Add<KIVButton>();
        b.Rig.Host.Step();
        part.UpdateUI(b.Manager.GetData(Id.BonusWheel));
        Assert.True(part.m_extendBoostGroup.ActiveSelf);
        Assert.False(part.m_activateBoostGroup.ActiveSelf);
        // Read once as the base for the later comparisons. The clock is not advanced and no frame
        // is run after this, so any difference comes from the extensions alone.
        long left = boosts.Timer.GetSecondsRemaining();

        part.OnExtendTimerSuccess(false); // not watched
        Assert.Equal(left, boosts.Timer.GetSecondsRemaining());
        part.OnExtendTimerSuccess(true);
        Assert.True(part.m_extendButton.Interactable);
        part.OnExtendTimerSuccess(true);
        Assert.False(part.m_extendButton.Interactable);
        part.OnExtendTimerSuccess(true); // past the limit: nothing more
        // Two extensions of 60 seconds make 120; a third one getting through would make 180.
        Assert.Equal(left + 120, boosts.Timer.GetSecondsRemaining());
        Assert.Equal(2, boosts.CurrentBoost!.TimesExtended);
    }

    /// <summary>
    /// The view reads the row after the given level, except before the first build, where 0 is
    /// expected although level 1 costs 100. The body building's rows end at level 3, so there is no
    /// price to show for a fourth.
    /// </summary>
    [Theory]
    [InlineData("PVP_Body_Mid", 0, "0")]     // before the first build
    [InlineData("PVP_Body_Mid", 1, "1,200")] // the next level's price, with thousands
    [InlineData("PVP_Body_Mid", 3, "kept")]  // the top: no next level, the text stays
    public void The_cost_view_shows_the_next_levels_price(string building, int level, string expected)
    {
        using var b = new Buildings();
        var text = new SceneObject("Cost").Add<Text>().SceneObject.Add<LocaliseText>();
        // A planted value: if the view leaves the text alone, "kept" is still there to be
        // compared.
        text.SetText("cost", "kept");
        var view = text.SceneObject.Add<UpgradableBuildingUpgradeCost>();
        view.m_text = text;
        view.Show(new UpgradableBuildingData(Enum.Parse<Id>(building), level));
        Assert.Equal(expected, text.Parameters![0]);
    }

    /// <summary>
    /// The temple's +5 is the pvp_bonus of its level 1 row, while the body building's +4 and +9
    /// come from the passive boost table at levels 1 and 2. "wheel" is not a shown text but a
    /// marker that sends the row to the separate check of the duration range.
    /// </summary>
    [Theory]
    [InlineData("Temple", 1, false, "+5")]
    [InlineData("PVP_Body_Mid", 1, false, "+4")]
    [InlineData("PVP_Body_Mid", 1, true, "+9")]   // the next level's
    [InlineData("PVP_Body_Mid", 2, true, "kept")] // past the boost table: unchanged
    [InlineData("BonusWheel", 1, false, "wheel")]
    public void The_boost_view_shows_what_the_building_gives(string building, int level, bool next, string expected)
    {
        using var b = new Buildings();
        var o = new SceneObject("Boost");
        var text = new SceneObject("Text", o.Transform).Add<Text>().SceneObject.Add<LocaliseText>();
        text.SetText("boost", "kept");
        Text wheel = new SceneObject("Wheel", o.Transform).Add<Text>();
        var view = o.Add<UpgradableBuildingBoostView>();
        view.m_text = text;
        view.m_wheelText = wheel;
        view.m_levelUpValue = next;
        view.Show(new UpgradableBuildingData(Enum.Parse<Id>(building), level));
        if (expected == "wheel")
        {
            // the smallest and the largest prize
            Assert.Equal(BuildingViewData.Duration(30) + " - " + BuildingViewData.Duration(300), wheel.text);
            Assert.False(text.SceneObject.ActiveSelf);
            return;
        }
        Assert.Equal(expected, text.Parameters![0]);
    }

    // building, level -> name, description, level and next level, the level bar, the boost icon, the picture,
    // the temple's rewards header, the rewards box and the temple's gift line
    [Theory]
    [InlineData("Temple", 0, "temple title | Temple0 | 0>1 | bar no | all stats | Temple pic0 | header no | box no | gift no")]
    [InlineData("Temple", 1, "temple title | Temple1 | 1>2 | bar yes | all stats | Temple pic2 | header 2 | box yes | gift 25")]
    [InlineData("Temple", 2, "temple title | Temple2 | 2>3 | bar yes | all stats | Temple pic3 | header no | box no | gift no")]
    [InlineData("PVP_Body_Mid", 1, "body title | PVP_Body_Mid1 | 1>2 | bar yes | one stat | PVP_Body_Mid pic2 | header no | box yes | gift no")]
    [InlineData("BonusWheel", 1, "wheel title | BonusWheel1 | 1>2 | bar yes | hatching | BonusWheel pic2 | header no | box no | gift no")]
    public void The_information_views_show_the_building_at_its_level(string building, int level, string expected)
    {
        using var b = new Buildings();
        Id id = Enum.Parse<Id>(building);
        var internalData = new SceneObject("Building data").Add<BuildingInternalData>();
        // Four pictures but three descriptions, as the two are picked differently: the description
        // follows the level directly, while the expected pictures are pic0 at level 0, pic2 at
        // level 1 and pic3 at level 2. The number in each name reveals which entry was chosen.
        List<Engine.Rendering.Sprite?> Pictures(string name) =>
            [.. Enumerable.Range(0, 4).Select(i => (Engine.Rendering.Sprite?)Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture2D(2, 2), name: name + " pic" + i))];
        List<string> Descriptions(string name) => [name + "0", name + "1", name + "2"];
        internalData.m_templeBuildingStates = Pictures("Temple");
        internalData.m_gymBuildingStates = Pictures("PVP_Body_Mid");
        internalData.m_wheelBuildingStates = Pictures("BonusWheel");
        internalData.m_templeBuildingStrings = Descriptions("Temple");
        internalData.m_gymBuildingStrings = Descriptions("PVP_Body_Mid");
        internalData.m_wheelBuildingStrings = Descriptions("BonusWheel");
        b.Manager.m_buildingInternalData = internalData;
        b.Manager.ForceBuildingLevel(id, level);

        var o = new SceneObject("Views");
        // The root stays inactive until all views below have their fields set, so that they are
        // activated, and get their first frame, with their references in place.
        o.SetActive(false);
        UpgradeableBuildingComposite composite = o.Add<UpgradeableBuildingComposite>();
        T View<T>(string name) where T : Component, new() => new SceneObject(name, o.Transform).Add<T>();
        LocaliseText Label(Component at, string key)
        {
            LocaliseText text = at.SceneObject.Add<Text>().SceneObject.Add<LocaliseText>();
            text.SetText(key, "-");
            return text;
        }
        var name = View<UpgradableBuildingNameView>("Name");
        name.m_localiseText = Label(name, "name");
        var desc = View<UpgradableBuildingDescView>("Desc");
        desc.m_localiseText = Label(desc, "desc");
        var current = View<UpgradableBuildingLevelView>("Level");
        current.m_levelText = Label(current, "level");
        var next = View<UpgradableBuildingNextLevelView>("Next");
        next.m_levelText = Label(next, "level");
        var bar = View<UpgradableBuildingLevelBarView>("Bar");
        var flavour = View<UpgradableBuildingFlavourIconView>("Flavour");
        flavour.m_boostIconSingleStat = new SceneObject("one stat", flavour.Transform);
        flavour.m_boostIconAllStat = new SceneObject("all stats", flavour.Transform);
        flavour.m_boostIconEggHatching = new SceneObject("hatching", flavour.Transform);
        var icon = View<PVPBuildingIconStateController>("Icon");
        icon.m_icon = icon.SceneObject.Add<Image>();
        var rewards = View<BuildingRewardsController>("Rewards");
        var headerAt = new SceneObject("Header", rewards.Transform);
        rewards.m_rewardHeader = Label(headerAt.Add<Text>(), "rewards at");
        var box = View<BuildingRewardContainerController>("Box");
        // the gift line sits in the temple's rewards, as the popup lays it out
        var gacha = new SceneObject("Gacha", rewards.Transform).Add<BuildingGachaController>();
        gacha.m_gachaRewardComposite = new SceneObject("Gift", gacha.Transform).Add<RewardBalancingDataComposite>();
        var premium = new SceneObject("Premium", gacha.m_gachaRewardComposite.Transform).Add<PCRewardBalancingDataView>();
        premium.m_localiseTextBase = Label(premium, "gift");
        o.SetActive(true);
        b.Rig.Host.Step();

        // One call on the root's composite has to update the views on its child objects; nothing
        // below calls a view directly.
        composite.UpdateBuildingData(b.Manager.GetData(id));

        // Parameters hold objects, so the value is converted independently of the machine's
        // culture before it is compared as text.
        string Param(LocaliseTextBase text) => Convert.ToString(text.Parameters![0], System.Globalization.CultureInfo.InvariantCulture)!;
        string YesNo(SceneObject shown) => shown.ActiveSelf ? "yes" : "no";
        // An unknown key is passed through as it is, so a wrong title appears by name in the
        // failed comparison.
        string title = name.m_localiseText.Key switch
        {
            KIV.Localisation.BuildingKeys.TempleTitle => "temple title",
            KIV.Localisation.BuildingKeys.BodyTitle => "body title",
            KIV.Localisation.BuildingKeys.WheelTitle => "wheel title",
            string other => other,
        };
        // Joins every active icon rather than taking the first, so two icons on together, or none,
        // also fail the comparison.
        string boostIcon = string.Join(",", new[] { flavour.m_boostIconSingleStat, flavour.m_boostIconAllStat, flavour.m_boostIconEggHatching }
            .Where(i => i.ActiveSelf).Select(i => i.Name));
        string header = rewards.SceneObject.ActiveSelf && headerAt.ActiveSelf ? Param(rewards.m_rewardHeader) : "no";
        // The gift counts as shown only if the rewards, the gift object, its premium line and the
        // box are all active. Only the temple's level 1 row names a reward, so only that case
        // expects 25; the body building at level 1 shows the box without a gift.
        string gift = rewards.SceneObject.ActiveSelf && gacha.m_gachaRewardComposite.SceneObject.ActiveSelf && premium.SceneObject.ActiveSelf && box.SceneObject.ActiveSelf ? Param(premium.m_localiseTextBase) : "no";
        Assert.Equal(expected, $"{title} | {desc.m_localiseText.Key} | {Param(current.m_levelText)}>{Param(next.m_levelText)} | bar {YesNo(bar.SceneObject)} | "
            + $"{boostIcon} | {icon.m_icon.Sprite?.Name} | header {header} | box {YesNo(box.SceneObject)} | gift {gift}");
    }
}
