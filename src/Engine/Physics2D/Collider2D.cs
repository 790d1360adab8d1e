using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Physics2D;

/// <summary>
/// A 2D shape on a scene object, in the plane of the object's world z: found by point and camera-ray
/// queries and, when it or the collider it touches is a trigger, told of trigger enter and exit
/// (see <see cref="ITriggerHandler2D"/>). Only enabled colliders on active objects take part. The
/// shape follows the object's transform (position, rotation about z, scale) plus <see cref="Offset"/>;
/// the physics world reads the transforms at every fixed step and at the first query of a frame
/// (<see cref="Physics2DWorld.SyncTransforms"/> reads them at once). Changing the shape, the offset,
/// or reading <see cref="Bounds"/> or <see cref="OverlapPoint"/> takes the transform as it is now.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 m_offset;
    private bool m_isTrigger;
    [NonSerialized] private Physics2DWorld? m_world;
    [NonSerialized] internal int m_slot = -1;
    [NonSerialized] internal int m_sweepSlot = -1;

    // the world-space shape, refreshed by UpdateShape
    [NonSerialized] internal Vector2[] m_points = Array.Empty<Vector2>();
    [NonSerialized] internal int m_pointCount;
    [NonSerialized] internal Vector2 m_centre;
    [NonSerialized] internal float m_radius;
    [NonSerialized] internal float m_z;
    [NonSerialized] internal float m_minX, m_minY, m_maxX, m_maxY;

    /// <summary>A trigger reports enter and exit of the colliders it touches (and is found by queries).</summary>
    public bool IsTrigger
    {
        get => m_isTrigger;
        set => m_isTrigger = value;
    }

    /// <summary>The shape's centre relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => m_offset;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A collider offset must be finite.");
            m_offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The world-space box around the shape (z extent 0, at the object's z), read now.</summary>
    public Bounds Bounds
    {
        get
        {
            UpdateShape();
            return Bounds.FromMinMax(new Vector3(m_minX, m_minY, m_z), new Vector3(m_maxX, m_maxY, m_z));
        }
    }

    /// <summary>The physics world of this collider's host.</summary>
    public Physics2DWorld World => m_world ??= Physics2DWorld.For(Host);

    /// <summary>True when the world point lies inside the shape (edges included), with the transform
    /// as it is now. Disabled colliders answer too; queries leave them out.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        UpdateShape();
        return ContainsCached(point);
    }

    /// <summary>True when this shape and <paramref name="other"/> overlap, with both transforms read now.</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        UpdateShape();
        other.UpdateShape();
        return OverlapsCached(other);
    }

    internal bool ContainsCached(Vector2 p)
    {
        if (p.X < m_minX || p.X > m_maxX || p.Y < m_minY || p.Y > m_maxY)
            return false;
        if (m_pointCount == 0)
            return Vector2.DistanceSquared(p, m_centre) <= m_radius * m_radius;
        return Shapes2D.PointInPolygon(new ReadOnlySpan<Vector2>(m_points, 0, m_pointCount), p);
    }

    internal bool OverlapsCached(Collider2D other)
    {
        if (m_maxX < other.m_minX || m_minX > other.m_maxX || m_maxY < other.m_minY || m_minY > other.m_maxY)
            return false;
        bool aCircle = m_pointCount == 0, bCircle = other.m_pointCount == 0;
        if (aCircle && bCircle)
            return Shapes2D.CirclesOverlap(m_centre, m_radius, other.m_centre, other.m_radius);
        if (aCircle)
            return Shapes2D.CirclePolygonOverlap(m_centre, m_radius, new ReadOnlySpan<Vector2>(other.m_points, 0, other.m_pointCount));
        if (bCircle)
            return Shapes2D.CirclePolygonOverlap(other.m_centre, other.m_radius, new ReadOnlySpan<Vector2>(m_points, 0, m_pointCount));
        return Shapes2D.PolygonsOverlap(new ReadOnlySpan<Vector2>(m_points, 0, m_pointCount), new ReadOnlySpan<Vector2>(other.m_points, 0, other.m_pointCount));
    }

    /// <summary>Recomputes the world shape and box from the transform as it is now.</summary>
    internal void UpdateShape()
    {
        if (m_destroyed || m_owner == null)
            return;
        Matrix4x4 m = m_owner.Transform.WorldMatrix;
        m_z = m.M43;
        BuildWorldShape(m, m_offset);
        if (m_pointCount > 0)
        {
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            for (int i = 0; i < m_pointCount; i++)
            {
                Vector2 p = m_points[i];
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
            (m_minX, m_minY, m_maxX, m_maxY) = (minX, minY, maxX, maxY);
        }
        else
        {
            (m_minX, m_minY, m_maxX, m_maxY) = (m_centre.X - m_radius, m_centre.Y - m_radius, m_centre.X + m_radius, m_centre.Y + m_radius);
        }
    }

    /// <summary>Fills the world shape: <see cref="m_points"/> and <see cref="m_pointCount"/> for a
    /// polygon, or <see cref="m_centre"/> and <see cref="m_radius"/> with a point count of 0 for a circle.</summary>
    private protected abstract void BuildWorldShape(in Matrix4x4 world, Vector2 offset);

    private protected static Vector2 ToWorld(in Matrix4x4 m, Vector2 local) =>
        new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);

    private protected void SetPointCount(int count)
    {
        if (m_points.Length < count)
            m_points = new Vector2[count];
        m_pointCount = count;
    }

    /// <summary>Called when the shape's own values change: the new box is seen at once.</summary>
    private protected void ShapeChanged()
    {
        if (m_destroyed || m_owner == null)
            return;
        UpdateShape();
    }

    /// <summary>Where this collider sorts among hits at the same depth: its object's sprite renderer's
    /// sorting layer and order (0, 0 without one).</summary>
    internal (int Layer, int Order) DrawOrder()
    {
        SpriteRenderer? r = m_owner?.Get<SpriteRenderer>();
        return r == null ? (0, 0) : (SortingLayer.GetLayerValueFromID(r.SortingLayerID), r.SortingOrder);
    }

    protected override void OnEnable()
    {
        UpdateShape();
        World.Add(this);
    }

    protected override void OnDisable() => World.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_size = Vector2.One;

    /// <summary>Width and height in the object's local units (1 x 1 by default).</summary>
    public Vector2 Size
    {
        get => m_size;
        set
        {
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider's size must be finite and not negative.");
            m_size = value;
            ShapeChanged();
        }
    }

    private protected override void BuildWorldShape(in Matrix4x4 world, Vector2 offset)
    {
        SetPointCount(4);
        Vector2 h = m_size * 0.5f;
        m_points[0] = ToWorld(world, offset + new Vector2(-h.X, -h.Y));
        m_points[1] = ToWorld(world, offset + new Vector2(h.X, -h.Y));
        m_points[2] = ToWorld(world, offset + new Vector2(h.X, h.Y));
        m_points[3] = ToWorld(world, offset + new Vector2(-h.X, h.Y));
    }
}

