using System.Globalization;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A building's popup, opened from the building in the colony: build or upgrade it for soft currency,
/// skip or collect a running upgrade (the temple's reward first, then the banner), and for the bonus
/// wheel the way to the wheel and the extension of the running boost.
/// </summary>
internal sealed class BuildingPopup : KIVPopup
{
    public const string PopupViewName = "BuildingPopup";
    public const string RefundSource = "BuildingRefund~{0}";
    public const string RefusedError = "The upgrade of {0} to level {1} could not start after it was paid; the cost goes back";

    public BuildBuildingStateController? m_buildBuildingStateController;
    public BuildWheelStateController? m_buildWheelStateController;
    public BuildingUpgradeStateController? m_buildingUpgradeStateController;
    public VisitWheelStateController? m_visitWheelStateController;
    public Animator? m_animator;
    public UpgradeAudioController? m_audioController;
    public RewardTemplate? m_rewardTemplate;
    public SceneObject? m_content;

    private UpgradableBuildingData? m_upgradableBuildingData;
    private UpgradeableBuildingComposite? m_buildingComposite;
    private ViewEnterParams? m_enterParams;
    private UpgradableBuildingData? m_timerOwner;
    private RewardGenericPopup? m_rewardPopup;
    private CancellationTokenSource? m_life;
    private bool m_hiddenThisVisit;

    internal UpgradableBuildingData? Data => m_upgradableBuildingData;

