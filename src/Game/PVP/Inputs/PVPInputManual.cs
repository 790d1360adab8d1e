/*
 * Turns a person's presses and drops into match choices, with each prompt opening a kind of input
 * and its End call closing it. A slot press is only remembered and previewed until ConfirmAbility
 * passes it to SelectStat. A dropped duck becomes the selected one only if the spot accepts it.
 */
namespace KIV;

/// <summary>The player's own input: the stat buttons preview and confirm a slot, the hand's ducks are
/// tapped or dropped onto the spot.</summary>
internal sealed class PVPInputManual : PVPInput
{
    private BattleDuck? m_heldDuck;
    private PVPStatType m_selectedType = PVPStatType.Unknown;
    private bool m_abilitiesClickable;

    /// <summary>The slot the player previews.</summary>
    public PVPStatType PreviewedStat => m_selectedType;

    public bool AbilitiesClickable => m_abilitiesClickable;

    /// <summary>
    /// Forgets the slot from an earlier prompt, so ConfirmAbility does nothing until a button is
    /// pressed again.
    /// </summary>
    public override void PromptStatSelect() => m_selectedType = PVPStatType.Unknown;

    public override void EndStatSelect()
    {
    }

    /// <summary>A stat button was pressed.</summary>
    public void OnStatButtonPressed(PVPStatType slot)
    {
        m_selectedType = slot;
        m_pvpinterface?.SetPreviewStat(slot);
    }

    /// <summary>The stat display's confirm button.</summary>
    public void ConfirmAbility()
    {
        if (m_selectedType != PVPStatType.Unknown)
            SelectStat(m_selectedType);
    }

    /// <summary>
    /// Ignores the stat and only unlocks the hand; the choice itself arrives later through
    /// DuckDropped.
    /// </summary>
    public override void PromptDuckSelect(PVPStatType chosenStat) => m_playerHand?.SetCanPlay(true);

    public override void EndDuckSelect() => m_playerHand?.SetCanPlay(false);

    public override void DuckDropped(BattleDuck duck)
    {
        // m_heldDuck is set only while this method runs, so this rejects a drop raised from within
        // the calls below.
        if (m_heldDuck != null || duck == null)
            return;
        m_heldDuck = duck;
        // With no player, no spot or a refusal, the duck goes back to the hand and the selection
        // stays unchanged.
        if (m_player?.PlayerSelectSpot is { } spot && spot.SetDuckHere(duck, true))
            m_player.SetSelectedDuck(duck);
        else
            m_playerHand?.OnReturnDuck(duck);
        m_heldDuck = null;
    }

    public override void PromptAbilitySelect()
    {
        m_abilitiesClickable = true;
        m_player?.m_abilityUI?.SetAbilityButtonsClickable(true);
    }

    public override void EndAbilitySelect()
    {
        m_abilitiesClickable = false;
        m_player?.m_abilityUI?.RefreshSkillButtons();
    }

    public override void AbilityUsed(AbilityBase charm) => RecordAbility(charm);

    public override void PromptEndRoundLogic()
    {
    }

    public override void FinishEndRoundLogic()
    {
    }
}
