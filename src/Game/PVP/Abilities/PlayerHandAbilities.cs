namespace KIV;

/// <summary>Running a charm's estimate over a hand (the preview itself is the hand's: <see cref="PlayerHand.AddAbilityModifierToDuckStats"/>).</summary>
internal static class PlayerHandAbilities
{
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
}
