/*
 * Tests the timed boosts against a real profile and a manually moved clock, so that ends,
 * countdowns and egg times can be checked to the second. The nested Boosts fixture builds the
 * profile rig, gives the manager a three-row balancing table and offers short cuts to lay an egg,
 * move time and save. A typical test adds boosts by value, moves the clock and then looks at the
 * current boost, the eggs or the saved text. The save tests run two fixtures in turn on one memory
 * store: the first is disposed before the second opens, and the second loads what the first wrote.
 */
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core.KVS;
using BoostIDs = KIV.LimitedTimeBoostsBalancingData.BoostIDs;

namespace Game.Tests.TempoaryBoost;

/// <summary>
/// The timed boosts: which boost is current, the egg skips it applies once, expiry at and after the
/// end, extensions, the saved records and their faults, and the free-spin wait through a restart.
/// </summary>
[Collection(nameof(ClockCollection))]
public class LimitedTimeBoostTests
{
    /// <summary>
    /// The boost id these tests add. Its number is 1, which is why the table rows and the
    /// well-formed saved records below start with 1.
    /// </summary>
    private const BoostIDs Egg = BoostIDs.egg_time_multiplier;

    private sealed class Boosts : IDisposable
    {
        /// <summary>
        /// Pass a store to carry a profile from one fixture to the next; with null the choice is
        /// left to the profile rig. The rig has to be created before the table is set, because
        /// Manager is reached through the rig's context.
        /// </summary>
        public Boosts(KeyValueSave? store = null)
        {
            Rig = new ProfileRig(store: store);
            // value 100 lasts 600 s (+60 an extension), value 200 lasts 300 s (+30)
            Manager.Table = Sheet.Import<LimitedTimeBoostsBalancingData>("boost_id,level,time_secs,extension_secs,data", "int,int,int,int,int",
                "1,1,600,60,100", "1,1,300,30,200", "1,2,900,90,100");
        }

        public ProfileRig Rig { get; }

        public LimitedTimeBoostManager Manager => Rig.Context.LimitedTimeBoostManager!;

        /// <summary>
        /// Trusted time in Unix seconds, the scale on which EndTime and the saved times are
        /// compared. It goes through the keeper singleton, which is why this class belongs to the
        /// clock collection.
        /// </summary>
        public long Now => KIVTimeKeeper.Instance.GetReliableTime();

        /// <summary>A regular egg laid now (two hours' incubation).</summary>
        public RegularEgg Lay()
        {
            // The tests count from 7200 s for a new egg. A boost's value is the number of seconds
            // it takes off that.
            RegularEgg egg = Rig.Eggs.CreateEgg<RegularEgg>();
            egg.Initialize(DuckRarity.Common, false, null, null);
            return egg;
        }

        public void Advance(double seconds)
        {
            // Time moves first, so the frame that follows already sees the new time. Tests that
            // must do without a frame move the clock directly instead.
            Rig.Clock.Clock.Advance(seconds);
            Rig.Host.Step();
        }

        public Dictionary<string, string> Saved()
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            Manager.Save(values, false);
            return values;
        }

