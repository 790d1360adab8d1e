/*
 * Pins down when a countdown timer changes, completes and reports its remaining seconds, on a rig
 * whose clocks and frames the test moves itself. Most tests wrap the timer in Watched, start or
 * load it, let the rig run, and compare the list of raised events, each stamped with the rig's
 * real second. Running the rig gives the timer's wait frames in which to act, while advancing the
 * clock alone moves time without a frame. Completion times are absolute seconds on the keeper's
 * trusted clock, which is why saved records and clock jumps can be checked against it.
 */
using System.Globalization;
using KIV;
using Reliability = Tarnwick.Nimbro.Services.TimeService.Reliability;

namespace Game.Tests.Timer;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so the test classes
/// that carry this name take turns.
/// </summary>
[Collection(nameof(ClockCollection))]
public class KIVTimerTests
{
    /// <summary>A timer and what it raised, in order, with the rig's real second of each event.</summary>
    private sealed class Watched
    {
        private readonly ClockRig m_rig;

        /// <summary>
        /// Subscribes before the test can start the timer, because StartTimer raises its change,
        /// and for a wait under one second its completion too, before it returns.
        /// </summary>
        public Watched(ClockRig rig, KIVTimer? timer = null)
        {
            m_rig = rig;
            Timer = timer ?? new KIVTimer();
            Timer.OnTimeChanged += () => Events.Add("changed@" + rig.Real);
            Timer.OnTimerComplete += () => Events.Add("complete@" + rig.Real);
        }

        public KIVTimer Timer { get; }

        public List<string> Events { get; } = [];

        public int Completions => Events.Count(e => e.StartsWith("complete", StringComparison.Ordinal));

        /// <summary>
        /// The clock that completion times are set on: a start of 9.9 s gives a TimeOfComplete of
        /// Now + 9.
        /// </summary>
        public long Now => m_rig.Keeper.GetReliableTime();
    }

    /// <summary>
    /// Save hands out text values but Load takes objects, so the values are widened here; the keys
    /// stay as they are.
    /// </summary>
    private static Dictionary<string, object?> AsLoaded(Dictionary<string, string> saved) =>
        saved.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_timer_is_complete_and_its_first_read_gives_minus_the_trusted_time()
    {
        using var rig = new ClockRig();
        var timer = new KIVTimer();

        Assert.True(timer.Complete);
        // With no start, the remainder is what a completion time of 0 gives, 0 minus now. Reading
        // it has an effect: the next read gives 0, so these two asserts cannot change places.
        Assert.Equal(-rig.Keeper.GetReliableTime(), timer.GetSecondsRemaining());
        Assert.Equal(0, timer.GetSecondsRemaining());
    }

    /// <summary>
    /// The fraction is cut towards zero: 9.9 becomes 9 and 0.5 becomes 0. A wait of -3 puts the
    /// completion time 3 s in the past, which ends the timer at once just as 0 does.
    /// </summary>
    public static TheoryData<float, long, bool> Starts() => new()
    {
        // wait, whole seconds until completion, completes inside the call
        { 9.9f, 9, false },
        { 1f, 1, false },
        { 0.5f, 0, true },
        { 0f, 0, true },
        { -3f, -3, true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Start_truncates_the_wait_to_whole_seconds_and_completes_once_at_the_end(float wait, long seconds, bool atOnce)
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);

        w.Timer.StartTimer(wait);

        Assert.Equal(w.Now + seconds, w.Timer.TimeOfComplete);
        if (atOnce)
        {
            Assert.Equal(["changed@0", "complete@0"], w.Events);
            Assert.True(w.Timer.Complete);
        }
        else
        {
            Assert.Equal(seconds, w.Timer.GetSecondsRemaining());
            Assert.False(w.Timer.Complete);
            // Stops one second short, so that an early completion would show: 8 s of 9, or no time
            // at all for a wait of 1.
            rig.Run((int)seconds - 1);
            Assert.Equal(["changed@0"], w.Events);
            rig.Run(1);
            Assert.Equal(["changed@0", "complete@" + seconds], w.Events);
        }
        // Runs well past the end to show that nothing completes twice. The remainder is 0 even for
        // the wait of -3, whose completion time was already past at the start.
        rig.Run(15);
        Assert.Equal(1, w.Completions);
        Assert.Equal(0, w.Timer.GetSecondsRemaining());
    }

    [Fact]
    public void The_first_read_after_the_end_gives_the_overshoot_and_later_reads_zero()
    {
        using var rig = new ClockRig();
        var timer = new KIVTimer();
        timer.StartTimer(5);
        rig.Clock.Advance(6); // no frame yet: the wait has not looked

        // 5 s of wait less 6 s gone gives -1, and this read also uses up the overshoot.
        Assert.Equal(-1, timer.GetSecondsRemaining());
        Assert.Equal(0, timer.GetSecondsRemaining());
        Assert.True(timer.Complete);
    }

