using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The mover of every world duck: one target point and a velocity, moving the duck in the plane
/// (z always 0). Free wandering inside the active area seeks the target with a limited steering
/// force and speed; straight moves go to a given point; an eased arrival speeds up over its first
/// second and slows down near the point. The duck faces left at a positive horizontal scale. The
/// duck's state machine calls it each frame.
/// </summary>
internal sealed class DuckWander : Component
{
    public const float ARRIVAL_DISTANCE_SQR = 0.040000003f;
    public const float TARGETED_ARRIVAL_DISTANCE_SQR = 0.0225f;
    public const float ACCURATE_ARRIVAL_DISTANCE_SQR = 0.0025000002f;

    /// <summary>Ease-in factor over the first second of an eased arrival (authored).</summary>
    public AnimationCurve m_duckAccelerationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Speed factor by remaining distance in an eased arrival (authored).</summary>
    public AnimationCurve m_duckDecelerationCurve = AnimationCurve.Linear(0f, 0.2f, 1f, 1f);

    private Vector2 m_currentTarget;
    private Vector2 m_currentVelocity;
    private float m_maxSpeed;
    private float m_maxForce;
    private bool m_isFacingLeft = true;
    private bool m_initialised;
    private float m_easeTimeStart;

    public Vector2 CurrentTarget => m_currentTarget;

    public Vector2 CurrentVelocity => m_currentVelocity;

    public bool Initialised => m_initialised;

    public bool IsFacingLeft => m_isFacingLeft;

    public float MaxSpeed => m_maxSpeed;

    public float MaxForce => m_maxForce;

    /// <summary>Starts wandering at that top speed with the balancing's wander force, towards a
    /// random point of the active area.</summary>
    public void Initialize(float speed)
    {
        m_initialised = true;
        m_maxSpeed = speed;
        m_maxForce = GeneticsRun.For(Host).DuckSettings?.DuckWanderForce ?? 0f;
        SetRandomTargetPoint();
    }

    /// <summary>A uniformly random point of <paramref name="area"/>, else of the active area (the
    /// origin when there is none).</summary>
    public static Vector2 GetRandomTargetPoint(Area? area = null)
    {
        area ??= GameContext.Instance?.AreaManager?.ActiveArea;
        if (!area.IsAlive())
            return Vector2.Zero;
        Vector3 p = area.RandomInBounds();
        return new Vector2(p.X, p.Y);
    }

    public void SetRandomTargetPoint() => m_currentTarget = GetRandomTargetPoint(ActiveArea);

    public void SetTargetPoint(Vector3 point) => m_currentTarget = new Vector2(point.X, point.Y);

    public void SetTargetPoint(Vector2 point) => m_currentTarget = point;

    /// <summary>One seek-and-steer step inside the active area.</summary>
    public void UpdateWander(float dt) => UpdateWander(dt, ActiveArea, Position2D);

    /// <summary>One seek-and-steer step from <paramref name="p"/> (the duck's position) inside
    /// <paramref name="area"/>, the colony tick's active area; the duck's new position.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Vector2 UpdateWander(float dt, Area? area, Vector2 p)
    {
        Vector2 d = Direction(p, m_currentTarget);
        Vector2 steering = ClampLength(d * m_maxSpeed - m_currentVelocity, m_maxForce);
        Vector2 v = ClampLength(m_currentVelocity + steering, m_maxSpeed);
        m_currentVelocity = v;
        Vector2 q = p + v * dt;
        bool alive = area.IsAlive();
        if (alive && area!.Contains(p.X, p.Y) && !area.Contains(q.X, q.Y))
        {
            // about to leave: turn back and aim somewhere new in the same frame
            m_currentTarget = GetRandomTargetPoint(area);
            m_currentVelocity = ClampLength(steering - v, m_maxSpeed);
            q = p + m_currentVelocity * dt;
        }
        Transform transform = m_transform ??= Transform;
        transform.Position = new Vector3(q, 0f);
        UpdateOrientation(transform, m_currentVelocity.X);
        if (Vector2.DistanceSquared(q, m_currentTarget) <= ARRIVAL_DISTANCE_SQR || !alive || !area!.Contains(q.X, q.Y))
            m_currentTarget = GetRandomTargetPoint(area);
        return q;
    }

    /// <summary>A straight step towards the target; true (and placed exactly on it) on arrival
    /// within 0.15. The step is not clamped to the distance left.</summary>
    public bool UpdateTargetedPosition(float dt, Vector3 target, float speedMultiplier)
    {
        Vector2 p = Position2D, t = new(target.X, target.Y);
        Vector2 d = Direction(p, t);
        float speed = m_maxSpeed * speedMultiplier;
        Vector2 q = p + d * speed * dt;
        Transform.Position = new Vector3(q, 0f);
        UpdateOrientation(d.X * speed);
        if (Vector2.DistanceSquared(q, t) > TARGETED_ARRIVAL_DISTANCE_SQR)
            return false;
        Transform.Position = new Vector3(t, 0f);
        return true;
    }

    /// <summary>An eased step towards the target; true (placed on it, the ease reset) on arrival within 0.05.</summary>
    public bool ArriveAtTargetedPosition(float dt, Vector3 target, float speedMultiplier)
    {
        float now = Host.Time.Time;
        if (m_easeTimeStart == 0f)
            m_easeTimeStart = now;
        Vector2 p = Position2D, t = new(target.X, target.Y);
        float a = m_duckAccelerationCurve.Evaluate(Math.Clamp(now - m_easeTimeStart, 0f, 1f));
        float b = m_duckDecelerationCurve.Evaluate(Vector2.Distance(p, t));
        float speed = b * a * m_maxSpeed * speedMultiplier;
        Vector2 d = Direction(p, t);
        Vector2 q = p + d * speed * dt;
        Transform.Position = new Vector3(q, 0f);
        UpdateOrientation(d.X * speed);
        if (Vector2.DistanceSquared(q, t) > ACCURATE_ARRIVAL_DISTANCE_SQR)
            return false;
        m_easeTimeStart = 0f;
        Transform.Position = new Vector3(t, 0f);
        return true;
    }

    /// <summary>Faces left for a negative direction, else right (0 counts as right), by the sign of the horizontal scale.</summary>
    public void UpdateOrientation(float direction)
    {
        if (direction < 0f && m_isFacingLeft)
            return;
        UpdateOrientation(Transform, direction);
    }

    private void UpdateOrientation(Transform transform, float direction)
    {
        if (direction < 0f && m_isFacingLeft)
            return;
        Vector3 scale = transform.LocalScale;
        float x = MathF.Abs(scale.X);
        float facing = direction < 0f ? x : -x;
        m_isFacingLeft = direction < 0f;
        // a duck already facing its way keeps its scale (no transform change each step)
        if (BitConverter.SingleToInt32Bits(facing) != BitConverter.SingleToInt32Bits(scale.X))
            transform.LocalScale = new Vector3(facing, scale.Y, scale.Z);
    }

    private GameContextCache m_contextCache;
    // an object's transform is its own for life
    private Transform? m_transform;

    private Area? ActiveArea => m_contextCache.AreaManager(Host)?.ActiveArea;

    private Vector2 Position2D
    {
        get
        {
            Vector3 p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        Vector2 diff = to - from;
        float length = diff.Length();
        return length <= 0.00001f ? Vector2.Zero : diff / length;
    }

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        float length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }
}
