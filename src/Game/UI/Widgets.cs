using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// A localised speech bubble with an optional call-to-action button, entry and exit animations and an
/// entry sound. Its owners fill a <see cref="SpeechBubbleData"/> and drive it; it forwards clicks only
/// while it is shown and still (active).
/// </summary>
internal sealed class SpeechBubble : Component
{
    public enum TweenState
    {
        ACTIVE = 0,
        INACTIVE = 1,
        TWEEN_OUT = 2,
        TWEEN_IN = 3,
    }

    /// <summary>Where the hole's text box shows.</summary>
    public enum HoleTextBoxPosition
    {
        DEFAULT = 0,
        SOUP_POSITION = 1,
    }

    public delegate bool SpeechBubbleButtonEnabledDelegate();

    /// <summary>What a bubble shows and does; the bubble reads the key, the call to action, the sound,
    /// the button rule and the click, its owners the rest.</summary>
    internal sealed class SpeechBubbleData
    {
        public string TextKey { get; set; } = string.Empty;
        public bool IsCTA { get; set; }
        public bool DismissOnTap { get; set; } = true;
        public bool Cache { get; set; }
        public float WaitTime { get; set; }
        public HoleTextBoxPosition TextPosition { get; set; } = HoleTextBoxPosition.DEFAULT;
        public EventReference AudioEvent { get; set; }
        public Action? OnClick { get; set; }
        public Action? OnDismissed { get; set; }
        public SpeechBubbleButtonEnabledDelegate? ButtonEnabled { get; set; }
        public CancellationToken CustomCancelToken { get; set; }
    }

    public LocaliseText? SpeechText { get; set; }
    public KIVButton? CtaButton { get; set; }
    public ColorBlock CtaColourBlock { get; set; } = ColorBlock.DefaultColorBlock;
    public ColorBlock NonCTAColourBlock { get; set; } = ColorBlock.DefaultColorBlock;
    public AlphaPlusScaleTween? EntryTween { get; set; }
    public AlphaPlusScaleTween? ExitTween { get; set; }

    public SpeechBubbleData? CurrentBubbleData { get; private set; }

    public TweenState BubbleState { get; private set; } = TweenState.INACTIVE;

    public void SetData(SpeechBubbleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CurrentBubbleData = data;
        SpeechText.OrNull()?.SetText(data.TextKey);
        if (CtaButton.IsAlive())
            CtaButton.Colors = data.IsCTA ? CtaColourBlock : NonCTAColourBlock;
    }

    public async Task LaunchIntro()
    {
        if (CurrentBubbleData is { AudioEvent.IsNull: false } data)
            UISound.PlayOneShot(Host, data.AudioEvent, Vector3.Zero);
        SceneObject.SetActive(true);
        BubbleState = TweenState.TWEEN_IN;
        if (EntryTween.IsAlive())
            await EntryTween.AwaitPlayTween();
        BubbleState = TweenState.ACTIVE;
    }

    public async Task LaunchExit()
    {
        BubbleState = TweenState.TWEEN_OUT;
        if (ExitTween.IsAlive())
            await ExitTween.AwaitPlayTween();
        if (this.IsAlive())
            SceneObject.SetActive(false);
        BubbleState = TweenState.INACTIVE;
    }

    /// <summary>The button's click: forwarded only with content, an enabled button and an active bubble.</summary>
    public void OnClicked()
    {
        SpeechBubbleData? data = CurrentBubbleData;
        if (data == null || (data.ButtonEnabled != null && !data.ButtonEnabled()) || BubbleState != TweenState.ACTIVE)
            return;
        data.OnClick?.Invoke();
    }
}

/// <summary>
/// The body of a tooltip, animated by an animator with the triggers "Intro" and "Exit" and the state
/// "ToolTipExitAnim": shown once, closed by the next tap anywhere. A show while its exit plays is
/// ignored, since it stays shown until the exit has played out.
/// </summary>
internal sealed class ToolTipPopupBehaviour : Component
{
    public const string IntroTrigger = "Intro";
    public const string ExitTrigger = "Exit";
    public const string ExitState = "ToolTipExitAnim";

    public enum ToolTipStates
    {
        UNKNOWN = 0,
        SHOWN = 1,
        HIDDEN = 2,
        TRANSITIONING = 3,
    }

