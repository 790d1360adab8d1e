/*
 * Defines the charms that add a boost to a single stat; they differ in when the stat and the boost
 * are settled. UpdateAbilityStats loads the level values, Init or RoundStarted draws what is
 * random, and the charms tied to the round's stat take it in OnAbilitySelected before handing over
 * to the base. The boost and target fields inherited from AbilityStatChanger are shared by the
 * effect, the previews and the estimates. The level values must therefore be loaded before a draw,
 * and the target set before anything reads it.
 */
namespace KIV;

/// <summary>BASIC_BOOST: the round's stat of the played duck rises by value one.</summary>
internal sealed class AbilityBasicBoost : AbilityStatChanger
{
    public override AbilityType GetAbilityType() => AbilityType.BASIC_BOOST;

    public override void UpdateAbilityStats() => m_boostValue = LevelValues().One;

    public override void OnAbilitySelected()
    {
        // Set before the base call, so the base already sees the target when it handles the
        // selection. Without play info the target is Unknown.
        m_targetStatType = m_playInfo?.ChosenStat ?? PVPStatType.Unknown;
        base.OnAbilitySelected();
    }

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_boostValue);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_boostValue);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_boostValue);

    public override bool StatUIModifier(IAbilityStatLabel label, int value) => PreviewChosen(this, label, value, m_boostValue, false);

    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, stat, m_boostValue);

    public override bool DoesAbilityAffectStat(PVPStatType stat) => true;

    /// <summary>While the target is open the highlighted labels, afterwards the target's label: v + boost.</summary>
    internal static bool PreviewChosen(AbilityStatChanger charm, IAbilityStatLabel label, int value, int boost, bool text)
    {
        // Shared with PredictablyRandom, which passes true for the text flag. Before the charm is
        // played the target is Unknown and the highlighted label counts; afterwards only the
        // target's label does, even if the highlight moves. With a boost of 2, a value of 6
        // previews 8. The result tells the caller whether the label was written.
        ArgumentNullException.ThrowIfNull(label);
        bool shows = charm.TargetStat == PVPStatType.Unknown ? label.Highlighted : label.Stat == charm.TargetStat;
        if (shows)
            label.SetPreviewStatValue(value + boost, text, true);
        return shows;
    }
}

/// <summary>CHAOS_BOOST: the round's stat rises by a boost drawn once, when the battle's charms were made, between the two values.</summary>
internal sealed class AbilityChaosBoost : AbilityStatChanger
{
    private int m_valueOne;
    private int m_valueTwo;

    public override AbilityType GetAbilityType() => AbilityType.CHAOS_BOOST;

    public override void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        base.Init(data);
        // Follows the base Init because it reads both level values, which must be loaded by now.
        // It is not repeated per round, so the boost holds for the whole battle even if the level
        // values are read again.
        RandomiseBoostValue(m_valueOne, m_valueTwo);
        // Leaves the target open until OnAbilitySelected takes the round's stat.
        m_targetStatType = PVPStatType.Unknown;
    }

    public override void UpdateAbilityStats() => (m_valueOne, m_valueTwo) = LevelValues();

    public override void OnAbilitySelected()
    {
        m_targetStatType = m_playInfo?.ChosenStat ?? PVPStatType.Unknown;
        base.OnAbilitySelected();
    }

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_valueOne, m_valueTwo);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_valueOne, m_valueTwo);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_valueOne, m_valueTwo);

    public override bool StatUIModifier(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (!label.Highlighted)
            return false;
        // Shows the range and keeps the drawn boost out of sight: with values 1 and 4, a
        // highlighted 5 previews 6 to 9.
        label.SetPreviewStatValue(value + m_valueOne, value + m_valueTwo, false, true);
        return true;
    }

    /// <summary>
    /// Counts with the second level value rather than the drawn boost, so the estimate does not
    /// give the draw away.
    /// </summary>
    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, stat, m_valueTwo);

    public override bool DoesAbilityAffectStat(PVPStatType stat) => true;
}

/// <summary>The stat changers whose target is drawn (a battle's target, or a round's): they act on that stat only.</summary>
internal abstract class TargetedStatChanger : AbilityStatChanger
{
    protected string m_statIcon = string.Empty;

