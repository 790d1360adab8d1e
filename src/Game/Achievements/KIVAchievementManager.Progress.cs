using Game;
using Tarnwick.Analytics;

namespace KIV;

/// <summary>Progress from the bonus wheel and the buildings.</summary>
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
}
