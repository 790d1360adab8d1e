/*
 * Flies the crown visual from a start point to an end point and refreshes the attached player's
 * score on arrival. LaunchFlyup ends a running flight, picks the curve's points, then moves and
 * scales the visual once a frame until the duration has passed. The token source in m_sequence
 * marks the running flight: Flying reads it, and a new launch or the component's destruction ends
 * it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>
/// The crown of a won round flying to its side's score along a quadratic curve bent by a random
/// offset; the score on screen changes once the crown has arrived. A new flight replaces a running one.
/// </summary>
internal sealed class FlyupAnimationUI : Component
{
    public PVPPlayer? m_attachedPlayer;
    public Transform? m_flyupVisual;
    public Transform? m_startPoint;
    public Transform? m_endPoint;
    public Image? m_startImage;
    public AnimationCurve m_animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_maxOffsetRadius = 2f;
    public float m_minOffsetRadius = 1f;
    public float m_animDuration = 1f;
    public AnimationCurve m_scalingAnimationCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    private CancellationTokenSource? m_sequence;
    private Vector3 m_startPos, m_offsetPos, m_endPos;

    public bool Flying => m_sequence != null;

    private bool VisualAlive => m_flyupVisual != null && m_flyupVisual.SceneObject.IsAlive();

    public Vector3 ControlPoint => m_offsetPos;

    public void Launch() => LaunchFlyup().Forget();

    public async Task LaunchFlyup()
    {
        TokenSources.End(ref m_sequence);
        InitialiseCurveTargets();
        EngineUtils.SetActiveSafe(m_startImage?.SceneObject, false);
        if (!VisualAlive)
            return;
        m_flyupVisual!.Position = m_startPos;
        m_flyupVisual.LocalScale = m_startPoint?.LocalScale ?? Vector3.One;
        CancellationTokenSource sequence = TokenSources.Renew(ref m_sequence);
        CancellationToken token = sequence.Token;
        m_flyupVisual.SceneObject.SetActive(true);
        float t = 0f;
        try
        {
            // A duration of zero or less skips the loop, and the crown goes straight to its end.
            while (t < m_animDuration)
            {
                float at = m_animDuration <= 0f ? 1f : Math.Clamp(t / m_animDuration, 0f, 1f);
                OnUpdateMovementTween(m_animationCurve.Evaluate(at));
                OnUpdateScaleTween(at);
                await FrameTask.NextFrame(token);
                t += Host.Time.Delta;
            }
        }
        catch (OperationCanceledException)
        {
            // A cancelled flight neither lands the crown nor updates the score.
            return;
        }
        // Ends the source only if it is still this flight's own, so that a newer flight is not
        // cancelled.
        if (ReferenceEquals(m_sequence, sequence))
            TokenSources.End(ref m_sequence);
        // The loop stops before drawing the fraction 1, so the end pose is set here.
        if (VisualAlive)
        {
            m_flyupVisual.Position = m_endPos;
            m_flyupVisual.LocalScale = m_endPoint?.LocalScale ?? Vector3.One;
        }
        m_attachedPlayer?.UpdateScoreUI(true);
    }

    public void ResetToPreAnimationVisuals() => EngineUtils.SetActiveSafe(m_startImage?.SceneObject, true);

    public void InitialiseCurveTargets()
    {
        m_startPos = m_startPoint?.Position ?? Vector3.Zero;
        m_endPos = m_endPoint?.Position ?? Vector3.Zero;
        float angle = EngineRandom.Range(0f, MathF.PI * 2f);
        float radius = EngineRandom.Range(m_minOffsetRadius, m_maxOffsetRadius);
        Vector3 middle = (m_startPos + m_endPos) * 0.5f;
        // From (0, 0) to (4, 0) with angle π/2 and radius 1.5, the control point is (2, 1.5) and
        // the curve passes through (2, 0.75) halfway: the bend is half the radius.
        m_offsetPos = new Vector3(middle.X + MathF.Cos(angle) * radius, middle.Y + MathF.Sin(angle) * radius, (m_startPos.Z + m_endPos.Z) * 0.5f);
    }

    public void OnUpdateMovementTween(float value)
    {
        if (!VisualAlive)
            return;
        Vector3 p = GetPointInQuadraticBezier(value, m_startPos, m_offsetPos, m_endPos);
        // Z stays at the start's depth during the flight; the end point's depth applies on
        // landing.
        m_flyupVisual!.Position = new Vector3(p.X, p.Y, m_startPos.Z);
    }

    public void OnUpdateScaleTween(float value)
    {
        if (!VisualAlive)
            return;
        float s = m_scalingAnimationCurve.Evaluate(value);
        m_flyupVisual!.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>
    /// The weights u², 2ut and t² sum to 1, so t = 0 gives p0 and t = 1 gives p2, while p1 pulls
    /// the curve towards itself in between.
    /// </summary>
    public static Vector3 GetPointInQuadraticBezier(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    protected override void OnDestroy() => TokenSources.End(ref m_sequence);
}
