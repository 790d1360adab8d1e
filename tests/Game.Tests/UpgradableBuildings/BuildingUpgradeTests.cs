/*
 * Exercises building upgrades through the real manager, on a clock the tests move by hand. The
 * tests in the first class build a Buildings fixture, which installs small balancing tables and
 * settings, then start, skip, load or collect upgrades and compare the building's state as one
 * line of text. Time passes only when a test advances the clock, and a frame must then run before
 * a finished countdown is noticed. Restarts are played by disposing one fixture and opening
 * another, over the same store or with a hand-written record. The second class counts boot-clock
 * reads per frame to show what running countdowns cost.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core.KVS;
using Id = KIV.UpgraedableBuildingID;

namespace Game.Tests.UpgradableBuildings;

/// <summary>
/// The buildings through not built, upgrading, to collect and collected; the temple's caps; skip
/// prices, the free threshold and video skips; and skips and upgrades finished while the game was
/// closed surviving a restart.
/// </summary>
[Collection(nameof(ClockCollection))]
public class BuildingUpgradeTests
{
    private sealed class Buildings : IDisposable
    {
        /// <summary>
        /// Two fixtures given the same store stand for one game before and after a restart; without
        /// a store the fixture keeps to the rig's own.
        /// </summary>
        public Buildings(KeyValueSave? store = null)
        {
            Rig = new ProfileRig(store: store);
            var assets = new BalancingAssets();
            // the body building takes 100 s to level 1, 600 s to 2, 3600 s to 3; the temple caps the others
            assets.Data.Data.Add(Sheet.Import<BuildingLevelingBalancingData>("building_id,level,cost,build_time_secs", "string,int,int,int",
                "BonusWheel,1,10,50", "BonusWheel,2,20,50", "BonusWheel,3,30,50",
                "PVP_Body_Mid,1,100,100", "PVP_Body_Mid,2,200,600", "PVP_Body_Mid,3,300,3600", "Temple,1,500,60", "Temple,2,900,60"));
            assets.Data.Data.Add(Sheet.Import<TempleBuildingBalancingData>("level,wheel_level,mind_level,body_level,spirit_level,pvp_bonus", "int,int,int,int,int,int",
                "0,2,1,1,1,0", "1,3,2,2,2,5", "2,3,3,3,3,10"));
            // These numbers carry the later cases: a skip is free with 60 s or less left, a video
            // takes 120 s off, and the price is scaled by 10.
            assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\ntime_remaining_for_free_skip,60\nbuilding_upgrade_ivi_skip_time,120\nskip_building_upgrade_PC_cost,10", false);
            // The assets go in before BalancingManager is added, and a frame runs after it, so the
            // tables are there by the time a test asks the building manager anything.
            BalancingAssets.Install(Rig.Host, assets);
            new SceneObject("Balancing").Add<BalancingManager>();
            Rig.Host.Step();
        }

        public ProfileRig Rig { get; }

        public UpgradeableBuildingManager Manager => Rig.Context.UpgradeableBuildingManager!;

        public UpgradableBuildingData Body => Manager.GetData(Id.PVP_Body_Mid);

        /// <summary>
        /// Moving the clock alone changes no state that listeners hear of; the single frame after
        /// it lets a countdown see that its end has passed.
        /// </summary>
        public void Advance(double seconds)
        {
            Rig.Clock.Clock.Advance(seconds);
            Rig.Host.Step();
        }

        /// <summary>
        /// Gives the saved text: records joined by '#', each with four fields split by '!', the
        /// first three being building id, level and end time. "2!0!-1!True" is the body at level 0
        /// with no upgrade running, since -1 stands for no end time.
        /// </summary>
        public string Saved()
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            Manager.Save(values, false);
            return values["ubm"];
        }

        /// <summary>
        /// Errors are checked before the rig goes, so a test that provokes a logged error has to
        /// announce it with Log.Expect or it fails here.
        /// </summary>
        public void Dispose()
        {
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Puts level and both flags in one string, so that one comparison also catches a flag that
    /// should have stayed False.
    /// </summary>
    private static string State(UpgradableBuildingData b) => $"level {b.BuildingLevel} progress {b.UpgradeInProgress()} collect {b.UpgradeToCollect()}";

    [Fact]
    public void A_building_goes_from_not_built_through_upgrading_and_to_collect_to_collected()
    {
        using var b = new Buildings();
        var collected = new List<Id>();
        int states = 0;
        b.Manager.OnUpgradeCollected += collected.Add;
        b.Manager.OnStatesUpdated += () => states++;
        // Reading Body is what creates the record, which is why the save below holds an entry for
        // a building nobody has upgraded.
        Assert.Equal("level 0 progress False collect False", State(b.Body));
        Assert.Equal("2!0!-1!True", b.Saved()); // asked for once, it is saved

        b.Manager.UpgradeBuilding(Id.PVP_Body_Mid);
        Assert.Equal("level 0 progress True collect False", State(b.Body));
        Assert.True(b.Rig.Profile.IsDirty);
        // The expected error is registered before the call that logs it. Collecting during the
        // countdown returns false and leaves the upgrade running.
        b.Rig.Host.Log.Expect(UpgradableBuildingData.NotCompletedError);
        Assert.False(b.Manager.TryCollectUpgrade(Id.PVP_Body_Mid));

        b.Advance(100);
        Assert.Equal("level 0 progress False collect True", State(b.Body));
        Assert.Equal(1, states); // the finished countdown tells the listeners

        // This frame clears the dirty flag, so the flag seen after collecting can only come from
        // the collection itself.
        b.Rig.Host.Step();
        Assert.False(b.Rig.Profile.IsDirty);
        Assert.True(b.Manager.TryCollectUpgrade(Id.PVP_Body_Mid));
        Assert.Equal("level 1 progress False collect False", State(b.Body));
        Assert.Equal([Id.PVP_Body_Mid], collected);
        Assert.True(b.Rig.Profile.IsDirty);

        // A second collection finds nothing to collect: it logs a different error from the early
        // one and must not raise the level again.
        b.Rig.Host.Log.Expect(UpgradableBuildingData.NotStartedError);
        Assert.False(b.Manager.TryCollectUpgrade(Id.PVP_Body_Mid));
        Assert.Equal(1, b.Body.BuildingLevel);
    }

    [Theory]
    [InlineData("BonusWheel", 0, 2, true)]
    [InlineData("BonusWheel", 0, 3, false)]  // temple 0 lets the wheel reach 2
    [InlineData("BonusWheel", 1, 3, true)]
    [InlineData("PVP_Body_Mid", 0, 2, false)]
    [InlineData("Temple", 0, 2, true)]       // the temple only by its table's top
    [InlineData("Temple", 0, 3, false)]
    [InlineData("UNKNOWN", 0, 1, false)]
    public void The_temple_caps_the_level_a_building_may_reach(string building, int temple, int target, bool allowed)
    {
        using var b = new Buildings();
        // The temple's level picks the row of caps: row 0 gives the wheel 2 and the body 1, row 1
        // gives the wheel 3.
        b.Manager.ForceBuildingLevel(Id.Temple, temple);
        Assert.Equal(allowed, b.Manager.CanUpgradeBuilding(Enum.Parse<Id>(building), target));
    }

    [Fact]
    public void An_upgrade_past_the_temples_cap_does_not_start()
    {
        using var b = new Buildings();
        // At temple 0 the wheel's cap is 2, so a wheel already at 2 would need level 3. The
        // refusal shows in the end time staying at -1.
        b.Manager.ForceBuildingLevel(Id.BonusWheel, 2);
        b.Manager.UpgradeBuilding(Id.BonusWheel);
        Assert.Equal(-1, b.Manager.GetData(Id.BonusWheel).UpgradeEndTime);
    }

    /// <summary>
    /// Minutes are rounded up before the root is taken: 90 s is 2 minutes, and 1.414 times 10 gives
    /// 14; 3600 s is 60 minutes, and 7.746 times 10 gives 77. With 0 s left the price is still 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(30, 10)]
    [InlineData(59, 10)]
    [InlineData(90, 14)]
    [InlineData(3600, 77)]
    public void The_skip_price_is_the_root_of_the_minutes_left_rounded_up_times_the_setting(long seconds, int price)
        => Assert.Equal(price, UpgradeButtonStateController.SkipPrice(seconds, 10));

    [Theory]
    [InlineData(61, false)]
    [InlineData(60, true)] // free from the threshold on, inclusive
    [InlineData(1, true)]
    public void A_skip_is_free_from_the_threshold_on(int left, bool free)
    {
        using var b = new Buildings();
        b.Manager.UpgradeBuilding(Id.PVP_Body_Mid);
        // The upgrade to level 1 takes 100 s, so advancing by 100 - left leaves exactly that many
        // seconds: 39 s pass for the case of 61.
        b.Advance(100 - left);
        var controller = new SceneObject("Button").Add<UpgradeButtonStateController>();
        controller.Init(b.Body);
        Assert.Equal(free, controller.IsFree(b.Body.UpgradeInProgress()));
        // The price is worked out even when the skip is free; the two answers are independent.
        Assert.Equal(UpgradeButtonStateController.SkipPrice(left, 10), controller.CalculateTimeSkipPCCost());
    }

    [Theory]
    [InlineData(false, 600, "level 1 progress True collect False", 480)]  // a video takes 120 s off
    [InlineData(false, 100, "level 1 progress False collect True", 0)]    // less than 120 s left: finished
    [InlineData(true, 600, "level 1 progress False collect True", 0)]     // paid or free: all of it
    public void A_skip_moves_the_countdown_and_the_saved_end_alike(bool skipAll, int leftBefore, string state, long left)
    {
        // The store is made outside both fixtures, because it has to outlive the first one for the
        // second to read what was saved.
        KeyValueSave store = ProfileRig.NewMemoryStore();
        using (var b = new Buildings(store))
        {
            b.Rig.Store.SetBool("ProfileInitialised", true);
            // Temple 1 raises the body's cap from 1 to 2; without it the upgrade from level 1
            // would be refused and there would be nothing to skip.
            b.Manager.ForceBuildingLevel(Id.Temple, 1);
            b.Body.BuildingLevel = 1;
            b.Manager.UpgradeBuilding(Id.PVP_Body_Mid);
            // The upgrade to level 2 takes 600 s, so a case with 100 left advances 500 s first. A
            // video then reaches 20 s past the end, and the upgrade counts as finished.
            b.Advance(600 - leftBefore);
            var controller = new SceneObject("Button").Add<UpgradeButtonStateController>();
            controller.Init(b.Body);
            var skipped = new List<UpgradableBuildingData>();
            controller.OnTimeSkipped += skipped.Add;

            controller.SkipTimer(skipAll);
            // The frame after the skip lets the countdown notice its moved end and the change be
            // saved before the fixture is disposed.
            b.Rig.Host.Step();

            Assert.Equal(state, State(b.Body));
            // The clamp to 0 makes a countdown that was moved past its end compare equal to one
            // that stopped exactly on it.
            Assert.Equal(left, Math.Max(0, b.Body.Timer.GetSecondsRemaining()));
            Assert.Single(skipped);
        }

        // the restart reads the moved end: the skip is kept
        using var next = new Buildings(store);
        next.Rig.Clock.Clock.Advance(600 - leftBefore); // the restart comes at the same moment
        // The state below rests on the saved end time alone: after a video at 600 s left, the
        // reloaded countdown must again show 480 s, not 600.
        next.Rig.Profile.LocalLoad();
        Assert.Equal(state, State(next.Body));
        Assert.Equal(left, Math.Max(0, next.Body.Timer.GetSecondsRemaining()));
    }

    [Theory]
    [InlineData("pay", true)]    // paid: the whole upgrade is skipped
    [InlineData("video", false)] // watched: the video's seconds come off
    [InlineData("close", null)]  // refused: nothing
    public void The_skip_offer_tells_a_payment_from_a_video(string outcome, bool? skipAll)
    {
        using var b = new Buildings();
        KIVWallet.For(b.Rig.Host).AddValue(100, CurrencyTypes.PREMIUM);
        var button = new SceneObject("Skip").Add<KIVButtonFreeOrIVI>();
        var skip = new SkipOptionsPopup.SkipOptionEnterParams { CostAmount = 14 };
        var results = new List<bool?>();
        // a flow of no views: the offer's outcome is played by hand as the popup would end it
        b.Rig.Host.Log.Expect("Scene launched that isn't in FlowManager.m_flowDefinitions");
        b.Rig.Host.Log.Expect("Trigger GoToSkipOptionsPopup ignored");
        new SceneObject("Flow").Add<Tarnwick.UI.Flow.FlowManager>();
        SkipOptionsPopup.SkipOptionEnterParams? offered = null;
        b.Rig.Host.Post(() =>
        {
            // The offer is opened first, so that the button is listening when the outcome is
            // played. For a payment OnPCSpent fires before the completion is set, which is how the
            // button can tell it from a video: both complete with true.
            button.OpenSkipTimerPopup(skip, results.Add);
            offered = skip;
            if (outcome == "pay")
                offered.OnPCSpent?.Invoke();
            offered.OnSkipComplete!.TrySetResult(outcome != "close");
        });
        // Frames are needed here because the posted action and whatever waits on the completion
        // run on the host, not inside Post.
        b.Rig.Host.Step(2);
        // A refusal must leave the callback uncalled: an empty list is expected, not a list
        // holding null.
        Assert.Equal(skipAll is null ? [] : new List<bool?> { skipAll }, results);
    }

    [Fact]
    public void An_upgrade_running_at_a_restart_finishes_with_its_listeners_and_one_ending_while_closed_waits_to_be_collected()
    {
        KeyValueSave store = ProfileRig.NewMemoryStore();
        long now;
        using (var b = new Buildings(store))
        {
            // The saved text is written by hand further down, so the first game is only needed for
            // the trusted time its end times are counted from.
            now = KIVTimeKeeper.Instance.GetReliableTime();
        }

        using var next = new Buildings(store);
        int states = 0;
        next.Manager.OnStatesUpdated += () => states++;
        // The body (id 2) has level 1 and 600 s to go; the temple (id 5) has level 0 and an end 10
        // s in the past. Loading both tells the listeners once, not once per record.
        next.Manager.Load(new Dictionary<string, object?> { ["ubm"] = $"2!1!{now + 600}!True#5!0!{now - 10}!True" });
        Assert.Equal(1, states);
        Assert.Equal("level 1 progress True collect False", State(next.Body));
        UpgradableBuildingData temple = next.Manager.GetData(Id.Temple);
        Assert.Equal("level 0 progress False collect True", State(temple));

        next.Advance(600);
        Assert.Equal(2, states); // the loaded countdown has the started one's listeners
        Assert.Equal("level 1 progress False collect True", State(next.Body));
        Assert.True(next.Manager.TryCollectUpgrade(Id.PVP_Body_Mid));
        Assert.Equal(2, next.Body.BuildingLevel);
    }

    [Theory]
    [InlineData("2!1!-1", "has 3 fields, not 4")]
    [InlineData("2!1!-1!True!x", "has 5 fields, not 4")]
    [InlineData("two!1!-1!True", "unable to parse two to int")]
    [InlineData("2!1!later!True", "unable to parse later to long")]
    [InlineData("2!1!-1!yes", "unable to parse yes to bool")]
    public void A_saved_record_that_does_not_read_is_skipped_with_an_error_naming_it(string bad, string error)
    {
        using var b = new Buildings();
        b.Rig.Host.Log.Expect(error);
        // Each bad record stands before a good one for the wheel (id 1), so the wheel reaching
        // level 2 proves that reading goes on after the error, while the body keeps level 0.
        b.Manager.Load(new Dictionary<string, object?> { ["ubm"] = bad + "#1!2!-1!True" });
        Assert.Equal(2, b.Manager.GetData(Id.BonusWheel).BuildingLevel);
        Assert.Equal(0, b.Body.BuildingLevel);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(9, 2)] // the level of the levels table's last row (the temple's top)
    public void A_forced_level_stays_within_the_levels_table(int level, int expected)
    {
        using var b = new Buildings();
        // Forcing goes past the temple's cap: at temple 0 the body may be upgraded only to 1, yet
        // 9 ends at 2.
        b.Manager.ForceBuildingLevel(Id.PVP_Body_Mid, level);
        Assert.Equal(expected, b.Body.BuildingLevel);
    }

    [Fact]
    public void A_reboot_into_another_profile_forgets_the_buildings()
    {
        using var b = new Buildings();
        b.Manager.UpgradeBuilding(Id.PVP_Body_Mid);
        b.Rig.Context.ResetMergingManagersForOtherProfile();
        // The save is read before the state, since asking for Body creates a fresh record and the
        // save would no longer be empty.
        Assert.Equal("", b.Saved());
        Assert.Equal("level 0 progress False collect False", State(b.Body));
    }
}

/// <summary>What the timed managers cost a frame: one trusted-clock read per running countdown, none for an idle building.</summary>
[Collection(nameof(ClockCollection))]
public class TimedManagersFrameCostTests
{
    /// <summary>
    /// Passes each read on to the wrapped clock and counts it, so time behaves as before while the
    /// cost becomes visible.
    /// </summary>
    private sealed class CountingBoot(Platform.Timing.ITimeSinceBoot inner) : Platform.Timing.ITimeSinceBoot
    {
        public int Reads { get; set; }

        public long GetTimeSinceBoot()
        {
            Reads++;
            return inner.GetTimeSinceBoot();
        }
    }

    [Fact]
    public void Idle_buildings_cost_nothing_and_each_running_countdown_one_clock_read_a_frame()
    {
        using var rig = new ProfileRig();
        var counter = new CountingBoot(rig.Clock.Boot);
        Platform.Timing.TimeSinceBoot.Install(rig.Host, counter);
        // a trusted clock that reads through the counter
        rig.Clock.CloseKeeper();
        rig.Host.Step();
        rig.Clock.NewKeeper();
        // Runs one frame uncounted to let pending work settle, then averages ten. The division is
        // whole, so fewer than ten stray reads over the ten frames vanish from the result.
        int PerFrame()
        {
            rig.Host.Step();
            counter.Reads = 0;
            rig.Host.Step(10);
            return counter.Reads / 10;
        }
        int baseline = PerFrame();
        // Measures how many boot-clock reads one trusted-time check takes, so the expectations
        // below count in checks and do not depend on that number.
        counter.Reads = 0;
        KIVTimeKeeper.Instance.GetReliableTime();
        int perCheck = counter.Reads;
        Assert.True(perCheck > 0);

        UpgradeableBuildingManager buildings = rig.Context.UpgradeableBuildingManager!;
        // GetData creates the five records, so the idle buildings really exist in the manager when
        // the first cost is measured.
        foreach (Id id in new[] { Id.BonusWheel, Id.PVP_Body_Mid, Id.PVP_Mind_Top, Id.PVP_Spirit_Bot, Id.Temple })
            buildings.GetData(id).BuildingLevel = 1;
        LimitedTimeBoostManager boosts = rig.Context.LimitedTimeBoostManager!;
        // Both rows are the same boost at the same level and differ in their times and data, so
        // the two boosts added below can queue one behind the other.
        boosts.Table = Sheet.Import<LimitedTimeBoostsBalancingData>("boost_id,level,time_secs,extension_secs,data", "int,int,int,int,int", "1,1,600,60,100", "1,1,300,30,200");
        boosts.AddBoost(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier, 100);
        boosts.AddBoost(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier, 200);
        boosts.StartFreeSpinTimer();

        // the current boost's countdown and the free-spin wait; the second boost and the idle buildings wait on nothing
        Assert.Equal(baseline + 2 * perCheck, PerFrame());

        // five running upgrades: one check each
        foreach (UpgradableBuildingData building in buildings.Buildings)
            building.Timer.StartTimer(600);
        // The two waits from before are still running, so five upgrade countdowns bring the total
        // to seven checks.
        Assert.Equal(baseline + 7 * perCheck, PerFrame());
    }
}