/// <summary>A circle of <see cref="Radius"/> around the offset; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_localRadius = 0.5f;

    /// <summary>The radius in the object's local units (0.5 by default).</summary>
    public float Radius
    {
        get => m_localRadius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A circle collider's radius must be finite and not negative.");
            m_localRadius = value;
            ShapeChanged();
        }
    }

    private protected override void BuildWorldShape(in Matrix4x4 world, Vector2 offset)
    {
        m_pointCount = 0;
        m_centre = ToWorld(world, offset);
        float sx = MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
        float sy = MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);
        m_radius = m_localRadius * MathF.Max(sx, sy);
    }
}

/// <summary>A simple polygon (convex or not, not crossing itself) given by its corners in local
/// units around the offset; a unit square by default.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] m_path = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>A copy of the corners; setting takes a copy (at least three finite points).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])m_path.Clone();
        set => SetPath(value);
    }

    public int PointCount => m_path.Length;

    public void SetPath(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3)
            throw new ArgumentException("A polygon collider needs at least three points, got " + points.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", nameof(points));
        foreach (Vector2 p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException("A polygon collider's points must be finite.", nameof(points));
        }
        m_path = points.ToArray();
        ShapeChanged();
    }

    private protected override void BuildWorldShape(in Matrix4x4 world, Vector2 offset)
    {
        SetPointCount(m_path.Length);
        for (int i = 0; i < m_path.Length; i++)
            m_points[i] = ToWorld(world, offset + m_path[i]);
    }
}
