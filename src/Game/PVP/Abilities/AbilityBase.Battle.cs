namespace KIV;

/// <summary>
/// What a battle side calls on a charm. Least form until the charm abilities exist: a charm knows its
/// id and level, is told when it is used and when a round starts, and previews a slot's value as the
/// card's own estimate.
/// </summary>
internal abstract partial class AbilityBase
{
    /// <summary>Who used the charm, against whom, in which slot.</summary>
    internal sealed class PlayInfo
    {
        public PVPPlayer? Player { get; init; }

        public PVPPlayer? Enemy { get; init; }

        public PVPStatType ChosenStat { get; init; }
    }

    public PlayInfo? m_playInfo;

    protected AbilityBase(int id, int level)
    {
        ID = id;
        Level = level;
    }

    public int ID { get; }

    public int Level { get; }

    /// <summary>The charm is used; <see cref="m_playInfo"/> is set.</summary>
    public virtual void OnAbilitySelected()
    {
    }

    /// <summary>A round starts.</summary>
    public virtual void RoundStarted()
    {
    }

    /// <summary>The value a card would show in a slot under this charm.</summary>
    public virtual int GetPreviewStatValue(PVPStats stats, PVPStatType slot)
    {
        ArgumentNullException.ThrowIfNull(stats);
        return stats.GetEstimatedStatValue(slot);
    }

    /// <summary>A charm of the player's or a bot's profile. Until the charm collection exists every
    /// charm is one that changes nothing.</summary>
    public static AbilityBase Create(int id, int level) => new InertAbility(id, level);

    private sealed class InertAbility(int id, int level) : AbilityBase(id, level);
}
