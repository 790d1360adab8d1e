/*
 * Checks the sources of milliseconds since boot: the desktop clock against the kernel's own count,
 * the manual source against a manual clock, and the choice TimeSinceBoot.Of makes for a host. The
 * first test reads real time and so allows a tolerance, while the others advance their clock
 * themselves and expect exact values.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Timing;
using Platform.Desktop;
using Platform.Timing;

namespace Platform.Tests.Timing;

public class TimeSinceBootTests
{
    [Fact]
    public void The_desktop_clock_counts_from_boot_as_the_kernels_uptime_does()
    {
        var clock = new BootTimeClock();
        long first = clock.GetTimeSinceBoot();
        // /proc/uptime is the kernel's own boot-time count in seconds
        double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
        // The kernel's value is read between two clock readings. Both checks allow two seconds,
        // which leaves room for a slow machine but still exposes a wrong unit or starting point.
        long second = clock.GetTimeSinceBoot();

        Assert.InRange(second, first, first + 2_000);
        Assert.InRange(first, (long)(uptime * 1000) - 2_000, (long)(uptime * 1000) + 2_000);
    }

    [Fact]
    public void The_manual_source_follows_the_clocks_real_seconds_and_starts_again_at_a_reboot()
    {
        var clock = new ManualClock();
        var boot = new ManualTimeSinceBoot(clock, millisAtStart: 5_000);
        clock.Advance(1.5);
        // 5,000 ms at the start plus 1.5 s of advance gives 6,500.
        Assert.Equal(6_500, boot.GetTimeSinceBoot());

        clock.SetUtc(clock.UtcNow.AddHours(3)); // the wall clock moves; time since boot does not
        Assert.Equal(6_500, boot.GetTimeSinceBoot());

        // A reboot sets a new base and drops the time counted so far, so ten more seconds give 200
        // + 10,000 = 10,200.
        boot.Reboot(200);
        Assert.Equal(200, boot.GetTimeSinceBoot());
        clock.Advance(10);
        Assert.Equal(10_200, boot.GetTimeSinceBoot());
    }

    [Fact]
    public void A_headless_host_without_an_installed_source_follows_its_manual_clock_and_an_installed_one_wins()
    {
        var clock = new ManualClock();
        using (var host = EngineHost.CreateHeadless(new HostOptions { Clock = clock, FrameSeconds = 0.5, EchoLog = false }))
        {
            ITimeSinceBoot source = TimeSinceBoot.Of(host);
            Assert.IsType<ManualTimeSinceBoot>(source);
            long before = source.GetTimeSinceBoot();
            // Four frames of 0.5 s move the clock by 2 s, hence the 2,000 ms.
            host.Step(4);
            Assert.Equal(before + 2_000, source.GetTimeSinceBoot());
            // Asking again must return the same source, since a new one could start from another
            // base.
            Assert.Same(source, TimeSinceBoot.Of(host));
        }

        using (var host = EngineHost.CreateHeadless(new HostOptions { Clock = clock, EchoLog = false }))
        {
            var installed = new ManualTimeSinceBoot(clock, 42);
            TimeSinceBoot.Install(host, installed);
            Assert.Same(installed, TimeSinceBoot.Of(host));
        }
    }
}
