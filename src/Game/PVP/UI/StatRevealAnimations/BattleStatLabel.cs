using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>
/// The base of every animated stat label of the battle (icons, choice buttons, a duck's values).
/// <see cref="PlayAnim"/> reveals or hides it along the reveal asset's curves, once per frame at the
/// end of the frame, on the game's scaled time: alpha from the alpha curve, the scaled transform's
/// scale from the size curve times its scale at start, and the label's height folded to 0 while it
/// is invisible. A label changed while its object is inactive, or disabled in mid-animation, takes
/// its end state at once: the show curves at 1 when shown, the hide curves at 1 when hidden.
/// </summary>
internal abstract class BattleStatLabel : Component
{
    public Transform? m_scalingComponent;
    public RectTransform? m_layoutGroup;
    public RectTransform? m_transform;
    public Vector3 m_originalStringSize = Vector3.One;
    public float m_originalHeight;
    public bool m_isAnimating;
    public StatRevelAnimationValues? m_tweenValues;
    public bool m_active;
    private bool m_recorded;
    private CancellationTokenSource? m_routine;

    public bool IsAnimating => m_isAnimating;

    public bool Active => m_active;

    public abstract float GetAlpha();

    public abstract void SetAlpha(float alpha);

    public void SetTweenValues(StatRevelAnimationValues? values) => m_tweenValues = values;

    public void SetActiveNoAnim(bool value) => m_active = value;

    protected override void Awake() => Record();

    /// <summary>Notes the rectangles, the scale and the height the animation works from (once).</summary>
    protected void Record()
    {
        if (m_recorded)
            return;
        m_recorded = true;
        m_transform ??= SceneObject.Transform as RectTransform;
        m_layoutGroup ??= SceneObject.Transform.Parent as RectTransform;
        if (m_scalingComponent != null)
            m_originalStringSize = m_scalingComponent.LocalScale;
        if (m_transform != null)
            m_originalHeight = m_transform.SizeDelta.Y;
    }

    public virtual void Hide()
    {
        StopRoutine();
        SetAlpha(0f);
        m_active = false;
    }

    public virtual void Show()
    {
        StopRoutine();
        SetAlpha(1f);
        m_active = true;
    }

    /// <summary>Reveals (true) or hides (false) with the animation; <paramref name="KeepCurrentStartPoint"/>
    /// keeps a hide from rising above where the label stands (and a reveal from starting lower).</summary>
    public virtual void PlayAnim(bool value, bool KeepCurrentStartPoint)
    {
        if (value == m_active)
            return;
        m_active = value;
        Record();
        StatRevelAnimationValues values = m_tweenValues ?? s_defaults;
        float duration = value ? values.TimeToFadeIn : values.TimeToFadeOut;
        AnimationCurve alpha = value ? values.ShowAlphaCurve : values.HideAlphaCurve;
        AnimationCurve size = value ? values.ShowSizeCurve : values.HideSizeCurve;
        float maxAlpha = 1f, minAlpha = 0f;
        Vector3 maxScale = new(1000f), minScale = new(-1000f);
        if (KeepCurrentStartPoint)
        {
            if (value)
                minAlpha = Math.Clamp(GetAlpha(), 0f, 1f);
            else
            {
                maxAlpha = Math.Clamp(GetAlpha(), 0f, 1f);
                if (m_scalingComponent != null)
                    maxScale = Vector3.Min(maxScale, m_scalingComponent.LocalScale);
            }
        }
        var bounds = new Bounds(minAlpha, maxAlpha, minScale, maxScale);
        StopRoutine();
        if (!SceneObject.ActiveInHierarchy || BattleAnimationSkip.IsOn(Host))
        {
            // no frames run for an inactive label, and a skipping battle plays none: its end state at once
            Apply(alpha, size, 1f, bounds);
            return;
        }
        m_routine = new CancellationTokenSource();
        Animate(duration, alpha, size, bounds, m_routine.Token).Forget();
    }

    private readonly record struct Bounds(float MinAlpha, float MaxAlpha, Vector3 MinScale, Vector3 MaxScale);

    private static readonly StatRevelAnimationValues s_defaults = new();

    private AnimationCurve? m_endAlpha;
    private AnimationCurve? m_endSize;
    private Bounds m_endBounds;

    private async Task Animate(float duration, AnimationCurve alpha, AnimationCurve size, Bounds bounds, CancellationToken token)
    {
        m_endAlpha = alpha;
        m_endSize = size;
        m_endBounds = bounds;
        if (!await FrameTask.TryEndOfFrame(token))
            return;
        m_isAnimating = true;
        float start = Host.Time.Time;
        while (Host.Time.Time - start < duration)
        {
            Apply(alpha, size, (Host.Time.Time - start) / duration, bounds);
            if (!await FrameTask.TryEndOfFrame(token))
                return;
        }
        Apply(alpha, size, 1f, bounds);
        m_isAnimating = false;
        m_endAlpha = m_endSize = null;
    }

    private void Apply(AnimationCurve alpha, AnimationCurve size, float t, Bounds bounds)
    {
        float a = Math.Clamp(alpha.Evaluate(t), bounds.MinAlpha, bounds.MaxAlpha);
        SetAlpha(a);
        if (m_scalingComponent == null)
            return;
        m_scalingComponent.LocalScale = Vector3.Clamp(m_originalStringSize * size.Evaluate(t), bounds.MinScale, bounds.MaxScale);
        if (m_transform != null)
        {
            m_transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, a > 0f ? m_originalHeight : 0f);
            if (m_layoutGroup != null)
                LayoutRebuilder.ForceRebuildLayoutImmediate(m_layoutGroup);
        }
    }

    private void StopRoutine()
    {
        TokenSources.End(ref m_routine);
        m_isAnimating = false;
        m_endAlpha = m_endSize = null;
    }

    protected override void OnDisable()
    {
        // a label disabled in mid-animation ends where the animation would have left it
        if (m_isAnimating || m_endAlpha != null)
        {
            AnimationCurve? alpha = m_endAlpha, size = m_endSize;
            Bounds bounds = m_endBounds;
            StopRoutine();
            if (alpha != null && size != null)
                Apply(alpha, size, 1f, bounds);
        }
    }

    protected override void OnDestroy() => StopRoutine();
}
