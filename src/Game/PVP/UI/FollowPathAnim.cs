/*
 * Swims ducks off the arena along authored paths. The controller gives a path's own duck the look
 * of the duck passed in, takes a token from that path's source and calls StartPathFollow, which
 * places the duck and starts the Follow loop. Each frame the loop turns elapsed time into a
 * fraction of the path, and Position maps that to a point through the length shares InitPathing
 * stored by segment index. Points are kept in local space and converted to world space when a swim
 * starts, so moving the path's object mid-swim does not shift the route.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// One exit path of the arena: its own battle duck, made to look like a round's losing duck, swims
/// along the authored points (local space) at a speed spread by the segments' share of the path's
/// length, bobbing and tilting along a curve, then hides. A second start restarts it from the first point.
/// </summary>
internal sealed class FollowPathAnim : Component
{
    public BattleDuck? m_battleDuck;
    public List<Vector3> m_followPoints = [];
    public float m_animationTime = 2f;
    public AnimationCurve m_duckBobbingCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    public float m_duckBobbingAmplitude = 1f;
    public float m_duckBobbingMaxAngle = 1f;
    public Dictionary<int, float> m_indexDistancePercentage = [];
    /// <summary>
    /// Added to the clock for the bobbing phase and drawn anew from 0 to 10 at each start, so that
    /// two ducks swimming at once need not bob in step.
    /// </summary>
    public float m_randomoffset;
    private readonly List<Vector3> m_worldPoints = [];

    public BattleDuck? BattleDuck => m_battleDuck;

    protected override void Awake() => InitPathing();

    /// <summary>Each segment's share of the path's length (filled once).</summary>
    public void InitPathing()
    {
        if (m_indexDistancePercentage.Count > 0)
            return;
        // Segments of length 1 and 3 give a total of 4 and shares of 0.25 and 0.75; a path whose
        // points all coincide gets shares of 0 instead of a division by zero.
        float total = 0f;
        for (int i = 0; i + 1 < m_followPoints.Count; i++)
            total += Vector3.Distance(m_followPoints[i], m_followPoints[i + 1]);
        for (int i = 0; i + 1 < m_followPoints.Count; i++)
            m_indexDistancePercentage[i] = total > 0f ? Vector3.Distance(m_followPoints[i], m_followPoints[i + 1]) / total : 0f;
    }

    public List<Vector3> GetFollowPoints()
    {
        m_worldPoints.Clear();
        foreach (Vector3 p in m_followPoints)
            m_worldPoints.Add(Transform.TransformPoint(p));
        return m_worldPoints;
    }

    public Vector3 GetCurPosition(float perc, List<Vector3> points) => Position(perc, points, Host.Time.Time + m_randomoffset);

    /// <summary>
    /// Takes the bobbing phase from the fraction instead of the clock, so the same fraction gives
    /// the same point each time.
    /// </summary>
    public Vector3 GetPreviewPosition(float perc, List<Vector3> points) => Position(perc, points, Math.Clamp(perc, 0f, 1f));

    private Vector3 Position(float perc, List<Vector3> points, float bobAt)
    {
        ArgumentNullException.ThrowIfNull(points);
        InitPathing();
        // With shares 0.25 and 0.75 and p = 0.5, the first segment is passed (running = 0.25) and
        // the second gives u = 0.25 / 0.75, a third of the way along it.
        float p = Math.Clamp(perc, 0f, 1f), running = 0f;
        for (int k = 0; k + 1 < points.Count; k++)
        {
            float share = m_indexDistancePercentage.GetValueOrDefault(k);
            if (running + share < p && k + 2 < points.Count)
            {
                running += share;
                continue;
            }
            // the shares' sum may fall a hair short of 1
            if (running + share + 1e-5f < p)
                break;
            float u = share > 0f ? Math.Clamp((p - running) / share, 0f, 1f) : 1f;
            Vector3 at = points[k] + u * (points[k + 1] - points[k]);
            return at with { Y = at.Y + m_duckBobbingCurve.Evaluate(bobAt) * m_duckBobbingAmplitude };
        }
        // Reached with fewer than two points, or when the shares end short of p by more than the
        // tolerance.
        return Vector3.Zero;
    }

    /// <summary>
    /// The fraction has no effect: the tilt, in degrees, follows the game clock without the random
    /// offset.
    /// </summary>
    public float GetCurAngle(float perc)
    {
        _ = perc;
        return m_duckBobbingCurve.Evaluate(Host.Time.Time) * m_duckBobbingMaxAngle;
    }

    public void StartPathFollow(CancellationToken token)
    {
        if (!m_battleDuck.IsAlive())
            return;
        // A copy, because GetFollowPoints refills one shared list and its next call would clear it
        // while Follow is still reading.
        List<Vector3> points = [.. GetFollowPoints()];
        if (points.Count == 0)
            return;
        BattleDuck duck = m_battleDuck!;
        // Placed before it is activated, so that it does not appear where the last swim ended.
        duck.Transform.Position = points[0];
        duck.SceneObject.SetActive(true);
        duck.SetSwimming(true);
        duck.SetAnimationOverride(DuckBase.DuckState.Idle);
        m_randomoffset = EngineRandom.Shared.Range(0f, 10f);
        duck.SetLayerOrdering(0);
        Follow(duck, points, token).Forget();
    }

    private async Task Follow(BattleDuck duck, List<Vector3> points, CancellationToken token)
    {
        float start = Host.Time.Time;
        try
        {
            while (true)
            {
                // A cancelled swim leaves the duck active, since a newer start may already be
                // using it; running out of time hides it.
                if (token.IsCancellationRequested || !duck.IsAlive())
                    return;
                float elapsed = Host.Time.Time - start;
                if (elapsed >= m_animationTime)
                {
                    duck.SceneObject.SetActive(false);
                    return;
                }
                duck.Transform.Position = GetCurPosition(m_animationTime > 0f ? elapsed / m_animationTime : 1f, points);
                duck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetCurAngle(0f) * MathF.PI / 180f);
                await FrameTask.NextFrame(token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void SetFollowPoints(int index, Vector3 newPos)
    {
        // The unsigned cast rejects negative indexes in the same test: -1 becomes 4294967295,
        // which is beyond the count, and the call does nothing.
        if ((uint)index < (uint)m_followPoints.Count)
            m_followPoints[index] = Transform.InverseTransformPoint(newPos);
    }

    public void InitDefaultPoints()
    {
        if (m_followPoints.Count > 0)
            return;
        m_followPoints.Add(Vector3.Zero);
        m_followPoints.Add(new Vector3(0f, 1f, 0f));
    }

    public void OnComplete()
    {
        if (m_battleDuck.IsAlive())
            m_battleDuck!.SceneObject.SetActive(false);
    }

    /// <summary>The clip event that ends the swim.</summary>
    public void OnAnimationComplete() => OnComplete();
}

/// <summary>The two exit paths: the losing duck swims away on the right path, and on a tie the local side's duck on the left one too.</summary>
internal sealed class FollowPathAnimationController : Component
{
    public FollowPathAnim? m_loseLeftAnim;
    public FollowPathAnim? m_loseRightAnim;
    private CancellationTokenSource? m_LcancelToken;
    private CancellationTokenSource? m_RcancelToken;

    public void PlayAnimation(BattleDuck rightDuck, BattleDuck? leftDuck)
    {
        ArgumentNullException.ThrowIfNull(rightDuck);
        Run(m_loseRightAnim, rightDuck, ref m_RcancelToken);
        if (leftDuck != null)
            Run(m_loseLeftAnim, leftDuck, ref m_LcancelToken);
    }

    private static void Run(FollowPathAnim? path, BattleDuck looks, ref CancellationTokenSource? source)
    {
        // Each path has its own source, passed by ref, so renewing one leaves the other path's
        // swim running.
        CancellationToken token = TokenSources.Renew(ref source).Token;
        if (!path.IsAlive())
            return;
        // The look is set before StartPathFollow activates the duck, so it does not surface with
        // the look of the previous swim.
        path!.BattleDuck?.SetDuckVisuals(looks);
        path.StartPathFollow(token);
    }

    protected override void OnDestroy()
    {
        TokenSources.End(ref m_LcancelToken);
        TokenSources.End(ref m_RcancelToken);
    }
}
