/*
 * Holds the charms that do their own work instead of going through the stat changers' base. In the
 * common path OnAbilitySelected subscribes a handler, and when both ducks are placed the handler
 * unsubscribes and calls OnDucksSelected, where the charm changes the played duck's stats or the
 * round's stat. Decoy, Denied and Randomiser replace OnAbilitySelected without calling the base,
 * so they skip that subscription and act at the comparison's end or at once. Beside the real
 * effect, the stat charms offer label previews, altered copies and estimates, which must follow
 * the same rule as the effect.
 */
namespace KIV;

/// <summary>The charms that act on their own (not the stat changers'): one handler on the duck-selection state, used once.</summary>
internal abstract class DuckSelectedAbility : AbilityBase
{
    /// <summary>
    /// One delegate kept for the charm's lifetime, so subscribing and unsubscribing are given the
    /// same instance.
    /// </summary>
    private readonly Action m_handler;

    protected DuckSelectedAbility() => m_handler = Handle;

    public override void OnAbilitySelected()
    {
        base.OnAbilitySelected();
        SubscribeDucksSelected(m_handler);
    }

    /// <summary>Both ducks are placed.</summary>
    protected abstract void OnDucksSelected();

    private void Handle()
    {
        // Unsubscribes before acting, so one selection leads to one run of OnDucksSelected; the
        // next run needs a new OnAbilitySelected.
        UnsubscribeDucksSelected(m_handler);
        OnDucksSelected();
    }

    // the charms below have no level values, texts without parameters and no estimate unless they say so
    public override void UpdateAbilityStats()
    {
    }

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey);

    public override bool StatUIModifier(IAbilityStatLabel label, int value) => false;

    /// <summary>
    /// Hands back the caller's own object, not a copy. An override that changes values must build a
    /// copy first, as Middling does.
    /// </summary>
    public override PVPStats GetPreviewStatValue(PVPStats stats, PVPStatType stat) => stats;

    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat)
    {
    }

    public override bool DoesAbilityAffectStat(PVPStatType stat) => false;

    /// <summary>
    /// Changes the real values. The callers work out the list of stats once, before the first rise,
    /// so a stat that moves during the loop does not change which stats are raised.
    /// </summary>
    protected static void Raise(PVPStats stats, List<PVPStatType> which, int by)
    {
        foreach (PVPStatType stat in which)
            stats.ChangeStatValue(stat, by);
    }

    /// <summary>
    /// Same walk as Raise, but written through the estimated values, so an estimate does not pass
    /// through ChangeStatValue.
    /// </summary>
    protected static void RaiseEstimate(PVPStats stats, List<PVPStatType> which, int by)
    {
        foreach (PVPStatType stat in which)
            stats.ChangeEstimatedStatValue(stat, by);
    }
}

/// <summary>MIDDLING: every middle stat of the played duck rises by value one.</summary>
internal sealed class Middling : DuckSelectedAbility
{
    private int m_boostValue;

    public int BoostValue => m_boostValue;

    public override AbilityType GetAbilityType() => AbilityType.MIDDLING;

    public override void UpdateAbilityStats() => m_boostValue = LevelValues().One;

    protected override void OnDucksSelected()
    {
        if (SelectedStats() is { } stats)
            Raise(stats, stats.GetMiddleStats(), m_boostValue);
    }

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_boostValue);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_boostValue);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_boostValue);

    public override bool StatUIModifier(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        // Comparing with true also turns away a label without duck stats, where the result is
        // null. With a boost of 2, a middle stat showing 5 previews 7.
        if (label.DuckStats?.GetMiddleStats().Contains(label.Stat) != true)
            return false;
        label.SetPreviewStatValue(value + m_boostValue, true, true);
        return true;
    }

    /// <summary>
    /// The stat argument plays no part: the middle stats are found from the copy itself, so the
    /// result is the same whichever stat the round has.
    /// </summary>
    public override PVPStats GetPreviewStatValue(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var copy = new PVPStats(stats);
        Raise(copy, copy.GetMiddleStats(), m_boostValue);
        return copy;
    }

    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        RaiseEstimate(stats, stats.GetMiddleStats(), m_boostValue);
    }

    public override bool DoesAbilityAffectStat(PVPStatType stat) => true;
}

/// <summary>CHAOTIC_NEUTRAL: every middle stat rises by a boost drawn at every round's start (0 before the first).</summary>
internal sealed class ChaoticNeutral : DuckSelectedAbility
{
    private int m_boostValue;
    private int m_valueOne;
    private int m_valueTwo;

    public int BoostValue => m_boostValue;

    public override AbilityType GetAbilityType() => AbilityType.CHAOTIC_NEUTRAL;

    public override void UpdateAbilityStats() => (m_valueOne, m_valueTwo) = LevelValues();

    /// <summary>
    /// Drawn at the round's start, so the boost is already fixed when the ducks are placed. It uses
    /// the level values held at that moment; a later UpdateAbilityStats changes the range shown but
    /// not this draw.
    /// </summary>
    public override void RoundStarted() => m_boostValue = RandomInclusive(m_valueOne, m_valueTwo);