    /// <summary>
    /// Lets the theory data carry a readable name instead of a delegate. The keys must match the
    /// first column of EarlyChanges, or the lookup in the test throws.
    /// </summary>
    private static readonly Dictionary<string, Action<KIVTimer>> s_changes = new()
    {
        ["extend 5"] = t => t.ExtendTimer(5),
        ["reduce 3"] = t => t.ReduceTimer(3),
        ["reduce 100"] = t => t.ReduceTimer(100),
        ["complete"] = t => t.CompleteTimer(),
        ["cancel"] = t => t.CancelTimer(),
    };

    /// <summary>
    /// An end still ahead moves with the change: 10 + 5 = 15 and 10 - 3 = 7. Cancelling raises
    /// neither event, so only the start's change remains.
    /// </summary>
    public static TheoryData<string, string[]> EarlyChanges() => new()
    {
        // what happens 4 s into a 10 s timer, and the events that follow
        { "extend 5", ["changed@0", "changed@4", "complete@15"] },
        { "reduce 3", ["changed@0", "changed@4", "complete@7"] },
        // past the end, or completed: the wait wakes at the next frame
        { "reduce 100", ["changed@0", "changed@4", "complete@5"] },
        { "complete", ["changed@0", "changed@4", "complete@5"] },
        // no completion, ever
        { "cancel", ["changed@0"] },
    };

    [Theory]
    [MemberData(nameof(EarlyChanges))]
    public void Changes_while_the_wait_sleeps_wake_it_and_it_decides_again(string what, string[] events)
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        w.Timer.StartTimer(10);
        rig.Run(4);

        s_changes[what](w.Timer);
        // Passes the latest expected end, 15, and the first end, 10, so a leftover wait that still
        // completed would add an event.
        rig.Run(30);

