/*
 * Runs a visit to the bonus wheel, from loading the prize rows to granting the result. OnViewEnter
 * fetches the rows and prints them on the wheel; SpinWheel and ReSpinWheel then both go through
 * WheelSpinHelper, which picks the prize first, lets the animation controller turn to a matching
 * slot and shows the result after it. The picked row waits in m_resultBoost until OnViewExit hands
 * it to the boost manager. RunningSpin tells whether a spin is under way, and m_destroyToken cuts
 * its animation short on a skip, an exit or destruction.
 */
using Engine.Assets;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The bonus wheel: eight slots with the prizes of the wheel building's level, a spin (free once a
/// day, otherwise after a rewarded video), the result, a re-spin for premium currency or a video,
/// and the result granted as a boost when the screen is left (once).
/// </summary>
internal sealed class LimitedTimeBoostsScreen : KIVScreen
{
    public const string OpenTrigger = "GoToLimitedTimeBoostScreen";
    public const string ViewName = "LimitedTimeBoostsScreen";
    public const string SPIN_FLAVOUR = Localisation.WheelKeys.Flavour;
    public const string SPINNING_FLAVOUR = Localisation.WheelKeys.Spinning;
    public const string FIRST_SPIN_TUTORIAL_ID = "SpinTheWheel_01";
    public const string NoRowsWarning = "The bonus wheel has no prizes at level {0}; it cannot be spun";

    private const LimitedTimeBoostsBalancingData.BoostIDs EggBoost = LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier;

    public SceneObject? m_resultsSceneObject;
    public KIVButtonFreeOrIVI? m_spinButton;
    public KIVIVIButton? m_iviSpinButton;
    public LimitedTimeBoostWheelAnimationController? m_wheelAnimationController;
    public SceneObject? m_closeButton;
    public LocaliseTextBase? m_boostDescriptionText;
    public LocaliseTextBase? m_timerText;
    public LocaliseTextBase? m_flavourText;
    public SceneObject? m_flavourBox;
    /// <summary>The controls that start a spin (made not interactable when the wheel has no prizes).</summary>
    public List<Selectable> m_spinControls = [];

    /// <summary>
    /// Set when a spin starts, not when the wheel rests, so leaving in mid-spin still grants the
    /// prize. Null means there is nothing to grant.
    /// </summary>
    private LimitedTimeBoostsBalancingData.LimitedTimeBoostsData? m_resultBoost;
    private LimitedTimeBoostManager? m_limitedTimeBoostManager;
    /// <summary>
    /// Rows for the current visit; while it is empty, SpinWheel and OpenSkipTimerPopup do nothing.
    /// </summary>
    private List<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> m_limitedTimeBoostsDatas = [];
    /// <summary>
    /// A snapshot taken by UpdateSpinButtonState, not a live reading of the timer.
    /// </summary>
    private bool m_isFree;
    /// <summary>
    /// Created by each spin and kept after the wheel comes to rest by itself, until CancelSpin
    /// clears it. Non-null therefore does not prove that a spin is running; RunningSpin tells that.
    /// </summary>
    private CancellationTokenSource? m_destroyToken;

    /// <summary>Where the pick comes from.</summary>
    internal IRandomSource Random { get; set; } = EngineRandom.Shared;

    internal LimitedTimeBoostsBalancingData.LimitedTimeBoostsData? Result => m_resultBoost;

    internal bool IsFree => m_isFree;

    internal Task? RunningSpin { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_limitedTimeBoostManager = GameContext.For(Host)?.LimitedTimeBoostManager;
        m_limitedTimeBoostsDatas = m_limitedTimeBoostManager?.GetAvailableBoostForID(EggBoost) ?? [];
        m_wheelAnimationController.OrNull()?.PopulateSegmentValues(m_limitedTimeBoostsDatas);
        bool spinnable = m_limitedTimeBoostsDatas.Count > 0;
        if (!spinnable)
            Log.Warning(LogID.TEMP_BOOSTS, NoRowsWarning,
                GameContext.For(Host)?.UpgradeableBuildingManager?.GetData(UpgraedableBuildingID.BonusWheel).BuildingLevel ?? 0);
        foreach (Selectable control in m_spinControls)
        {
            if (control.IsAlive())
                control.Interactable = spinnable;
        }
        UpdateSpinButtonState(true);
        m_flavourText.OrNull()?.SetText(SPIN_FLAVOUR);
        EngineUtils.SetActiveSafe(m_flavourBox, true);
        SendScreenTrackingANX("Wheel");
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (m_resultBoost == null)
            return;
        // Stops the animation only; the prize was picked at the start of the spin and is still
        // granted below.
        CancelSpin();
        // granted once: a later exit or a later visit to this kept screen starts without a result
        LimitedTimeBoostsBalancingData.LimitedTimeBoostsData result = m_resultBoost;
        m_resultBoost = null;
        m_limitedTimeBoostManager?.AddBoost(result);
    }

