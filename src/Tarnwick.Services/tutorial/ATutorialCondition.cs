namespace Tarnwick.Tutorial;

/// <summary>
/// A condition of the tutorial engine: an authored asset the engine asks, every frame it matters,
/// whether it is met. Conditions are polled, never subscribed to, so an answer must be a cheap read
/// of game state that allocates nothing.
/// </summary>
public abstract class ATutorialCondition
{
    public abstract bool IsConditionMet();
}

/// <summary>Asks lists of conditions in order, stopping as soon as the answer is known.</summary>
public static class TutorialListUtils
{
    /// <summary>True when every condition is met (an empty list is); stops at the first that is not.</summary>
    public static bool AllConditionsMet(IReadOnlyList<ATutorialCondition> conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        for (int i = 0; i < conditions.Count; i++)
        {
            if (!conditions[i].IsConditionMet())
                return false;
        }
        return true;
    }

    /// <summary>True when some condition is met (an empty list is not); stops at the first that is.</summary>
    public static bool AnyConditionMet(IReadOnlyList<ATutorialCondition> conditions)
    {
        ArgumentNullException.ThrowIfNull(conditions);
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].IsConditionMet())
                return true;
        }
        return false;
    }
}
