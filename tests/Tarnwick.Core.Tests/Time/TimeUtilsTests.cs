/*
 * Covers the conversion between DateTime and epoch seconds and the offline countdown built on it.
 * A countdown stores just its finish timestamp, and the time left is worked out on request, either
 * from a time passed in or from the clock of the running host. That is why the clock test creates
 * a host around a ManualClock before it reads any remaining time.
 */
namespace Tarnwick.Core.Tests.Time;

public class TimeUtilsTests
{
    /// <summary>
    /// Fractions are dropped toward zero, not downward: 1.9 seconds gives 1 and -1.9 gives -1,
    /// where rounding down would give -2.
    /// </summary>
    public static TheoryData<DateTime, long> Timestamps => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), 1_000_000_000 },
        { new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc), 1 },
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(-1900), -1 },   // cut toward zero
        { new DateTime(1969, 12, 31, 23, 59, 58, DateTimeKind.Utc), -2 },
        // the kind is not converted: a local time counts as if it were UTC
        { new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Local), 1_000_000_000 },
    };

    [Theory]
    [MemberData(nameof(Timestamps))]
    public void Epoch_timestamps_count_whole_seconds(DateTime time, long expected)
        => Assert.Equal(expected, time.ToEpochTimestamp());

    [Fact]
    public void Timestamps_convert_back_to_utc_times()
    {
        DateTime time = 1_000_000_000L.ToDateTime();
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), time);
        // DateTime equality ignores the kind, so the comparison above would also pass for a local
        // or unspecified time.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.Equal(DateTimeExtensions.Epoch, 0L.ToDateTime());
        Assert.Equal(-86_400, (-86_400L).ToDateTime().ToEpochTimestamp());
    }

    [Fact]
    public void An_offline_countdown_reports_the_seconds_left_and_completes_below_one()
    {
        // The half second is deliberate: a finish at nowSeconds + 90 is really 89.5 seconds away,
        // yet 90 is reported. A finish already behind now gives 0 and never a negative number.
        DateTime now = new DateTime(2024, 3, 1, 12, 0, 0, 500, DateTimeKind.Utc);
        long nowSeconds = now.ToEpochTimestamp();
        // A long converts implicitly to a countdown and is taken as the finish timestamp, not as a
        // duration.
        OfflineTimeModel running = nowSeconds + 90;
        OfflineTimeModel finished = nowSeconds - 5;
        OfflineTimeModel lastSecond = nowSeconds;

        Assert.Equal(90, running.GetRemainingSeconds(now));
        Assert.Equal(0, finished.GetRemainingSeconds(now));
        Assert.Equal(0, lastSecond.GetRemainingSeconds(now));
        Assert.Equal(nowSeconds + 90, running.FinishTimestamp);
    }

    [Fact]
    public void The_countdown_runs_on_the_host_clock_and_moves_with_the_manual_clock()
    {
        var clock = new Engine.Timing.ManualClock(new DateTime(2030, 6, 1, 8, 0, 0, DateTimeKind.Utc));
        using var host = Engine.Hosting.EngineHost.CreateHeadless(new Engine.Hosting.HostOptions { Clock = clock, FrameSeconds = 1 });
        OfflineTimeModel running = clock.UtcNow.ToEpochTimestamp() + 90;
        OfflineTimeModel past = 1_000_000_000L;

        Assert.Equal(90, running.RemainingSeconds);
        // Thirty frames of FrameSeconds = 1 move the clock by 30 seconds, which leaves 90 - 30 =
        // 60.
        host.Step(30);
        Assert.Equal(60, running.RemainingSeconds);
        // After 30 + 59.5 = 89.5 seconds half a second is left, and that still counts as running.
        // The next half second reaches the finish exactly and completes it.
        clock.Advance(59.5);
        Assert.False(running.IsComplete);
        clock.Advance(0.5);
        Assert.True(running.IsComplete);
        Assert.Equal(0, past.RemainingSeconds);
    }

    [Fact]
    public void Countdowns_sort_by_finish_time()
    {
        OfflineTimeModel early = 100L;
        OfflineTimeModel late = 200L;
        ITimeModel sameAsLate = new OfflineTimeModel(200);

        Assert.Equal(-1, early.CompareTo(late));
        Assert.Equal(1, late.CompareTo(early));
        Assert.Equal(0, late.CompareTo(sameAsLate));
        Assert.Equal(0, late.CompareTo(new OfflineTimeModel(200)));
        // OrderBy with the identity key uses the model's own comparison, and the input is given in
        // reverse so that an unsorted result would fail.
        Assert.Equal([early, late], new[] { late, early }.OrderBy(m => m).ToArray());
    }
}
