using Engine.Scenes;

namespace KIV;

/// <summary>
/// A side's charm selector. Least form until the battle overlay's charm buttons: it keeps the charm the
/// side armed (the AI locks one in; the player's buttons will) and, once both ducks are placed, has the
/// side's input play it.
/// </summary>
internal sealed class PVPAbilitySelector : Component
{
    private PVPPlayer? m_player;
    private AbilityBase? m_lockedAbility;

    public AbilityBase? LockedAbility => m_lockedAbility;

    /// <summary>A new battle's charms: nothing armed.</summary>
    public void Init(PVPPlayer player)
    {
        m_player = player;
        m_lockedAbility = null;
    }

    public void SetLockedAbility(AbilityBase? charm) => m_lockedAbility = charm;

    /// <summary>Plays the armed charm through the side's input.</summary>
    public void ConfirmAbility()
    {
        AbilityBase? charm = m_lockedAbility;
        m_lockedAbility = null;
        if (charm != null && m_player?.Input is { } input && m_player.AbilityList.Contains(charm))
            input.UseAbility(charm);
    }
}
