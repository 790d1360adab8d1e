/*
 * Tests the game's trusted clock, which combines the device clock, the time since boot and, when
 * reliable, the server's time. A jump of the device clock shows as a difference between how far
 * the device clock and the since-boot count moved, and is kept in ClockTimeOffset. Offline,
 * trusted time is the device clock less ClockTimeOffset plus ServerTimeOffset. The tests move real
 * time, device time and the since-boot count separately through ClockRig, then read the keeper,
 * whose readings also refresh its offsets and LastSaved. Save and load are tested by closing the
 * keeper and giving a new one the saved record, or by loading hand-made records.
 */
using KIV;
using Reliability = Tarnwick.Nimbro.Services.TimeService.Reliability;

namespace Game.Tests.Timer;

[Collection(nameof(ClockCollection))]
public class KIVTimeKeeperTests
{
    /// <summary>
    /// Builds a record in the shape Load takes. Values are objects so that cases can hold numbers
    /// or booleans where text is expected; a key given twice would throw.
    /// </summary>
    private static Dictionary<string, object?> Record(params (string Key, object? Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);

    /// <summary>
    /// Saves into a new dictionary, so a test sees exactly the keys the keeper wrote.
    /// </summary>
    private static Dictionary<string, string> Saved(KIVTimeKeeper keeper)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        keeper.Save(values, optimisedSave: true);
        return values;
    }

