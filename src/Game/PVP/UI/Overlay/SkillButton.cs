/*
 * Holds the state of one charm button and turns it into colours. Each setter stores its value and
 * calls UpdateButtonVisuals, which recomputes the look from the stored flags, so the setters may
 * be called in any order. Changing a colour or image field directly shows only at the next
 * refresh.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>One charm button of a battle side: its backing and icon take the enabled or disabled colour; the glow (or, without one, the selected colour) marks a selected charm not yet used.</summary>
internal sealed class SkillButton : Component
{
    public KIVButton? m_button;
    public Image? m_buttonBacking;
    public Image? m_abilityIcon;
    public Image? m_glow;
    public Color m_defaultButtonColour = Color.White;
    public Color m_disabledButtonColour = new(0.55f, 0.55f, 0.6f, 0.6f);
    public Color m_selectedButtonColour = new(1f, 0.88f, 0.45f);

    /// <summary>The charm's views on the button (its icon).</summary>
    public AbilityComposite? m_abilityComposite;
    private AbilityBase? m_attachedAbility;
    private bool m_enabledStat = true;
    private bool m_abilityUsed;
    private bool m_abilitySelected;

    public KIVButton? Button => m_button;

    public AbilityBase? AttachedAbility => m_attachedAbility;

    public bool EnabledStat => m_enabledStat;

    public bool AbilityUsed => m_abilityUsed;

    public bool AbilitySelected => m_abilitySelected;

    public void Init(AbilityBase charm)
    {
        m_attachedAbility = charm;
        UpdateButtonVisuals();
    }

    public void SetEnabledState(bool enabled)
    {
        m_enabledStat = enabled;
        UpdateButtonVisuals();
    }

    /// <summary>
    /// Compares by reference, so a selector can pass the same charm to a whole row and only the
    /// button holding that instance is enabled. A null charm matches a button that has none
    /// attached.
    /// </summary>
    public void SetEnabledState(AbilityBase? charm) => SetEnabledState(ReferenceEquals(charm, m_attachedAbility));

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

    public void SetAbilitySelected(AbilityBase? charm) => SetAbilitySelected(ReferenceEquals(charm, m_attachedAbility));

    public void UpdateButtonVisuals()
    {
        Color c = m_enabledStat ? m_defaultButtonColour : m_disabledButtonColour;
        if (m_buttonBacking.IsAlive())
            m_buttonBacking!.Color = c;
        if (m_abilityIcon.IsAlive())
            m_abilityIcon!.Color = c;
        // A used charm loses its mark even while m_abilitySelected stays true.
        bool marked = m_abilitySelected && !m_abilityUsed;
        if (m_glow.IsAlive())
        {
            Color glow = m_glow!.Color;
            // The glow keeps its own hue and takes only the alpha, so on a disabled button with
            // the default colours it fades to 0.6.
            m_glow.Color = new Color(glow.R, glow.G, glow.B, c.A);
            EngineUtils.SetActiveSafe(m_glow.SceneObject, marked);
        }
        else if (marked && m_buttonBacking.IsAlive())
        {
            // Replaces the colour set above, even on a disabled button; the icon keeps its enabled
            // or disabled colour. The next refresh resets the backing first, so the mark does not
            // linger.
            m_buttonBacking!.Color = m_selectedButtonColour;
        }
    }
}
