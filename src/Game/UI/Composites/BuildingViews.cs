using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// Pushes one building's record to every building view below it. With <see cref="m_updateOnStart"/>
/// it reads its building at start and follows the record's updates (while <see cref="m_autoUpdate"/>).
/// </summary>
internal sealed class UpgradeableBuildingComposite : AInformationComposite<UpgradableBuildingData>
{
    public UpgraedableBuildingID m_BuildingID;
    public bool m_autoUpdate = true;
    public bool m_updateOnStart;
    public UpgradableBuildingData? m_buildingData;

    private UpgradableBuildingData? m_subscribed;

    public UpgraedableBuildingID BuildingID => m_BuildingID;

    protected override void Start()
    {
        if (!m_updateOnStart || GameContext.For(Host)?.UpgradeableBuildingManager is not { } buildings)
            return;
        m_buildingData = buildings.GetData(m_BuildingID);
        Show(m_buildingData);
        m_subscribed = m_buildingData;
        m_subscribed.OnBuildingUpdated += OnDataUpdated;
    }

    protected override void OnDestroy()
    {
        if (m_subscribed != null)
            m_subscribed.OnBuildingUpdated -= OnDataUpdated;
        m_subscribed = null;
    }

    public void UpdateBuildingID(UpgraedableBuildingID id)
    {
        m_BuildingID = id;
        if (GameContext.For(Host)?.UpgradeableBuildingManager is not { } buildings)
            return;
        m_buildingData = buildings.GetData(id);
        Show(m_buildingData);
    }

    public void UpdateBuildingData(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_buildingData = data;
        m_BuildingID = data.BuildingID;
        Show(data);
    }

    public void OnDataUpdated()
    {
        if (m_autoUpdate && m_buildingData != null)
            Show(m_buildingData);
    }
}

/// <summary>The tables and texts the building views share.</summary>
internal static class BuildingViewData
{
    public static BuildingLevelingBalancingData? Levels(Component view) => Balancing(view)?.Get<BuildingLevelingBalancingData>();

    public static TempleBuildingBalancingData? Temple(Component view) => Balancing(view)?.Get<TempleBuildingBalancingData>();

    public static PVPPassiveBoostsBalancingData? PassiveBoosts(Component view) => Balancing(view)?.Get<PVPPassiveBoostsBalancingData>();

    public static BalancingManager? Balancing(Component view) => GameContext.For(view.Host)?.BalancingManager;

    public static UpgradeableBuildingManager? Buildings(Component view) => GameContext.For(view.Host)?.UpgradeableBuildingManager;

    public static int MaxLevel(Component view, UpgraedableBuildingID id) => Levels(view)?.GetMaxLevel(id) ?? 0;

    public static BuildingLevelingData? NextRow(Component view, UpgradableBuildingData data) => Levels(view)?.GetDataForLevel(data.BuildingID, data.BuildingLevel + 1);

    /// <summary>The short duration that keeps zero units ("0h 5m 0s").</summary>
    public static string Duration(double seconds)
        => TimeSpanFormatter.ToFormattedString(TimeSpan.FromSeconds(Math.Max(0d, seconds)), false, "N3", useShort: true, keepZeros: true);

    /// <summary>The translated name of the stat the building raises.</summary>
    public static string StatName(Component view, UpgraedableBuildingID id)
    {
        string key = Buildings(view)?.GetBuildingType(id) ?? string.Empty;
        return LocalisationManager.EditorOrRuntimeInstance?.Translate(key) ?? key;
    }
}

internal sealed class UpgradableBuildingNameView : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseText? m_localiseText;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_localiseText.IsAlive())
            return;
        if (BuildingViewData.Buildings(this)?.GetBuildingTitleKey(value.BuildingID) is { Length: > 0 } key)
            m_localiseText.SetText(key);
    }
}

internal sealed class UpgradableBuildingDescView : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseText? m_localiseText;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_localiseText.IsAlive())
            return;
        if (BuildingViewData.Buildings(this)?.GetBuildingDescKey(value.BuildingID) is { Length: > 0 } key)
            m_localiseText.SetText(key);
    }
}

internal sealed class UpgradableBuildingLevelView : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseTextBase? m_levelText;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_levelText.IsAlive())
            return;
        m_levelText.UpdateParameters(value.BuildingLevel.ToString(CultureInfo.InvariantCulture));
    }
}