    protected override void OnDestroy()
    {
        CancelSpin();
        base.OnDestroy();
    }

    /// <summary>
    /// Can be called repeatedly, since the field is cleared. The wheel controller polls its own
    /// copy of the token, which still reports the cancellation after the source is disposed.
    /// </summary>
    private void CancelSpin()
    {
        if (m_destroyToken == null)
            return;
        m_destroyToken.Cancel();
        m_destroyToken.Dispose();
        m_destroyToken = null;
    }

    /// <summary>
    /// Pass true on entry, to choose between the free spin and the separate video button. Pass
    /// false after a spin, to refresh the free state and tracking details without touching that
    /// choice.
    /// </summary>
    public void UpdateSpinButtonState(bool screenOpened)
    {
        // Zero seconds left is free, one second is not. Without a boost manager the value falls
        // back to 0, which also counts as free.
        m_isFree = (m_limitedTimeBoostManager?.FreeSpinTimer.GetSecondsRemaining() ?? 0) < 1;
        m_spinButton.OrNull()?.ChangeState(m_isFree);
        if (screenOpened)
        {
            bool videoOnly = !m_isFree;
            if (videoOnly)
                m_spinButton.OrNull()?.ToggleAllButtons(false);
            EngineUtils.SetActiveSafe(m_iviSpinButton?.SceneObject, videoOnly);
        }
        SetIVIANX();
    }

    /// <summary>The spin control: the free spin (which restarts the day's wait) or the spin after the video.</summary>
    public void SpinWheel()
    {
        if (m_limitedTimeBoostsDatas.Count == 0 || RunningSpin is { IsCompleted: false })
            return;
        // Read before the helper runs: without a live wheel controller the helper reaches
        // UpdateSpinButtonState within this same call and recomputes m_isFree.
        bool free = m_isFree;
        RunningSpin = WheelSpinHelper("Spin");
        // Normally runs while the wheel is still turning, because the helper returns at its first
        // wait. The wait has then restarted by the time the result refreshes the button.
        if (free)
            m_limitedTimeBoostManager?.StartFreeSpinTimer();
        else
            m_spinButton.OrNull()?.SendConversionANX();
    }

    /// <summary>The video spin button's answer: watched, the wheel spins.</summary>
    public void OnIVISpinComplete(bool watched)
    {
        if (watched)
            SpinWheel();
    }

    /// <summary>The re-spin offer: premium currency or a rewarded video; taken, the wheel spins again.</summary>
    public void OpenSkipTimerPopup()
    {
        if (m_limitedTimeBoostsDatas.Count == 0 || RunningSpin is { IsCompleted: false })
            return;
        string source = m_limitedTimeBoostManager?.CurrentBoost != null ? "change_wheel" : "spin_wheel";
        var skip = new SkipOptionsPopup.SkipOptionEnterParams
        {
            SkipTitleKey = Localisation.WheelKeys.TryYourLuck,
            IVIPlacement = "limited_boost",
            IVIName = "limited_boost",
            IVISubCategory = "wheel",
            IVILocation = "limited_boost",
            CostType = CurrencyTypes.PREMIUM,
            CostAmount = GameContext.For(Host)?.BalancingSettings?.PCCostSettings.SpinWheelPCCost ?? 0,
            AnxSource = source,
        };
        m_spinButton.OrNull()?.OpenSkipTimerPopup(skip, ReSpinWheel);
    }

    /// <summary>
    /// The new pick overwrites m_resultBoost, so the earlier prize is given up and only the latest
    /// one is granted on exit.
    /// </summary>
    public void ReSpinWheel(bool? paid)
    {
        m_spinButton.OrNull()?.SendConversionANX();
        RunningSpin = WheelSpinHelper("Retry");
    }

    /// <summary>A tap during the spin: the wheel jumps to the chosen slot.</summary>
    public void SkipAnimation()
    {
        if (m_destroyToken == null)
            return;
        // Cancel comes before the jump: the controller's next step sees the cancelled token and
        // ends without turning the wheel, so the final position holds. Ending the spin also lets
        // WheelSpinHelper go on to show the result.
        CancelSpin();
        m_wheelAnimationController.OrNull()?.SetWheelToFinalPosition();
    }

    public void SetIVIANX()
    {
        // Tracking tells a spin that would replace a boost already held by the manager from one
        // made with none.
        string name = m_limitedTimeBoostManager?.CurrentBoost != null ? "change_wheel" : "spin_wheel";
        m_spinButton.OrNull()?.SetANXInfo(name, "Wheel", FlowManager.For(Host)?.CurrentScreen?.ViewDefinition?.ViewName ?? string.Empty);
    }

