using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// A side's charm selector: one skill button per charm. A charm is selected (the best-duck hint goes,
/// only its button stays lit), locked (its button marked) and, once both ducks are placed, confirmed:
/// the side's input plays it.
/// </summary>
internal class PVPAbilitySelector : Component
{
    /// <summary>Where the player's buttons are made.</summary>
    public Transform? m_content;
    protected PVPPlayer? m_player;
    protected AbilityBase? m_selectedAbility;
    protected readonly List<SkillButton> m_allButton = [];
    protected readonly Dictionary<SkillButton, AbilityBase> m_abilityUsed = [];

    public AbilityBase? SelectedAbility => m_selectedAbility;

    public IReadOnlyList<SkillButton> Buttons => m_allButton;

    public PVPPlayer? Player => m_player;

    /// <summary>The side's charms were loaded: keeps the side and builds the buttons.</summary>
    public void Init(PVPPlayer player)
    {
        m_player = player;
        m_selectedAbility = null;
        PopulateUI();
    }

    protected virtual void PopulateUI()
    {
    }

    public virtual void SelectAbility(AbilityBase charm)
    {
        m_selectedAbility = charm;
        ToggleDuckJumpForAbility();
        foreach (SkillButton button in m_allButton)
            button.SetEnabledState(charm);
    }

    public void SetLockedAbility(AbilityBase? charm)
    {
        if (charm != null)
        {
            SelectAbility(charm);
            foreach (SkillButton button in m_allButton)
                button.SetAbilitySelected(charm);
            return;
        }
        foreach (SkillButton button in m_allButton)
            button.SetAbilitySelected(false);
    }

    /// <summary>Lock-in: both ducks are placed.</summary>
    public virtual void ConfirmAbility() => m_selectedAbility = null;

    public virtual void NoAbility()
    {
        m_selectedAbility = null;
        ToggleDuckJumpForAbility();
        foreach (SkillButton button in m_allButton)
            button.SetEnabledState(Holds(button));
    }

    /// <summary>After the charm step: spent charms are marked used and no longer pressable.</summary>
    public void RefreshSkillButtons()
    {
        foreach (SkillButton button in m_allButton)
        {
            bool held = Holds(button);
            if (button.Button.IsAlive())
                button.Button!.Interactable = held;
            button.SetAbilityUsed(!held);
            button.SetEnabledState(held);
        }
    }

    public void SetAbilityButtonsClickable(bool clickable)
    {
        foreach (SkillButton button in m_allButton)
        {
            if (button.Button.IsAlive())
                button.Button!.Enabled = clickable;
        }
    }

    public void ToggleDuckJumpForAbility() => m_player?.Input?.SetBestDuckJump(PVPStatType.Unknown);

    protected bool Holds(SkillButton button) =>
        m_player != null && m_abilityUsed.TryGetValue(button, out AbilityBase? charm) && m_player.AbilityList.Contains(charm);

    protected void Bind(SkillButton button, AbilityBase charm)
    {
        button.Init(charm);
        button.m_abilityComposite?.Show(charm);
        m_allButton.Add(button);
        m_abilityUsed[button] = charm;
    }
}

/// <summary>The player's charm buttons, made per charm; a tap opens the charm's popup unless the side plays itself.</summary>
internal sealed class PVPAbilitySelectorPlayer : PVPAbilitySelector
{
    public PVPAbilityPopup? m_confirmPopup;

    /// <summary>Makes one button under the parent.</summary>
    public Func<Transform, SkillButton>? m_buttonTemplate;

    protected override void PopulateUI()
    {
        for (int i = m_allButton.Count - 1; i >= 0; i--)
        {
            if (m_allButton[i].IsAlive())
                Destroy(m_allButton[i].SceneObject);
        }
        m_allButton.Clear();
        m_abilityUsed.Clear();
        if (m_player == null || m_buttonTemplate == null || m_content == null)
            return;
        foreach (AbilityBase charm in m_player.AbilityList)
        {
            SkillButton button = m_buttonTemplate(m_content);
            button.SceneObject.SetActive(true);
            AbilityBase bound = charm;
            button.Button?.OnClick.AddListener(() => SelectAbility(bound));
            Bind(button, charm);
        }
    }

    public override void SelectAbility(AbilityBase charm)
    {
        base.SelectAbility(charm);
        if (m_player is { AutoControlled: false })
            m_confirmPopup?.Show(charm);
    }

    /// <summary>Lock-in: the locked charm is played; a charm selected but never activated is played too; with neither the previews go.</summary>
    public override void ConfirmAbility()
    {
        PVPInput? input = m_player?.Input;
        if (m_confirmPopup?.LockedAbility is { } locked)
        {
            Play(input, locked);
            m_confirmPopup.ResetLockedAbility();
            m_confirmPopup.Hide();
        }
        else if (m_selectedAbility != null)
        {
            Play(input, m_selectedAbility);
            // the popup of a charm just spent closes with it
            m_confirmPopup?.Hide();
        }
        else
        {
            m_confirmPopup?.ClearModifiers();
        }
        m_selectedAbility = null;
    }

    public override void NoAbility()
    {
        base.NoAbility();
        m_confirmPopup?.ClearModifiers();
    }

    private void Play(PVPInput? input, AbilityBase charm)
    {
        if (input != null && m_player != null && m_player.AbilityList.Contains(charm))
            input.UseAbility(charm);
    }
}

/// <summary>The rival's charm buttons (authored): a tap explains the charm; they show once the player has fought enough battles.</summary>
internal sealed class PVPAbilitySelectorAI : PVPAbilitySelector
{
    public List<SkillButton> m_skillButtons = [];
    public PVPAbilityPopup? m_abilityPopup;

    protected override void PopulateUI()
    {
        m_allButton.Clear();
        m_abilityUsed.Clear();
        if (m_player == null)
            return;
        // a rival with fewer charms than buttons leaves the surplus buttons hidden
        for (int i = 0; i < m_skillButtons.Count; i++)
        {
            SkillButton button = m_skillButtons[i];
            if (!button.IsAlive())
                continue;
            button.Button?.OnClick.RemoveAllListeners();
            if (i >= m_player.AbilityList.Count)
            {
                button.SceneObject.SetActive(false);
                continue;
            }
            AbilityBase charm = m_player.AbilityList[i];
            button.Button?.OnClick.AddListener(() => m_abilityPopup?.Show(charm));
            Bind(button, charm);
        }
        int played = GameContext.For(Host)?.HoleEventManager?.TimesPlayedPvP ?? 0;
        bool show = played >= (PVPUtils.Settings?.GamesBeforeBotUseCharms ?? 0);
        foreach (SkillButton button in m_allButton)
            button.SceneObject.SetActive(show);
    }

    public void ShowInfoPopup(AbilityBase charm) => m_abilityPopup?.Show(charm);

    public override void ConfirmAbility()
    {
        if (m_selectedAbility != null && m_player?.Input is { } input && m_player.AbilityList.Contains(m_selectedAbility))
            input.UseAbility(m_selectedAbility);
        m_selectedAbility = null;
    }
}
