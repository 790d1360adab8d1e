using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.Core;

namespace Tarnwick.Tutorial;

/// <summary>
/// Darkens the whole screen but for one hole around the target, shaped by the target's
/// <see cref="TargetShape"/>. Exactly one hole is active while it follows something; without a usable
/// target the hole lies off screen and all the screen is dark. <see cref="Pulse"/> fades the darkening
/// in and out again, at most once per pulse period.
/// </summary>
public sealed class TutorialDarkenator : ATutorialView
{
    /// <summary>Canvas units added around the target on each side.</summary>
    public float m_borderPadding = 50f;
    public RectTransform? m_darkenatorBoxHole;
    public RectTransform? m_darkenatorCircleHole;
    public RectTransform? m_darkenatorBoxHole2;

    /// <summary>Its alpha fades the whole darkening.</summary>
    public CanvasGroup? m_colourGroup;
    public float m_pulseFadeDuration = 0.5f;
    public float m_pulseHoldDuration = 0.5f;
    public float m_pulseCooldown = 2f;

    /// <summary>The alpha a pulse starts from and fades back to, just above nothing.</summary>
    public const float PulseLowAlpha = 0.003f;

    private float m_lastPulse;
    private Sequence m_currentSequence;

    public float Alpha => m_colourGroup?.Alpha ?? 0f;

    /// <summary>The game time at which the last pulse started (0 before any, and after <see cref="Hide"/>).</summary>
    public float LastPulse => m_lastPulse;

    /// <summary>Seconds from the start of one pulse to the earliest start of the next.</summary>
    public float PulsePeriod => 2f * m_pulseFadeDuration + m_pulseHoldDuration + m_pulseCooldown;

    public void ShowSolid() => SetAlpha(1f);

    public override void Hide()
    {
        base.Hide();
        if (m_currentSequence.IsActive)
            m_currentSequence.Kill();
        m_currentSequence = default;
        m_lastPulse = 0f;
        SetAlpha(0f);
        m_darkenatorBoxHole?.SceneObject.SetActive(false);
        m_darkenatorCircleHole?.SceneObject.SetActive(false);
        m_darkenatorBoxHole2?.SceneObject.SetActive(false);
    }

    public override void Position()
    {
        bool usable = HasUsableTarget(out _);
        Rect target = TargetRect();
        float p = m_borderPadding;
        var hole = new Rect(target.X - p, target.Y - p, target.Width + 2f * p, target.Height + 2f * p);
        TargetShape shape = usable ? m_currentTarget!.Shape : TargetShape.Box;
        RectTransform? used = shape switch
        {
            TargetShape.Box2 => m_darkenatorBoxHole2,
            TargetShape.Circle => m_darkenatorCircleHole,
            _ => m_darkenatorBoxHole,
        };
        Place(used, hole);
        Activate(m_darkenatorBoxHole, used);
        Activate(m_darkenatorCircleHole, used);
        Activate(m_darkenatorBoxHole2, used);
    }

    /// <summary>Starts a pulse unless the last one began less than <see cref="PulsePeriod"/> ago; whether one started.</summary>
    public bool Pulse()
    {
        float now = Host.Time.Time;
        if (now <= m_lastPulse + PulsePeriod)
            return false;
        if (m_currentSequence.IsActive)
            m_currentSequence.Kill();
        SetAlpha(PulseLowAlpha);
        m_lastPulse = now;
        CanvasGroup? group = m_colourGroup;
        if (group == null)
            return true;
        m_currentSequence = Tweens.Sequence()
            .Append(Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, m_pulseFadeDuration))
            .AppendInterval(m_pulseHoldDuration)
            .Append(Tweens.To(() => group.Alpha, a => group.Alpha = a, PulseLowAlpha, m_pulseFadeDuration))
            .OnComplete(() => group.Alpha = 0f)
            .SetLink(this);
        return true;
    }

    private void SetAlpha(float alpha)
    {
        if (m_colourGroup != null)
            m_colourGroup.Alpha = alpha;
    }

    private static void Activate(RectTransform? hole, RectTransform? used)
    {
        if (hole == null)
            return;
        bool on = ReferenceEquals(hole, used);
        if (hole.SceneObject.ActiveSelf != on)
            hole.SceneObject.SetActive(on);
    }
}

/// <summary>
/// The scene's tutorial highlights: the darkening and the arrow pool, driven by the library's show
/// and hide actions. Everything starts hidden.
/// </summary>
public class TutorialViewController : Singleton<TutorialViewController>
{
    public TutorialDarkenator? m_darkenator;
    public TutorialArrowController? m_arrows;

    public TutorialDarkenator? Darkenator => m_darkenator;

    public TutorialArrowController? Arrows => m_arrows;

    protected override void Awake()
    {
        base.Awake();
        HideAll();
    }

    public virtual void HideAll()
    {
        m_darkenator?.Hide();
        m_arrows?.Hide();
    }
}
