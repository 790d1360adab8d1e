using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Physics2D;

/// <summary>
/// One host's 2D colliders: the enabled ones, the queries over them and the trigger contacts.
/// Queries fill the caller's buffer and allocate nothing per call. Hits come front to back: nearest
/// depth first (a point query's depth is the collider's z, a ray's the distance along it), then the
/// one drawn on top (its object's sprite renderer: higher sorting layer, then higher order), then
/// the one made later (it draws over an earlier one).
/// </summary>
public sealed partial class Physics2DWorld
{
    private Collider2D[] m_colliders = new Collider2D[64];
    private int m_count;
    private int m_syncedFrame = -1;
    private readonly List<Hit> m_hits = new();

    internal Physics2DWorld(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    /// <summary>The enabled colliders.</summary>
    public int ColliderCount => m_count;

    /// <summary>The physics world of a host, installed with the engine's modules.</summary>
    public static Physics2DWorld For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<Physics2DWorld>() ?? throw EngineModules.NotInstalled(nameof(Physics2DWorld));
    }

    /// <summary>Makes the host's physics world and adds its trigger and pointer steps (once).</summary>
    internal static Physics2DWorld Install(EngineHost host)
    {
        Physics2DWorld? world = host.GetService<Physics2DWorld>();
        if (world != null)
            return world;
        world = new Physics2DWorld(host);
        host.SetService(world);
        host.AddSystem(FramePhase.AfterFixedStep, new TriggerStep(world), FrameOrder.Triggers);
        host.AddSystem(FramePhase.Input, new PointerStep(world), FrameOrder.ColliderPointer);
        return world;
    }

    internal void Add(Collider2D c)
    {
        if (c.m_slot >= 0)
            return;
        if (m_count == m_colliders.Length)
            Array.Resize(ref m_colliders, m_count * 2);
        c.m_slot = m_count;
        m_colliders[m_count++] = c;
        AddToSweep(c);
    }

    internal void Remove(Collider2D c)
    {
        int i = c.m_slot;
        if (i < 0 || i >= m_count || !ReferenceEquals(m_colliders[i], c))
            return;
        int last = --m_count;
        if (i != last)
        {
            m_colliders[i] = m_colliders[last];
            m_colliders[i].m_slot = i;
        }
        m_colliders[last] = null!;
        c.m_slot = -1;
        RemoveFromSweep(c);
        EndContactsOf(c);
        if (m_pressed == c)
            m_pressed = null;
    }

    /// <summary>Reads every enabled collider's transform now. Fixed steps and the first query of a
    /// frame do this; call it to query shapes moved earlier in the same frame.</summary>
    public void SyncTransforms()
    {
        m_syncedFrame = Host.Time.Frame;
        for (int i = 0; i < m_count; i++)
            m_colliders[i].UpdateShape();
    }

    private void SyncIfNewFrame()
    {
        if (m_syncedFrame != Host.Time.Frame)
            SyncTransforms();
    }

    private static bool InMask(Collider2D c, int layerMask) => (layerMask & (1 << (c.m_owner!.Layer & 31))) != 0;

    // ---- point queries ----

    /// <summary>The front-most enabled collider containing the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.AllLayers)
    {
        CollectPoint(point, layerMask);
        return m_hits.Count > 0 ? m_hits[0].Collider : null;
    }

    /// <summary>Every enabled collider containing the point, front to back, into
    /// <paramref name="results"/>; gives the number written (the front-most when the buffer is short).</summary>
    public int OverlapPointAll(Vector2 point, Collider2D[] results, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectPoint(point, layerMask);
        int n = Math.Min(results.Length, m_hits.Count);
        for (int i = 0; i < n; i++)
            results[i] = m_hits[i].Collider;
        return n;
    }

