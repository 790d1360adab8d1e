/*
 * Drives a radial fill from the limited-time boost timer and decides when it may be seen. Awake
 * starts AssignCallback, which looks for the boost manager frame by frame and then subscribes to
 * the timer, boost, building and reveal events. Those events lead to Refresh, or to HideFill when
 * a reveal begins. Refresh and OnEnable both run InitFill, which waits for boot, checks building
 * and boost, places the fill for the level and hands it the timer. Both waits share one
 * cancellation token, which OnDestroy cancels before it unsubscribes.
 */
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.UI.Screens;

namespace KIV;

/// <summary>
/// The running boost's time left as a radial fill over the bonus wheel in the colony, placed over the
/// building's look for its level; hidden while the wheel upgrades or waits to be collected, and
/// between the building's reveal animation's begin and end.
/// </summary>
internal sealed class BoostTimeFillController : Component
{
    public UpgradeableBuildingComposite? m_upgradeableBuildingComposite;
    public BuildingPopupButton? m_buildingPopupButton;
    public Transform? m_qualityOnePosition;
    public Transform? m_qualityTwoPosition;
    public Transform? m_qualityThreePosition;
    public RadialFill? m_barFill;
    /// <summary>
    /// Set by HideFill and cleared by Refresh. InitFill tests it after its wait, so a reveal that
    /// begins while InitFill is still waiting for boot keeps the fill hidden.
    /// </summary>
    public bool m_pauseRefresh;

    private LimitedTimeBoostManager? m_boosts;
    private UpgradeableBuildingManager? m_buildings;
    private readonly CancellationTokenSource m_life = new();

    /// <summary>
    /// Without a composite the bonus wheel is assumed, so the level and state lookups still have a
    /// building to ask for.
    /// </summary>
    private UpgraedableBuildingID BuildingID => m_upgradeableBuildingComposite?.BuildingID ?? UpgraedableBuildingID.BonusWheel;

    protected override void Awake() => AssignCallback().Forget();

    protected override void OnEnable() => InitFill().Forget();

    protected override void OnDestroy()
    {
        // Cancelling first ends a loop that is still waiting for a frame, so it returns from its
        // catch block and does not subscribe a destroyed component.
        m_life.Cancel();
        m_life.Dispose();
        if (m_boosts != null)
        {
            m_boosts.Timer.OnTimerComplete -= Refresh;
            m_boosts.Timer.OnTimeChanged -= Refresh;
            m_boosts.OnBoostsUpdated -= Refresh;
        }
        if (m_buildings != null)
            m_buildings.OnStatesUpdated -= Refresh;
        if (m_buildingPopupButton.IsAlive())
        {
            m_buildingPopupButton.OnRevealBegin -= HideFill;
            m_buildingPopupButton.OnRevealEnd -= Refresh;
        }
    }

    /// <summary>Waits for the boost manager, then follows the boost timer, the buildings and the reveal.</summary>
    public async Task AssignCallback()
    {
        try
        {
            while (GameContext.For(Host)?.LimitedTimeBoostManager.OrNull() == null)
                await FrameTask.NextFrame(m_life.Token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        GameContext context = GameContext.For(Host)!;
        m_boosts = context.LimitedTimeBoostManager!;
        m_boosts.Timer.OnTimerComplete += Refresh;
        m_boosts.Timer.OnTimeChanged += Refresh;
        // a boost added (the wheel's result) or extended starts the fill
        m_boosts.OnBoostsUpdated += Refresh;
        // This manager is optional here: without it InitFill finds no building data and keeps the
        // fill hidden.
        m_buildings = context.UpgradeableBuildingManager;
        if (m_buildings != null)
            m_buildings.OnStatesUpdated += Refresh;
        if (m_buildingPopupButton.IsAlive())
        {
            m_buildingPopupButton.OnRevealBegin += HideFill;
            m_buildingPopupButton.OnRevealEnd += Refresh;
        }
    }

    public void Refresh()
    {
        m_pauseRefresh = false;
        InitFill().Forget();
    }

    /// <summary>Once the colony has booted: the fill over the running boost, or hidden.</summary>
    public async Task InitFill()
    {
        try
        {
            while (GameContext.For(Host) is not { LimitedTimeBoostManager: not null } || !BaseBootScreen.BootComplete)
                await FrameTask.NextFrame(m_life.Token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component may have been destroyed during the wait, so it is checked again before the
        // scene is touched.
        if (!this.IsAlive())
            return;
        GameContext context = GameContext.For(Host)!;
        LimitedTimeBoostManager boosts = context.LimitedTimeBoostManager!;
        UpgradableBuildingData? building = context.UpgradeableBuildingManager?.GetData(BuildingID);
        LimitedTimeBoostData? current = boosts.CurrentBoost;
        if (building == null || current == null || boosts.Timer.GetSecondsRemaining() <= 0 || building.UpgradeInProgress())
        {
            HideFillOnly();
            return;
        }
        if (building.UpgradeToCollect() || m_pauseRefresh)
        {
            HideFillOnly();
            return;
        }
        // Placed before it is activated, so the fill does not appear at the position of an earlier
        // level.
        SetPosition(building.BuildingLevel);
        if (!m_barFill.IsAlive())
            return;
        m_barFill.SceneObject.SetActive(true);
        List<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> rows = boosts.GetAvailableBoostForID(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier);
        // The full length is the base time plus each extension, so an extended boost does not
        // start above a full circle: 3600 s with 1800 s per extension, extended twice, gives 7200.
        // Without a balancing row the time left now counts as full.
        float full = rows.Count == 0 ? boosts.Timer.GetSecondsRemaining() : rows[0].TimeSecs + (rows[0].ExtensionSecs * (float)current.TimesExtended);
        m_barFill.Initialize(boosts.Timer, full);
    }

    /// <summary>Over the look of <paramref name="currentLevel"/>.</summary>
    public void SetPosition(int currentLevel)
    {
        if (!m_barFill.IsAlive())
            return;
        // With a top level of 10, half is 5: levels 1 to 4 take the first position, 5 to 9 the
        // second, and 10 the third. Level 0 also falls through to the third. Integer division
        // matters for odd tops: 3 gives half 1, so no level takes the first position.
        int max = BuildingViewData.MaxLevel(this, BuildingID);
        int half = max / 2;
        Transform? at = currentLevel >= 1 && currentLevel < half ? m_qualityOnePosition
            : currentLevel >= 1 && currentLevel >= half && currentLevel < max ? m_qualityTwoPosition
            : m_qualityThreePosition;
        if (at is { } target && target.SceneObject.IsAlive())
            m_barFill.Transform.Position = target.Position;
    }

    public void HideFill()
    {
        m_pauseRefresh = true;
        HideFillOnly();
    }

    private void HideFillOnly()
    {
        if (m_barFill.IsAlive())
        {
            m_barFill.StopTimer();
            m_barFill.SceneObject.SetActive(false);
        }
    }
}
