/*
 * Runs headless hosts in one process and checks that services, folders and clocks belong to a host
 * and not to the process. Start builds a Run with its own temporary folder, manual clock and
 * marker services, and records it in m_runs for Dispose. On executes a function inside a given
 * host, which is how the static Current properties come to answer for that host. One test compares
 * two live runs, the other a new host made after the first has ended.
 */
using Engine.Hosting;
using Engine.Timing;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro;
using Tarnwick.Notifications;

namespace App.Tests;

/// <summary>Two runs in one process, each with its own platform services, data folder and clock,
/// see only their own.</summary>
public sealed class RunIsolationTests : IDisposable
{
    /// <summary>
    /// Does nothing but report success. What matters is its identity, as the tests compare the
    /// instance by reference.
    /// </summary>
    private sealed class Launcher : IUrlLauncher
    {
        public bool TryOpen(string url, out string error)
        {
            error = "";
            return true;
        }
    }

    private sealed class Topics : IPushTopicSubscriber
    {
        public Task SubscribeToTopic(PushTopicCategory category, string topic) => Task.CompletedTask;

        public Task UnsubscribeFromTopic(PushTopicCategory category, string topic) => Task.CompletedTask;

        public IReadOnlyCollection<string> SubscribedTopics() => [];

        public string? PushToken => null;

        /// <summary>
        /// The empty accessors satisfy the interface while dropping handlers, so the event is never
        /// raised.
        /// </summary>
        public event Action<string>? DeviceRegistered { add { } remove { } }
    }

    private sealed class Run
    {
        public required EngineHost Host { get; init; }
        public required string Folder { get; init; }
        public Launcher Browser { get; } = new();
        public Topics Subscriber { get; } = new();
        public required string Language { get; init; }
    }

    private readonly List<Run> m_runs = [];

    /// <summary>
    /// xUnit creates the class anew for each test, so this clears one test's runs. The host goes
    /// before its folder because that folder is its data path.
    /// </summary>
    public void Dispose()
    {
        foreach (Run run in m_runs)
        {
            run.Host.Dispose();
            Directory.Delete(run.Folder, recursive: true);
        }
    }

    private Run Start(DateTime utc, string language)
    {
        string folder = Directory.CreateTempSubdirectory("app-run-").FullName;
        var host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, Clock = new ManualClock(utc) });
        var run = new Run { Host = host, Folder = folder, Language = language };
        CorePlatform.For(host).UrlLauncher = run.Browser;
        PushTopicSubscriber.Install(host, run.Subscriber);
        // Nothing in these tests may ask for notification permissions, and code that does gets
        // this exception.
        NotificationsPlatform.For(host).CreatePermissions = () => throw new InvalidOperationException("not in this test");
        m_runs.Add(run);
        return run;
    }

    /// <summary>
    /// The body runs inside host.Invoke, not in the caller's context, and the host is then run
    /// until the finished task hands its result back.
    /// </summary>
    private static T On<T>(EngineHost host, Func<T> body) => host.RunUntilDone(host.Invoke(() => Task.FromResult(body())), 2);

    [Fact]
    public void Each_run_reads_its_own_services_folder_and_clock()
    {
        Run first = Start(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), "de-DE");
        Run second = Start(new DateTime(2031, 6, 1, 0, 0, 0, DateTimeKind.Utc), "fr-FR");
        // installed from inside each run, as the localisation library will
        On(first.Host, () => NimbroLanguage.AcceptHeaderSource = () => first.Language);
        On(second.Host, () => NimbroLanguage.AcceptHeaderSource = () => second.Language);
        // One minute after the first run's clock and over a year before the second's, so the same
        // timestamp has 60 seconds left in one run and 0, not a negative number, in the other.
        OfflineTimeModel egg = new DateTime(2030, 1, 1, 0, 1, 0, DateTimeKind.Utc).ToEpochTimestamp();

        // Both runs are fully set up before either is read, so a value the second had overwritten
        // in the first shows up in the first pass.
        foreach ((Run run, long eggSeconds) in new[] { (first, 60L), (second, 0L) })
        {
            EngineHost host = run.Host;
            Assert.Same(run.Browser, On(host, () => CorePlatform.Current.UrlLauncher));
            Assert.Same(run.Subscriber, On(host, () => PushTopicSubscriber.Current));
            Assert.Equal(run.Language, On(host, () => NimbroLanguage.AcceptHeader));
            Assert.Same(NotificationsPlatform.For(host), On(host, () => NotificationsPlatform.Current));
            Assert.Same(AlertDialogHost.For(host), AlertDialogHost.For(host));

            Assert.Equal(run.Folder, On(host, () => EngineHost.CurrentDataPath));
            Assert.Equal(Path.Combine(run.Folder, "Probe.sav"), On(host, () => new KeyValueSaveFileStream("Probe").FilePath));
            Assert.Equal(Path.Combine(run.Folder, NimbroAppCredentials.FileName), On(host, () => NimbroAppCredentials.DefaultFilePath));

            // Both clocks are read within one call on the host, so no step of the host comes
            // between them.
            Assert.True(On(host, () => WallClock.UtcNow == host.ManualClock!.UtcNow && WallClock.UtcOffset == host.ManualClock.UtcOffset));
            Assert.Equal(eggSeconds, On(host, () => egg.RemainingSeconds));
        }
        Assert.NotSame(AlertDialogHost.For(first.Host), AlertDialogHost.For(second.Host));
        Assert.NotSame(CorePlatform.For(first.Host), CorePlatform.For(second.Host));
    }

    [Fact]
    public void A_run_ended_takes_its_services_with_it()
    {
        Run first = Start(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), "de-DE");
        On(first.Host, () => NimbroLanguage.AcceptHeaderSource = () => first.Language);
        // Ended early on purpose, and Dispose ends it again after the test, so a host has to bear
        // a second disposal. The folder stays until then, which lets the next host use it.
        first.Host.Dispose();

        using var next = EngineHost.CreateHeadless(new HostOptions { DataPath = first.Folder });

        // This host was not made by Start, so it must show the defaults: the stub launcher, no
        // subscriber and no language source.
        Assert.IsType<UrlLauncher_Stub>(CorePlatform.For(next).UrlLauncher);
        Assert.Null(PushTopicSubscriber.Of(next));
        Assert.Null(On(next, () => NimbroLanguage.AcceptHeaderSource));
    }
}
