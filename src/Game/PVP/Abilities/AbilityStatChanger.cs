namespace KIV;

/// <summary>
/// The base of the charms that raise one stat of their side's played duck by a boost once both ducks are
/// placed. The target stat is drawn or fixed by each charm; Unknown means not fixed yet.
/// </summary>
internal abstract class AbilityStatChanger : AbilityBase
{
    protected int m_boostValue;
    protected PVPStatType m_targetStatType = PVPStatType.Unknown;
    public float timeToWait;
    private readonly Action m_onDucksSelected;

    protected AbilityStatChanger() => m_onDucksSelected = OnDucksSelected;

    public int BoostValue => m_boostValue;

    public PVPStatType TargetStat => m_targetStatType;

    public override void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        base.Init(data);
        m_targetStatType = PVPStatType.Unknown;
    }

    public override PVPStats GetPreviewStatValue(PVPStats stats, PVPStatType stat)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var copy = new PVPStats(stats);
        PerformStatUpgrade(copy, stat);
        return copy;
    }

    public override void RoundStarted() => m_targetStatType = PVPStatType.Unknown;

    public override void OnAbilitySelected()
    {
        base.OnAbilitySelected();
        SubscribeDucksSelected(m_onDucksSelected);
    }

    /// <summary>Both ducks are placed: the target stat of the played duck rises by the boost.</summary>
    protected virtual void OnDucksSelected()
    {
        if (SelectedStats() is { } stats && m_targetStatType != PVPStatType.Unknown)
            PerformStatUpgrade(stats, m_targetStatType);
        ReportComplete();
        UnsubscribeDucksSelected(m_onDucksSelected);
    }

    /// <summary>The target becomes a random stat of A, B, C.</summary>
    protected void RandomiseStat() => EnumExtensions.RandomiseStat(ref m_targetStatType);

    /// <summary>The boost becomes a random whole number from min to max, both included.</summary>
    protected void RandomiseBoostValue(int min, int max) => m_boostValue = RandomInclusive(min, max);

    protected void PerformStatUpgrade(PVPStats stats, PVPStatType stat)
    {
        if (stats.StatValues.ContainsKey(stat))
            stats.ChangeStatValue(stat, m_boostValue);
    }

    protected static void Estimate(PVPStats stats, PVPStatType stat, int delta)
    {
        ArgumentNullException.ThrowIfNull(stats);
        if (stats.StatValues.ContainsKey(stat))
            stats.ChangeEstimatedStatValue(stat, delta);
    }
}
