/*
 * Attaches a default state to each feature flag through an attribute and serves it by lookup, so a
 * flag has an answer without remote data; isolation test lists name flags by member name, so
 * renaming a member detaches it from them.
 */
using System.Reflection;

namespace KIV;

/// <summary>The default state of a feature flag.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class DefaultFlagStateAttr(bool defaultFlagState) : Attribute
{
    public bool DefaultFlagState { get; } = defaultFlagState;
}

/// <summary>Features that remote configuration can switch per player; each member carries its default.</summary>
internal enum FeatureFlag
{
    [DefaultFlagStateAttr(true)] UX_IMPROVEMENTS = 0,
    [DefaultFlagStateAttr(true)] UX_IMPROVEMENTS_EGG_TIMER = 1,
    [DefaultFlagStateAttr(true)] UX_IMPROVEMENTS_MARKETPLACE = 2,
    [DefaultFlagStateAttr(true)] SCRIPTED_FTUE_START_DUCKS = 3,
    [DefaultFlagStateAttr(true)] SCRIPTED_FTUE_WHEEL_SPIN = 4,
    [DefaultFlagStateAttr(true)] SCRIPTED_FTUE_FIRST_PVP = 5,
    [DefaultFlagStateAttr(true)] SCRIPTED_FTUE_FORCED_PVP = 6,
    [DefaultFlagStateAttr(true)] SCRIPTED_FTUE_NEST_FLOW = 7,
    [DefaultFlagStateAttr(true)] MUTATIONS_1_27 = 8,
    [DefaultFlagStateAttr(false)] STARTING_SETS_LIMITATION_2 = 9,
}

internal static class FeatureFlagExtensions
{
    /// <summary>
    /// Built once by reflection over the enum's fields. A member without the attribute defaults to
    /// false, and two members sharing a number would make ToDictionary throw on the duplicate key.
    /// </summary>
    private static readonly Dictionary<FeatureFlag, bool> s_defaults = Enum.GetValues<FeatureFlag>().ToDictionary(
        flag => flag,
        flag => typeof(FeatureFlag).GetField(flag.ToString())!.GetCustomAttribute<DefaultFlagStateAttr>()?.DefaultFlagState ?? false);

    /// <summary>The members in value order.</summary>
    public static IReadOnlyList<FeatureFlag> All { get; } = [.. Enum.GetValues<FeatureFlag>().OrderBy(f => (int)f)];

    /// <summary>
    /// A number cast to FeatureFlag that matches no member yields false.
    /// </summary>
    public static bool GetDefault(this FeatureFlag flag) => s_defaults.TryGetValue(flag, out bool value) && value;
}
