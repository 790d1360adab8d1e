using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// The building popup's upgrade button: the soft-currency price of the next level, the running
/// upgrade's countdown, the collect control, and skipping a running upgrade: free from the free
/// threshold on (inclusive), by a rewarded video (a fixed number of seconds off) or for premium
/// currency (all of it).
/// </summary>
internal sealed class UpgradeButtonStateController : Component
{
    public KIVButtonFreeOrIVI? m_upgradeButton;
    public SceneObject? m_upgrading;
    public KIVCurrencySpendButton? m_readyForUpgrade;
    public SceneObject? m_collectUpgrade;
    public KIVTimerComposite? m_upgradeTimerComposite;
    public Text? m_upgradeBadgeText;
    public UpgradableBuildingData? m_buildingData;
    public IVISettings? m_iviSettings;

    /// <summary>Raised after a skip moved the building's upgrade.</summary>
    public event Action<UpgradableBuildingData>? OnTimeSkipped;

    private string SpeedUpName => "BuildSpeedUp~" + (m_buildingData?.BuildingID.ToString() ?? string.Empty);

    private GameContext? Context => GameContext.For(Host);

    /// <summary>Keeps the building and the rewarded-video settings.</summary>
    public void Init(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_buildingData = data;
        m_iviSettings = Context?.BalancingSettings?.IVISettings;
    }

    /// <summary>The skip is free: an upgrade runs with at most the free threshold's seconds left.</summary>
    public bool IsFree(bool upgradeInProgress)
        => upgradeInProgress && m_buildingData != null && m_buildingData.Timer.GetSecondsRemaining() <= (m_iviSettings?.TimeRemainingForFreeSkip ?? -1);

    /// <summary>Shows what the building's state asks: the spend button, the countdown with its skip, or collect.</summary>
    public void SetState(bool upgradeInProgress, bool upgradeToCollect, BuildingLevelingData? row)
    {
        bool free = IsFree(upgradeInProgress);
        m_upgradeButton.OrNull()?.ChangeState(free);
        bool upgrading = upgradeInProgress && !upgradeToCollect && !free;
        EngineUtils.SetActiveSafe(m_upgrading, upgrading);
        EngineUtils.SetActiveSafe(m_collectUpgrade, upgradeToCollect);
        if (row != null)
        {
            if (m_upgradeBadgeText.IsAlive())
                m_upgradeBadgeText!.text = row.Level.ToString(CultureInfo.InvariantCulture);
            bool ready = !upgradeInProgress && !upgradeToCollect;
            if (m_readyForUpgrade.IsAlive())
            {
                EngineUtils.SetActiveSafe(m_readyForUpgrade!.SceneObject, ready);
                string source = string.Format(CultureInfo.InvariantCulture, "BuildStart~{0}~{1}", m_buildingData?.BuildingID.ToString() ?? string.Empty, row.Level);
                if (free)
                    m_readyForUpgrade.SetCostData(CurrencyTypes.FREE, 0, source);
                else
                    m_readyForUpgrade.SetCostData(CurrencyTypes.SOFT, row.Cost, source);
            }
        }
        if (upgrading && m_buildingData != null)
            m_upgradeTimerComposite.OrNull()?.Show(m_buildingData.Timer);
        if (upgrading)
            m_upgradeButton.OrNull()?.SetANXInfo(SpeedUpName, "Build", "BuildingPopup");
        else if (free)
            SendFreeSkipEvent(CountType.Impression);
    }

    /// <summary>Shows the countdown of the building's upgrade.</summary>
    public void UpgradeStarted(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_upgradeTimerComposite.OrNull()?.Show(data.Timer);
    }

    /// <summary>The price of skipping what is left: 1 under a minute rounded up to none, else ⌊√minutes × the setting⌋ (single precision).</summary>
    public int CalculateTimeSkipPCCost()
    {
        long seconds = m_buildingData?.Timer.GetSecondsRemaining() ?? 0;
        return SkipPrice(seconds, Context?.BalancingSettings?.PCCostSettings.BuildingUpgradePCCost ?? 0);
    }

    /// <summary>The skip price of <paramref name="seconds"/> left at <paramref name="pcCost"/> per √minute.</summary>
    public static int SkipPrice(long seconds, long pcCost)
    {
        int minutes = (int)MathF.Ceiling(Math.Max(0L, seconds) / 60f);
        if (minutes == 0)
            return 1;
        return (int)MathF.Floor(MathF.Sqrt(minutes) * pcCost);
    }

