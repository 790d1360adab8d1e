using Engine.Scenes;

namespace KIV;

/// <summary>The charm previewed on a hand: kept on the hand's object.</summary>
internal sealed class HandAbilityPreview : Component
{
    public AbilityBase? m_selectedAbility;
}

/// <summary>Previewing a charm on a hand: its label hook, the ducks' estimates, and clearing both.</summary>
internal static class PlayerHandAbilities
{
    /// <summary>The charm previewed on the hand, or none.</summary>
    public static AbilityBase? SelectedAbility(this PlayerHand hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        return hand.SceneObject.Get<HandAbilityPreview>()?.m_selectedAbility;
    }

    /// <summary>Installs the charm's label hook on the hand's cards and shows them again.</summary>
    public static void AddAbilityModifierToDuckStats(this PlayerHand hand, AbilityBase charm)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(charm);
        (hand.SceneObject.Get<HandAbilityPreview>() ?? hand.SceneObject.Add<HandAbilityPreview>()).m_selectedAbility = charm;
        foreach (BattleDuck duck in hand.Ducks)
            duck.Refresh();
    }

    /// <summary>Runs the charm's estimate on every duck of the hand.</summary>
    public static void EstimateAbilityStats(this PlayerHand hand, AbilityBase charm, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(hand);
        ArgumentNullException.ThrowIfNull(charm);
        foreach (BattleDuck duck in hand.Ducks)
        {
            if (duck.Card != null && duck.DuckStats is { } stats)
                charm.EstimateAbilityStats(stats, stat);
        }
    }

    /// <summary>Removes the label hook (the estimates are reset by <see cref="PlayerHand.ClearAbilityModifiers"/>).</summary>
    public static void ClearAbilityPreview(this PlayerHand hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (hand.SceneObject.Get<HandAbilityPreview>() is { m_selectedAbility: not null } preview)
        {
            preview.m_selectedAbility = null;
            foreach (BattleDuck duck in hand.Ducks)
                duck.Refresh();
        }
    }
}