    [Fact]
    public void While_the_service_calls_its_time_reliable_the_keeper_follows_it_and_offline_falls_back_to_the_device_clock_plus_the_kept_offset()
    {
        using var rig = new ClockRig();
        // a clock jump measured earlier, while offline
        rig.Pause(true);
        rig.MoveDeviceClock(600);
        rig.Pause(false);
        Assert.Equal(600, rig.Keeper.ClockTimeOffset);

        rig.Reliable(serverAhead: 120);
        // This reading takes the server's time and brings the values checked next up to date, so
        // it has to come first. The 600 s jump no longer matters once the server's time is known,
        // and its offset drops to 0.
        Assert.Equal(rig.Device + 120, rig.Keeper.GetReliableTime());
        Assert.Equal("SERVER", rig.Keeper.LastSaved);
        Assert.Equal(0, rig.Keeper.ClockTimeOffset);
        Assert.Equal(120, rig.Keeper.ServerTimeOffset);

        rig.Reliable(serverAhead: -45);
        Assert.Equal(rig.Device - 45, rig.Keeper.GetReliableTime());
        Assert.Equal(-45, rig.Keeper.ServerTimeOffset);

        rig.Unreliable(Reliability.TimeUnreliableDisconnected);
        rig.Time.LocalToServerOffsetRaw = 9_999; // an unreliable service's offset is not taken
        rig.Run(30);
        // The last reliable offset, -45, stays in use offline while the device clock runs on for
        // 30 s.
        Assert.Equal(rig.Device - 45, rig.Keeper.GetReliableTime());
        Assert.Equal("LOCAL_CLOCK", rig.Keeper.LastSaved);
        // GetServerTime does add the service's present offset, reliable or not. Only
        // GetReliableTime ignores the 9,999.
        Assert.Equal(rig.Device + 9_999, rig.Keeper.GetServerTime());
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(rig.Device - 45).UtcDateTime, rig.Keeper.GetReliableDateTime());
    }

    [Fact]
    public void A_first_start_offline_reads_the_device_clock()
    {
        using var rig = new ClockRig();
        rig.Unreliable(Reliability.NoTime);
        // Less than a second, to show that readings are cut to whole seconds: the device clock
        // still reads the start, and 7,200,750 ms since boot reads 7200.
        rig.Clock.Advance(0.75);

        Assert.Equal(ClockRig.StartSeconds, rig.Keeper.GetReliableTime());
        Assert.Equal("LOCAL_CLOCK", rig.Keeper.LastSaved);
        Assert.Equal((0L, 0L), (rig.Keeper.ClockTimeOffset, rig.Keeper.ServerTimeOffset));
        Assert.Equal((ClockRig.BootMillisAtStart + 750) / 1000, rig.Keeper.GetSystemTime());
    }

    [Fact]
    public void Without_a_time_service_the_keeper_reads_the_device_clock_and_takes_the_service_once_it_is_registered()
    {
        using var rig = new ClockRig(withTimeService: false);
        Assert.Equal(rig.Device, rig.Keeper.GetReliableTime());
        Assert.Equal(rig.Device, rig.Keeper.GetServerTime());
        Assert.Equal("LOCAL_CLOCK", rig.Keeper.LastSaved);

        // Registered after the keeper was created and had already been read, so the keeper must
        // look for the service again on a later reading.
        rig.Services.AddService(rig.Time);
        rig.Reliable(serverAhead: 300);
        Assert.Equal(rig.Device + 300, rig.Keeper.GetReliableTime());
        Assert.Equal("SERVER", rig.Keeper.LastSaved);
    }

    /// <summary>
    /// An accumulated offset of 3 s or less is dropped and passes as time; from 4 s it is kept.
    /// With 10 s paused, 3 s forward gives an advance of 13 and offset 0, while 4 s forward gives
    /// 14 - 4 = 10 and offset 4.
    /// </summary>
    public static TheoryData<string, int, double, long, long> Pauses() => new()
    {
        // what, real seconds paused, device clock moved during the pause, offset after, trusted advance
        { "clock set an hour forward", 60, 3_600, 3_600, 60 },
        { "clock set 3 s forward: below the minimum, so the 3 s count", 10, 3, 0, 13 },
        { "clock set 4 s forward: kept", 10, 4, 4, 10 },
        { "clock set ten minutes back", 60, -600, -600, 60 },
        { "clock untouched", 30, 0, 0, 30 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_clock_moved_during_a_pause_advances_trusted_time_only_by_the_real_time_that_passed(string what, int paused, double moved, long offset, long advance)
    {
        using var rig = new ClockRig();
        long before = rig.Keeper.GetReliableTime();

        // The pause comes before the clocks move, because the resume measures from the readings
        // stored here.
        rig.Pause(true);
        rig.Clock.Advance(paused);
        rig.MoveDeviceClock(moved);
        rig.Pause(false);

        // The comparison is written as a condition so that the case's description can be the
        // failure message.
        Assert.True(offset == rig.Keeper.ClockTimeOffset, what);
        Assert.Equal(before + advance, rig.Keeper.GetReliableTime());
    }

    [Fact]
    public void Offline_a_clock_moved_while_the_game_runs_is_measured_once_whether_or_not_a_pause_follows()
    {
        using var rig = new ClockRig();
        rig.Unreliable(Reliability.NoTime);
        long before = rig.Keeper.GetReliableTime();

        rig.MoveDeviceClock(3_600); // with the game in the foreground
        rig.Run(10);
        // The device clock moved 3,610 s, of which 3,600 are held as a jump, leaving the 10 s
        // really played.
        Assert.Equal(before + 10, rig.Keeper.GetReliableTime());
        Assert.Equal(3_600, rig.Keeper.ClockTimeOffset);

        // a pause that follows measures only its own time, and a jump of 2 s while playing counts as time
        rig.Pause(true);
        rig.Clock.Advance(30);
        rig.MoveDeviceClock(-600);
        rig.Pause(false);
        rig.Run(5);
        rig.MoveDeviceClock(2);
        // 10 s played, 30 s paused and 5 s played, plus the 2 s jump that is too small to be kept,
        // make 47.
        Assert.Equal(before + 47, rig.Keeper.GetReliableTime());
        // The jumps add up: 3,600 forward and 600 back.
        Assert.Equal(3_000, rig.Keeper.ClockTimeOffset);
    }

    [Fact]
    public void The_minimum_applies_to_the_accumulated_offset_not_to_one_jump()
    {
        using var rig = new ClockRig();
        rig.Pause(true);
        rig.MoveDeviceClock(3_600);
        rig.Pause(false);
        Assert.Equal(3_600, rig.Keeper.ClockTimeOffset);

        rig.Pause(true);
        // A large jump by itself, but the sum is 3,600 - 3,598 = 2 s, below the minimum. The whole
        // offset becomes 0 and trusted time equals the device clock again.
        rig.MoveDeviceClock(-3_598);
        rig.Pause(false);

        Assert.Equal(0, rig.Keeper.ClockTimeOffset);
        Assert.Equal(rig.Device, rig.Keeper.GetReliableTime());
    }

    [Fact]
    public void Pause_and_resume_are_logged_with_the_stored_and_the_new_readings()
    {
        using var rig = new ClockRig();
        rig.Keeper.GetReliableTime();
        rig.Pause(true);
        rig.Clock.Advance(90);
        rig.Keeper.GetReliableTime(); // the resume line shows the readings of the last reading
        rig.Pause(false);

        string[] lines = rig.Host.Log.Messages.Select(m => m.Text).Where(t => t.Contains("Application", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("[ERROR_HANDLING]", lines[0]);
        // The system clock is the since-boot count, 7,200 s, printed as a date; hence two o'clock
        // on the first day of 1970.
        Assert.EndsWith("Application paused, game clock stored as: 2026-06-01 09:00:00, system clock stored as: 1970-01-01 02:00:00", lines[0]);
        // The new readings are printed as plain seconds, unlike the stored ones: 7,200 + 90 =
        // 7290.
        Assert.EndsWith("Application resumed | Stored game clock was: 2026-06-01 09:00:00 | Stored system clock was: 1970-01-01 02:00:00 | "
            + "New game clock is: " + (ClockRig.StartSeconds + 90) + " | New system clock is: 7290 |", lines[1]);
    }

    [Fact]
    public void A_resume_without_a_recorded_pause_measures_nothing()
    {
        using var rig = new ClockRig();
        // The old keeper goes before the pause is sent, so that no keeper records it.
        rig.CloseKeeper();
        rig.Pause(true);
        rig.NewKeeper(); // created while the app is in the background: it saw no pause
        rig.Clock.Advance(120);
        rig.Pause(false);

        // With no stored readings there is nothing to compare with. Taking unset readings as zero
        // would turn the whole Unix time into a jump.
        Assert.Equal(0, rig.Keeper.ClockTimeOffset);
        Assert.Equal(rig.Device, rig.Keeper.GetReliableTime());
    }

    [Fact]
    public void Saving_with_both_offsets_zero_writes_only_fresh_readings_of_both_clocks()
    {
        using var rig = new ClockRig();
        rig.Keeper.GetReliableTime();
        rig.Clock.Advance(100.6); // the save reads the clocks again

        Dictionary<string, string> saved = Saved(rig.Keeper);

        // Equality of the whole dictionary also proves that TO and SO are left out while they are
        // zero. The 100.6 s are cut to 100 in both clocks: 7,200 + 100 since boot, and the start
        // plus 100.
        Assert.Equal(new Dictionary<string, string>
        {
            ["LST"] = "7300",
            ["CT"] = (ClockRig.StartSeconds + 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, saved);
    }

    [Fact]
    public void The_record_round_trips_with_negative_offsets_and_the_reloaded_clock_reads_the_same()
    {
        using var rig = new ClockRig();
        rig.Reliable(serverAhead: -75);
        rig.Keeper.GetReliableTime();
        // Offline before the jump, since a reading of reliable server time would set the clock
        // offset back to 0.
        rig.Unreliable();
        rig.Pause(true);
        rig.MoveDeviceClock(-1_000);
        rig.Pause(false);
        long trusted = rig.Keeper.GetReliableTime();

        Dictionary<string, string> saved = Saved(rig.Keeper);
        Assert.Equal("-1000", saved["TO"]);
        Assert.Equal("-75", saved["SO"]);

        rig.CloseKeeper();
        // No time passes between save and load, so the load measures no gap and the offsets must
        // come back exactly as written.
        rig.NewKeeper().Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value));
        Assert.Equal((-1_000L, -75L), (rig.Keeper.ClockTimeOffset, rig.Keeper.ServerTimeOffset));
        Assert.Equal(trusted, rig.Keeper.GetReliableTime());
    }

    /// <summary>
    /// The offset is the device clock's gap less the since-boot gap. Closed for 600 s with the
    /// clock set 3,600 s forward, that is 4,200 - 600 = 3,600. After a reboot the count, 30 s, is
    /// below the saved 7,200 and confirms nothing, so the full 600 or 4,200 s become the offset.
    /// </summary>
    public static TheoryData<string, int, double, long?, long> ClosedGames() => new()
    {
        // what, real seconds closed, device clock moved meanwhile, since-boot count at reopening (null: no reboot), offset after the load
        { "closed ten minutes: the time away counts", 600, 0, null, 0 },
        { "clock set an hour forward while closed", 600, 3_600, null, 3_600 },
        { "rebooted: the whole gap is taken as a jump", 600, 0, 30_000, 600 },
        { "rebooted with the clock set forward", 600, 3_600, 30_000, 4_200 },
    };

    [Theory]
    [MemberData(nameof(ClosedGames))]
    public void At_load_the_time_away_counts_only_as_far_as_the_since_boot_count_confirms_it(string what, int closed, double moved, long? rebootMillis, long offset)
    {
        using var rig = new ClockRig();
        Dictionary<string, object?> saved = Saved(rig.Keeper).ToDictionary(p => p.Key, p => (object?)p.Value);
        long trustedAtSave = rig.Keeper.GetReliableTime();
        rig.CloseKeeper();

        rig.Clock.Advance(closed);
        rig.MoveDeviceClock(moved);
        // Done after the clock has moved, so that the count at the load is the case's own number
        // and not that plus the time away.
        if (rebootMillis is long millis)
            rig.Boot.Reboot(millis);
        rig.NewKeeper().Load(saved);

        Assert.True(offset == rig.Keeper.ClockTimeOffset, what);
        // After a reboot trusted time goes on from where it was saved; the 600 s away are not
        // credited.
        long confirmed = rebootMillis is null ? closed : 0;
        Assert.Equal(trustedAtSave + confirmed, rig.Keeper.GetReliableTime());
    }

    /// <summary>
    /// An offset missing from the record keeps the held value, but one that is present and
    /// unreadable becomes 0. The gap needs both LST and CT as readable text. With LST unchanged and
    /// CT 90 s back, the device clock gained 90 s the count did not see, so 50 + 90 = 140.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>, long, long> Loads() => new()
    {
        // what, record, clock offset after, server offset after (held before: 50 and 20; clocks unchanged since the save)
        { "no offsets: the held ones stay, the gap is measured", Record(("LST", "7200"), ("CT", Now())), 50, 20 },
        { "offsets read, negative too", Record(("TO", "-12"), ("SO", "-7"), ("LST", "7200"), ("CT", Now())), -12, -7 },
        { "offsets that do not parse read 0", Record(("TO", "12x"), ("SO", "")), 0, 0 },
        { "offsets that are not text read 0", Record(("TO", 12L), ("SO", true)), 0, 0 },
        { "a gap of 90 s the since-boot count did not see", Record(("LST", "7200"), ("CT", Now(-90))), 140, 20 },
        { "without CT nothing is measured", Record(("LST", "1")), 50, 20 },
        { "without LST nothing is measured", Record(("CT", Now(-90))), 50, 20 },
        { "a CT that does not parse measures nothing", Record(("LST", "7200"), ("CT", "soon")), 50, 20 },
        { "an LST that is not text measures nothing", Record(("LST", 7200L), ("CT", Now(-90))), 50, 20 },
    };

    /// <summary>
    /// Device time as the save writes it. It is built from the rig's fixed start because the cases
    /// are made without a rig, and it matches the device clock as long as the test does not move
    /// it.
    /// </summary>
    private static string Now(long seconds = 0) => (ClockRig.StartSeconds + seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Loads))]
    public void Load_reads_what_is_there_and_keeps_what_is_not(string what, Dictionary<string, object?> record, long clockOffset, long serverOffset)
    {
        using var rig = new ClockRig();
        // Neither offset is 0, so a value that was kept can be told from one that was read as 0.
        rig.NewKeeperWithOffsets(clockOffset: 50, serverOffset: 20);

        rig.Keeper.Load(record);

        Assert.True((clockOffset, serverOffset) == (rig.Keeper.ClockTimeOffset, rig.Keeper.ServerTimeOffset),
            what + ": " + rig.Keeper.ClockTimeOffset + ", " + rig.Keeper.ServerTimeOffset);
    }
}

/// <summary>
/// The record loaded here has no LST or CT, so no gap is measured and the keeper ends up with
/// exactly the offsets given. The keeper itself is not replaced.
/// </summary>
internal static class ClockRigOffsets
{
    /// <summary>Gives the rig's clock the offsets of an earlier run, through a load of its own record.</summary>
    public static void NewKeeperWithOffsets(this ClockRig rig, long clockOffset, long serverOffset) =>
        rig.Keeper.Load(new Dictionary<string, object?>
        {
            ["TO"] = clockOffset.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["SO"] = serverOffset.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
}