    private readonly AnimatorClipTracker m_clipTracker = new();
    private CancellationTokenSource? m_cancelToken;

    public Animator? ToolTipAnimator { get; set; }

    public ToolTipStates CurrentState { get; private set; } = ToolTipStates.HIDDEN;

    protected override void OnDestroy()
    {
        m_cancelToken?.Cancel();
        m_cancelToken?.Dispose();
        m_cancelToken = null;
        base.OnDestroy();
    }

    public void ShowToolTip()
    {
        if (CurrentState == ToolTipStates.SHOWN)
            return;
        CurrentState = ToolTipStates.SHOWN;
        SceneObject.SetActive(true);
        if (ToolTipAnimator.IsAlive())
        {
            ToolTipAnimator.SetTrigger(IntroTrigger);
            ToolTipAnimator.ResetTrigger(ExitTrigger);
        }
        m_cancelToken?.Cancel();
        m_cancelToken?.Dispose();
        m_cancelToken = new CancellationTokenSource();
        CloseToolTipInfoOnTap(m_cancelToken.Token).Forget();
    }

    /// <summary>Waits for the next frame in which the primary pointer goes down, then hides, unless a
    /// newer showing took over meanwhile.</summary>
    public async Task CloseToolTipInfoOnTap(CancellationToken token)
    {
        await FrameTask.WaitUntil(() => Input.GetMouseButtonDown(MouseButton.Left));
        if (!token.IsCancellationRequested && this.IsAlive())
            HideToolTip();
    }

    public void HideToolTip()
    {
        if (CurrentState == ToolTipStates.HIDDEN)
            return;
        ToolTipAnimator.OrNull()?.ResetTrigger(IntroTrigger);
        WaitForExitState().Forget();
    }

    /// <summary>Plays the exit state to its end (or until the showing is superseded), then hidden.</summary>
    public async Task WaitForExitState()
    {
        CancellationToken token = m_cancelToken?.Token ?? CancellationToken.None;
        if (ToolTipAnimator.IsAlive())
        {
            try
            {
                await m_clipTracker.StartAndWaitForAnimation(ToolTipAnimator, ExitState, token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        CurrentState = ToolTipStates.HIDDEN;
    }
}

/// <summary>Turns its element about its own z axis at a constant speed in game time.</summary>
internal sealed class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 1f;

    protected override void Update()
    {
        Vector3 angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, (angles.Z + Speed * Host.Time.Delta) % 360f);
    }
}

/// <summary>A flip-book of sprites on an interface image, stepped by its owner each frame; at most one
/// frame advances per step.</summary>
internal class UIAnimatedSprite : Component
{
    protected int m_index;
    protected float m_timer;

    public RectTransform? RectTransform { get; set; }
    public Sprite[] Sprites { get; set; } = [];
    public float AnimTime { get; set; } = 0.1f;
    public Image? Image { get; set; }
    public bool Loop { get; set; }

    public int Index => m_index;

    /// <summary>The image is disabled: a run that does not loop has ended (or it is hidden).</summary>
    public bool Complete => !Image.IsAlive() || !Image.Enabled;

    public virtual void Play()
    {
        m_index = 0;
        m_timer = 0f;
        Show(0);
        if (Image.IsAlive())
            Image.Enabled = true;
    }

    public virtual void UpdateAnim()
    {
        m_timer += Host.Time.Delta;
        if (m_timer <= AnimTime)
            return;
        m_timer = 0f;
        m_index++;
        if (m_index < Sprites.Length)
            Show(m_index);
        else if (Loop)
        {
            m_index = 0;
            Show(0);
        }
        else
            OnRunEnded();
    }

    public virtual void Hide()
    {
        if (Image.IsAlive())
            Image.Enabled = false;
    }

    public void SetColour(Color colour)
    {
        if (Image.IsAlive())
            Image.Color = colour;
    }

    protected virtual void OnRunEnded() => Hide();

    protected void Show(int index)
    {
        if (Image.IsAlive() && index >= 0 && index < Sprites.Length)
            Image.Sprite = Sprites[index];
    }
}

/// <summary>The flip-book that steps itself, from a random first frame or one staggered by instance,
/// restarting whenever it is enabled.</summary>
internal sealed class UIAnimatedSpriteAuto : UIAnimatedSprite
{
    private static int s_instanceCounter;
    private int m_instanceID;

