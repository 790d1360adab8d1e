/*
 * Pushes the building data from the building popup's own parameter record into the composite that
 * record names. OnViewEnter checks the record, keeps it and updates the composite; a missing
 * record, one of another type or one without building data is logged and closes the popup through
 * the host's flow manager.
 */
using Engine.Scenes;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>A building's information, shown on the composite the building popup's parameters name.</summary>
internal sealed class LimitedTimeBoostUpgradePopup : KIVPopup
{
    public const string PopupViewName = "LimitedTimeBoostUpgradePopup";
    public const string OpenTrigger = "GoToLimitedTimeBoostUpgradePopup";

    private BuildingPopup.BuildingEnterParams? m_buildingPopupEnterParams;
    private UpgradableBuildingData? m_upgradableBuildingData;

    /// <summary>
    /// Null until an entry succeeds; a rejected entry leaves the data of the one before in place.
    /// </summary>
    internal UpgradableBuildingData? Data => m_upgradableBuildingData;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (viewEnterParams is not BuildingPopup.BuildingEnterParams { UpgradableBuildingData: { } data } enter)
        {
            Log.Error(LogID.BUILDINGS, "The building information popup opened without a building; it closes");
            ClosePopup();
            return;
        }
        m_buildingPopupEnterParams = enter;
        m_upgradableBuildingData = data;
        enter.UpgradableBuildingComposite.OrNull()?.UpdateBuildingData(data);
    }

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();
}