    /// <summary>
    /// Runs synchronously up to the wait on the wheel, so the token, the hidden buttons and the
    /// picked prize are in place when the caller gets the task back.
    /// </summary>
    private async Task WheelSpinHelper(string anxSpinFunction)
    {
        CancelSpin();
        m_destroyToken = new CancellationTokenSource();
        CancellationToken token = m_destroyToken.Token;
        m_spinButton.OrNull()?.SendClickANX();
        // Taken before the pick below overwrites the field; -1 reports that no earlier result was
        // held.
        int previous = m_resultBoost?.Data ?? -1;
        EngineUtils.SetActiveSafe(m_closeButton, false);
        EngineUtils.SetActiveSafe(m_spinButton?.SceneObject, false);
        EngineUtils.SetActiveSafe(m_iviSpinButton?.SceneObject, false);
        EngineUtils.SetActiveSafe(m_resultsSceneObject, false);
        EngineUtils.SetActiveSafe(m_flavourBox, true);
        m_flavourText.OrNull()?.SetText(SPINNING_FLAVOUR);
        // The prize decides where the wheel stops, not the other way round: its segment count
        // names the kind of slot the controller turns to.
        m_resultBoost = WeightedBoostRandomization();
        if (m_resultBoost == null)
            return;
        // A local copy, because OnViewExit may clear the field while the wheel is being awaited.
        LimitedTimeBoostsBalancingData.LimitedTimeBoostsData result = m_resultBoost;
        if (m_wheelAnimationController.IsAlive())
            await m_wheelAnimationController.SpinBasedOnSegmentCount(result.SegmentCount, token).ConfigureAwait(true);
        // The screen can be destroyed during the wait, as OnDestroy cancels the spin and so ends
        // it; its controls must not be touched then.
        if (!this.IsAlive())
            return;
        PopulateResults(result);
        m_limitedTimeBoostManager?.SendANX(anxSpinFunction, previous, result.Data);
    }

    private void PopulateResults(LimitedTimeBoostsBalancingData.LimitedTimeBoostsData result)
    {
        UpdateSpinButtonState(false);
        EngineUtils.SetActiveSafe(m_resultsSceneObject, true);
        EngineUtils.SetActiveSafe(m_flavourBox, false);
        EngineUtils.SetActiveSafe(m_spinButton?.SceneObject, true);
        // The two texts show different durations: TimeSecs here, and below it Data, the value also
        // printed on the wheel's segments.
        m_timerText.OrNull()?.UpdateParameters(BuildingViewData.Duration(result.TimeSecs));
        m_boostDescriptionText.OrNull()?.UpdateParameters(BuildingViewData.Duration(result.Data));
    }

    /// <summary>
    /// The prize of a spin: each segment as likely as any other; the scripted first spin (while the
    /// flag is on and no won boost was granted yet) gives the last row.
    /// </summary>
    internal LimitedTimeBoostsBalancingData.LimitedTimeBoostsData? WeightedBoostRandomization()
    {
        List<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> rows = m_limitedTimeBoostsDatas;
        if (rows.Count == 0)
            return null;
        if (ScriptedFirstSpin())
            return rows[^1];
        int total = 0;
        // A negative segment count weighs nothing, here and in the loop below; both must treat it
        // alike or the pick would not match the total.
        foreach (LimitedTimeBoostsBalancingData.LimitedTimeBoostsData row in rows)
            total += Math.Max(0, row.SegmentCount);
        // No row has any weight, so there is no range to draw from and the last row is given.
        if (total == 0)
            return rows[^1];
        // Rows with 1, 3 and 4 segments total 8, so the pick is 0 to 7: 0 gives the first row, 1
        // to 3 the second, 4 to 7 the third. A pick of 3 becomes 2 after the first row and -1
        // after the second, which is returned.
        int pick = Random.Range(0, total);
        foreach (LimitedTimeBoostsBalancingData.LimitedTimeBoostsData row in rows)
        {
            pick -= Math.Max(0, row.SegmentCount);
            if (pick < 0)
                return row;
        }
        return rows[^1];
    }

    private bool ScriptedFirstSpin()
    {
        // Without a remote configuration the script is off and the prize is drawn by weight.
        if (GameContext.For(Host)?.RemoteConfigManager is not { } remote || !remote.IsFeatureEnabled(FeatureFlag.SCRIPTED_FTUE_WHEEL_SPIN))
            return false;
        // A missing achievement manager or state counts as no progress, which keeps the script on.
        // Spinning does not raise the progress in this class, so a re-spin before it changes gives
        // the last row again.
        int progress = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.GetAchievementState(FIRST_SPIN_TUTORIAL_ID)?.m_currentProgress ?? 0 : 0;
        return progress < 1;
    }
}
