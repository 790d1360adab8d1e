/*
 * Drives the texts around one lamp and their fades. Lamp calls in with its lock state and name;
 * LampUI picks the texts and passes visibility to up to three LampNameTweem groups: name, room
 * info and locked info. For the duck count it goes the other way and looks its lamp up in the
 * storage screen by m_lampIndex. Each group runs one tween at a time on its canvas alpha, and a
 * new request cancels the previous one.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// A lamp's texts: its name (numbered, custom or locked) with the edit icon while unlocked, its
/// capacity counter while unlocked or the locked texts while locked, each group fading in and out.
/// </summary>
internal sealed class LampUI : Component
{
    public const string DEFAULT_LAMP_NAME = KIV.Localisation.StorageKeys.LampNumber;
    public const string CUSTOM_LAMP_NAME = KIV.Localisation.StorageKeys.LampCustomName;
    public const string LOCKED_LAMP_NAME = KIV.Localisation.StorageKeys.LampLocked;

    /// <summary>
    /// Zero-based. Lamp.LampIndex returns this value while the component is alive, and it then
    /// selects the storage sub-area, so it must match the lamp's place in the screen's list.
    /// </summary>
    public int m_lampIndex;
    public DuckLimitUI? m_LampCapacityText;
    public SceneObject? m_lockedRoomInfo;
    public LocaliseSmartText? m_currentLampText;
    public LampNameTweem? m_roomInfoTween;
    public LampNameTweem? m_lockedInfoTween;
    public SceneObject? m_editNameIcon;

    /// <summary>The name's own group, faded with the lamp whatever its lock state (optional).</summary>
    public LampNameTweem? m_nameTween;

    public int LampIndex => m_lampIndex;

    /// <summary>The lamp these texts belong to (the component on the same object or a parent).</summary>
    private Lamp? Lamp => Game.GameContext.For(Host)?.StorageScreen?.LampAt(m_lampIndex);

    /// <summary>
    /// For a locked lamp the room info is cut off at once instead of faded, so the capacity counter
    /// does not show through the locked texts.
    /// </summary>
    public void ShowLampUI(bool isLocked)
    {
        m_nameTween.OrNull()?.FadeIn();
        if (isLocked)
        {
            m_lockedInfoTween.OrNull()?.FadeIn();
            m_roomInfoTween.OrNull()?.SetActiveInstant(false);
        }
        else
        {
            m_roomInfoTween.OrNull()?.FadeIn();
        }
    }

    /// <summary>
    /// Treats the groups alike, whatever the lock state; a caller that needs just one of them must
    /// follow with ShowLampUI.
    /// </summary>
    public void SetActiveInstant(bool active)
    {
        m_roomInfoTween.OrNull()?.CancellTween();
        m_lockedInfoTween.OrNull()?.CancellTween();
        m_roomInfoTween.OrNull()?.SetActiveInstant(active);
        m_lockedInfoTween.OrNull()?.SetActiveInstant(active);
        m_nameTween.OrNull()?.SetActiveInstant(active);
    }

    /// <summary>
    /// Fades out the name and the group belonging to isLocked, so pass the state the lamp was last
    /// shown with, or the visible group stays.
    /// </summary>
    public void HideLampUI(bool isLocked)
    {
        m_nameTween.OrNull()?.FadeOut();
        if (isLocked)
            m_lockedInfoTween.OrNull()?.FadeOut();
        else
            m_roomInfoTween.OrNull()?.FadeOut();
    }

    public void SetLockedLampText(bool lampIsLocked)
    {
        if (m_lockedRoomInfo.IsAlive())
            m_lockedRoomInfo.SetActive(lampIsLocked);
        if (!m_LampCapacityText.IsAlive())
            return;
        m_LampCapacityText.SceneObject.SetActive(!lampIsLocked);
        // Uses the count from the lamp's last SetLampDuckCount, so recount before calling this
        // after ducks have moved. A lamp that cannot be found shows 0.
        if (!lampIsLocked)
            m_LampCapacityText.UpdateText(Lamp?.LampDucksCount ?? 0, DuckMoveManager.PerLampLimitOfRun);
    }

    /// <summary>The name text: locked, custom (shown escaped, kept as typed) or the lamp's number.</summary>
    public void SetCurrentLampName(string? name, bool isLocked)
    {
        if (m_editNameIcon.IsAlive())
            m_editNameIcon.SetActive(!isLocked);
        if (!m_currentLampText.IsAlive())
            return;
        // Locked wins over a custom name. The player's text is escaped so that its characters are
        // not read as smart text syntax. With no name, index 2 shows number 3.
        if (isLocked)
            m_currentLampText.SetText(LOCKED_LAMP_NAME, SmartTextEscape.Escape(name));
        else if (!string.IsNullOrEmpty(name))
            m_currentLampText.SetText(CUSTOM_LAMP_NAME, SmartTextEscape.Escape(name));
        else
            m_currentLampText.SetText(DEFAULT_LAMP_NAME, (m_lampIndex + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The name button.</summary>
    public void OnChangeLampName() => FlowManager.For(Host)?.Trigger(StorageScreen.LampNamePopupTrigger);
}

/// <summary>The fade of one of a lamp's text groups (the class keeps its authored name).</summary>
internal sealed class LampNameTweem : Component
{
    public CanvasGroup? m_targetCanvas;
    public float m_animTime = 0.25f;
    public Ease m_fadeOutCurve = Ease.Linear;
    public Ease m_fadeInCurve = Ease.Linear;
    public float m_fadeOutAlpha;
    public float m_fadeInAlpha = 1f;

    private Tween m_tween;
    private Ease m_selectedAnimationCurve = Ease.Linear;
    /// <summary>
    /// The state being headed for: it flips when a fade starts, not when it ends.
    /// </summary>
    private bool m_setOn;

    public bool IsOn => m_setOn;

    public Ease SelectedEase => m_selectedAnimationCurve;

    public void FadeIn()
    {
        CancellTween();
        if (!m_targetCanvas.IsAlive())
            return;
        // A faded group can sit on an inactive object, which must be on for the fade to be seen.
        // FadeOut leaves the object active and changes just alpha and input.
        m_targetCanvas.SceneObject.SetActive(true);
        m_setOn = true;
        m_selectedAnimationCurve = m_fadeInCurve;
        Fade(m_fadeInAlpha);
        m_targetCanvas.Interactable = true;
        m_targetCanvas.BlocksRaycasts = true;
    }

    public void FadeOut()
    {
        CancellTween();
        if (!m_targetCanvas.IsAlive())
            return;
        m_setOn = false;
        m_selectedAnimationCurve = m_fadeOutCurve;
        Fade(m_fadeOutAlpha);
        // Input is cut as the fade begins, so a disappearing group cannot be clicked. FadeIn
        // likewise accepts input from its start.
        m_targetCanvas.Interactable = false;
        m_targetCanvas.BlocksRaycasts = false;
    }

    public void SetActiveInstant(bool active)
    {
        CancellTween();
        m_setOn = active;
        if (!m_targetCanvas.IsAlive())
            return;
        // Uses plain 1 and 0 here, not the authored fade alphas, and leaves the object's active
        // flag alone.
        m_targetCanvas.Alpha = active ? 1f : 0f;
        m_targetCanvas.Interactable = active;
        m_targetCanvas.BlocksRaycasts = active;
    }

    public void CancellTween()
    {
        if (m_tween.IsActive)
            m_tween.Kill();
    }

    /// <summary>
    /// Callers must have checked m_targetCanvas and cancelled the old tween. The fade starts from
    /// the present alpha: interrupted at 0.4, a fade-in runs from 0.4 to m_fadeInAlpha over the
    /// full m_animTime.
    /// </summary>
    private void Fade(float alpha)
    {
        CanvasGroup group = m_targetCanvas!;
        m_tween = TweenEngine.For(Host).To(() => group.Alpha, a => group.Alpha = a, alpha, m_animTime)
            .SetEase(m_selectedAnimationCurve).SetLink(group);
    }
}