    protected override void OnDucksSelected()
    {
        if (SelectedStats() is { } stats)
            Raise(stats, stats.GetMiddleStats(), m_boostValue);
        // Stands outside the condition, so the charm reports completion even when there are no
        // played duck's stats to raise.
        ReportComplete();
    }

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_valueOne, m_valueTwo);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_valueOne, m_valueTwo);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_valueOne, m_valueTwo);

    public override bool StatUIModifier(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.DuckStats?.GetMiddleStats().Contains(label.Stat) != true)
            return false;
        // Shows the range and not the drawn boost. With level values 1 and 3, a middle stat of 4
        // previews 5 to 7, whatever this round's draw was.
        label.SetPreviewStatValue(value + m_valueOne, value + m_valueTwo, true, true);
        return true;
    }

    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        // The estimate counts with the second level value, not with the boost drawn for the round:
        // with values 1 and 3 it adds 3 even if the draw was 1.
        RaiseEstimate(stats, stats.GetMiddleStats(), m_valueTwo);
    }

    public override bool DoesAbilityAffectStat(PVPStatType stat) => true;
}

/// <summary>UPSIDE_DUCK: the highest stats take the lowest value and the lowest the highest, each plus value one.</summary>
internal sealed class UpsideDuck : DuckSelectedAbility
{
    private int m_boostValue;

    public override AbilityType GetAbilityType() => AbilityType.UPSIDE_DUCK;

    public override void UpdateAbilityStats() => m_boostValue = LevelValues().One;

    protected override void OnDucksSelected()
    {
        // The writer passed to Flip must belong to the same stats object as the first argument,
        // since Flip reads from one and writes through the other.
        if (SelectedStats() is { } stats)
            Flip(stats, stats.SetStatValue);
    }

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_boostValue);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_boostValue);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_boostValue);

    public override bool StatUIModifier(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        // Stats without values are turned away here, because the code below takes the first entry
        // of both lists.
        if (label.DuckStats is not { StatValues.Count: > 0 } stats)
            return false;
        List<PVPStatType> lowest = stats.GetLowestStats();
        List<PVPStatType> highest = stats.GetHighestStats();
        int low = stats.GetStatValue(lowest[0]);
        int high = stats.GetStatValue(highest[0]);
        // The lowest list is asked first to agree with Flip, where the lowest stats are written
        // last: a stat on both lists ends at high plus boost in both places.
        if (lowest.Contains(label.Stat))
            label.SetPreviewStatValue(high + m_boostValue, true, true);
        else if (highest.Contains(label.Stat))
            label.SetPreviewStatValue(low + m_boostValue, true, true);
        else
            return false;
        return true;
    }

    public override PVPStats GetPreviewStatValue(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var copy = new PVPStats(stats);
        Flip(copy, copy.SetStatValue);
        return copy;
    }

    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        // Only the target of the writes differs from the real effect; the lowest and highest
        // values are still read from the actual stats.
        Flip(stats, stats.SetEstimatedStatValue);
    }

    public override bool DoesAbilityAffectStat(PVPStatType stat) => true;

    // the highest stats become l + b, then the lowest h + b (l, h: the first lowest and highest values)
    private void Flip(PVPStats stats, Action<PVPStatType, int> write)
    {
        if (stats.StatValues.Count == 0)
            return;
        List<PVPStatType> lowest = stats.GetLowestStats();
        List<PVPStatType> highest = stats.GetHighestStats();
        // Both values are read before any write, as the first loop may overwrite the highest
        // stats. With A 2, B 5, C 9 and a boost of 1, C becomes 3, A becomes 10 and B stays 5. If
        // all three are 4 and stand on both lists, the second loop has the last word and each ends
        // at 5.
        int low = stats.GetStatValue(lowest[0]);
        int high = stats.GetStatValue(highest[0]);
        foreach (PVPStatType stat in highest)
            write(stat, low + m_boostValue);
        foreach (PVPStatType stat in lowest)
            write(stat, high + m_boostValue);
    }
}

/// <summary>TRANSMUTE: the round's stat of the played duck swaps its value with one of the two other stats.</summary>
internal sealed class AbilityTransmute : DuckSelectedAbility
{
    private static readonly PVPStatType[] s_stats = [PVPStatType.A, PVPStatType.B, PVPStatType.C];

    public override AbilityType GetAbilityType() => AbilityType.TRANSMUTE;

    protected override void OnDucksSelected()
    {
        if (SelectedStats() is { } stats && m_playInfo != null)
            Swap(stats, m_playInfo.ChosenStat);
    }

    public override bool StatUIModifier(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        // The label gets its own value back, only marked: the partner of the swap is not drawn
        // until the swap is made, so no new number can be shown yet.
        label.SetPreviewStatValue(value, true, true);
        return true;
    }

    public override PVPStats GetPreviewStatValue(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var copy = new PVPStats(stats);
        // This swap draws its own partner on the copy, separately from the draw made when the
        // ducks are placed, so the two may pick different stats.
        Swap(copy, stat);
        return copy;
    }

