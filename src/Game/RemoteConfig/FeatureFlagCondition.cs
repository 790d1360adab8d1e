/*
 * Lets a tutorial step depend on a flag's current state or on its difference from the default,
 * asking the game's RemoteConfigManager at each check.
 */
using Game;
using Tarnwick.Tutorial;

namespace KIV;

/// <summary>A tutorial condition on one feature flag, compared by its authored mode.</summary>
internal sealed class FeatureFlagCondition : ATutorialCondition
{
    internal enum CompareModes
    {
        IsTrue = 0,
        IsFalse = 1,
        IsOverridden = 2,
        IsOverriddenTrue = 3,
        IsOverriddenFalse = 4,
    }

    public FeatureFlag monitoredFeatureFlag;
    public CompareModes m_compareMode;

    private static RemoteConfigManager? Manager => GameContext.Instance?.RemoteConfigManager;

    public bool SafeToCheckCondition() => Manager is { Complete: true };

    public override bool IsConditionMet()
    {
        // Until the request has ended, no mode is met, not even IsFalse; this also guards the
        // null-forgiving access below.
        if (!SafeToCheckCondition())
            return false;
        bool a = Manager!.IsFeatureEnabled(monitoredFeatureFlag);
        bool d = monitoredFeatureFlag.GetDefault();
        // MUTATIONS_1_27 defaults to true, so switching it off meets IsFalse, IsOverridden and
        // IsOverriddenFalse.
        return m_compareMode switch
        {
            CompareModes.IsTrue => a,
            CompareModes.IsFalse => !a,
            CompareModes.IsOverridden => a != d,
            CompareModes.IsOverriddenTrue => a && !d,
            CompareModes.IsOverriddenFalse => !a && d,
            _ => false,
        };
    }
}
