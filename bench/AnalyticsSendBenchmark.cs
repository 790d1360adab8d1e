using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Platform.Analytics;
using Tarnwick.Analytics;

namespace Bench;

/// <summary>
/// 100,000 events with five attributes and the common attributes sent through the analytics front
/// to the cloud stand-in (which writes them on its own thread), against the front as it stood
/// before: text attributes, the common ones attached at creation, and one listener. Figures are per
/// event; the game thread's own allocation per event is printed at the end of each run.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsSendBenchmark
{
    private const int Events = 100_000;

    private string m_folder = string.Empty;
    private EngineHost? m_host;
    private CloudAnalyticsService? m_service;
    private readonly LandedFront m_landed = new();
    private int m_heard;

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("analytics-bench-").FullName;
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, FailOnUnexpectedErrors = false });
        var holder = new SceneObject("Analytics");
        holder.SetActive(false);
        holder.Add<KVSAnalyticsStorage>();
        Tarnwick.Analytics.Analytics analytics = holder.Add<Tarnwick.Analytics.Analytics>();
        analytics.AddProvider(new CloudAnalyticsProvider { MobileAnalyticsApplicationIdentifier = "bench" });
        holder.SetActive(true);
        m_service = CloudAnalyticsService.For(m_host);
        m_landed.Providers.Add(new LandedSystemSegment());
        m_landed.EventSent += _ => m_heard++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        CloudFront();
        long front = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Landed();
        long landed = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// game thread per event: front to the cloud stand-in {0} B, landed front {1} B; records dropped by the stand-in so far: {2}",
            front / Events, landed / Events, m_service!.Dropped));
        m_host?.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Events, Description = "front with common attributes to the cloud stand-in")]
    public void CloudFront()
    {
        for (int i = 0; i < Events; i++)
        {
            Tarnwick.Analytics.Analytics.Event("CTA_Event", true)
                .AddString("ImpressionName", "Hub")
                .AddString("CountType", "Conversion")
                .AddString("CTA_Category", "ScreenTracking")
                .AddInt("Level", i)
                .AddInt("Coins", 1234)
                .Send();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events, Description = "landed front, one listener")]
    public void Landed()
    {
        for (int i = 0; i < Events; i++)
        {
            m_landed.Event("CTA_Event", true)
                .Add("ImpressionName", "Hub")
                .Add("CountType", "Conversion")
                .Add("CTA_Category", "ScreenTracking")
                .AddInt("Level", i)
                .AddInt("Coins", 1234)
                .Send();
        }
    }

    /// <summary>The front as it stood: text attributes, common ones attached when the event is made, listeners only.</summary>
    private sealed class LandedFront
    {
        public readonly List<LandedSystemSegment> Providers = [];

        public event Action<LandedEvent>? EventSent;

        public LandedEvent Event(string name, bool common)
        {
            var e = new LandedEvent(name, this);
            if (common)
            {
                foreach (LandedSystemSegment provider in Providers.ToArray())
                    provider.Attach(e);
            }
            return e;
        }

        public void Dispatch(LandedEvent e) => EventSent?.Invoke(e);
    }

    private sealed class LandedEvent(string name, LandedFront front)
    {
        public string Name { get; } = name;

        public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);

        public LandedEvent Add(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value))
                Attributes[key] = value;
            return this;
        }

        public LandedEvent AddInt(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

        public void Send() => front.Dispatch(this);
    }

    /// <summary>The same common attributes the library's own providers add (ids and purchase totals).</summary>
    private sealed class LandedSystemSegment
    {
        public void Attach(LandedEvent e) => e.Add("AdvertizingID", "null").AddInt("ov:PurchaseCount", 0).Add("ov:PurchaseAmount", "0");
    }
}
