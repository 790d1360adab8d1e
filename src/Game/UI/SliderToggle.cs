using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace KIV;

/// <summary>
/// A sliding on/off switch: a press animates the head and the colours to the other value and only then
/// sets it; presses during the animation are dropped. <see cref="OnToggleChanging"/> comes before the
/// animation with the coming value, <see cref="OnToggleValueChanged"/> after it with the new one.
/// </summary>
internal sealed class SliderToggle : Component
{
    /// <summary>The head's and the track's colours for one value.</summary>
    internal sealed record SliderColourInfo(Color ToggleHeadColour, Color ToggleBackgroundColour);

    /// <summary>How the switch moves.</summary>
    internal sealed record SliderTweenData(float TimeToTween = 0.2f, float DelayAfterTween = 0.05f, Ease TweenEase = Ease.InOutSine);

    private bool m_inputBlock;

    public bool Value { get; private set; } = true;
    public Vector3 ActivePosition { get; set; }
    public Vector3 InactivePosition { get; set; }
    public SliderColourInfo ActiveColourInfo { get; set; } = new(Color.White, new Color(0.3f, 0.8f, 0.45f, 1f));
    public SliderColourInfo InactiveColourInfo { get; set; } = new(Color.White, new Color(0.5f, 0.5f, 0.5f, 1f));
    public Image? ToggleHead { get; set; }
    public Image? ToggleBackGround { get; set; }
    public SliderTweenData TweeningData { get; set; } = new();
    public EventReference PressSound { get; set; }
    public EventReference ReleaseSound { get; set; }

    /// <summary>An animation runs: presses are ignored.</summary>
    public bool IsAnimating => m_inputBlock;

    public event Action<bool>? OnToggleValueChanged;
    public event Action<bool>? OnToggleChanging;

    protected override void Start() => UpdateUI();

    /// <summary>A press: the two sounds at once and the animation to the other value (dropped while one runs).</summary>
    public void OnTogglePressed()
    {
        if (m_inputBlock)
            return;
        m_inputBlock = true;
        AudioSystem audio = AudioSystem.For(Host);
        if (!PressSound.IsNull)
            audio.PlayOneShot(PressSound, Vector3.Zero);
        if (!ReleaseSound.IsNull)
            audio.PlayOneShot(ReleaseSound, Vector3.Zero);
        AnimateToggle(!Value).Forget();
    }

    public async Task AnimateToggle(bool value)
    {
        OnToggleChanging?.Invoke(value);
        await ToggleTween(value);
        m_inputBlock = false;
        Value = value;
        OnToggleValueChanged?.Invoke(value);
    }

    /// <summary>Head position and both colours together; ends a short pause after the move.</summary>
    public async Task ToggleTween(bool value)
    {
        SliderColourInfo colours = value ? ActiveColourInfo : InactiveColourInfo;
        float time = TweeningData.TimeToTween;
        Ease ease = TweeningData.TweenEase;
        Task moved = Task.CompletedTask;
        if (ToggleHead.IsAlive())
        {
            Image head = ToggleHead;
            moved = head.Transform.TweenLocalPosition(value ? ActivePosition : InactivePosition, time).SetEase(ease).SetLink(head).AsTask();
            Tweens.To(() => head.Color, c => head.Color = c, colours.ToggleHeadColour, time).SetEase(ease).SetLink(head);
        }
        if (ToggleBackGround.IsAlive())
        {
            Image track = ToggleBackGround;
            Tweens.To(() => track.Color, c => track.Color = c, colours.ToggleBackgroundColour, time).SetEase(ease).SetLink(track);
        }
        await moved;
        int pauseMs = (int)MathF.Round(TweeningData.DelayAfterTween * 1000f);
        if (pauseMs > 0)
            await FrameTask.Delay(pauseMs / 1000.0, realtime: true);
    }

    /// <summary>Sets the value and its look at once, with no event and no animation.</summary>
    public void SetValueSilent(bool value)
    {
        Value = value;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (ToggleHead.IsAlive())
            ToggleHead.Transform.LocalPosition = Value ? ActivePosition : InactivePosition;
        ApplyColour(Value ? ActiveColourInfo : InactiveColourInfo);
    }

    public void ApplyColour(SliderColourInfo colours)
    {
        ArgumentNullException.ThrowIfNull(colours);
        if (ToggleHead.IsAlive())
            ToggleHead.Color = colours.ToggleHeadColour;
        if (ToggleBackGround.IsAlive())
            ToggleBackGround.Color = colours.ToggleBackgroundColour;
    }
}
