using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One frame of 10,000 components' Update through the headless host, against a plain loop making
/// the same virtual calls. The host's overhead should stay within 2x and a steady frame allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private const int Count = 10_000;

    private EngineHost m_host = null!;
    private Ticker[] m_plain = null!;
    private string m_dataPath = null!;

    // Not sealed: the plain loop must make a real virtual call, as the host does, rather than
    // letting the compiler inline Update into it.
    public class Ticker : Component
    {
        public int Ticks;

        protected override void Update() => Ticks++;

        /// <summary>The same virtual call the host makes, for the plain loop.</summary>
        public void Tick() => Update();
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Path.Combine(Path.GetTempPath(), "engine-bench-" + Guid.NewGuid().ToString("N"));
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        m_plain = new Ticker[Count];
        for (int i = 0; i < Count; i++)
            m_plain[i] = new SceneObject("t" + i).Add<Ticker>();
        m_host.Step(3); // started and listed: every later frame is steady
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        if (Directory.Exists(m_dataPath))
            Directory.Delete(m_dataPath, true);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        Ticker[] items = m_plain;
        for (int i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark]
    public void HostFrame() => m_host.Step();
}
