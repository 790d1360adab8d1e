/*
 * Times two ways of showing a small item view and putting it away: spawning and despawning through
 * the pool manager, and cloning and destroying outright. Setup starts a headless host, loads a
 * scene holding the manager and builds one template that both benchmarks share. Each benchmark
 * puts away what it brought out within the same call, so shown views do not pile up between calls.
 */
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Core.SceneObjectPool;

namespace Bench;

/// <summary>Showing and hiding an item view through the pool against cloning and destroying it each time.</summary>
[MemoryDiagnoser]
public class ObjectPoolBenchmarks
{
    private EngineHost m_host = null!;
    private SceneObject m_template = null!;
    private SceneObject m_holder = null!;
    private ObjectPoolManager m_manager = null!;

    private sealed class Label : Component
    {
        public string Text = "";
        public int Count = 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "bench-pools"), RecordLog = false });
        m_host.Scenes.Register("Pools", _ => new SceneObject("Pools").Add<ObjectPoolManager>());
        SceneOperation load = m_host.Scenes.LoadAsync("Pools", LoadSceneMode.Additive);
        // The load advances only as the host runs, so it must finish before Instance is read
        // below.
        m_host.RunUntil(() => load.IsDone);
        m_manager = ObjectPoolManager.Instance;
        m_holder = new SceneObject("Grid");
        // an item view: a root with three children, each with a component
        m_template = new SceneObject("Item");
        m_template.Add<Label>();
        for (int i = 0; i < 3; i++)
            new SceneObject("Part", m_template.Transform).Add<Label>();
        // One round trip here keeps the cost of the pool's first use out of the measured calls.
        m_manager.DespawnGeneric(m_manager.SpawnGeneric(m_template, m_holder.Transform)!);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Description = "pool spawn + despawn")]
    public void Pooled() => m_manager.DespawnGeneric(m_manager.SpawnGeneric(m_template, m_holder.Transform)!);

    [Benchmark(Baseline = true, Description = "clone + destroy")]
    public void CloneAndDestroy() => EngineObject.DestroyNow(SceneObject.Clone(m_template, m_holder.Transform));
}