    private GameContext? Context => GameContext.For(Host);

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_hiddenThisVisit = false;
        EngineUtils.SetActiveSafe(m_content, true);
        m_life?.Cancel();
        m_life?.Dispose();
        m_life = new CancellationTokenSource();
        if (viewEnterParams is not BuildingEnterParams { UpgradableBuildingData: { } data } enter)
        {
            Log.Error(LogID.BUILDINGS, "The building popup opened without a building; it closes");
            ClosePopup();
            return;
        }
        m_enterParams = enter;
        m_upgradableBuildingData = data;
        m_buildingComposite = enter.UpgradableBuildingComposite;
        m_buildingUpgradeStateController.OrNull()?.Init(data);
        if (data.UpgradeInProgress())
            FollowTimer(data);
        SubscribeRewardPopup();
        UpdateUI();
    }

    /// <summary>
    /// The close transition; none after the popup hid behind the temple's reward (its transition
    /// stopped with the hidden panel and would never end, so the popup would never leave).
    /// </summary>
    public override Task PreExitRoutine() => m_hiddenThisVisit ? Task.CompletedTask : base.PreExitRoutine();

    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        if (m_enterParams is BuildingEnterParams && m_upgradableBuildingData != null && Context?.UpgradeableBuildingManager is { } buildings)
            m_upgradableBuildingData = buildings.GetData(m_upgradableBuildingData.BuildingID);
        UpdateUI();
    }

    public override void OnViewExit()
    {
        FollowTimer(null);
        if (m_rewardPopup.IsAlive())
            m_rewardPopup.OnClose -= LaunchBannerAndClose;
        m_rewardPopup = null;
        m_life?.Cancel();
        base.OnViewExit();
    }

    protected override void OnDestroy()
    {
        m_life?.Cancel();
        m_life?.Dispose();
        m_life = null;
        base.OnDestroy();
    }

    private void FollowTimer(UpgradableBuildingData? data)
    {
        if (m_timerOwner != null)
            m_timerOwner.Timer.OnTimerComplete -= UpdateUI;
        m_timerOwner = data;
        if (data != null)
            data.Timer.OnTimerComplete += UpdateUI;
    }

    private void SubscribeRewardPopup()
    {
        if (m_rewardPopup.IsAlive())
            m_rewardPopup.OnClose -= LaunchBannerAndClose;
        m_rewardPopup = Context?.RewardGenericPopup.OrNull();
        if (m_rewardPopup != null)
            m_rewardPopup.OnClose += LaunchBannerAndClose;
    }

    public void UpdateUI()
    {
        if (m_upgradableBuildingData is not { } data || !this.IsAlive())
            return;
        Context?.UpgradeableBuildingManager?.UpdateStates();
        m_buildingComposite.OrNull()?.UpdateBuildingData(data);
        m_buildingUpgradeStateController.OrNull()?.UpdateUI(data);
        m_buildBuildingStateController.OrNull()?.Init(data);
        m_buildWheelStateController.OrNull()?.Init(data);
        m_visitWheelStateController.OrNull()?.UpdateUI(data);
    }

    /// <summary>A spend button's answer (the button has taken its cost).</summary>
    public void OnUpgradePressed(bool upgrade) => OnUpgradePressed(upgrade, null);

    /// <summary>
    /// A spend button's answer: the upgrade starts and the popup closes; should the upgrade still be
    /// refused, the cost <paramref name="paidWith"/> took goes back and the popup stays.
    /// </summary>
    public void OnUpgradePressed(bool upgrade, KIVCurrencySpendButton? paidWith)
    {
        if (!upgrade || m_upgradableBuildingData is not { } data || Context?.UpgradeableBuildingManager is not { } buildings)
            return;
        UpgraedableBuildingID id = data.BuildingID;
        int target = data.BuildingLevel + 1;
        if (!buildings.UpgradeBuilding(id))
        {
            Log.Error(LogID.BUILDINGS, RefusedError, id.ToString(), target);
            Refund(paidWith, data);
            UpdateUI();
            return;
        }
        m_upgradableBuildingData = buildings.GetData(id);
        m_buildingComposite.OrNull()?.UpdateBuildingData(m_upgradableBuildingData);
        FollowTimer(m_upgradableBuildingData);
        UpdateUI();
        ClosePopup();
    }

    private void Refund(KIVCurrencySpendButton? paidWith, UpgradableBuildingData data)
    {
        CurrencyTypes type = paidWith?.CurrencyType ?? CurrencyTypes.SOFT;
        long cost = paidWith?.Cost ?? BuildingViewData.NextRow(this, data)?.Cost ?? 0;
        if (cost <= 0 || type is CurrencyTypes.FREE)
            return;
        KIVWallet.For(Host).AddCurrencyValue(cost, type, string.Format(CultureInfo.InvariantCulture, RefundSource, data.BuildingID));
    }

    /// <summary>Collects the finished upgrade: the sound, then the banner (the temple's reward popup first).</summary>
    public void CollectUpgrade()
    {
        if (m_upgradableBuildingData is not { } data || Context?.UpgradeableBuildingManager is not { } buildings)
            return;
        // the level goes up, the profile is marked dirty and the collect is announced
        if (!buildings.TryCollectUpgrade(data.BuildingID))
            return;
        m_buildBuildingStateController.OrNull()?.OnCollect();
        m_buildWheelStateController.OrNull()?.OnCollect();
        UpdateUI();
        m_audioController.OrNull()?.PlayUpgradeSound(data);
        if (data.BuildingID != UpgraedableBuildingID.Temple)
        {
            LaunchBannerAndClose();
            return;
        }
        string reward = BuildingViewData.Temple(this)?.GetRewardIDForLevel(data.BuildingLevel) ?? string.Empty;
        if (reward.Length == 0)
        {
            // no reward at this level: nothing would close the reward popup's way, so the banner comes now
            LaunchBannerAndClose();
            return;
        }
        LaunchTempleRewardFlow(reward);
        m_hiddenThisVisit = true;
    }

    public void LaunchTempleRewardFlow() => LaunchTempleRewardFlow(
        BuildingViewData.Temple(this)?.GetRewardIDForLevel(m_upgradableBuildingData?.BuildingLevel ?? 0) ?? string.Empty);

    private void LaunchTempleRewardFlow(string reward)
    {
        FlowManager.For(Host)?.Trigger(RewardGenericPopup.OpenTrigger, new RewardGenericPopup.EnterParams { RewardTemplate = m_rewardTemplate, ExtraReward = reward });
        WatchRewardPopup().Forget();
    }

    // the reward popup may be made by the trigger: listen to it once it is there
    private async Task WatchRewardPopup()
    {
        CancellationToken token = m_life?.Token ?? new CancellationToken(true);
        try
        {
            while (!Context?.RewardGenericPopup.IsAlive() ?? true)
                await FrameTask.NextFrame(token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!ReferenceEquals(m_rewardPopup, Context?.RewardGenericPopup))
            SubscribeRewardPopup();
    }

    /// <summary>Closes this popup once it is on top again, then shows the building's banner.</summary>
    public void LaunchBannerAndClose()
    {
        if (m_upgradableBuildingData is { } data)
            CloseWhenOnTop(data).Forget();
    }

    private async Task CloseWhenOnTop(UpgradableBuildingData data)
    {
        CancellationToken token = m_life?.Token ?? new CancellationToken(true);
        FlowManager? flow = FlowManager.For(Host);
        try
        {
            while (flow != null && (flow.IsTransitioning || !ReferenceEquals(flow.GetTopMostPopup(), this)))
                await FrameTask.NextFrame(token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        ClosePopup();
        Context?.UIFrame.OrNull()?.LaunchBanner(data);
    }

    /// <summary>To the bonus wheel.</summary>
    public void OnAccessPressed() => FlowManager.For(Host)?.Trigger(LimitedTimeBoostsScreen.OpenTrigger);

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

    /// <summary>The building and the composite of its building in the colony.</summary>
    internal sealed class BuildingEnterParams : ViewEnterParams
    {
        public UpgradableBuildingData? UpgradableBuildingData { get; init; }

        public UpgradeableBuildingComposite? UpgradableBuildingComposite { get; init; }
    }
}
