/*
 * Runs two headless hosts side by side and checks that neither sees the other's platform services,
 * data folder, clock or singletons. Run bundles one host with its own temporary folder and manual
 * clock. The test changes only the first host, then reads the same four values from inside each
 * host through Look and compares them.
 */
using Engine.Hosting;
using Engine.Timing;
using Platform.Desktop;

namespace Tarnwick.Core.Tests;

/// <summary>Two runs of the game in one process keep their own platform, data folder, clock and singletons.</summary>
public sealed class TwoRunsTests
{
    private sealed class Run : IDisposable
    {
        public Run(DateTime start)
        {
            Folder = Directory.CreateTempSubdirectory("two-runs-").FullName;
            Clock = new ManualClock(start);
            Host = EngineHost.CreateHeadless(new HostOptions { DataPath = Folder, Clock = Clock, EchoLog = false });
        }

        public string Folder { get; }
        public ManualClock Clock { get; }
        public EngineHost Host { get; }

        public void Dispose()
        {
            // The host goes first because the folder is its DataPath and must not vanish while the
            // host is still alive.
            Host.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public void Two_hosts_do_not_see_each_others_platform_folder_clock_or_singletons()
    {
        using var first = new Run(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var second = new Run(new DateTime(2040, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        var browser = new RecordingUrlLauncher();
        CorePlatform.For(first.Host).UrlLauncher = browser;
        // Only the first clock is moved, so a shared clock would push the second host's time out
        // of its range below.
        first.Clock.Advance(30);

        (IUrlLauncher Launcher, string Data, DateTime Now, bool Found) Look(Run run) =>
            run.Host.RunUntilDone(run.Host.Invoke(() => Task.FromResult((CorePlatform.For(EngineHost.Current).UrlLauncher,
                EngineHost.CurrentDataPath, EngineHost.Current.Time.UtcNow, Found.Exists))));

        // Found.Instance is touched inside Invoke so that the singleton is made for the first
        // host. RunUntilDone steps that host until the task has finished, before either look is
        // taken.
        first.Host.RunUntilDone(first.Host.Invoke(() =>
        {
            _ = Found.Instance; // made in the first run only
            return Task.CompletedTask;
        }));

        var a = Look(first);
        var b = Look(second);
        Assert.Same(browser, a.Launcher);
        Assert.NotSame(browser, b.Launcher);
        Assert.Equal((first.Folder, second.Folder), (a.Data, b.Data));
        // each clock moves by its own frames only (a headless frame is a sixtieth of a second)
        Assert.InRange(a.Now, new DateTime(2030, 1, 1, 0, 0, 30, DateTimeKind.Utc), new DateTime(2030, 1, 1, 0, 0, 31, DateTimeKind.Utc));
        // The second clock may have moved by the few frames Look needed, hence a range of one
        // second and not an exact time.
        Assert.InRange(b.Now, new DateTime(2040, 6, 1, 0, 0, 0, DateTimeKind.Utc), new DateTime(2040, 6, 1, 0, 0, 1, DateTimeKind.Utc));
        // Found.Exists reports without creating, so the second host still answers false after
        // being asked.
        Assert.Equal((true, false), (a.Found, b.Found));
    }
}
