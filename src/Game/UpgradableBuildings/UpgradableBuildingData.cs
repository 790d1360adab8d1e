namespace KIV;

/// <summary>
/// One upgradable building's record. Least form until the buildings' own work replaces it: its id,
/// level and unlock, and whether an upgrade runs or waits to be collected (set by that work).
/// </summary>
internal sealed class UpgradableBuildingData
{
    public UpgradableBuildingData(UpgraedableBuildingID buildingID, int buildingLevel = 0)
    {
        BuildingID = buildingID;
        BuildingLevel = buildingLevel;
    }

    public UpgraedableBuildingID BuildingID { get; }

    public int BuildingLevel { get; set; }

    public bool Unlocked { get; set; } = true;

    /// <summary>An upgrade is under way.</summary>
    public bool UpgradeRunning { get; set; }

    /// <summary>An upgrade finished and waits to be collected.</summary>
    public bool UpgradeWaiting { get; set; }

    public bool UpgradeInProgress() => UpgradeRunning;

    public bool UpgradeToCollect() => UpgradeWaiting;
}