        public void Dispose()
        {
            // Makes a test fail on an error recorded by the host even if its own asserts passed.
            // Warnings do not count here: several tests below provoke them on purpose.
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
        }
    }

    [Fact]
    public void The_boost_ending_soonest_is_current_and_the_first_added_wins_a_tie()
    {
        using var b = new Boosts();
        int updates = 0;
        b.Manager.OnBoostsUpdated += () => updates++;
        b.Manager.AddBoost(Egg, 100);
        b.Manager.AddBoost(Egg, 200);
        // The boosts end 600 s and 300 s from now, so the second one added is current although it
        // sits at index 1.
        Assert.Same(b.Manager.AllBoosts[1], b.Manager.CurrentBoost);
        Assert.Equal(300, b.Manager.Timer.GetSecondsRemaining());

        b.Manager.AddBoost(Egg, 200); // the same end as the current one
        Assert.Same(b.Manager.AllBoosts[1], b.Manager.CurrentBoost);
        // One update for each add, including the third, which left the current boost as it was.
        Assert.Equal(3, updates);
        Assert.True(b.Rig.Profile.IsDirty);
    }

    [Fact]
    public void A_boost_takes_its_seconds_off_each_held_egg_once_when_it_becomes_current()
    {
        using var b = new Boosts();
        RegularEgg egg = b.Lay();
        b.Manager.AddBoost(Egg, 200);
        Assert.Equal(7200 - 200, egg.GetTimeRemaining(), 3);

        // a boost ending later is held but not applied
        b.Manager.AddBoost(Egg, 100);
        // Still 7000: only the boost of value 200 is current, and adding another must not take its
        // seconds off a second time.
        Assert.Equal(7000, egg.GetTimeRemaining(), 3);

        // the current boost's end passes: the other becomes current and skips the egg then
        b.Advance(301);
        // At 301 s the 300 s boost is one second past its end, while the 600 s one has 299 s left.
        Assert.Single(b.Manager.AllBoosts);
        Assert.Equal(100f, b.Manager.CurrentBoost!.Data);
        // 7000 less the 301 s that passed, less the 100 s skipped when the second boost became
        // current: 6599.
        Assert.Equal(7000 - 301 - 100, egg.GetTimeRemaining(), 3);

        // an egg laid while the boost is held starts shorter by it
        RegularEgg laid = b.Lay();
        Assert.Equal(7100, laid.GetTimeRemaining(), 3);
    }

    [Fact]
    public void A_boost_is_held_up_to_its_end_and_gone_a_second_after()
    {
        using var b = new Boosts();
        b.Manager.AddBoost(Egg, 200);
        long end = b.Manager.CurrentBoost!.EndTime;
        // Lands exactly on EndTime, which still counts as held. No frame is stepped in this test,
        // so expiry has to show in the manager's answers themselves.
        b.Rig.Clock.Clock.Advance(end - b.Now);
        Assert.NotNull(b.Manager.HasBoostOfID(Egg));

        b.Rig.Clock.Clock.Advance(1);
        Assert.Null(b.Manager.HasBoostOfID(Egg));
        Assert.Null(b.Manager.CurrentBoost);
    }

    [Fact]
    public void An_extension_moves_the_end_and_the_countdown_counts_it_and_marks_the_profile()
    {
        using var b = new Boosts();
        b.Manager.AddBoost(Egg, 200);
        b.Rig.Host.Step(); // the profile saves at the frame's end and is clean again
        Assert.False(b.Rig.Profile.IsDirty);
        long end = b.Manager.CurrentBoost!.EndTime;

        b.Manager.ExtendTimer();
        b.Manager.ExtendTimer();

        // Value 200 extends by 30 s each time, so two extensions give 60 s and a count of 2.
        Assert.Equal((end + 60, 2), (b.Manager.CurrentBoost.EndTime, b.Manager.CurrentBoost.TimesExtended));
        Assert.Equal(360, b.Manager.Timer.GetSecondsRemaining());
        Assert.True(b.Rig.Profile.IsDirty);
        // 330 s is past the first end at 300 s but short of the extended one at 360 s.
        b.Advance(330);
        Assert.NotNull(b.Manager.CurrentBoost); // still running where it would have ended
    }

    [Fact]
    public void The_wheel_adds_its_rows_boost_and_tells_the_achievements()
    {
        using var b = new Boosts();
        int added = 0;
        b.Manager.OnBoostAdded += () => added++;
        b.Manager.AddBoost(b.Manager.Table!.Data[2]); // a level-2 row of value 100: the first such row's duration
        Assert.Equal(1, added);
        // The row passed in says 900 s and 90 s, yet the boost gets 600 s and 60 s: only the row's
        // value is used to find the durations, and the first row with value 100 wins.
        Assert.Equal((600L, 60), (b.Manager.CurrentBoost!.EndTime - b.Now, b.Manager.CurrentBoost.ExtensionSecs));
    }

    [Fact]
    public void Held_boosts_are_saved_as_records_and_load_back_without_skipping_the_eggs_again()
    {
        KeyValueSave store = ProfileRig.NewMemoryStore();
        string text;
        using (var b = new Boosts(store))
        {
            b.Manager.AddBoost(Egg, 100);
            b.Manager.AddBoost(Egg, 200);
            b.Manager.AddBoost(Egg, 100);
            // Extends only the current boost, the one of value 200: its end goes from 300 s to 330
            // s and its count to 1.
            b.Manager.ExtendTimer();
            text = b.Saved()["tbm"];
            long now = b.Now;
            // Records stand in the order added, joined by #, with five fields parted by ~: id,
            // value, end time, extension seconds, times extended. Existing saves depend on this
            // layout.
            Assert.Equal($"1~100~{now + 600}~60~0#1~200~{now + 330}~30~1#1~100~{now + 600}~60~0", text);
        }

        using var next = new Boosts(store);
        // Laid before the load, so a skip applied again by loading would show as 7000 instead of
        // 7200.
        RegularEgg egg = next.Lay();
        next.Manager.Load(new Dictionary<string, object?> { ["tbm"] = text });
        Assert.Equal([100f, 200f, 100f], next.Manager.AllBoosts.Select(x => x.Data));
        Assert.Equal(200f, next.Manager.CurrentBoost!.Data);
        Assert.Equal(7200, egg.GetTimeRemaining(), 3);
        Assert.Equal(text, next.Saved()["tbm"]);
        Assert.DoesNotContain(next.Rig.Warnings, w => w.Contains("Unable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case puts a bad record in front of a good one, so the good one loads only if reading
    /// goes on after the fault. A record needs exactly five fields; four or six fail as a whole,
    /// while a wrong field is named in its own warning. The end time 9999999999 lies far beyond the
    /// rig's clock, so no record drops out by expiring.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("1~2.5~9999999999~60~0", null)]                  // a fractional value reads
    [InlineData("1~100~9999999999~60", "Unable to parse load data: 1~100~9999999999~60")]
    [InlineData("1~100~9999999999~60~0~1", "Unable to parse load data: 1~100~9999999999~60~0~1")]
    [InlineData("x~100~9999999999~60~0", "Unable to parse Boost Numeric ID: x (record x~100~9999999999~60~0)")]
    [InlineData("1~lots~9999999999~60~0", "Unable to parse Boost Data: lots (record")]
    [InlineData("1~100~soon~60~0", "Unable to parse EndTime: soon (record")]
    [InlineData("1~100~9999999999~1.5~0", "Unable to parse ExtensionSecs: 1.5 (record")]
    [InlineData("1~100~9999999999~60~once", "Unable to parse TimesExtended: once (record")]
    [InlineData("0~100~9999999999~60~0", "Invalid boost type: UNKNOWN")]
    public void A_saved_record_that_does_not_read_is_skipped_with_its_warning_and_the_others_load(string bad, string? warning)
    {
        using var b = new Boosts();
        b.Manager.Load(new Dictionary<string, object?> { ["tbm"] = bad + "#1~100~9999999999~60~0" });
        // Two boosts when the first record is also valid, as with 2.5. An empty first record adds
        // nothing and gives no parse warning, leaving one.
        int good = bad.Length > 0 && warning == null ? 2 : 1;
        Assert.Equal(good, b.Manager.AllBoosts.Count);
        if (warning == null)
            Assert.DoesNotContain(b.Rig.Warnings, w => w.Contains("Unable", StringComparison.Ordinal));
        else
            Assert.Single(b.Rig.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void No_boosts_save_as_empty_text_and_a_missing_record_warns_and_still_sets_the_free_spin()
    {
        using var b = new Boosts();
        Assert.Equal("", b.Saved()["tbm"]);
        // Only the free-spin time is given. The missing boost record must not end the load early,
        // or the wait of 100 s would be lost and a spin would be free.
        b.Manager.Load(new Dictionary<string, object?> { ["tbs"] = (b.Now + 100).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.Contains(b.Rig.Warnings, w => w.EndsWith(LimitedTimeBoostManager.MissingSaveWarning, StringComparison.Ordinal));
        Assert.Empty(b.Manager.AllBoosts);
        Assert.False(b.Manager.FreeSpinAvailable);
    }

    [Fact]
    public void The_free_spin_wait_survives_a_restart_and_a_past_or_missing_time_gives_a_free_spin()
    {
        KeyValueSave store = ProfileRig.NewMemoryStore();
        Dictionary<string, string> saved;
        using (var b = new Boosts(store))
        {
            Assert.True(b.Manager.FreeSpinAvailable);
            b.Manager.StartFreeSpinTimer();
            Assert.False(b.Manager.FreeSpinAvailable);
            saved = b.Saved();
            // The wait is saved as the absolute second at which it ends, 86,400 s (24 hours) from
            // now, so time spent away counts towards it.
            Assert.Equal((b.Now + 86_400).ToString(System.Globalization.CultureInfo.InvariantCulture), saved["tbs"]);
        }

        using var next = new Boosts(store);
        next.Rig.Clock.Clock.Advance(3600);
        next.Manager.Load(saved.ToDictionary(p => p.Key, object? (p) => p.Value));
        // 86,400 less the 3,600 s that passed before the load.
        Assert.Equal(82_800, next.Manager.FreeSpinTimer.GetSecondsRemaining());
        // Reaches the end exactly, and the spin is already free. A boost differs: it is still held
        // at its end second.
        next.Advance(82_800);
        Assert.True(next.Manager.FreeSpinAvailable);

        next.Manager.Load(new Dictionary<string, object?> { ["tbm"] = "" });
        Assert.True(next.Manager.FreeSpinAvailable);
    }

    [Fact]
    public void The_wheel_event_names_an_extension_a_spin_and_a_retry()
    {
        using var b = new Boosts();
        var sent = new List<AnalyticEvent>();
        Analytics.For(b.Rig.Host).EventSent += sent.Add;
        b.Manager.AddBoost(Egg, 200);
        b.Manager.SendANX("Extend", -1, -1);
        b.Manager.SendANX("Spin", -1, 3);
        b.Manager.SendANX("Spin", 2, 4);
        // The result of an extension is the current boost's value, 200. For a spin the third
        // argument is the result and the second the result it replaces: -1 is sent as the text
        // "null", and a real value such as 2 turns Spin into Retry.
        Assert.Equal(["200 Extend null", "3 Spin null", "4 Retry 2"],
            sent.Where(e => e.Name == "Wheel").Select(e => $"{e.Attributes["Result"]} {e.Attributes["Function"]} {e.Attributes["Replaced_result"]}"));
    }

    [Fact]
    public void The_boost_indicator_shows_exactly_while_a_boost_is_current()
    {
        using var b = new Boosts();
        var o = new Engine.Scenes.SceneObject("Indicator");
        LimitedTimeBoostInfoDisplay display = o.Add<LimitedTimeBoostInfoDisplay>();
        // Set before the first frame, so that the display has its object when it first hides it.
        display.m_infoObject = new Engine.Scenes.SceneObject("Info", o.Transform);
        b.Rig.Host.Step();
        Assert.False(display.m_infoObject.ActiveSelf);

        b.Manager.AddBoost(Egg, 200);
        // No frame is stepped after the add, so the indicator has to follow the manager at once.
        Assert.True(display.m_infoObject.ActiveSelf);
        b.Advance(301);
        Assert.False(display.m_infoObject.ActiveSelf);
    }

    [Fact]
    public void A_reboot_into_another_profile_forgets_the_boosts_and_the_free_spin_wait()
    {
        using var b = new Boosts();
        b.Manager.AddBoost(Egg, 100);
        b.Manager.StartFreeSpinTimer();
        // Both the boosts and the spin wait must go, or the next profile would inherit them.
        b.Rig.Context.ResetMergingManagersForOtherProfile();
        Assert.Empty(b.Manager.AllBoosts);
        Assert.Null(b.Manager.CurrentBoost);
        Assert.True(b.Manager.FreeSpinAvailable);
    }
}
