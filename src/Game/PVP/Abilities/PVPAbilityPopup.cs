/*
 * Drives the charm popup: Show takes a charm from the selector, puts its preview on the hand when
 * the player owns it, and UpdateUI draws it with the matching button text. Two references carry
 * the state, the charm on show and the charm locked in. OnButtonPressed sets or clears the lock
 * and tells the selector; the player's selector calls back into Show or ClearModifiers while the
 * press is still being handled, so the order of the steps there matters.
 */
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using KIV.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The charm popup over the battle: one charm's views, and for a charm of the player's own the
/// activate or deactivate button; a rival's charm shows its info box instead. The hand previews the
/// shown charm while it is open and the locked one once it closes.
/// </summary>
internal sealed class PVPAbilityPopup : Component
{
    public const string KEY_UNSELECT = BattleKeys.Deactivate;
    public const string KEY_SELECT = BattleKeys.Activate;
    public const string ACTIVATE_SOUND = "event:/UI/Buttons/SkillActivate01";
    public const string DEACTIVATE_SOUND = "event:/UI/Buttons/SkillDeactivate01";

    public AbilityComposite? m_abilityComposite;
    public KIVButton? m_confirmButton;
    public LocaliseText? m_confirmText;
    public PVPAbilitySelector? m_controller;
    public PVPBannerUI? m_centralBanner;
    public GenericPopupTween? m_popupTween;
    public SceneObject? m_infoBox;
    public SceneObject? m_abilityInputBlocker;
    private AbilityBase? m_selectedAbility;
    private AbilityBase? m_lockedAbility;
    private PlayerHand? m_localPlayerHand;

    public AbilityBase? LockedAbility => m_lockedAbility;

    public AbilityBase? SelectedAbility => m_selectedAbility;

    public bool Visible => SceneObject.ActiveSelf;

    /// <summary>The confirm button's key last shown.</summary>
    public string ConfirmKey { get; private set; } = string.Empty;

    public void Show(AbilityBase charm)
    {
        ArgumentNullException.ThrowIfNull(charm);
        // Looked up on the first Show and tried again while null, because the selector has no
        // player until its Init has run.
        m_localPlayerHand ??= m_controller?.Player?.HandUI;
        if (Visible && !ReferenceEquals(charm, m_selectedAbility) && m_popupTween != null)
            m_popupTween.PopIn(true).Forget();
        bool owned = Owned(charm);
        EngineUtils.SetActiveSafe(m_infoBox, charm.IsBotAbility);
        EngineUtils.SetActiveSafe(m_confirmButton?.SceneObject, owned);
        if (owned)
            m_localPlayerHand?.AddAbilityModifierToDuckStats(charm);
        m_selectedAbility = charm;
        SetVisible(true);
        UpdateUI();
        m_centralBanner?.Hide();
    }

    public void UpdateUI()
    {
        if (m_selectedAbility == null)
            return;
        m_abilityComposite?.Show(m_selectedAbility);
        // Narrows what Show has set: an owned charm that is not usable loses the button here.
        EngineUtils.SetActiveSafe(m_confirmButton?.SceneObject, m_selectedAbility.IsUsable() && Owned(m_selectedAbility));
        ConfirmKey = ReferenceEquals(m_selectedAbility, m_lockedAbility) ? KEY_UNSELECT : KEY_SELECT;
        m_confirmText?.SetText(ConfirmKey);
    }

    /// <summary>The activate or deactivate button.</summary>
    public void OnButtonPressed()
    {
        if (m_selectedAbility == null)
            return;
        if (ReferenceEquals(m_selectedAbility, m_lockedAbility))
        {
            // Cleared before the calls below: PlayAudioOnClick picks its sound from this field,
            // and the Hide reached through NoAbility would put a locked charm's preview back on
            // the hand.
            m_lockedAbility = null;
            m_controller?.SetLockedAbility(null);
            PlayAudioOnClick();
            m_controller?.NoAbility();
            UpdateUI();
            return;
        }
        // The player's selector answers by calling Show for this same charm, so Hide has to come
        // last or the popup would be left open.
        m_controller?.SetLockedAbility(m_selectedAbility);
        m_lockedAbility = m_selectedAbility;
        PlayAudioOnClick();
        Hide();
    }

    public void PlayAudioOnClick() => UISound.PlayOneShot(Host, m_lockedAbility != null ? ACTIVATE_SOUND : DEACTIVATE_SOUND, System.Numerics.Vector3.Zero);

    public void Hide()
    {
        if (m_lockedAbility != null)
            m_localPlayerHand?.AddAbilityModifierToDuckStats(m_lockedAbility);
        SetVisible(false);
        m_centralBanner?.Show();
    }

    public void ClearModifiers()
    {
        // Until a Show has found the hand this does nothing at all: the selection and the popup's
        // visibility stay as they are.
        if (m_localPlayerHand == null)
            return;
        m_localPlayerHand.ClearAbilityModifiers();
        m_selectedAbility = null;
        Hide();
    }

    public void ResetLockedAbility() => m_lockedAbility = null;

    private bool Owned(AbilityBase charm) => m_controller?.Player?.AbilityList.Contains(charm) ?? false;

    private void SetVisible(bool visible)
    {
        SceneObject.SetActive(visible);
        EngineUtils.SetActiveSafe(m_abilityInputBlocker, visible);
    }
}
