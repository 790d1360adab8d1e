using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace KIV;

/// <summary>The opacity of an element: the alpha of the first of a sprite renderer, a canvas group or an
/// image (and, where asked, a canvas renderer) among the given targets.</summary>
internal readonly record struct OpacityTargets(SpriteRenderer? Sprite, CanvasGroup? Group, Image? Image, CanvasRenderer? Renderer)
{
    public static OpacityTargets Of(SceneObject o, bool withCanvasRenderer)
        => new(o.Get<SpriteRenderer>(), o.Get<CanvasGroup>(), o.Get<Image>(), withCanvasRenderer ? o.Get<CanvasRenderer>() : null);

    public bool Any => Sprite.IsAlive() || Group.IsAlive() || Image.IsAlive() || Renderer.IsAlive();

    /// <summary>The first target's alpha, 1 with none.</summary>
    public float Get()
    {
        if (Sprite.IsAlive())
            return Sprite.Color.A;
        if (Group.IsAlive())
            return Group.Alpha;
        if (Image.IsAlive())
            return Image.Color.A;
        if (Renderer.IsAlive())
            return Renderer.GetAlpha();
        return 1f;
    }

    /// <summary>Writes the first target's alpha; false with none.</summary>
    public bool Set(float alpha)
    {
        if (Sprite.IsAlive())
            Sprite.Color = Sprite.Color.WithAlpha(alpha);
        else if (Group.IsAlive())
            Group.Alpha = alpha;
        else if (Image.IsAlive())
            Image.Color = Image.Color.WithAlpha(alpha);
        else if (Renderer.IsAlive())
            Renderer.SetAlpha(alpha);
        else
            return false;
        return true;
    }
}

/// <summary>
/// An element's entrance: snapped to its enter pose, then after a delay moved, scaled and faded
/// together to its finish pose. It plays itself each time it is enabled (killed when disabled) and
/// can also be played as a curve tween.
/// </summary>
internal sealed class TweenIntro : KIVTween
{
    public const string NoOpacityTargetWarning = "No Sprite Renderer, Canvas Renderer, Canvas Group or Image components are found to set opacity";

    private Vector3 m_editorPosition;
    private Vector3 m_editorScale = Vector3.One;
    private float m_editorOpacity = 1f;
    private OpacityTargets m_opacity;
    private Sequence m_sequence;