    private static void Swap(PVPStats stats, PVPStatType chosen)
    {
        // Both stats must have a value or nothing is swapped; a round without a chosen stat in the
        // table leaves the duck unchanged.
        if (!stats.StatValues.ContainsKey(chosen))
            return;
        PVPStatType other = OtherStat(chosen);
        if (stats.StatValues.ContainsKey(other))
            stats.SwapStats(chosen, other);
    }

    /// <summary>One of the two stats other than <paramref name="stat"/>, drawn.</summary>
    internal static PVPStatType OtherStat(PVPStatType stat)
    {
        // The draw says how many eligible stats to pass over. For B, a pick of 0 returns A; a pick
        // of 1 passes A, skips B without counting it, and returns C. For a stat outside the three,
        // nothing is skipped and the answer is A or B.
        int pick = RandomInclusive(0, 1);
        foreach (PVPStatType candidate in s_stats)
        {
            if (candidate == stat)
                continue;
            if (pick-- == 0)
                return candidate;
        }
        return PVPStatType.Unknown;
    }
}

/// <summary>PARRY: once both ducks are placed the round's stat becomes one of the two others.</summary>
internal sealed class AbilityParry : DuckSelectedAbility
{
    public float timeToWait;

    public override AbilityType GetAbilityType() => AbilityType.PARRY;

    protected override void OnDucksSelected()
    {
        // Starts from the stat in the play info and shares Transmute's draw, so the round never
        // keeps its chosen stat when that is A, B or C.
        if (m_toy != null && m_playInfo != null)
            m_toy.SetSelectedStat(AbilityTransmute.OtherStat(m_playInfo.ChosenStat));
        ReportComplete();
    }

    public override bool StatUIModifier(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        // Marks the labels that are not highlighted, the ones the round could move to, and only
        // once the round's stat is known. The value itself does not change, as only the stat being
        // compared does.
        if (m_toy == null || m_toy.GetSelectedStat() == PVPStatType.Unknown || label.Highlighted)
            return false;
        label.SetPreviewStatValue(value, true, false);
        return true;
    }
}

/// <summary>DECOY: after the comparison a random other duck of the hand is cleared in the played duck's place.</summary>
internal sealed class AbilityDecoy : DuckSelectedAbility
{
    private CompareGameState? compareGameState;
    private readonly Action m_preDucksCleared;

    public AbilityDecoy() => m_preDucksCleared = OnPreDucksCleared;

    public override AbilityType GetAbilityType() => AbilityType.DECOY;

    public override void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        base.Init(data);
        // Stays null without a battle, without a comparison state, or when that state is of
        // another type; the later steps check for this. Init has to run before the charm is
        // selected, since the subscription goes to the state found here.
        compareGameState = m_toy != null && m_toy.GameStates.TryGetValue(GameState.COMPARE, out GameStateBase? state) ? state as CompareGameState : null;
    }

    public override void OnAbilitySelected()
    {
        // The base is not called, so the duck-selection handler is never subscribed for this charm
        // and the flag is reset here instead. The empty OnDucksSelected below only satisfies the
        // abstract member.
        m_abilityComplete = false;
        if (compareGameState != null)
            compareGameState.PreDucksCleared += m_preDucksCleared;
    }

    protected override void OnDucksSelected()
    {
    }

    private void OnPreDucksCleared()
    {
        // Taken off first, so the swap happens at one comparison only and not again in later
        // rounds.
        if (compareGameState != null)
            compareGameState.PreDucksCleared -= m_preDucksCleared;
        // with no other duck in hand nothing takes the played duck's place
        if (m_playInfo?.Player is { Hand.Count: > 1 } player)
            player.SwapSelectedDuckWithRandom();
        ReportComplete();
    }
}

/// <summary>DENIED: the enemy's hand holds one duck fewer for the rest of the battle.</summary>
internal sealed class AbilityDenied : DuckSelectedAbility
{
    public override AbilityType GetAbilityType() => AbilityType.DENIED;

    public override void OnAbilitySelected()
    {
        m_abilityComplete = false;
        // Takes effect on selection, without waiting for the ducks. It lowers the current limit,
        // so each use costs another place: 5 becomes 4, and a second use makes it 3.
        if (m_playInfo?.Enemy is { } enemy)
            enemy.SetMaxHandSize(enemy.MaxHandSize - 1);
    }

    protected override void OnDucksSelected()
    {
    }
}

/// <summary>RANDOMISER: the enemy's played duck is replaced at once by a random duck of its hand.</summary>
internal sealed class AbilityRandomiser : DuckSelectedAbility
{
    public override AbilityType GetAbilityType() => AbilityType.RANDOMISER;

    public override void OnAbilitySelected()
    {
        m_abilityComplete = false;
        // With no enemy, or an empty hand to draw from, nothing can be replaced, so the charm
        // reports completion straight away.
        if (m_playInfo?.Enemy is not { Hand.Count: > 0 } enemy)
        {
            ReportComplete();
            return;
        }
        // The placed duck is removed from its spot before the random one is selected, so the new
        // duck finds the spot cleared.
        enemy.PlayerSelectSpot?.RemoveSelected();
        enemy.SelectRandomDuck();
    }

    protected override void OnDucksSelected()
    {
    }
}