    public string StatIcon => m_statIcon;

    /// <summary>
    /// Depends on the draw: before DrawTarget has run, the answer rests on whatever the target
    /// field holds at that point.
    /// </summary>
    public override bool DoesAbilityAffectStat(PVPStatType stat) => stat == m_targetStatType;

    protected void DrawTarget()
    {
        // The stat is drawn first because the icon is looked up from it. Draw through this method,
        // not RandomiseStat alone, or the texts would go on naming the previous target's icon.
        RandomiseStat();
        m_statIcon = IconOf(m_targetStatType);
    }

    /// <summary>The target's label: one value, text highlighted, backing on.</summary>
    protected bool PreviewTarget(IAbilityStatLabel label, int value)
    {
        ArgumentNullException.ThrowIfNull(label);
        // Goes by the drawn stat and not by the highlight, so the target's label shows the boost
        // even in a round about another stat.
        if (label.Stat != m_targetStatType)
            return false;
        label.SetPreviewStatValue(value + m_boostValue, true, true);
        return true;
    }

    /// <summary>The target's label: the range, text highlighted, backing as the label's highlight.</summary>
    protected bool PreviewTargetRange(IAbilityStatLabel label, int value, int low, int high)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (label.Stat != m_targetStatType)
            return false;
        // The range version of PreviewTarget; the backing follows the highlight, so it appears
        // only when the target is also the highlighted stat.
        label.SetPreviewStatValue(value + low, value + high, true, label.Highlighted);
        return true;
    }
}

/// <summary>TARGETED_BOOST: a stat drawn for the whole battle rises by value one.</summary>
internal sealed class AbilityTargetedBoost : TargetedStatChanger
{
    public override AbilityType GetAbilityType() => AbilityType.TARGETED_BOOST;

    public override void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        base.Init(data);
        // Outside a battle no target is drawn and the icon stays an empty string, so the body and
        // tip then carry no icon.
        if (m_toy != null)
            DrawTarget();
    }

    /// <summary>
    /// Deliberately empty: the target drawn in Init has to last the whole battle, and this keeps a
    /// round's start from reaching the base.
    /// </summary>
    public override void RoundStarted()
    {
    }

    public override void UpdateAbilityStats() => m_boostValue = LevelValues().One;

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_boostValue, m_statIcon);

    /// <summary>
    /// Leaves the icon out, unlike the body and the tip, so this text names no particular target.
    /// </summary>
    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_boostValue);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_boostValue, m_statIcon);

    public override bool StatUIModifier(IAbilityStatLabel label, int value) => PreviewTarget(label, value);

    /// <summary>
    /// Ignores the stat it is given and estimates on the drawn target, because that is the stat the
    /// charm would raise.
    /// </summary>
    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, m_targetStatType, m_boostValue);
}

/// <summary>The targeted changers with a range of boosts: their texts and previews show the range and the target's icon.</summary>
internal abstract class TargetedRangeChanger : TargetedStatChanger
{
    protected int m_valueOne;
    protected int m_valueTwo;

    /// <summary>
    /// Loads the range only. The drawn boost is kept apart, so a reload changes texts and previews
    /// but not a boost already drawn.
    /// </summary>
    public override void UpdateAbilityStats() => (m_valueOne, m_valueTwo) = LevelValues();

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_valueOne, m_valueTwo, m_statIcon);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_valueOne, m_valueTwo, m_statIcon);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_valueOne, m_valueTwo, m_statIcon);

    public override bool StatUIModifier(IAbilityStatLabel label, int value) => PreviewTargetRange(label, value, m_valueOne, m_valueTwo);
}

/// <summary>TARGETED_CHAOS: a stat drawn for the whole battle rises by a boost drawn once between the two values.</summary>
internal sealed class AbilityTargetedChaos : TargetedRangeChanger
{
    public override AbilityType GetAbilityType() => AbilityType.TARGETED_CHAOS;

