using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The game's button: a localised label, a sound on press and another on click (only while
/// interactable), and a press-scale effect that shrinks it while held (also when not interactable).
/// The resting scale is taken at the first press and kept for the button's life.
/// </summary>
internal class KIVButton : Button
{
    private Vector3 m_restingScale = Vector3.Zero;

    public LocaliseText? ButtonText { get; set; }
    public EventReference OnButtonPressedSFX { get; set; }
    public EventReference OnButtonReleasedSFX { get; set; }
    public bool UseDefaultScaleEffect { get; set; } = true;
    public float OnPressScaleFactor { get; set; } = 0.92f;
    public float PressTransitionSpeed { get; set; } = 0.1f;

    /// <summary>The scale the press effect returns to; zero until the first press.</summary>
    public Vector3 RestingScale => m_restingScale;

    public void SetButtonTextKey(string key) => ButtonText.OrNull()?.SetText(key);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!OnButtonPressedSFX.IsNull && IsInteractable())
            UISound.PlayOneShot(Host, OnButtonPressedSFX, Vector3.Zero);
        if (!UseDefaultScaleEffect)
            return;
        if (m_restingScale == Vector3.Zero)
            m_restingScale = Transform.LocalScale;
        Transform.TweenScale(m_restingScale * OnPressScaleFactor, PressTransitionSpeed);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (UseDefaultScaleEffect)
            Transform.TweenScale(m_restingScale, PressTransitionSpeed);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!OnButtonReleasedSFX.IsNull && IsInteractable())
            UISound.PlayOneShot(Host, OnButtonReleasedSFX, Vector3.Zero);
        base.OnPointerClick(eventData);
    }
}

/// <summary>The game's toggle: a sound on press and another on click, only while interactable.</summary>
internal sealed class KIVToggle : Toggle
{
    public EventReference OnPressedSound { get; set; }
    public EventReference OnReleasedSound { get; set; }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!OnPressedSound.IsNull && IsInteractable())
            UISound.PlayOneShot(Host, OnPressedSound, Vector3.Zero);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!OnReleasedSound.IsNull && IsInteractable())
            UISound.PlayOneShot(Host, OnReleasedSound, Vector3.Zero);
        base.OnPointerClick(eventData);
    }
}

/// <summary>An image that passes its colour transitions on to a list of child graphics.</summary>
internal sealed class KIVMultiGraphic : Image
{
    public List<Graphic> ChildGraphics { get; set; } = [];

    /// <summary>Raised with the five arguments of every colour transition.</summary>
    public event Action<Color, float, bool, bool, bool>? OnColourChanged;

    public override void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        OnColourChanged?.Invoke(target, duration, ignoreTimeScale, useAlpha, useRGB);
        base.CrossFadeColor(target, duration, ignoreTimeScale, useAlpha, useRGB);
        foreach (Graphic child in ChildGraphics)
        {
            if (child.IsAlive())
                child.CrossFadeColor(target, duration, ignoreTimeScale, useAlpha, useRGB);
        }
    }
}

/// <summary>Shows the standard tap-effect picture (an image) each time it is enabled.</summary>
internal sealed class TapEffectToggle : Component
{
    public Image? TapImage { get; set; }
    public Image? CnTapImage { get; set; }

    protected override void OnEnable()
    {
        TapImage.OrNull()?.SceneObject.SetActive(true);
        CnTapImage.OrNull()?.SceneObject.SetActive(false);
    }
}

/// <summary>Shows the standard tap-effect picture (a sprite renderer) each time it is enabled.</summary>
internal sealed class TapEffectSpriteToggle : Component
{
    public SpriteRenderer? TapImage { get; set; }
    public SpriteRenderer? CnTapImage { get; set; }

    protected override void OnEnable()
    {
        TapImage.OrNull()?.SceneObject.SetActive(true);
        CnTapImage.OrNull()?.SceneObject.SetActive(false);
    }
}