    public float StartDelay { get; set; } = 0.5f;
    public Vector3 EnterPosition { get; set; } = new(0f, 100f, 0f);
    public Vector3 FinishPosition { get; set; } = Vector3.Zero;
    public AnimationCurve PositionCurve { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Vector3 EnterScale { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Vector3 FinishScale { get; set; } = Vector3.One;
    public AnimationCurve ScaleCurve { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float EnterOpacity { get; set; }
    public float FinishOpacity { get; set; } = 1f;
    public AnimationCurve OpacityCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>The resting local position, scale and opacity captured at creation.</summary>
    public Vector3 EditorPosition => m_editorPosition;

    public float EditorOpacity => m_editorOpacity;

    protected override void Awake()
    {
        m_editorPosition = Transform.LocalPosition;
        m_editorScale = Transform.LocalScale;
        m_opacity = OpacityTargets.Of(SceneObject, withCanvasRenderer: true);
        m_editorOpacity = m_opacity.Get();
    }

    protected override void OnEnable() => InitializeTween();

    protected override void OnDisable() => m_sequence.Kill();

    /// <summary>Builds and plays the entrance sequence (killing an earlier one).</summary>
    public void InitializeTween()
    {
        m_sequence.Kill();
        SetDefualts();
        float length = TweenTime;
        m_sequence = Tweens.Sequence()
            .AppendInterval(StartDelay)
            .Append(Tweens.To(() => Transform.LocalPosition, v => Transform.LocalPosition = v, m_editorPosition + FinishPosition, length).SetEase(PositionCurve))
            .Join(Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, FinishScale, length).SetEase(ScaleCurve))
            .Join(Tweens.To(() => m_editorOpacity, SetOpacity, FinishOpacity, length).From(m_editorOpacity).SetEase(OpacityCurve))
            .SetLink(SceneObject);
    }

    /// <summary>Snaps to the enter pose.</summary>
    public override void SetDefualts()
    {
        Transform.LocalPosition = m_editorPosition + EnterPosition;
        Transform.LocalScale = EnterScale;
        SetOpacity(EnterOpacity);
    }

    public override void ApplyTweenAtTime(float perc)
    {
        float p = Math.Clamp(PositionCurve.Evaluate(perc), 0f, 1f);
        float s = Math.Clamp(ScaleCurve.Evaluate(perc), 0f, 1f);
        float o = Math.Clamp(OpacityCurve.Evaluate(perc), 0f, 1f);
        Transform.LocalPosition = m_editorPosition + Vector3.Lerp(EnterPosition, FinishPosition, p);
        Transform.LocalScale = Vector3.Lerp(EnterScale, FinishScale, s);
        SetOpacity(EnterOpacity + (FinishOpacity - EnterOpacity) * o);
    }

    /// <summary>Writes the opacity to the first target found at creation; a warning with none.</summary>
    public void SetOpacity(float value)
    {
        if (!m_opacity.Set(value))
            EngineLog.Warning(NoOpacityTargetWarning);
    }
}

/// <summary>An element that slides in from one side, drifts, slides out to the other and switches
/// itself off; positions are offsets from its resting local position.</summary>
internal sealed class TweenSlideInAndOut : Component
{
    private Vector3 m_editorPosition;
    private Sequence m_sequence;

    public float StartDelay { get; set; } = 0.5f;
    public float EnterDuration { get; set; } = 0.25f;
    public float StayDuration { get; set; } = 2f;
    public float ExitDuration { get; set; } = 0.25f;
    public Vector3 EnterPosition { get; set; } = new(1500f, 0f, 0f);
    public Vector3 StartPosition { get; set; } = new(40f, 0f, 0f);
    public Vector3 FinishPosition { get; set; } = new(-40f, 0f, 0f);
    public Vector3 ExitPosition { get; set; } = new(-1500f, 0f, 0f);

    protected override void Awake() => m_editorPosition = Transform.LocalPosition;

    protected override void OnEnable() => InitializeTween();

    protected override void OnDisable() => m_sequence.Kill();

    public void InitializeTween()
    {
        m_sequence.Kill();
        Transform.LocalPosition = m_editorPosition + EnterPosition;
        m_sequence = Tweens.Sequence()
            .AppendInterval(StartDelay)
            .Append(Transform.TweenLocalPosition(m_editorPosition + StartPosition, EnterDuration).SetEase(Ease.OutQuad))
            .Append(Transform.TweenLocalPosition(m_editorPosition + FinishPosition, StayDuration).SetEase(Ease.Linear))
            .Append(Transform.TweenLocalPosition(m_editorPosition + ExitPosition, ExitDuration).SetEase(Ease.InQuad))
            .OnComplete(() => SceneObject.SetActive(false))
            .SetLink(SceneObject);
    }
}

/// <summary>
/// An authored intro, endless idle loop and outro of scale and, when enabled, position, rotation and
/// opacity: intro when enabled, the idle loop after it when the idle times sum above 0, the outro when
/// disabled (rotation is left alone by the outro).
/// </summary>
internal sealed class TweenGeneric : Component
{
    private Sequence m_tweenGenericSequence;
    private CancellationTokenSource? m_capture;

    public float StartDelay { get; set; } = 0.2f;
    public float IntroTime { get; set; } = 0.4f;
    public AnimationCurve IntroCurve { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float IdleTimeIn { get; set; }
    public float IdleTimeOut { get; set; }
    public AnimationCurve IdleCurve { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float OutroTime { get; set; } = 0.4f;
    public AnimationCurve OutroCurve { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Vector3 EnterScale { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Vector3 IdleStartScale { get; set; } = Vector3.One;
    public Vector3 IdleEndScale { get; set; } = Vector3.One;
    public Vector3 FinishScale { get; set; } = new(0.95f, 0.95f, 0.95f);
    public bool EnablePosition { get; set; }
    public Vector3 EnterPositionValue { get; set; } = new(0f, -100f, 0f);
    public Vector3 IdleStartPosition { get; set; }
    public Vector3 IdleEndPosition { get; set; }
    public Vector3 FinishPosition { get; set; }
    public bool EnableRotation { get; set; }
    public Vector3 EnterRotation { get; set; }
    public Vector3 IdleStartRotation { get; set; }
    public Vector3 IdleEndRotation { get; set; }
    public bool EnableOpacity { get; set; }
    public float EnterOpacity { get; set; }
    public float IdleStartOpacity { get; set; } = 1f;
    public float IdleEndOpacity { get; set; } = 1f;
    public float FinishOpacity { get; set; }
    public SpriteRenderer? SpriteRenderer { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }
    public Image? Image { get; set; }

    /// <summary>The opacity targets were looked up and the idle start opacity recorded.</summary>
    public bool ValuesCaptured { get; private set; }

    /// <summary>The current sequence.</summary>
    internal Sequence CurrentSequence => m_tweenGenericSequence;

    private OpacityTargets Targets => new(SpriteRenderer, CanvasGroup, Image, null);

    protected override void Awake()
    {
        if (!ValuesCaptured)
        {
            m_capture = new CancellationTokenSource();
            CaptureAfterIntro(m_capture.Token).Forget();
        }
    }

    protected override void OnEnable() => StartTween();

    protected override void OnDisable() => Outro().Forget();

    protected override void OnDestroy()
    {
        m_tweenGenericSequence.Kill();
        m_capture?.Cancel();
        m_capture?.Dispose();
        m_capture = null;
        base.OnDestroy();
    }

    private async Task CaptureAfterIntro(CancellationToken token)
    {
        try
        {
            await FrameTask.Delay(StartDelay + IntroTime, realtime: false, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (this.IsAlive())
            CaptureInitialValues();
    }

    /// <summary>Looks up the opacity targets not authored and records the current opacity as the idle start.</summary>
    public void CaptureInitialValues()
    {
        if (EnableOpacity)
        {
            SpriteRenderer ??= SceneObject.Get<SpriteRenderer>();
            CanvasGroup ??= SceneObject.Get<CanvasGroup>();
            Image ??= SceneObject.Get<Image>();
            IdleStartOpacity = GetOpacity();
        }
        ValuesCaptured = true;
    }

    public float GetOpacity() => Targets.Get();

    public void SetOpacity(float value) => Targets.Set(value);

    /// <summary>Kills the current sequence and starts a new, empty one.</summary>
    public void KillTween()
    {
        m_tweenGenericSequence.Kill();
        m_tweenGenericSequence = Tweens.Sequence().SetLink(SceneObject);
    }

    /// <summary>The intro: snap to the enter values, wait, then tween to the idle start values.</summary>
    public void StartTween()
    {
        KillTween();
        SnapToEnter();
        Sequence s = m_tweenGenericSequence.AppendInterval(StartDelay);
        if (IntroTime > 0f)
        {
            s = s.AppendCallback(SnapToEnter)
                .Append(Transform.TweenScale(IdleStartScale, IntroTime));
            if (EnablePosition)
                s = s.Join(Transform.TweenLocalPosition(IdleStartPosition, IntroTime));
            if (EnableRotation)
                s = s.Join(Transform.TweenRotation(IdleStartRotation, IntroTime));
            if (EnableOpacity)
                s = s.Join(Tweens.To(GetOpacity, SetOpacity, IdleStartOpacity, IntroTime));
        }
        s = s.SetEase(IntroCurve);
        if (IdleTimeIn + IdleTimeOut > 0f)
            s.OnComplete(IdleLoop);
    }

    /// <summary>The idle loop: idle start to idle end and back, forever, each cycle eased as a whole.</summary>
    public void IdleLoop()
    {
        if (!this.IsAlive())
            return;
        KillTween();
        Transform.LocalScale = IdleStartScale;
        if (EnablePosition)
            Transform.LocalPosition = IdleStartPosition;
        if (EnableRotation)
            Transform.EulerAngles = IdleStartRotation;
        if (EnableOpacity)
            SetOpacity(IdleStartOpacity);
        Sequence s = m_tweenGenericSequence.Append(Transform.TweenScale(IdleEndScale, IdleTimeIn));
        if (EnablePosition)
            s = s.Join(Transform.TweenLocalPosition(IdleEndPosition, IdleTimeIn));
        if (EnableRotation)
            s = s.Join(Transform.TweenRotation(IdleEndRotation, IdleTimeIn));
        if (EnableOpacity)
            s = s.Join(Tweens.To(GetOpacity, SetOpacity, IdleEndOpacity, IdleTimeIn));
        s = s.Append(Transform.TweenScale(IdleStartScale, IdleTimeOut));
        if (EnablePosition)
            s = s.Join(Transform.TweenLocalPosition(IdleStartPosition, IdleTimeOut));
        if (EnableRotation)
            s = s.Join(Transform.TweenRotation(IdleStartRotation, IdleTimeOut));
        if (EnableOpacity)
            s = s.Join(Tweens.To(GetOpacity, SetOpacity, IdleStartOpacity, IdleTimeOut));
        s.SetEase(IdleCurve).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>The outro (built without waiting for it): scale, and when enabled position and opacity,
    /// to the finish values; the rotation is left alone.</summary>
    public Task Outro()
    {
        if (!this.IsAlive())
            return Task.CompletedTask;
        KillTween();
        Sequence s = m_tweenGenericSequence.Append(Transform.TweenScale(FinishScale, OutroTime));
        if (EnablePosition)
            s = s.Join(Transform.TweenLocalPosition(FinishPosition, OutroTime));
        if (EnableOpacity)
            s = s.Join(Tweens.To(GetOpacity, SetOpacity, FinishOpacity, OutroTime));
        s.SetEase(OutroCurve);
        return Task.CompletedTask;
    }

    private void SnapToEnter()
    {
        Transform.LocalScale = EnterScale;
        if (EnablePosition)
            Transform.LocalPosition = EnterPositionValue;
        if (EnableRotation)
            Transform.EulerAngles = EnterRotation;
        if (EnableOpacity)
            SetOpacity(EnterOpacity);
    }
}

/// <summary>A sticker that wiggles at one corner until it is peeled off and flies away; a badge waits
/// for <see cref="Finished"/> before it pays out. A sticker peels once.</summary>
internal sealed class StickerPeelTween : Component
{
    private Vector2 m_defaultFlapPosition;
    private float m_defaultFrontFill = 1f;
    private float m_defaultBackFill;
    private Tween m_idle;
    private Sequence m_peel;
    private float m_peelProgress;

    public Image? FrontMask { get; set; }
    public Image? BackMask { get; set; }
    public RectTransform? StickerBack { get; set; }
    public float IdleDuration { get; set; } = 1.2f;
    public Ease IdleEase { get; set; } = Ease.InOutSine;
    public float PeelDuration { get; set; } = 0.4f;
    public Ease PeelEase { get; set; } = Ease.OutQuad;
    public float FlyoffDuration { get; set; } = 0.5f;
    public Ease FlyoffEase { get; set; } = Ease.InQuad;

    /// <summary>Progress changes move the masks and the flap.</summary>
    public bool ApplyPeelVisuals { get; set; } = true;

    public float PeelProgress => m_peelProgress;

    /// <summary>The sticker has flown off.</summary>
    public bool Finished { get; private set; }

    /// <summary>A peel passed the top of the idle wiggle.</summary>
    public bool IsStarted => m_peelProgress > 0.25f;

    protected override void Awake()
    {
        ApplyPeelProgress(0f);
        if (StickerBack != null)
            m_defaultFlapPosition = StickerBack.AnchoredPosition;
        if (FrontMask.IsAlive())
            m_defaultFrontFill = FrontMask.FillAmount;
        if (BackMask.IsAlive())
            m_defaultBackFill = BackMask.FillAmount;
    }

    protected override void OnEnable()
    {
        SetDefaultValues();
        StartIdleAnimation();
    }

    protected override void OnDisable()
    {
        m_idle.Kill();
        m_peel.Kill();
    }

    /// <summary>Progress 0 and the captured pose back.</summary>
    public void SetDefaultValues()
    {
        m_peelProgress = 0f;
        if (ApplyPeelVisuals)
            ApplyPeelProgress(0f);
        if (StickerBack != null)
        {
            StickerBack.AnchoredPosition = m_defaultFlapPosition;
            StickerBack.LocalScale = Vector3.One;
        }
        if (FrontMask.IsAlive())
            FrontMask.FillAmount = m_defaultFrontFill;
        if (BackMask.IsAlive())
            BackMask.FillAmount = m_defaultBackFill;
    }

    /// <summary>The wiggle: progress between 0.04 and 0.25, back and forth forever.</summary>
    public void StartIdleAnimation()
    {
        m_idle.Kill();
        m_idle = Tweens.To(() => m_peelProgress, SetPeelProgress, 0.25f, IdleDuration).From(0.04f)
            .SetEase(IdleEase).SetLoops(-1, LoopType.Yoyo).SetLink(SceneObject);
    }

    public void SetPeelProgress(float value)
    {
        m_peelProgress = Math.Clamp(value, 0f, 1f);
        if (ApplyPeelVisuals)
            ApplyPeelProgress(m_peelProgress);
    }

    /// <summary>Peels to the end, keeps the peeled pose, and flies the flap off down, shrinking.</summary>
    public void StartPeel()
    {
        m_idle.Kill();
        m_peel.Kill();
        Vector2 from = StickerBack?.AnchoredPosition ?? Vector2.Zero;
        Sequence s = Tweens.Sequence()
            .Append(Tweens.To(() => m_peelProgress, SetPeelProgress, 1f, PeelDuration).SetEase(PeelEase))
            .AppendCallback(() => ApplyPeelVisuals = false);
        if (StickerBack != null)
        {
            RectTransform flap = StickerBack;
            s = s.Append(Tweens.To(() => flap.AnchoredPosition, v => flap.AnchoredPosition = v, from - new Vector2(0f, 1400f), FlyoffDuration).SetEase(FlyoffEase))
                .Join(flap.TweenScale(0.5f, FlyoffDuration).SetEase(FlyoffEase));
        }
        m_peel = s.OnComplete(() => Finished = true).SetLink(SceneObject);
    }

    /// <summary>The pose for progress t: fills and the flap's place on its half circle.</summary>
    private void ApplyPeelProgress(float t)
    {
        if (FrontMask.IsAlive())
            FrontMask.FillAmount = 1f - t;
        if (BackMask.IsAlive())
            BackMask.FillAmount = t;
        if (StickerBack != null)
        {
            float w = StickerBack.Rect.Width, h = StickerBack.Rect.Height;
            StickerBack.AnchoredPosition = new Vector2(0.7f * w * (MathF.Sin(MathF.PI * t) - 1f), 0.6f * h * MathF.Cos(MathF.PI * t));
        }
    }
}

/// <summary>A one-shot punch of scale and rotation that owners keep in their data and fire on events;
/// a jiggle asked for while one runs is ignored, and each ends at the recorded pose.</summary>
internal sealed class JiggleTween
{
    private Vector3 m_scale = Vector3.One;
    private Vector3 m_angles;
    private bool m_jiggleLock;

    public Transform? Target { get; set; }
    public float PulseTime { get; set; } = 0.3f;
    public float PulseStrength { get; set; } = 1.5f;
    public float MaxRotation { get; set; } = 0.5f;

    public bool IsJiggling => m_jiggleLock;

    public void Init(Transform target)
    {
        Target = target;
        Init();
    }

    /// <summary>Records the target's local scale and angles.</summary>
    public void Init()
    {
        if (Target == null)
            return;
        m_scale = Target.LocalScale;
        m_angles = Target.LocalEulerAngles;
    }

    public void DoJiggle()
    {
        if (m_jiggleLock || Target == null)
            return;
        m_jiggleLock = true;
        Target.PunchScale(m_scale * PulseStrength, PulseTime, 10, 1f);
        Target.PunchRotation(new Vector3(m_angles.X, m_angles.Y, Engine.Assets.EngineRandom.Range(-MaxRotation, MaxRotation)), PulseTime, 10, 1f)
            .OnComplete(ResetTransform);
    }

    /// <summary>Unlocks and restores the recorded scale and angles.</summary>
    public void ResetTransform()
    {
        m_jiggleLock = false;
        if (Target == null)
            return;
        Target.LocalScale = m_scale;
        Target.LocalEulerAngles = m_angles;
    }
}

/// <summary>Tints and re-materials a control's graphic to follow its button or toggle: interactive,
/// selected (a toggle that is on), pressed and disabled.</summary>
internal sealed class TweenColorWhenInteractive : Component
{
    private Graphic? m_target;
    private Action? m_pressed;
    private Action? m_released;

    public Selectable? ButtonParent { get; set; }
    public float TweenDuration { get; set; } = 0.1f;
    public Color WhenInteractive { get; set; } = Color.White;
    public Color WhenSelected { get; set; } = Color.White;
    public Color WhenPressed { get; set; } = Color.White;
    public Color WhenDisabled { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public Material? MaterialWhenInteractive { get; set; }
    public Material? MaterialWhenSelected { get; set; }
    public Material? MaterialWhenPressed { get; set; }
    public Material? MaterialWhenDisabled { get; set; }

    public Graphic? Target
    {
        get => m_target;
        set => m_target = value;
    }

    protected override void Awake()
    {
        m_target ??= (Graphic?)SceneObject.Get<Image>() ?? SceneObject.Get<Graphic>();
        switch (ButtonParent)
        {
            case Button button:
                m_pressed = OnButtonPressed;
                m_released = OnButtonReleased;
                button.OnClick.AddListener(m_pressed);
                button.OnClick.AddListener(m_released);
                break;
            case Toggle toggle:
                toggle.OnValueChanged.AddListener(_ => OnToggleChanged(toggle));
                break;
        }
    }

    protected override void Start() => UpdateColor();

    protected override void OnEnable() => UpdateColor();

    protected override void OnDestroy()
    {
        switch (ButtonParent)
        {
            case Button button when button.IsAlive():
                if (m_pressed != null)
                    button.OnClick.RemoveListener(m_pressed);
                if (m_released != null)
                    button.OnClick.RemoveListener(m_released);
                break;
            case Toggle toggle when toggle.IsAlive():
                toggle.OnValueChanged.RemoveAllListeners();
                break;
        }
        base.OnDestroy();
    }

    /// <summary>The look of the control's state: interactive (or selected when a toggle is on), or disabled.</summary>
    public void UpdateColor()
    {
        if (!m_target.IsAlive() || !ButtonParent.IsAlive())
            return;
        if (ButtonParent.IsInteractable())
        {
            bool selected = ButtonParent is Toggle { IsOn: true };
            Apply(selected ? MaterialWhenSelected : MaterialWhenInteractive, selected ? WhenSelected : WhenInteractive);
        }
        else
        {
            Apply(MaterialWhenDisabled, WhenDisabled);
        }
    }

    public void OnButtonPressed()
    {
        if (ButtonParent.IsAlive() && ButtonParent.IsInteractable() && m_target.IsAlive())
            Apply(MaterialWhenPressed, WhenPressed);
    }

    public void OnButtonReleased() => UpdateColor();

    /// <summary>A flash to the pressed look, then the look of the state at the time of the change.</summary>
    public void OnToggleChanged(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!m_target.IsAlive())
            return;
        if (!toggle.IsInteractable())
        {
            Apply(MaterialWhenDisabled, WhenDisabled);
            return;
        }
        bool on = toggle.IsOn;
        ApplyMaterial(MaterialWhenPressed);
        TweenTo(WhenPressed).OnComplete(() => Apply(on ? MaterialWhenSelected : MaterialWhenInteractive, on ? WhenSelected : WhenInteractive));
    }

    public void ApplyMaterial(Material? material)
    {
        if (m_target.IsAlive())
            m_target.Material = material!;
    }

    private void Apply(Material? material, Color colour)
    {
        ApplyMaterial(material);
        TweenTo(colour);
    }

    private Tween TweenTo(Color colour)
    {
        Graphic target = m_target!;
        Tweens.Kill(target);
        return Tweens.To(() => target.Color, c => target.Color = c, colour, TweenDuration).SetTarget(target).SetLink(target);
    }
}
