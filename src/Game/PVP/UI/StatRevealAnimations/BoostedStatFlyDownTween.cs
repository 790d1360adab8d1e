/*
 * Flies a marker from a start point to an end point on a curve that differs from launch to launch.
 * LaunchAsync stops a running flight, fixes the three curve points, and plays a position tween and
 * a scale tween side by side in one sequence. Its task ends with that sequence. BattleStatString
 * starts it without awaiting and uses AnimDuration to time its own count.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace KIV;

/// <summary>
/// The marker that flies down onto a boosted value label along a quadratic Bezier curve through a
/// random control point beside the straight line, its scale following its own curve as it flies.
/// </summary>
internal sealed class BoostedStatFlyDownTween : Component
{
    public RectTransform? m_tweenedObject;
    public Transform? m_startPoint;
    public Transform? m_endPoint;
    public AnimationCurve m_animationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// The control point's distance from the middle of the path is drawn between the minimum and
    /// this radius, in the units of the points' positions.
    /// </summary>
    public float m_maxOffsetRadius = 2f;
    public float m_minOffsetRadius = 1f;
    public float m_animDuration = 1f;
    public AnimationCurve m_scalingAnimationCurve = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public Image? m_outline;
    private Sequence m_sequence;
    public Vector3 m_startPos;
    public Vector3 m_offsetPos;
    public Vector3 m_endPos;

    public float AnimDuration => m_animDuration;

    public bool Flying => m_sequence.IsActive;

    public static Vector3 GetPointInQuadraticBezier(float t, Vector3 startPoint, Vector3 midPoint, Vector3 endPoint)
    {
        // The three weights sum to 1, so t = 0 gives the start and t = 1 the end. With heights 4,
        // 3 and 0, t = 0.5 gives 0.25 * 4 + 0.5 * 3 + 0 = 2.5, above the straight line's 2.
        float u = 1f - t;
        return u * u * startPoint + 2f * u * t * midPoint + t * t * endPoint;
    }

    public async Task LaunchAsync()
    {
        // The marker is hidden before the checks below, so a launch with a missing point leaves
        // nothing on screen.
        EngineUtils.SetActiveSafe(m_tweenedObject?.SceneObject, false);
        if (m_sequence.IsActive)
            m_sequence.Kill();
        if (m_tweenedObject == null || m_startPoint == null || m_endPoint == null)
            return;
        // Positions are taken once per launch; a start or end point that moves later does not
        // change the flight.
        m_startPos = m_startPoint.Position;
        m_endPos = m_endPoint.Position;
        Engine.Assets.IRandomSource random = Engine.Assets.EngineRandom.Shared;
        float angle = random.Range(0f, MathF.PI * 2f), radius = random.Range(m_minOffsetRadius, m_maxOffsetRadius);
        Vector3 mid = (m_startPos + m_endPos) * 0.5f;
        m_offsetPos = new Vector3(mid.X + MathF.Sin(angle) * radius, mid.Y + MathF.Cos(angle) * radius, (m_startPos.Z + m_endPos.Z) * 0.5f);
        RectTransform marker = m_tweenedObject;
        marker.Position = m_startPos;
        marker.LocalScale = m_startPoint.LocalScale;
        marker.SceneObject.SetActive(true);
        float move = 0f, grow = 0f;
        Tween flight = Tweens.To(() => move, (float v) =>
        {
            move = v;
            Vector3 p = GetPointInQuadraticBezier(v, m_startPos, m_offsetPos, m_endPos);
            // The link names this component, not the marker, so the marker's own life is checked
            // before each write. Its depth stays at the start's Z throughout.
            if (marker.SceneObject.IsAlive())
                marker.Position = p with { Z = m_startPos.Z };
        }, 1f, m_animDuration).SetEase(m_animationCurve).SetLink(this);
        Tween scale = Tweens.To(() => grow, (float v) =>
        {
            grow = v;
            if (marker.SceneObject.IsAlive())
                marker.LocalScale = new Vector3(m_scalingAnimationCurve.Evaluate(v));
        }, 1f, m_animDuration).SetEase(Ease.Linear).SetLink(this);
        EngineUtils.SetActiveSafe(m_outline?.SceneObject, true);
        m_sequence = Tweens.Sequence().SetLink(this);
        m_sequence.Append(flight);
        // the scale plays with the flight: joined at the flight's start
        m_sequence.Join(scale);
        try
        {
            await m_sequence.AsTask();
        }
        catch (OperationCanceledException)
        {
        }
        m_sequence = default;
    }
}