    public override void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        base.Init(data);
        // Both draws need a battle; without one the boost and target stay as the base Init left
        // them.
        if (m_toy == null)
            return;
        RandomiseBoostValue(m_valueOne, m_valueTwo);
        DrawTarget();
    }

    public override void RoundStarted()
    {
    }

    /// <summary>
    /// Uses the upper end as ChaosBoost does, but on the drawn target: with values 2 and 5 the
    /// estimate adds 5 there, whatever was drawn.
    /// </summary>
    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, m_targetStatType, m_valueTwo);
}

/// <summary>SHAPESHIFTER: a stat drawn anew every round rises by value one.</summary>
internal sealed class Shapeshifter : TargetedStatChanger
{
    public override AbilityType GetAbilityType() => AbilityType.SHAPESHIFTER;

    /// <summary>
    /// Replaces target and icon together each round, so texts and previews built earlier are out of
    /// date after this call.
    /// </summary>
    public override void RoundStarted() => DrawTarget();

    public override void UpdateAbilityStats() => m_boostValue = LevelValues().One;

    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_boostValue, m_statIcon);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_boostValue, m_statIcon);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_boostValue, m_statIcon);

    public override bool StatUIModifier(IAbilityStatLabel label, int value) => PreviewTarget(label, value);

    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, m_targetStatType, m_boostValue);
}

/// <summary>EVEN_SHAPESHIFTER: a stat drawn anew every round rises by a boost drawn once between the two values.</summary>
internal sealed class EvenShapeshifter : TargetedRangeChanger
{
    public override AbilityType GetAbilityType() => AbilityType.EVEN_SHAPESHIFTER;

    public override void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        base.Init(data);
        // The boost is drawn here once while RoundStarted redraws only the target: a boost of 3
        // stays 3 as it moves from stat to stat. Unlike TargetedChaos, this draw does not ask for
        // a battle.
        RandomiseBoostValue(m_valueOne, m_valueTwo);
    }

    public override void RoundStarted() => DrawTarget();

    /// <summary>
    /// Uses the boost actually drawn, where TargetedChaos takes the upper value, so this estimate
    /// can be lower than the top of the range shown on the label.
    /// </summary>
    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, m_targetStatType, m_boostValue);
}

/// <summary>PREDICTABLY_RANDOM: the round's stat rises by a boost drawn at every round's start (0 before the first).</summary>
internal sealed class PredictablyRandom : AbilityStatChanger
{
    private int m_valueOne;
    private int m_valueTwo;

    public override AbilityType GetAbilityType() => AbilityType.PREDICTABLY_RANDOM;

    public override void UpdateAbilityStats() => (m_valueOne, m_valueTwo) = LevelValues();

    /// <summary>
    /// Redraws from the current level values, so a new level's range takes effect at the next
    /// round's start.
    /// </summary>
    public override void RoundStarted() => RandomiseBoostValue(m_valueOne, m_valueTwo);

    public override void OnAbilitySelected()
    {
        // Only the target is taken here; the boost was already drawn at the round's start, which
        // is why it can be shown before the charm is played.
        m_targetStatType = m_playInfo?.ChosenStat ?? PVPStatType.Unknown;
        base.OnAbilitySelected();
    }

    /// <summary>
    /// Gives the round's drawn boost ahead of the range, so the text changes with every draw; the
    /// grimoire text below carries the range alone.
    /// </summary>
    public override (string Key, object[] Parameters) GetAbilityBody() => Text(BodyKey, m_boostValue, m_valueOne, m_valueTwo);

    public override (string Key, object[] Parameters) GetAbilityGrimoireBody() => Text(GrimoireKey, m_valueOne, m_valueTwo);

    public override (string Key, object[] Parameters) GetTip() => Text(TipKey, m_boostValue, m_valueOne, m_valueTwo);

    public override bool StatUIModifier(IAbilityStatLabel label, int value) => AbilityBasicBoost.PreviewChosen(this, label, value, m_boostValue, true);

    /// <summary>
    /// The drawn boost is known by now, so the estimate uses it exactly, on the stat the caller
    /// asks about.
    /// </summary>
    public override void EstimateAbilityStats(PVPStats stats, PVPStatType stat) => Estimate(stats, stat, m_boostValue);

    public override bool DoesAbilityAffectStat(PVPStatType stat) => true;
}