    public bool RandomizeStartFrame { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public int InstanceID => m_instanceID;

    /// <summary>The count of flip-books made so far in the process (for tests that need the next id).</summary>
    internal static int InstancesMade => Volatile.Read(ref s_instanceCounter);

    protected override void Awake() => m_instanceID = Interlocked.Increment(ref s_instanceCounter) - 1;

    protected override void OnEnable() => Play();

    protected override void Start() => Play();

    public override void Play()
    {
        if (Sprites.Length == 0 || !Image.IsAlive())
            return;
        m_timer = 0f;
        m_index = RandomizeStartFrame ? EngineRandom.Range(0, Sprites.Length) : m_instanceID % Sprites.Length;
        Show(m_index);
        Image.Enabled = true;
        IsPlaying = true;
    }

    protected override void Update()
    {
        if (IsPlaying)
            UpdateAnim();
    }

    public override void Hide()
    {
        Show(0);
        base.Hide();
        IsPlaying = false;
    }
}

/// <summary>A handful of interface particles (small images) that show at random places of an area with
/// random colours, live for a while, and show again elsewhere after a random delay in game time.</summary>
internal sealed class UIParticleEffect : Component
{
    internal sealed class ParticleContainer
    {
        public SceneObject? ParticleObject { get; set; }
        public float Lifetime { get; set; } = 2f;
        public float DelayMin { get; set; }
        public float DelayMax { get; set; } = 0.1f;
        public float CurrentLifetime { get; set; }
    }

    public RectTransform? ParticleArea { get; set; }
    public List<ParticleContainer> Particles { get; set; } = [];
    public Color[] Colors { get; set; } = [Color.White, new Color(1f, 0.92157f, 0.015686f, 1f)];

    protected override void Start() => InitializeParticles();

    public void InitializeParticles()
    {
        foreach (ParticleContainer particle in Particles)
        {
            Image? image = particle.ParticleObject?.Get<Image>();
            ResetParticle(particle, image);
            particle.CurrentLifetime = particle.Lifetime;
        }
    }

    /// <summary>A random place of the area, its centre the origin.</summary>
    public Vector2 GetRandomPosition()
    {
        if (ParticleArea == null)
            return Vector2.Zero;
        Rect area = ParticleArea.Rect;
        return new Vector2((EngineRandom.Value - 0.5f) * area.Width, (EngineRandom.Value - 0.5f) * area.Height);
    }

    /// <summary>Waits a random delay of game time, then shows the particle with a full lifetime.</summary>
    public async Task HandleParticleDelay(ParticleContainer particle, Image? image)
    {
        ArgumentNullException.ThrowIfNull(particle);
        float delay = EngineRandom.Range(particle.DelayMin, particle.DelayMax);
        try
        {
            await FrameTask.Delay(delay, realtime: false, LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        particle.ParticleObject.OrNull()?.SetActive(true);
        if (image.IsAlive())
            image.Enabled = true;
        particle.CurrentLifetime = particle.Lifetime;
    }

    /// <summary>Counts the particle's lifetime down; once it is over the particle starts again elsewhere.</summary>
    public void HandleLifetime(ParticleContainer particle)
    {
        ArgumentNullException.ThrowIfNull(particle);
        if (particle.CurrentLifetime > 0f)
        {
            particle.CurrentLifetime -= Host.Time.Delta;
            return;
        }
        ResetParticle(particle, particle.ParticleObject?.Get<Image>());
    }

    /// <summary>Hides the particle, moves and recolours it, and starts its delay again.</summary>
    public void ResetParticle(ParticleContainer particle, Image? image)
    {
        ArgumentNullException.ThrowIfNull(particle);
        particle.ParticleObject.OrNull()?.SetActive(false);
        if (image.IsAlive())
        {
            image.Enabled = false;
            if (image.RectTransform != null)
                image.RectTransform.AnchoredPosition = GetRandomPosition();
            if (Colors.Length > 0)
                image.Color = Colors[EngineRandom.Range(0, Colors.Length)];
        }
        HandleParticleDelay(particle, image).Forget();
    }

    protected override void Update()
    {
        foreach (ParticleContainer particle in Particles)
        {
            if (particle.ParticleObject.IsAlive() && particle.ParticleObject.ActiveSelf)
                HandleLifetime(particle);
        }
    }
}