internal sealed class UpgradableBuildingNextLevelView : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseTextBase? m_levelText;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_levelText.IsAlive())
            return;
        m_levelText.UpdateParameters((value.BuildingLevel + 1).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Shown once the building stands (level 1 on).</summary>
internal sealed class UpgradableBuildingLevelBarView : Component, IInformationView<UpgradableBuildingData>
{
    public void Show(UpgradableBuildingData value) => SceneObject.SetActive(value is { BuildingLevel: > 0 });
}

/// <summary>The kind of boost: hatching for the wheel, every stat for the temple, one stat for a battle building.</summary>
internal sealed class UpgradableBuildingFlavourIconView : Component, IInformationView<UpgradableBuildingData>
{
    public SceneObject? m_boostIconSingleStat;
    public SceneObject? m_boostIconAllStat;
    public SceneObject? m_boostIconEggHatching;

    public void Show(UpgradableBuildingData value)
    {
        SceneObject.SetActive(value != null);
        if (value == null)
            return;
        EngineUtils.SetActiveSafe(m_boostIconEggHatching, value.BuildingID == UpgraedableBuildingID.BonusWheel);
        EngineUtils.SetActiveSafe(m_boostIconAllStat, value.BuildingID == UpgraedableBuildingID.Temple);
        EngineUtils.SetActiveSafe(m_boostIconSingleStat, value.BuildingID is UpgraedableBuildingID.PVP_Body_Mid or UpgraedableBuildingID.PVP_Mind_Top or UpgraedableBuildingID.PVP_Spirit_Bot);
    }
}

/// <summary>The boost row's layout: every building but the temple.</summary>
internal sealed class UpgradableBuildingBoostLayout : Component, IInformationView<UpgradableBuildingData>
{
    public void Show(UpgradableBuildingData value) => SceneObject.SetActive(value != null && value.BuildingID != UpgraedableBuildingID.Temple);
}

/// <summary>
/// What the building gives at its level (or the next one): the temple's bonus to every stat, the
/// wheel's smallest and largest prize, a battle building's bonus to its stat.
/// </summary>
internal sealed class UpgradableBuildingBoostView : Component, IInformationView<UpgradableBuildingData>
{
    public const string ALT_KEY = Localisation.ToastKeys.StatsBoosted;
    public const string NORMAL_KEY = Localisation.BuildingKeys.MainNameOnly;

    public LocaliseTextBase? m_text;
    public Text? m_wheelText;
    public bool m_levelUpValue;
    public bool m_altText;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null)
            return;
        int target = m_levelUpValue ? value.BuildingLevel + 1 : value.BuildingLevel;
        switch (value.BuildingID)
        {
            case UpgraedableBuildingID.Temple:
                TempleBoost(target, value);
                break;
            case UpgraedableBuildingID.BonusWheel:
                WheelBoost(target);
                break;
            default:
                StatsBoost(target, value);
                break;
        }
    }

    private void TempleBoost(int targetLevel, UpgradableBuildingData value)
        => StatsBoostHelper(BuildingViewData.Temple(this)?.GetPVPStatBonus(targetLevel) ?? 0, value);

    private void WheelBoost(int targetLevel)
    {
        EngineUtils.SetActiveSafe(m_wheelText?.SceneObject, true);
        EngineUtils.SetActiveSafe(m_text?.SceneObject, false);
        List<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> rows =
            BuildingViewData.Balancing(this)?.Get<LimitedTimeBoostsBalancingData>()?.GetAllBoostSegmentsForLevel(targetLevel) ?? [];
        if (rows.Count == 0)
        {
            EngineUtils.SetActiveSafe(m_wheelText?.SceneObject, false);
            return;
        }
        if (!m_wheelText.IsAlive())
            return;
        string Prize(int segments) => rows.FirstOrDefault(r => r.SegmentCount == segments) is { } row ? BuildingViewData.Duration(row.Data) : string.Empty;
        m_wheelText.text = Prize(4) + " - " + Prize(1);
    }

    private void StatsBoost(int targetLevel, UpgradableBuildingData value)
    {
        PVPPassiveBoostsBalancingData? boosts = BuildingViewData.PassiveBoosts(this);
        if (boosts == null || targetLevel < 0 || targetLevel >= boosts.Data.Count)
            return;
        StatsBoostHelper(boosts.Data[targetLevel].Boost, value);
    }

    private void StatsBoostHelper(int boostValue, UpgradableBuildingData value)
    {
        EngineUtils.SetActiveSafe(m_wheelText?.SceneObject, false);
        EngineUtils.SetActiveSafe(m_text?.SceneObject, true);
        if (!m_text.IsAlive())
            return;
        string amount = boostValue.ToString(CultureInfo.InvariantCulture);
        if (m_altText)
            m_text.SetText(ALT_KEY, BuildingViewData.StatName(this, value.BuildingID), amount);
        else
            m_text.SetText(NORMAL_KEY, "+" + amount);
    }
}

/// <summary>A battle building's bonus at its level (or the next); the key stays as authored.</summary>
internal sealed class UpgradableBuildingStatBoostRangeView : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseTextBase? m_text;
    public bool m_levelUpValue;
    public bool m_altText;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_text.IsAlive())
            return;
        int index = m_levelUpValue ? value.BuildingLevel + 1 : value.BuildingLevel;
        PVPPassiveBoostsBalancingData? boosts = BuildingViewData.PassiveBoosts(this);
        if (boosts == null || index < 0 || index >= boosts.Data.Count)
            return;
        string boost = boosts.Data[index].Boost.ToString(CultureInfo.InvariantCulture);
        if (m_altText)
            m_text.UpdateParameters(BuildingViewData.StatName(this, value.BuildingID), boost);
        else
            m_text.UpdateParameters("+" + boost);
    }
}

