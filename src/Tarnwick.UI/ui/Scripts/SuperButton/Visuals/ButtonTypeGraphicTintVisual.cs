using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// Tints graphics by the button's type: the colour of the first record for the type (none: the
/// graphics keep their colours), or the disabled colour when the state is exactly Disabled and the
/// handler takes care of it. The first state after the button is enabled, and a zero duration, set
/// the colours at once; otherwise they tween on unscaled time. A new state stops the running tweens
/// where they stand.
/// </summary>
internal sealed class ButtonTypeGraphicTintVisual : SuperButtonVisualHandler
{
    /// <summary>The tint of one button type number (a type, not a mask).</summary>
    public struct TintColour
    {
        [SuperButtonType]
        public int ButtonType;
        public Color Colour;

        public TintColour(int buttonType, Color colour)
        {
            ButtonType = buttonType;
            Colour = colour;
        }
    }

    private TintColour[] m_buttonTypeColourSet = [];
    private Graphic?[] m_graphics = [];
    private float m_tweenDuration = 0.25f;
    private bool m_handleDisabledColour;
    private Color m_disabledColour = new(0.5f, 0.5f, 0.5f, 1f);

    [NonSerialized]
    private readonly List<Tween> m_currentTweens = new();

    public TintColour[] ButtonTypeColourSet
    {
        get => m_buttonTypeColourSet;
        set => m_buttonTypeColourSet = value ?? [];
    }

    public Graphic?[] Graphics
    {
        get => m_graphics;
        set => m_graphics = value ?? [];
    }

    public float TweenDuration
    {
        get => m_tweenDuration;
        set => m_tweenDuration = value;
    }

    public bool HandleDisabledColour
    {
        get => m_handleDisabledColour;
        set => m_handleDisabledColour = value;
    }

    public Color DisabledColour
    {
        get => m_disabledColour;
        set => m_disabledColour = value;
    }

    internal IReadOnlyList<Tween> CurrentTweens => m_currentTweens;

    public override void OnSelectionStateChanged(SuperButtonVisual.SelectionState selectionState, int buttonType, bool immediate)
    {
        KillTweens();
        if (selectionState == SuperButtonVisual.SelectionState.Disabled && m_handleDisabledColour)
        {
            Tint(m_disabledColour, immediate);
            return;
        }
        foreach (TintColour record in m_buttonTypeColourSet)
        {
            if (record.ButtonType == buttonType)
            {
                Tint(record.Colour, immediate);
                return;
            }
        }
    }

    private void Tint(Color target, bool immediate)
    {
        foreach (Graphic? graphic in m_graphics)
        {
            if (!graphic.IsAlive())
                continue;
            if (immediate || m_tweenDuration <= 0f || TweenEngineOrNull() is null)
            {
                graphic.Color = target;
                continue;
            }
            Graphic g = graphic;
            Tween tween = TweenEngineOrNull()!.To(() => g.Color, c => g.Color = c, target, m_tweenDuration)
                .SetUnscaled()
                .SetTarget(g)
                .SetLink(g);
            m_currentTweens.Add(tween);
        }
    }

    /// <summary>Stops the running tints where they stand (nothing to stop while the tween library is not running).</summary>
    private void KillTweens()
    {
        if (TweenEngineOrNull() is not null)
        {
            foreach (Tween tween in m_currentTweens)
                tween.Kill(complete: false);
        }
        m_currentTweens.Clear();
    }

    private static TweenEngine? TweenEngineOrNull() => EngineHost.CurrentOrNull?.GetService<TweenEngine>();

    protected override void OnDestroy() => KillTweens();
}
