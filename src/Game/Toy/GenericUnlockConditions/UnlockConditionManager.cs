using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Answers unlock conditions against the live game state: one condition object per condition,
/// made the first time a question needs them. It registers itself in the run's registry when it
/// wakes and holds nothing but that lookup.
/// </summary>
internal sealed class UnlockConditionManager : Component
{
    private Dictionary<UnlockConditionEnum, AGenericUnlockCondition>? m_lookupDict;

    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
            context.UnlockConditionManager = this;
    }

    /// <summary>
    /// None (no condition) is always met and UNKNOWN never; a condition without an object is not met;
    /// otherwise the object answers against the requirement.
    /// </summary>
    public bool IsConditionMet(UnlockConditionEnum unlockCondition, int requirement)
    {
        if (m_lookupDict is not { Count: > 0 })
            BuildLookup(CreateConditions());
        if (unlockCondition == UnlockConditionEnum.None)
            return true;
        if (unlockCondition == UnlockConditionEnum.UNKNOWN)
            return false;
        return m_lookupDict!.TryGetValue(unlockCondition, out AGenericUnlockCondition? condition) && condition.IsConditionMet(requirement);
    }

    /// <summary>Whether an object answers the condition.</summary>
    public bool Answers(UnlockConditionEnum condition)
    {
        if (m_lookupDict is not { Count: > 0 })
            BuildLookup(CreateConditions());
        return m_lookupDict!.ContainsKey(condition);
    }

    /// <summary>
    /// Stores each object under the condition it answers for; a second object of a condition is
    /// refused with a warning and the first one kept. A lookup already built is replaced.
    /// </summary>
    internal void BuildLookup(IEnumerable<AGenericUnlockCondition> conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        var lookup = new Dictionary<UnlockConditionEnum, AGenericUnlockCondition>();
        foreach (AGenericUnlockCondition condition in conditions)
        {
            UnlockConditionEnum key = condition.GetUnlockCondition();
            if (!lookup.TryAdd(key, condition))
                Log.Warning(LogID.KIV_CORE, "Can not add condition {0} due to duplicated key {1}", condition.GetType().Name, key);
        }
        m_lookupDict = lookup;
    }

    /// <summary>The game's conditions, one of each, in the (ordinal) order of their class names.</summary>
    private AGenericUnlockCondition[] CreateConditions() =>
    [
        new ColonyFullCondition(Host),
        new CurrentPremiumCurrencyCondition(Host),
        new CurrentSoftCurrencyCondition(Host),
        new DucksHatchedCondition(Host),
        new DucksInPitCondition(Host),
        new DucksSacrificedCondition(Host),
        new LifetimePCEarnedCondition(Host),
        new LifetimeSCEarnedCondition(Host),
        new NestCountCondition(Host),
        new PVPPlayedCondition(Host),
        new SOTWUnlockedCondition(Host),
        new SetDucksHatchedCondition(Host),
        new SoupUnlockedCondition(Host),
        new TempleBuildingLevelCondition(Host),
        new WheelBuildingLevelCondition(Host),
    ];
}
