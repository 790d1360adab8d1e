using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>A scale and alpha pop: the element's scale and its group's alpha follow two curves.</summary>
internal sealed class AlphaPlusScaleTween : KIVTween
{
    private Vector3 m_restingScale = Vector3.One;
    private float m_baseAlpha = 1f;

    public Transform? TargetTransform { get; set; }
    public AnimationCurve SizeCurve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    public CanvasGroup? TargetCanvasGroup { get; set; }
    public AnimationCurve AlphaCurve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    /// <summary>Scale the group's alpha as it was at creation instead of 1.</summary>
    public bool UseOriginalAlpha { get; set; }

    protected override void Awake()
    {
        if (TargetTransform != null)
            m_restingScale = TargetTransform.LocalScale;
        SetOriginalAlpha();
    }

    public void SetOriginalScale(Vector3 scale) => m_restingScale = scale;

    /// <summary>Reads the base alpha again: the group's alpha when using the original alpha, else 1.</summary>
    public void SetOriginalAlpha() => m_baseAlpha = UseOriginalAlpha && TargetCanvasGroup.IsAlive() ? TargetCanvasGroup.Alpha : 1f;

    public override void SetDefualts()
    {
    }

    public override void ApplyTweenAtTime(float perc)
    {
        if (TargetTransform != null)
            TargetTransform.LocalScale = m_restingScale * SizeCurve.Evaluate(perc);
        if (TargetCanvasGroup.IsAlive())
            TargetCanvasGroup.Alpha = m_baseAlpha * AlphaCurve.Evaluate(perc);
    }

    public override void OnTweenCompete()
    {
        if (TargetTransform != null)
            TargetTransform.LocalScale = m_restingScale;
        if (TargetCanvasGroup.IsAlive())
            TargetCanvasGroup.Alpha = 1f;
    }
}

/// <summary>A scale slam: the element's scale follows a curve from its resting scale.</summary>
internal sealed class SlamTween : KIVTween
{
    private Vector3 m_restingScale = Vector3.One;

    public Transform? TargetTransform { get; set; }
    public AnimationCurve SizeCurve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 1f);

    protected override void Awake()
    {
        if (TargetTransform != null)
            m_restingScale = TargetTransform.LocalScale;
    }

    public void SetOriginalScale(Vector3 scale) => m_restingScale = scale;

    public override void SetDefualts()
    {
    }

    public override void ApplyTweenAtTime(float perc)
    {
        if (TargetTransform != null)
            TargetTransform.LocalScale = m_restingScale * SizeCurve.Evaluate(perc);
    }
}

/// <summary>A straight move between two markers; the curve is used unclamped, so a value above 1
/// overshoots the end marker.</summary>
internal sealed class UIMoveTween : KIVTween
{
    private Vector3 m_startPoint;
    private Vector3 m_direction;
    private float m_distance;

    public Transform? TargetTransform { get; set; }
    public AnimationCurve PositionCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Transform? StartMarker { get; set; }
    public Transform? EndMarker { get; set; }

    protected override void Awake() => SetDefualts();

    /// <summary>Reads the markers' world positions again.</summary>
    public override void SetDefualts()
    {
        if (StartMarker == null || EndMarker == null)
            return;
        Vector3 s = StartMarker.Position, e = EndMarker.Position;
        m_distance = (e - s).Length();
        m_direction = m_distance <= 0.00001f ? Vector3.Zero : (e - s) / m_distance;
        m_startPoint = s;
    }

    public override void ApplyTweenAtTime(float perc)
    {
        if (TargetTransform != null)
            TargetTransform.Position = m_startPoint + m_direction * m_distance * PositionCurve.Evaluate(perc);
    }
}

/// <summary>
/// A fade of one graphic's alpha along a fade-in and a fade-out curve (red, green and blue stay).
/// A fade-out cancels a fade-in; a fade-in after a fade-out in the same enabled period gets a source
/// of its own and runs to its end.
/// </summary>
internal sealed class AlphaTween : Component
{
    private float m_defaultAlpha = 1f;
    private CancellationTokenSource? m_cancellationTokenSourceIn;
    private CancellationTokenSource? m_cancellationTokenSourceOut;

    public Graphic? Target { get; set; }

    /// <summary>The length of a fade in seconds.</summary>
    public float AnimTime { get; set; }

    public AnimationCurve FadeInCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve FadeOutCurve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    /// <summary>The curve of the fade last started, or none.</summary>
    public AnimationCurve? SelectedAnimationCurve { get; private set; }

    protected override void Awake()
    {
        if (Target.IsAlive())
            m_defaultAlpha = Target.Color.A;
    }

    protected override void OnEnable()
    {
        m_cancellationTokenSourceIn = new CancellationTokenSource();
        m_cancellationTokenSourceOut = new CancellationTokenSource();
    }

    protected override void OnDisable() => CancelBoth();

    protected override void OnDestroy()
    {
        CancelBoth();
        base.OnDestroy();
    }

    public void FadeIn()
    {
        // a fade-out cancelled the last fade-in source: this fade-in gets a new one
        if (m_cancellationTokenSourceIn == null || m_cancellationTokenSourceIn.IsCancellationRequested)
        {
            m_cancellationTokenSourceIn?.Dispose();
            m_cancellationTokenSourceIn = new CancellationTokenSource();
        }
        m_cancellationTokenSourceOut?.Cancel();
        m_cancellationTokenSourceOut?.Dispose();
        m_cancellationTokenSourceOut = null;
        SelectedAnimationCurve = FadeInCurve;
        Fade(FadeInCurve, m_cancellationTokenSourceIn.Token).Forget();
    }

    public void FadeOut()
    {
        m_cancellationTokenSourceIn?.Cancel();
        SelectedAnimationCurve = FadeOutCurve;
        m_cancellationTokenSourceOut ??= new CancellationTokenSource();
        Fade(FadeOutCurve, m_cancellationTokenSourceOut.Token).Forget();
    }

    /// <summary>Cancels the fade-in only.</summary>
    public void Cancel() => m_cancellationTokenSourceIn?.Cancel();

    private Task Fade(AnimationCurve curve, CancellationToken token)
        => KIVTween.RunFrames(this, AnimTime, p => SetAlpha(m_defaultAlpha * curve.Evaluate(p)), token);

    private void SetAlpha(float alpha)
    {
        if (!Target.IsAlive())
            return;
        Engine.Rendering.Color c = Target.Color;
        Target.Color = new Engine.Rendering.Color(c.R, c.G, c.B, alpha);
    }

    private void CancelBoth()
    {
        m_cancellationTokenSourceIn?.Cancel();
        m_cancellationTokenSourceIn?.Dispose();
        m_cancellationTokenSourceIn = null;
        m_cancellationTokenSourceOut?.Cancel();
        m_cancellationTokenSourceOut?.Dispose();
        m_cancellationTokenSourceOut = null;
    }
}