    /// <summary>Like the array overload; <paramref name="results"/> is cleared first.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectPoint(point, layerMask);
        results.Clear();
        for (int i = 0; i < m_hits.Count; i++)
            results.Add(m_hits[i].Collider);
        return m_hits.Count;
    }

    private void CollectPoint(Vector2 p, int layerMask)
    {
        SyncIfNewFrame();
        m_hits.Clear();
        Collider2D[] all = m_colliders;
        for (int i = 0; i < m_count; i++)
        {
            Collider2D c = all[i];
            if (p.X < c.m_minX || p.X > c.m_maxX || p.Y < c.m_minY || p.Y > c.m_maxY)
                continue;
            if (!InMask(c, layerMask) || !c.ContainsCached(p))
                continue;
            AddHit(c, c.m_z, p);
        }
        SortHits();
    }

    // ---- ray queries ----

    /// <summary>Every enabled collider the ray passes through within <paramref name="distance"/>, front
    /// to back, into <paramref name="results"/>; gives the number written. A collider is met where the
    /// ray crosses the plane of its object's z.</summary>
    public int GetRayIntersectionAll(Ray ray, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(ray, distance, layerMask);
        int n = Math.Min(results.Length, m_hits.Count);
        for (int i = 0; i < n; i++)
            results[i] = m_hits[i].ToRaycastHit();
        return n;
    }

    /// <summary>Like the array overload; <paramref name="results"/> is cleared first.</summary>
    public int GetRayIntersectionAll(Ray ray, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(ray, distance, layerMask);
        results.Clear();
        for (int i = 0; i < m_hits.Count; i++)
            results.Add(m_hits[i].ToRaycastHit());
        return m_hits.Count;
    }

    /// <summary>The front-most hit of the ray (no collider when nothing is hit).</summary>
    public RaycastHit2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = Physics2D.AllLayers)
    {
        CollectRay(ray, distance, layerMask);
        return m_hits.Count > 0 ? m_hits[0].ToRaycastHit() : default;
    }

    private void CollectRay(Ray ray, float distance, int layerMask)
    {
        SyncIfNewFrame();
        m_hits.Clear();
        Vector3 o = ray.Origin, d = ray.Direction;
        if (d == Vector3.Zero || float.IsNaN(distance))
            return;
        Collider2D[] all = m_colliders;
        for (int i = 0; i < m_count; i++)
        {
            Collider2D c = all[i];
            float t;
            if (MathF.Abs(d.Z) < 1e-12f)
            {
                if (c.m_z != o.Z)
                    continue;
                t = 0f; // a ray in the collider's plane meets it at its start
            }
            else
            {
                t = (c.m_z - o.Z) / d.Z;
                if (t < 0f || t > distance)
                    continue;
            }
            var p = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
            if (p.X < c.m_minX || p.X > c.m_maxX || p.Y < c.m_minY || p.Y > c.m_maxY)
                continue;
            if (!InMask(c, layerMask) || !c.ContainsCached(p))
                continue;
            AddHit(c, t, p);
        }
        SortHits();
    }

    // ---- hit order ----

    private void AddHit(Collider2D c, float depth, Vector2 point)
    {
        (int layer, int order) = c.DrawOrder();
        m_hits.Add(new Hit(c, depth, layer, order, c.InstanceId, point));
    }

    private void SortHits()
    {
        // few hits per query: an insertion sort, stable and allocation-free
        Span<Hit> hits = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_hits);
        for (int i = 1; i < hits.Length; i++)
        {
            Hit h = hits[i];
            int j = i - 1;
            while (j >= 0 && Hit.InFront(h, hits[j]))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    private readonly record struct Hit(Collider2D Collider, float Depth, int Layer, int Order, int Id, Vector2 Point)
    {
        public static bool InFront(in Hit a, in Hit b)
        {
            if (a.Depth != b.Depth)
                return a.Depth < b.Depth;
            if (a.Layer != b.Layer)
                return a.Layer > b.Layer;
            if (a.Order != b.Order)
                return a.Order > b.Order;
            return a.Id > b.Id;
        }

        public RaycastHit2D ToRaycastHit() => new(Collider, Point, Depth);
    }

    private sealed class TriggerStep : IFrameSystem
    {
        private readonly Physics2DWorld m_world;

        public TriggerStep(Physics2DWorld world) => m_world = world;

        public void Run(EngineHost host) => m_world.StepTriggers();
    }

    private sealed class PointerStep : IFrameSystem
    {
        private readonly Physics2DWorld m_world;

        public PointerStep(Physics2DWorld world) => m_world = world;

        public void Run(EngineHost host) => m_world.RunPointer();
    }
}

/// <summary>A ray in world space.</summary>
public readonly struct Ray
{
    /// <summary>A ray from <paramref name="origin"/>; the direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(direction);
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>One collider met by a ray: where (in its plane) and how far along the ray.
/// <see cref="Collider"/> is null for no hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, float Distance);
