using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace KIV;

/// <summary>
/// The lamp's horizontal slide on and off screen: in from the right or the left to its resting x,
/// out to the left or the right, after which its parent object hides and it goes back to rest.
/// The start is set in the parent's space and the move runs on world x: the lamp root stands at the
/// world origin so that both agree.
/// </summary>
internal sealed class LampTween : Component
{
    public float m_timeToFadeIn = 0.35f;
    public Ease m_showPositionCurve = Ease.Linear;
    public float m_timeToFadeOut = 0.35f;
    public Ease m_hidePositionCurve = Ease.Linear;
    public float m_exitPos = 1200f;
    public float m_entryPos = 1200f;
    public float m_originalXPosition;
    public Transform? m_targetTransform;
    public List<SceneObject> m_hideImmediate = [];

    private Tween m_tween;
    private Vector3 m_originalPosition;
    private float m_endValue;

    public float TimeToFadeIn => m_timeToFadeIn;

    /// <summary>The target x of the running move.</summary>
    public float EndValue => m_endValue;

    private Transform Target => m_targetTransform is { } t && t.SceneObject.IsAlive() ? t : Transform;

    public async Task Launch(bool launchFromRight)
    {
        Transform target = Target;
        m_originalPosition = target.LocalPosition;
        KillRunning();
        m_endValue = m_originalXPosition;
        float start = launchFromRight ? m_originalPosition.X + m_entryPos : -m_entryPos;
        target.LocalPosition = new Vector3(start, m_originalPosition.Y, 0f);
        target.Parent?.SceneObject.SetActive(true);
        m_tween = MoveX(target, m_endValue, m_timeToFadeIn, m_showPositionCurve);
        await m_tween.AsTask();
    }

    public void Hide(bool hideToLeft)
    {
        foreach (SceneObject hidden in m_hideImmediate)
        {
            if (hidden.IsAlive())
                hidden.SetActive(false);
        }
        Transform target = Target;
        m_originalPosition = target.LocalPosition;
        KillRunning();
        m_endValue = hideToLeft ? m_originalPosition.X - m_exitPos : m_originalPosition.X + m_exitPos;
        float restY = m_originalPosition.Y;
        m_tween = MoveX(target, m_endValue, m_timeToFadeOut, m_hidePositionCurve).OnComplete(() =>
        {
            if (!target.SceneObject.IsAlive())
                return;
            target.Parent?.SceneObject.SetActive(false);
            target.LocalPosition = new Vector3(m_originalXPosition, restY, 0f);
        });
    }

    private void KillRunning()
    {
        if (m_tween.IsActive)
            m_tween.Kill();
    }

    private Tween MoveX(Transform target, float x, float seconds, Ease ease)
        => TweenEngine.For(Host).To(() => target.Position.X, v => target.Position = new Vector3(v, target.Position.Y, target.Position.Z), x, seconds)
            .SetEase(ease).SetLink(target.SceneObject);
}
