using Game;
using Tarnwick.Analytics;

namespace KIV;

/// <summary>Progress from the bonus wheel and the buildings, and the report of a completed achievement.</summary>
internal sealed partial class KIVAchievementManager
{
    /// <summary>A boost from the bonus wheel started: one more spin.</summary>
    public void OnBoostAdded() => IncrementProgress(AchievementRequirements.SpinTheWheel);

    /// <summary>A building's upgrade was collected: built while it is then below level 2, else upgraded.</summary>
    public void OnUpgradeCollected(UpgraedableBuildingID id)
    {
        int level = GameContext.For(RunHost)?.UpgradeableBuildingManager?.GetData(id).BuildingLevel ?? 0;
        IncrementProgress(level < 2 ? AchievementRequirements.BuildBuildings : AchievementRequirements.UpgradeBuildings);
    }

    private void ReportCompleted(AchievementState state)
    {
        AchievementDatabase.AchievementData data = state.m_achievementData;
        AnalyticEvent e = Analytics.Event("Progress", true);
        e.Add("Type", "Unlock").Add("Subject", "Cheevos").Add("SubjectType", data.m_requirementType).Add("SubjectID", data.m_commonID);
        SOTWManager.TryAddSOTWStatus(e);
        e.Send();
        GameContext.For(RunHost)?.AnalyticsManager?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.Cheevo, data.m_commonID);
    }
}
