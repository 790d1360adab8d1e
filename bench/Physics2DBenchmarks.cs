/*
 * Measures two uses of the 2D physics world, point queries and trigger stepping, over the same
 * kind of random field. Both classes fill their scene through Field.Make, which turns an index and
 * a shared random generator into one placed collider. The query benchmark only reads its field, so
 * each call repeats the same 64 points. The trigger benchmark moves its colliders on every call,
 * so each step starts from where the last one ended.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// Point queries over 2,000 colliders (boxes, circles, turned polygons over a 100 x 100 field)
/// against a plain loop testing the same shapes' bounds: the query should stay within 2x of the
/// loop and allocate 0 B. 64 points per operation.
/// </summary>
[MemoryDiagnoser]
public class ColliderPointQueryBenchmark
{
    private const int Count = 2_000;

    private EngineHost m_host = null!;
    private Physics2DWorld m_world = null!;
    private Bounds[] m_bounds = null!;
    private Vector2[] m_points = null!;
    /// <summary>
    /// Reused for every query so that none has to allocate. At these sizes a point is covered by
    /// fewer than one collider on average, so 32 slots leave plenty of room.
    /// </summary>
    private readonly Collider2D[] m_results = new Collider2D[32];

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath(), RecordLog = false });
        m_world = Physics2DModule.Install(m_host);
        m_bounds = new Bounds[Count];
        // The fixed seed gives the same field on each run. Shapes draw from the generator first
        // and points after them, so a change to the draws in Field.Make moves the points as well.
        var random = new Random(23);
        for (int i = 0; i < Count; i++)
            m_bounds[i] = Field.Make(random, i).Bounds;
        m_points = new Vector2[64];
        for (int i = 0; i < m_points.Length; i++)
            m_points[i] = new Vector2(random.NextSingle() * 100f, random.NextSingle() * 100f);
        // Brings the world up to date with the transforms just placed, ahead of the timed queries.
        m_world.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>
    /// Bounds are boxes around the shapes and cover more than a circle or a turned triangle does,
    /// so this count need not equal the one from the query.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int PlainLoopOverBounds()
    {
        int hits = 0;
        Bounds[] bounds = m_bounds;
        foreach (Vector2 p in m_points)
        {
            var q = new Vector3(p, 0f);
            for (int i = 0; i < bounds.Length; i++)
            {
                if (bounds[i].Contains(q))
                    hits++;
            }
        }
        return hits;
    }

    [Benchmark]
    public int OverlapPointAll()
    {
        int hits = 0;
        foreach (Vector2 p in m_points)
            hits += m_world.OverlapPointAll(p, m_results);
        return hits;
    }
}

/// <summary>One fixed step of trigger detection: 200 triggers moving through 2,000 colliders.</summary>
[MemoryDiagnoser]
public class TriggerStepBenchmark
{
    private EngineHost m_host = null!;
    private Physics2DWorld m_world = null!;
    private Transform[] m_movers = null!;
    private Vector3[] m_velocity = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath(), RecordLog = false });
        m_world = Physics2DModule.Install(m_host);
        var random = new Random(5);
        for (int i = 0; i < 2_000; i++)
            Field.Make(random, i);
        m_movers = new Transform[200];
        m_velocity = new Vector3[200];
        for (int i = 0; i < m_movers.Length; i++)
        {
            // The triggers are 200 further colliders on top of the 2,000 fixed ones: 67 boxes, 67
            // circles and 66 polygons.
            Collider2D trigger = Field.Make(random, i);
            trigger.IsTrigger = true;
            m_movers[i] = trigger.Transform;
            // Each axis moves between -0.25 and 0.25 units a step.
            m_velocity[i] = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 0f) * 0.5f;
        }
        // Ten steps let the first contacts form before timing.
        for (int i = 0; i < 10; i++)
            FixedStep();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public int FixedStep()
    {
        for (int i = 0; i < m_movers.Length; i++)
        {
            // Only the velocity turns at an edge; the overshoot is stored as it is. From x = 99.9
            // with velocity 0.2 the mover goes to 100.1, and the next step brings it back to 99.9.
            Vector3 p = m_movers[i].Position + m_velocity[i];
            if (p.X < 0f || p.X > 100f)
                m_velocity[i].X = -m_velocity[i].X;
            if (p.Y < 0f || p.Y > 100f)
                m_velocity[i].Y = -m_velocity[i].Y;
            m_movers[i].Position = p;
        }
        // Must follow the moves, so that the contacts counted belong to the new positions.
        m_world.StepTriggers();
        return m_world.ContactCount;
    }
}

internal static class Field
{
    private static readonly Vector2[] s_triangle = { new(-1f, -0.8f), new(1.2f, -0.5f), new(0f, 1.1f) };

    /// <summary>
    /// The index picks the shape in turn, box, circle, polygon, so any run of indices gives a
    /// near-even mix. The generator is the caller's, and a polygon takes one more draw from it, for
    /// its angle.
    /// </summary>
    public static Collider2D Make(Random random, int i)
    {
        var obj = new SceneObject("c" + i);
        obj.Transform.Position = new Vector3(random.NextSingle() * 100f, random.NextSingle() * 100f, random.Next(3));
        // From 0.5 up to 3: at 2 this gives a box of 2 by 1.4, a circle of radius 1, or the
        // triangle at double scale.
        float size = 0.5f + random.NextSingle() * 2.5f;
        switch (i % 3)
        {
            case 0:
                obj.Add<BoxCollider2D>().Size = new Vector2(size, size * 0.7f);
                break;
            case 1:
                obj.Add<CircleCollider2D>().Radius = size * 0.5f;
                break;
            default:
                obj.Transform.LocalAngle = random.NextSingle() * 360f;
                obj.Transform.LocalScale = new Vector3(size, size, 1f);
                obj.Add<PolygonCollider2D>().SetPath(s_triangle);
                break;
        }
        // Found by base type; each case above adds exactly one collider, so the result is never
        // null.
        return obj.Get<Collider2D>()!;
    }
}