/// <summary>The next level's price with thousands separators; "0" before the first build; unchanged at the top.</summary>
internal sealed class UpgradableBuildingUpgradeCost : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseTextBase? m_text;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_text.IsAlive())
            return;
        if (value.BuildingLevel < 1)
        {
            m_text.UpdateParameters("0");
            return;
        }
        if (BuildingViewData.NextRow(this, value) is { } row)
            m_text.UpdateParameters(row.Cost.ToString("N0", CultureInfo.InvariantCulture));
    }
}

/// <summary>The upgrade button of a panel: usable while the player can pay the next level; hidden while an upgrade was started and at the top.</summary>
internal sealed class UpgradeableBuildingUpgradeButtonView : Component, IInformationView<UpgradableBuildingData>
{
    public SceneObject? m_sceneObject;
    public KIVButton? m_button;
    public UpgradableBuildingData? m_data;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null)
            return;
        m_data = value;
        if (value.UpgradeEndTime < 1 && BuildingViewData.NextRow(this, value) is { } row)
        {
            if (m_button.IsAlive())
                m_button.Interactable = KIVWallet.For(Host).GetCurrencyValue(CurrencyTypes.SOFT) >= row.Cost;
            return;
        }
        EngineUtils.SetActiveSafe(m_sceneObject, false);
    }

    /// <summary>Nothing: the building popup carries the upgrade.</summary>
    public void LaunchUpgradePopup()
    {
    }
}

/// <summary>A panel's toggle: it shows nothing of the building.</summary>
internal sealed class UpgradableBuildingToggleView : Component, IInformationView<UpgradableBuildingData>
{
    public void Show(UpgradableBuildingData value)
    {
    }
}

/// <summary>A building's icon for its level.</summary>
internal sealed class PVPBuildingIconStateController : Component, IInformationView<UpgradableBuildingData>
{
    public Image? m_icon;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || !m_icon.IsAlive())
            return;
        if (BuildingViewData.Buildings(this)?.GetBuildingSprite(value.BuildingID) is { } sprite)
            m_icon.Sprite = sprite;
    }
}

/// <summary>The temple's level reward (between its first and top level): the reward row and its icon.</summary>
internal sealed class BuildingGachaController : Component, IInformationView<UpgradableBuildingData>
{
    public Image? m_gachaIcon;
    public RewardBalancingDataComposite? m_gachaRewardComposite;

    public void Show(UpgradableBuildingData value)
    {
        if (value == null || value.BuildingID != UpgraedableBuildingID.Temple || value.BuildingLevel <= 0
            || value.BuildingLevel >= BuildingViewData.MaxLevel(this, value.BuildingID))
            return;
        string? id = BuildingViewData.Temple(this)?.GetRewardIDForLevel(value.BuildingLevel);
        RewardsBalancingData.RewardBalancingData? row = BuildingViewData.Balancing(this)?.Get<RewardsBalancingData>()?.GetRewardData(id);
        if (row == null)
        {
            EngineUtils.SetActiveSafe(m_gachaRewardComposite?.SceneObject, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_gachaRewardComposite?.SceneObject, true);
        m_gachaRewardComposite.OrNull()?.Show(row);
        if (m_gachaIcon.IsAlive() && row.Data.Count > 0)
            m_gachaIcon.Sprite = GameContext.For(Host)?.ToyManager?.RewardIconMapper?.GetData(row.Data[0].PrimaryData).Sprite;
    }
}

/// <summary>The temple's "rewards at level N" header, between its first and top level.</summary>
internal sealed class BuildingRewardsController : Component, IInformationView<UpgradableBuildingData>
{
    public LocaliseTextBase? m_rewardHeader;

    public void Show(UpgradableBuildingData value)
    {
        bool shown = value is { BuildingID: UpgraedableBuildingID.Temple, BuildingLevel: > 0 }
            && value.BuildingLevel < BuildingViewData.MaxLevel(this, value.BuildingID);
        SceneObject.SetActive(shown);
        EngineUtils.SetActiveSafe(m_rewardHeader?.SceneObject, shown);
        if (shown && m_rewardHeader.IsAlive())
            m_rewardHeader.UpdateParameters((value!.BuildingLevel + 1).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The rewards box of any building but the wheel, between its first and top level.</summary>
internal sealed class BuildingRewardContainerController : Component, IInformationView<UpgradableBuildingData>
{
    public SceneObject? m_rewardHeader;

    public void Show(UpgradableBuildingData value)
    {
        bool shown = value != null && value.BuildingID != UpgraedableBuildingID.BonusWheel && value.BuildingLevel > 0
            && value.BuildingLevel < BuildingViewData.MaxLevel(this, value.BuildingID);
        SceneObject.SetActive(shown);
        if (!shown)
            EngineUtils.SetActiveSafe(m_rewardHeader, false);
    }
}

/// <summary>One prize printed as its percentage.</summary>
internal sealed class WheelOption : Component
{
    public Text? m_boostData;

    public void Init(LimitedTimeBoostsBalancingData.LimitedTimeBoostsData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (m_boostData.IsAlive())
            m_boostData.text = string.Format(CultureInfo.InvariantCulture, "{0}%", row.Data);
        SceneObject.SetActive(true);
    }
}
