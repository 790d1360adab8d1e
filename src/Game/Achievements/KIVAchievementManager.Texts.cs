using System.Globalization;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using AchievementKeys = KIV.Localisation.AchievementKeys;

namespace KIV;

/// <summary>The achievements' shown texts: names by row, descriptions and completed lines by requirement.</summary>
internal sealed partial class KIVAchievementManager
{
    /// <summary>The achievement's name in the current language; its id when the tables have none.</summary>
    public static string GetNameForType(AchievementDatabase.AchievementData achievement)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        return Translated(Key(AchievementKeys.Name, achievement.m_commonID)) ?? achievement.m_commonID;
    }

    /// <summary>
    /// The description of what the achievement asks, a format whose "{0}" takes the goal
    /// (<see cref="AchievementDatabase.AchievementData.m_requirementValue"/>). A secret one gives the
    /// secret line, and a row whose requirement is unknown or untranslated gives an empty text.
    /// </summary>
    public static string FormatStringForAchievement(AchievementDatabase.AchievementData achievement)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        if (achievement.Requirement is not AchievementRequirements requirement)
            return string.Empty;
        string key = IsSecretCheevo(requirement) ? AchievementKeys.SecretDescription : Key(AchievementKeys.Description, requirement.ToString());
        return Translated(key) ?? string.Empty;
    }

    /// <summary>
    /// What the player has done towards the achievement, with <paramref name="currentCount"/> in
    /// place; a secret one says what was found without a count. Empty for a row whose requirement
    /// is unknown or untranslated.
    /// </summary>
    public static string FormatCompletedForAchievement(AchievementDatabase.AchievementData achievement, int currentCount)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        if (achievement.Requirement is not AchievementRequirements requirement)
            return string.Empty;
        if (IsSecretCheevo(requirement))
            return Translated(Key(AchievementKeys.SecretCompleted, requirement.ToString())) ?? string.Empty;
        string? format = Translated(Key(AchievementKeys.Completed, requirement.ToString()));
        return format == null ? string.Empty : FormatOrAsIs(format, currentCount);
    }

    /// <summary>
    /// The toast card's header and body: the name, and for a secret achievement its completed line
    /// (count 1), otherwise the description filled with the goal.
    /// </summary>
    public static (string Header, string Body) ToastTexts(AchievementDatabase.AchievementData achievement)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        bool secret = achievement.Requirement is AchievementRequirements requirement && IsSecretCheevo(requirement);
        string body = secret
            ? FormatCompletedForAchievement(achievement, 1)
            : FormatOrAsIs(FormatStringForAchievement(achievement), achievement.m_requirementValue);
        return (GetNameForType(achievement), body);
    }

    /// <summary>The name a list shows: a secret achievement not yet done keeps its name hidden.</summary>
    public static string ShownName(AchievementState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool secret = state.m_achievementData.Requirement is AchievementRequirements requirement && IsSecretCheevo(requirement);
        return secret && !state.Completed ? Translated(AchievementKeys.Secret) ?? AchievementKeys.Secret : GetNameForType(state.m_achievementData);
    }

    private static string Key(string family, string member) => string.Format(CultureInfo.InvariantCulture, family, member);

    private static string? Translated(string key)
        => LocalisationManager.EditorOrRuntimeInstance is { } manager && manager.TryTranslate(key, out string text) ? text : null;

    private static string FormatOrAsIs(string format, int value)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            // a translation with broken braces is shown as it stands rather than lost
            Log.Warning(LogID.ACHIEVEMENTS, "Achievement text is not a format: {0}", format);
            return format;
        }
    }
}