    /// <summary>Offers the skip: a rewarded video or premium currency.</summary>
    public void OpenSkipTimerPopup()
    {
        var skip = new SkipOptionsPopup.SkipOptionEnterParams
        {
            SkipTitleKey = Localisation.BuildingKeys.UpgradeSkipTitle,
            IVIPlacement = "building_upgrade",
            IVILocation = "building_upgrade",
            IVIName = SpeedUpName,
            AnxSource = SpeedUpName,
            IVISubCategory = "Build",
            CostType = CurrencyTypes.PREMIUM,
            CostAmount = CalculateTimeSkipPCCost(),
        };
        m_upgradeButton.OrNull()?.OpenSkipTimerPopup(skip, SkipTimer);
    }

    /// <summary>The free control: the whole upgrade is skipped.</summary>
    public void FreeSkip()
    {
        SendFreeSkipEvent(CountType.Click);
        SendFreeSkipEvent(CountType.Conversion);
        SkipTimer(true);
    }

    /// <summary>A paid or free skip (true) finishes the upgrade; every skip then takes the video's seconds off.</summary>
    public void SkipTimer(bool? skipAll)
    {
        if (m_buildingData == null || Context?.UpgradeableBuildingManager is not { } buildings)
            return;
        buildings.SkipUpgrade(m_buildingData.BuildingID, skipAll, m_iviSettings?.BuildingUpgradeIviSkipTime ?? 0);
        OnTimeSkipped?.Invoke(buildings.GetData(m_buildingData.BuildingID));
    }

    public void SendFreeSkipEvent(CountType countType)
        => Analytics.Event("CTA_Event", true).Add("ImpressionName", SpeedUpName).Add("CountType", countType.ToString())
            .Add("CTA_Category", "FreeSkip").Add("CTA_SubCategory", "Build").Send();
}

/// <summary>The skip control: the free (or paid) button, or the rewarded-video button, and the skip's analytics.</summary>
internal sealed class KIVButtonFreeOrIVI : Component
{
    public SceneObject? m_OtherButton;
    public SceneObject? m_IVIButton;
    public bool m_PCSpent;
    public CtaEvent? m_ctaEvent;

    public void ChangeState(bool isFree)
    {
        EngineUtils.SetActiveSafe(m_OtherButton, isFree);
        EngineUtils.SetActiveSafe(m_IVIButton, !isFree);
    }

    public void ToggleAllButtons(bool state)
    {
        EngineUtils.SetActiveSafe(m_OtherButton, state);
        EngineUtils.SetActiveSafe(m_IVIButton, state);
    }

    /// <summary>Offers the skip; a taken skip calls <paramref name="resultAction"/> with whether it was paid, a refused one nothing.</summary>
    public void OpenSkipTimerPopup(SkipOptionsPopup.SkipOptionEnterParams skipParams, Action<bool?> resultAction)
    {
        ArgumentNullException.ThrowIfNull(skipParams);
        ArgumentNullException.ThrowIfNull(resultAction);
        var completion = new TaskCompletionSource<bool>();
        WaitForSkipOutcome(completion, resultAction).Forget();
        m_PCSpent = false;
        Action? earlier = skipParams.OnPCSpent;
        skipParams.OnPCSpent = () =>
        {
            earlier?.Invoke();
            PCSpent();
        };
        skipParams.OnSkipComplete = completion;
        SkipOptionsPopup.EvaluateSkip(skipParams);
    }

    private async Task WaitForSkipOutcome(TaskCompletionSource<bool> completion, Action<bool?> resultAction)
    {
        if (await completion.Task.ConfigureAwait(true))
            resultAction(m_PCSpent);
    }

    public void SetANXInfo(string impressionName, string subCategory, string location)
    {
        m_ctaEvent = new CtaEvent(impressionName, Tarnwick.Analytics.CTACategory.IVI, subCategory, location);
        m_ctaEvent.Impression();
    }

    public void SendClickANX() => m_ctaEvent?.Click();

    public void SendConversionANX() => m_ctaEvent?.Conversion();

    public void PCSpent() => m_PCSpent = true;
}