        Assert.True(events.SequenceEqual(w.Events), what + ": " + string.Join(", ", w.Events));
        Assert.True(w.Timer.Complete);
    }

    [Fact]
    public void A_trusted_clock_that_jumps_past_the_end_completes_the_timer_at_the_next_frame_not_after_the_real_wait()
    {
        using var rig = new ClockRig();
        rig.Reliable(serverAhead: 0);
        var w = new Watched(rig);
        w.Timer.StartTimer(1_800);
        rig.Run(4);

        // the backend's time is taken again and is an hour ahead of what the game ran on
        rig.Reliable(serverAhead: 3_600);
        // Only 5 real seconds have gone, but the trusted clock gained 3,600 s, more than the 1,800
        // s wait, so one frame must be enough.
        rig.Run(1);

        Assert.Equal(["changed@0", "complete@5"], w.Events);
        // Now the real 1,800 s pass as well, and the old end must not complete the timer again.
        rig.Run(1_800);
        Assert.Equal(1, w.Completions);
    }

    [Fact]
    public void A_clock_moved_while_the_game_runs_minimised_does_not_end_a_timer()
    {
        using var rig = new ClockRig();
        rig.Unreliable(Reliability.NoTime);
        var w = new Watched(rig);
        w.Timer.StartTimer(1_800);
        rig.Run(4);

        // a desktop game runs on while minimised, and the player moves the clock a day on
        rig.Pause(true);
        rig.MoveDeviceClock(86_400);
        rig.Run(6);
        Assert.Equal(["changed@0"], w.Events);
        // 4 s before the pause and 6 s during it leave 1,800 - 10 = 1,790; the 86,400 s jump of
        // the device clock is not counted.
        Assert.Equal(1_790, w.Timer.GetSecondsRemaining());

        rig.Pause(false);
        rig.Run(10);
        Assert.Equal(["changed@0"], w.Events);
        Assert.Equal(1_780, w.Timer.GetSecondsRemaining());
        // After the resume the keeper holds the whole jump as its offset, which keeps the
        // countdown level.
        Assert.Equal(86_400, rig.Keeper.ClockTimeOffset);
    }

    [Fact]
    public void Changes_to_a_timer_without_a_wait_move_its_time_but_start_nothing()
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        w.Timer.StartTimer(2);
        rig.Run(3);
        Assert.Equal(["changed@0", "complete@2"], w.Events);
        long end = w.Timer.TimeOfComplete;

        w.Timer.ExtendTimer(60);
        w.Timer.CompleteTimer();
        // Passes the extended end, 60 s after the old one, yet no completion follows: the first
        // wait is over and neither call begins another. Both calls still raise a change at second
        // 3.
        rig.Run(90);

        Assert.Equal(end + 60, w.Timer.TimeOfComplete);
        Assert.True(w.Timer.Complete);
        Assert.Equal(["changed@0", "complete@2", "changed@3", "changed@3"], w.Events);
    }

    [Fact]
    public void A_restart_while_the_wait_sleeps_completes_once_at_the_new_end()
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        w.Timer.StartTimer(10);
        rig.Run(3);

        w.Timer.StartTimer(5);
        rig.Run(30);

        // The restart at 3 s ends at 3 + 5 = 8, and the first end at 10 falls inside the run
        // without an event.
        Assert.Equal(["changed@0", "changed@3", "complete@8"], w.Events);
    }

    [Fact]
    public void A_restart_after_a_cancel_runs_to_its_end()
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        w.Timer.StartTimer(10);
        rig.Run(2);
        w.Timer.CancelTimer();
        // No frame runs between the cancel and this start, so the cancelled wait must not take the
        // new one down with it. The change at 2 comes from the start.
        w.Timer.StartTimer(3);
        rig.Run(30);

        Assert.Equal(["changed@0", "changed@2", "complete@5"], w.Events);
    }

    [Fact]
    public void A_saved_running_timer_loaded_after_its_end_completes_during_the_load()
    {
        using var rig = new ClockRig();
        var first = new KIVTimer();
        first.StartTimer(20);
        Dictionary<string, string> saved = first.Save();
        // The end is saved as an absolute second, not as time left, so time that passes before the
        // load counts.
        Assert.Equal(new Dictionary<string, string> { ["TC"] = "False", ["TTC"] = Text(rig.Device + 20) }, saved);
        first.CancelTimer();

        rig.Clock.Advance(25);
        var w = new Watched(rig);
        // No frame has run since the clock moved 25 s, so both events must come from inside Load.
        w.Timer.Load(AsLoaded(saved));

        Assert.Equal(["changed@25", "complete@25"], w.Events);
        rig.Run(10);
        Assert.Equal(1, w.Completions);
    }

    [Fact]
    public void A_saved_running_timer_loaded_before_its_end_runs_on_to_it()
    {
        using var rig = new ClockRig();
        var first = new KIVTimer();
        first.StartTimer(20);
        Dictionary<string, string> saved = first.Save();
        first.CancelTimer();

        rig.Run(5);
        var w = new Watched(rig);
        w.Timer.Load(AsLoaded(saved));
        rig.Run(30);

        // The end stays at 20 and does not become 5 + 20 = 25.
        Assert.Equal(["changed@5", "complete@20"], w.Events);
    }

    [Fact]
    public void A_load_while_the_wait_sleeps_completes_once_at_the_loaded_end()
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        w.Timer.StartTimer(10);
        rig.Run(2);

        w.Timer.Load(new Dictionary<string, object?> { ["TC"] = "False", ["TTC"] = Text(rig.Device + 4) });
        rig.Run(30);

        Assert.Equal(["changed@0", "changed@2", "complete@6"], w.Events);
    }

    [Fact]
    public void A_loaded_finished_record_raises_only_the_change_and_ends_a_sleeping_wait_silently()
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        w.Timer.StartTimer(10);
        rig.Run(2);

        // The finished flag wins over an end still 100 s ahead. The run of 150 s passes both that
        // end and the first one at 10 s.
        w.Timer.Load(new Dictionary<string, object?> { ["TC"] = "True", ["TTC"] = Text(rig.Device + 100) });
        rig.Run(150);

        Assert.Equal(["changed@0", "changed@2"], w.Events);
        Assert.True(w.Timer.Complete);
        Assert.Equal(0, w.Timer.GetSecondsRemaining());
    }

    /// <summary>
    /// Without TTC the completion time stays, though a TC of "True" still marks the timer complete.
    /// Where TC reads False and TTC reads 0, the end lies far in the past, so the load itself
    /// completes the timer.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, bool, long?> BadRecords() => new()
    {
        // what, record, complete afterwards, completion time afterwards (null: the time before the load, 7 s on)
        { "no TTC: left as it was", new() { ["TC"] = "True" }, true, null },
        { "nothing at all: left as it was", new(), false, null },
        { "TC that does not parse reads False", new() { ["TC"] = "yes", ["TTC"] = "0" }, true, 0 },
        { "TC that is not text reads False", new() { ["TC"] = true, ["TTC"] = "0" }, true, 0 },
        { "TTC that does not parse reads 0", new() { ["TC"] = "False", ["TTC"] = "later" }, true, 0 },
        { "TTC that is not text reads 0", new() { ["TC"] = "False", ["TTC"] = 99L }, true, 0 },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void Values_that_do_not_parse_read_false_and_zero(string what, Dictionary<string, object?> record, bool complete, long? time)
    {
        using var rig = new ClockRig();
        var timer = new KIVTimer();
        timer.StartTimer(7);
        long before = timer.TimeOfComplete;

        timer.Load(record);

        Assert.True(complete == timer.Complete, what);
        Assert.Equal(time ?? before, timer.TimeOfComplete);
    }

    [Fact]
    public void Timers_count_on_real_time_at_time_scale_zero()
    {
        using var rig = new ClockRig();
        var w = new Watched(rig);
        // Set before the start, so a wait counted in scaled time would never move on.
        rig.Host.Time.Scale = 0f;

        w.Timer.StartTimer(3);
        rig.Run(3);

        Assert.Equal(["changed@0", "complete@3"], w.Events);
    }
}
