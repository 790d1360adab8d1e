/*
 * Keeps three independent flags for one charm's button and paints them onto its images. Each
 * setter stores its flag and then repaints everything through UpdateButtonVisuals, so the calls
 * may come in any order. The colour fields are read at that repaint, so changing one shows at the
 * next call.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>One charm's button in a battle's charm selector: enabled or not, selected, used.</summary>
internal sealed class SkillButton : Component
{
    public KIVButton? m_button;
    public Image? m_buttonBacking;
    public Image? m_abilityIcon;
    public Image? m_glow;
    public Color m_defaultButtonColour = Color.White;
    public Color m_disabledButtonColour = new(0.5f, 0.5f, 0.5f, 0.6f);
    public Color m_selectedButtonColour = new(1f, 0.85f, 0.2f, 1f);
    private AbilityBase? m_attachedAbility;
    private bool m_enabledStat = true;
    private bool m_abilityUsed;
    private bool m_abilitySelected;

    public KIVButton? Button => m_button;

    public AbilityBase? AttachedAbility => m_attachedAbility;

    public bool IsEnabled => m_enabledStat;

    public bool IsUsed => m_abilityUsed;

    public bool IsSelected => m_abilitySelected;

    /// <summary>
    /// Replaces the charm but keeps the enabled, used and selected flags as they were.
    /// </summary>
    public void Init(AbilityBase ability)
    {
        m_attachedAbility = ability;
        UpdateButtonVisuals();
    }

    public void SetEnabledState(bool enabled)
    {
        m_enabledStat = enabled;
        UpdateButtonVisuals();
    }

    /// <summary>
    /// Matches by reference; null disables the button, even when no charm is attached.
    /// </summary>
    public void SetEnabledState(AbilityBase? ability) => SetEnabledState(ability != null && ReferenceEquals(ability, m_attachedAbility));

    public void SetAbilityUsed(bool used)
    {
        m_abilityUsed = used;
        UpdateButtonVisuals();
    }

    public void SetAbilitySelected(bool selected)
    {
        m_abilitySelected = selected;
        UpdateButtonVisuals();
    }

    public void SetAbilitySelected(AbilityBase? ability) => SetAbilitySelected(ability != null && ReferenceEquals(ability, m_attachedAbility));

    public void UpdateButtonVisuals()
    {
        Color c = m_enabledStat ? m_defaultButtonColour : m_disabledButtonColour;
        if (m_buttonBacking.IsAlive())
            m_buttonBacking.Color = c;
        if (m_abilityIcon.IsAlive())
            m_abilityIcon.Color = c;
        // A used charm does not glow, even while it stays selected.
        bool glowing = m_abilitySelected && !m_abilityUsed;
        if (m_glow.IsAlive())
        {
            m_glow.SceneObject.SetActive(glowing);
            // Takes over just the alpha, 0.6 when disabled by default, and keeps the glow's own
            // hue.
            m_glow.Color = m_glow.Color with { A = c.A };
        }
        else if (glowing && m_buttonBacking.IsAlive())
        {
            // Without a live glow the backing shows the selection, replacing even the disabled
            // colour, so this must follow the painting above.
            m_buttonBacking.Color = m_selectedButtonColour;
        }
    }
}
