namespace KIV;

/// <summary>One unlock condition: whether the player's amount of it has reached a requirement.</summary>
internal abstract class AUnlockCondition
{
    /// <summary>The condition this object answers for.</summary>
    public abstract UnlockConditionEnum Condition { get; }

    public abstract bool IsConditionMet(int requirement);
}

/// <summary>
/// Answers unlock conditions through the condition objects given to it (the first object of a
/// condition wins); the lookup is built on first use.
/// </summary>
internal sealed class UnlockConditionManager
{
    private readonly List<AUnlockCondition> m_conditions;
    private Dictionary<UnlockConditionEnum, AUnlockCondition>? m_lookup;

    public UnlockConditionManager(IEnumerable<AUnlockCondition> conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        m_conditions = conditions.ToList();
    }

    /// <summary>Whether an object answers the condition.</summary>
    public bool Answers(UnlockConditionEnum condition) => m_conditions.Any(c => c.Condition == condition);

    /// <summary>None and UNKNOWN are never met; a condition without an object is not met.</summary>
    public bool IsConditionMet(UnlockConditionEnum condition, int requirement)
    {
        if (condition is UnlockConditionEnum.None or UnlockConditionEnum.UNKNOWN)
            return false;
        if (m_lookup == null)
        {
            m_lookup = [];
            foreach (AUnlockCondition c in m_conditions)
                m_lookup.TryAdd(c.Condition, c);
        }
        return m_lookup.TryGetValue(condition, out AUnlockCondition? found) && found.IsConditionMet(requirement);
    }
}
