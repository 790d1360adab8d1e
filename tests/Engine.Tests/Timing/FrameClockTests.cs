/*
 * Checks how a host turns readings of its clock into frame time, fixed steps and UTC time. The
 * tests build a headless host whose manual clock moves by FrameSeconds at each Step, so the
 * expected values are plain sums of frame lengths. Some move that clock by hand between steps to
 * tell values stamped once per frame from those read live, or to imitate a stall. FixedCounter
 * observes the fixed steps from inside a component.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tests.Timing;

public class FrameClockTests
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float DeltaSeen;

        protected override void FixedUpdate()
        {
            Steps++;
            // Read during a fixed step, the static delta is the step length (0.02), not the length
            // of the frame around it (0.1).
            DeltaSeen = FrameClock.Delta;
        }
    }

    [Fact]
    public void Frames_stamp_scaled_unscaled_and_real_time_from_the_manual_clock()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.1 });
        host.Step(3);
        TimeKeeper t = host.Time;
        Assert.Equal(3, t.Frame);
        Assert.Equal(0.1f, t.Delta, 5);
        Assert.Equal(0.3f, t.Time, 5);
        Assert.Equal(0.3f, t.UnscaledTime, 5);
        Assert.Equal(0.3f, t.RealTimeSinceStart, 5);

        t.Scale = 0.5f;
        host.Step();
        Assert.Equal(0.05f, t.Delta, 5);
        Assert.Equal(0.1f, t.UnscaledDelta, 5);
        // Scaled time adds 0.1 * 0.5 to the earlier 0.3, while unscaled time adds the full 0.1.
        Assert.Equal(0.35f, t.Time, 5);
        Assert.Equal(0.4f, t.UnscaledTime, 5);

        // Real time moves when the clock moves, also within a frame.
        host.ManualClock!.Advance(1);
        Assert.Equal(1.4f, t.RealTimeSinceStart, 5);
        // Unscaled time is stamped when a frame begins, so it stays at 0.4 while real time already
        // reads 0.4 + 1.
        Assert.Equal(0.4f, t.UnscaledTime, 5);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { FrameSeconds = 0.1 });
        host.Time.FixedStep = 0.02f;
        var counter = new SceneObject("c").Add<FixedCounter>();
        host.Step(); // the first frame starts the component: no fixed step before Start
        host.Step(2);
        // Two frames of 0.1 s hold five steps of 0.02 s each.
        Assert.Equal(10, counter.Steps);
        Assert.Equal(0.02f, counter.DeltaSeen, 5);

        host.Time.Scale = 0;
        host.Step(5);
        Assert.Equal(10, counter.Steps);
        Assert.Equal(0f, host.Time.Delta);

        host.Time.Scale = 2;
        host.Step();
        // At scale 2 the 0.1 s frame covers 0.2 s of scaled time, which adds ten steps.
        Assert.Equal(20, counter.Steps);
        // Scaled time is 0.1 + 0.2 + 0.2 = 0.5 s, or 25 steps; the component missed the five of
        // the first frame.
        Assert.Equal(0.5f, host.Time.FixedTime, 4); // steps are taken (and counted) before anyone listens
    }

    [Fact]
    public void A_stall_is_capped_at_the_maximum_delta()
    {
        using var host = EngineHost.CreateHeadless();
        host.Step();
        host.ManualClock!.Advance(60);
        host.Step();
        // Only the frame's delta is cut; real time keeps the whole minute.
        Assert.Equal(host.Time.MaximumDelta, host.Time.UnscaledDelta, 5);
        Assert.True(host.Time.RealTimeSinceStart > 60);
    }

    [Fact]
    public void Utc_now_and_zone_offset_come_from_the_injected_clock()
    {
        var clock = new ManualClock(new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc), TimeSpan.FromHours(2));
        using var host = EngineHost.CreateHeadless(new HostOptions { Clock = clock, FrameSeconds = 0.5 });
        host.Step(4);
        // Four frames of 0.5 s move the seconds from 9 to 11.
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 11, DateTimeKind.Utc), host.Time.UtcNow);
        Assert.Equal(DateTimeKind.Utc, host.Time.UtcNow.Kind);
        Assert.Equal(TimeSpan.FromHours(2), host.Time.UtcOffset);
        Assert.Equal(host.Time.UtcNow, FrameClock.UtcNow);
        // the zone's standard offset is the current one until the clock is told otherwise (summer time)
        Assert.Equal(TimeSpan.FromHours(2), host.Time.BaseUtcOffset);
        clock.BaseUtcOffset = TimeSpan.FromHours(1);
        Assert.Equal(TimeSpan.FromHours(1), host.Time.BaseUtcOffset);
        Assert.Equal(TimeSpan.FromHours(2), host.Time.UtcOffset);
        Assert.Equal(TimeZoneInfo.Local.BaseUtcOffset, new SystemClock().BaseUtcOffset);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 3f)]
    public void Time_scale_reads_back_sane(float set, float expected)
    {
        using var host = EngineHost.CreateHeadless();
        host.Time.Scale = set;
        Assert.Equal(expected, host.Time.Scale);
        // A bad scale is replaced by 0 without an error, but a fixed step of 0 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.FixedStep = 0);
    }
}
