using System.Globalization;
using Tarnwick.Analytics;

namespace KIV;

internal sealed partial class AnalyticsManager
{
    public const string WheelEvent = "Wheel";
    public const string ProgressEvent = "Progress";

    /// <summary>"Wheel": the result, what the spin was ("Spin", "Retry" or "Extend"), the result it replaced ("null" for none) and the wheel's level.</summary>
    public static void SendWheelAnalytics(string result, string function, string replacedResult, int level)
    {
        Analytics.Event(WheelEvent, true)
            .AddString("Result", result)
            .AddString("Function", function)
            .AddString("Replaced_result", replacedResult)
            .AddInt("Level", level)
            .Send();
    }

    /// <summary>
    /// The texts of a wheel event: the new result (the current boost's value while the result is
    /// negative); "Extend" for an extension, else "Spin" without a previous result and "Retry" with
    /// one; the previous result on a retry, else "null".
    /// </summary>
    public static (string Result, string Function, string ReplacedResult) WheelAnalyticsValues(int newResult, int? previousResult, bool extension, int currentBoostValue)
    {
        string result = Text(newResult < 0 ? currentBoostValue : newResult);
        string function = extension ? "Extend" : previousResult == null ? "Spin" : "Retry";
        string replaced = function == "Retry" ? Text(previousResult!.Value) : "null";
        return (result, function, replaced);
    }

    /// <summary>"Progress": what moved on ("Unlock", "LevelUp", ...), of what, and which; the set-of-the-week status when asked for.</summary>
    public static void SendProgress(string type, string subject, string subjectType, string subjectId, bool withSotWStatus)
    {
        AnalyticEvent e = Analytics.Event(ProgressEvent, true)
            .AddString("Type", type)
            .AddString("Subject", subject)
            .AddString("SubjectType", subjectType)
            .AddString("SubjectID", subjectId);
        if (withSotWStatus)
            SOTWManager.TryAddSOTWStatus(e);
        e.Send();
    }

    /// <summary>A charm unlocked: the number of unlocked charms and the ability kind's name.</summary>
    public static void SendCharmUnlocked(int unlockedCharms, AbilityBase.AbilityType kind)
        => SendProgress("Unlock", "Charms", Text(unlockedCharms), kind.ToString(), true);

    /// <summary>A charm levelled up in its information popup: its id and its level when sent.</summary>
    public static void SendCharmLevelUp(int charmId, int level) => SendProgress("LevelUp", "Charms", Text(charmId), Text(level), false);

    public static void SendBuildingLevelUp(UpgraedableBuildingID building, int level) => SendProgress("LevelUp", "Building", building.ToString(), Text(level), false);

    public static void SendPlayerLevelUp(int level) => SendProgress("LevelUp", "User", "PVP", Text(level), false);

    /// <summary>The daily login reward of a day (the consecutive day counted from 0) collected: its kind and id.</summary>
    public static void SendDailyLoginCollected(int consecutiveDay, string rewardKind, string rewardId)
        => SendProgress("Collect_Daily", Text(consecutiveDay + 1), rewardKind, rewardId, false);

    /// <summary>
    /// An achievement completed: "Progress" with the requirement type and the achievement's id,
    /// and the achievement's funnel step (when the run has an analytics manager).
    /// </summary>
    public static void SendAchievementCompleted(AnalyticsManager? manager, string requirementType, string achievementId)
    {
        SendProgress("Unlock", "Cheevos", requirementType, achievementId, true);
        manager?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.Cheevo, achievementId);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
