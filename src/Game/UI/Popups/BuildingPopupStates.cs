/*
 * Decides what a building's popup shows for one UpgradableBuildingData: the build part, the
 * wheel's own build part, the upgrade part or the built wheel's visit part, plus the sound of a
 * collected level. Each part receives the same data and switches its own scene object on or off,
 * so they stay consistent only because they ask the same shared rules about the temple's limit and
 * a running upgrade. The build parts draw from Init, which hides them or goes on to UpdateUI. The
 * upgrade part's Init only loads the level table and subscribes to the time skip, so UpdateUI has
 * to follow it. The visit part also listens for the rewarded video and extends the running boost.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>What the building popup's parts ask of a building's state.</summary>
internal static class BuildingPopupRules
{
    /// <summary>
    /// The placeholder takes the level being bought, not the current one: from level 0 the source
    /// reads BuildingLevel~Wheel~1.
    /// </summary>
    public const string SpendSource = "BuildingLevel~Wheel~{0}";

    /// <summary>The temple lets the next level be built (the temple itself is never capped).</summary>
    public static bool CanUpgrade(Component part, UpgradableBuildingData data)
        => data.BuildingID == UpgraedableBuildingID.Temple
            || (GameContext.For(part.Host)?.UpgradeableBuildingManager?.CanUpgradeBuilding(data.BuildingID, data.BuildingLevel + 1) ?? true);

    /// <summary>
    /// A finished upgrade counts as busy until it is collected, so no part offers another build in
    /// between.
    /// </summary>
    public static bool Busy(UpgradableBuildingData data) => data.UpgradeInProgress() || data.UpgradeToCollect();

    /// <summary>The build button's price: the next level's soft cost; the button is offered only when that level exists.</summary>
    public static bool SetBuildCost(Component part, KIVCurrencySpendButton? button, UpgradableBuildingData data)
    {
        // The row is null when the building has no next level; the button then keeps its old price
        // and the caller hides it.
        BuildingLevelingData? row = BuildingViewData.NextRow(part, data);
        if (button.IsAlive() && row != null)
        {
            // a level of no cost is free (the wallet refuses a spend of nothing in a currency)
            button.SetCostData(row.Cost < 1 ? CurrencyTypes.FREE : CurrencyTypes.SOFT, Math.Max(0, row.Cost), string.Format(CultureInfo.InvariantCulture, SpendSource, data.BuildingLevel + 1));
            button.RefreshUI();
        }
        // The answer depends on the row alone, so a missing button still gives true when a next
        // level exists.
        return row != null;
    }
}

/// <summary>
/// The popup's build part for an unbuilt building, or a built one whose next level the temple does
/// not allow yet: the temple's lock with the temple level needed, the lock before the building is
/// unlocked, or the build button.
/// </summary>
internal sealed class BuildBuildingStateController : Component
{
    public KIVCurrencySpendButton? m_buildBuildingButton;
    public SceneObject? m_buildLocked;
    public LocaliseTextBase? m_lockedText;
    public SceneObject? m_TempleLockedState;
    public LocaliseTextBase? m_templeLockedText;

    /// <summary>
    /// Decides whether this part shows at all, and only then hands over to UpdateUI, which turns
    /// the scene object on without repeating these tests.
    /// </summary>
    public void Init(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // With no context or no building manager the rule answers true, so the temple's lock shows
        // only when a manager really refuses the next level.
        bool canUpgrade = BuildingPopupRules.CanUpgrade(this, data);
        // the wheel has its own build part; this one shows only the temple's lock on it
        if (data.BuildingID == UpgraedableBuildingID.BonusWheel && canUpgrade)
        {
            SceneObject.SetActive(false);
            return;
        }
        bool busy = BuildingPopupRules.Busy(data);
        int max = BuildingViewData.MaxLevel(this, data.BuildingID);
        // Negates the test in the upgrade part's UpdateUI, so one of the two shows for a given
        // state; change both together. With a top level of 5, an idle level 2 the temple allows
        // hides this part, and an idle level 2 it refuses keeps it for the lock. An idle level 0
        // stays here, while a busy level 0 belongs to the upgrade part.
        if ((data.BuildingLevel > 0 || busy) && (data.BuildingLevel >= max || canUpgrade || busy))
        {
            SceneObject.SetActive(false);
            return;
        }
        m_lockedText.OrNull()?.UpdateParameters(GameContext.For(Host)?.BalancingSettings?.BuildingSetting.WheelDuckUnlockQuantity ?? 0);
        UpdateUI(data, canUpgrade);
    }

    /// <summary>
    /// Picks at most one of three views: the temple's lock, the plain lock or the build button. The
    /// temple's refusal wins over the unlock state.
    /// </summary>
    public void UpdateUI(UpgradableBuildingData data, bool canUpgrade)
    {
        ArgumentNullException.ThrowIfNull(data);
        SceneObject.SetActive(true);
        EngineUtils.SetActiveSafe(m_TempleLockedState, !canUpgrade);
        if (!canUpgrade)
        {
            // Asks for the level after the current one, since that is the one held back. Without a
            // temple the text receives -1.
            int required = BuildingViewData.Temple(this)?.GetTempleLevelRequired(data.BuildingID, data.BuildingLevel + 1) ?? -1;
            m_templeLockedText.OrNull()?.UpdateParameters(required.ToString(CultureInfo.InvariantCulture));
        }
        EngineUtils.SetActiveSafe(m_buildLocked, canUpgrade && !data.Unlocked);
        // The order matters: the price is written only once the temple allows the level and the
        // building is unlocked. If no next level exists, SetBuildCost gives false and the button
        // stays hidden.
        bool offer = canUpgrade && data.Unlocked && BuildingPopupRules.SetBuildCost(this, m_buildBuildingButton, data);
        EngineUtils.SetActiveSafe(m_buildBuildingButton?.SceneObject, offer);
    }

    public void OnCollect() => SceneObject.SetActive(false);
}

/// <summary>The popup's build part for the bonus wheel before it is built: the lock, or the build button.</summary>
internal sealed class BuildWheelStateController : Component
{
    public KIVCurrencySpendButton? m_buildWheelButton;
    public SceneObject? m_buildLocked;
    public LocaliseTextBase? m_lockedText;

    /// <summary>
    /// Shows only for an idle, unbuilt wheel that the temple allows. Every other building or state
    /// hides this part, so it can be initialised with whatever building the popup holds.
    /// </summary>
    public void Init(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // while the temple holds the wheel back, the other build part shows its lock
        if (data.BuildingID != UpgraedableBuildingID.BonusWheel || data.BuildingLevel > 0 || BuildingPopupRules.Busy(data) || !BuildingPopupRules.CanUpgrade(this, data))
        {
            SceneObject.SetActive(false);
            return;
        }
        // The unlock quantity is filled in before UpdateUI can reveal the lock; missing settings
        // give 0.
        m_lockedText.OrNull()?.UpdateParameters(GameContext.For(Host)?.BalancingSettings?.BuildingSetting.WheelDuckUnlockQuantity ?? 0);
        UpdateUI(data);
    }

    public void UpdateUI(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SceneObject.SetActive(true);
        EngineUtils.SetActiveSafe(m_buildLocked, !data.Unlocked);
        // built only while the upgrade can start
        bool offer = data.Unlocked && BuildingPopupRules.CanUpgrade(this, data) && BuildingPopupRules.SetBuildCost(this, m_buildWheelButton, data);
        // Lock and button exclude each other through Unlocked. An unlocked wheel without a next
        // level row shows neither.
        EngineUtils.SetActiveSafe(m_buildWheelButton?.SceneObject, offer);
    }

    public void OnCollect() => SceneObject.SetActive(false);
}

/// <summary>The popup's upgrade part: the next level's button, the running upgrade with its bar and skip, collect, or the top level.</summary>
internal sealed class BuildingUpgradeStateController : Component
{
    public UpgradeButtonStateController? m_upgradeStateController;
    public UpgradeableBuildingComposite? m_upgradeableBuildingComposite;
    public SceneObject? m_completeText;
    public SceneObject? m_timerObject;
    public BarFill? m_upgradingBar;
    public SceneObject? m_lockedState;
    public SceneObject? m_readyState;
    public SceneObject? m_upgradingState;
    public SceneObject? m_maxLevelState;
    /// <summary>
    /// Read once in Init. While it is null, the top level comes from BuildingViewData.MaxLevel and
    /// the button controller gets no next level row.
    /// </summary>
    public BuildingLevelingBalancingData? m_buildingBalancing;

    public void Init(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_upgradeableBuildingComposite.OrNull()?.UpdateBuildingID(data.BuildingID);
        m_upgradeStateController.OrNull()?.Init(data);
        m_buildingBalancing = BuildingViewData.Levels(this);
        if (m_upgradeStateController.IsAlive())
        {
            // Removing the handler before adding it keeps a single subscription when Init runs
            // again for another building; otherwise one skip would redraw the part several times.
            m_upgradeStateController.OnTimeSkipped -= UpdateUI;
            m_upgradeStateController.OnTimeSkipped += UpdateUI;
        }
    }

    protected override void OnDestroy()
    {
        // The button controller may already be gone when this part is destroyed, hence the check
        // before unsubscribing.
        if (m_upgradeStateController.IsAlive())
            m_upgradeStateController.OnTimeSkipped -= UpdateUI;
    }

    /// <summary>
    /// Redraws the whole part, and also serves as the handler of OnTimeSkipped, so a skip leads
    /// straight back here with the building's data.
    /// </summary>
    public void UpdateUI(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // As an event handler this can be reached after the component has died; touching its scene
        // object then would fail.
        if (!this.IsAlive())
            return;
        bool busy = BuildingPopupRules.Busy(data);
        bool canUpgrade = BuildingPopupRules.CanUpgrade(this, data);
        int max = m_buildingBalancing?.GetMaxLevel(data.BuildingID) ?? BuildingViewData.MaxLevel(this, data.BuildingID);
        // the popup's information follows the building whichever part shows
        m_upgradeableBuildingComposite.OrNull()?.UpdateBuildingData(data);
        // Hides the part for an idle unbuilt building and for an idle one the temple holds below
        // its top level. A busy building passes, even at level 0, and so does one at the top
        // level, whatever the temple says.
        if ((data.BuildingLevel < 1 && !busy) || (data.BuildingLevel < max && !busy && !canUpgrade))
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        bool upgrading = data.UpgradeInProgress();
        // The row passed is the level being worked toward, so a building at level 2 hands over the
        // data of level 3.
        m_upgradeStateController.OrNull()?.SetState(upgrading, data.UpgradeToCollect(), m_buildingBalancing?.GetDataForLevel(data.BuildingID, data.BuildingLevel + 1));
        if (upgrading)
        {
            // Only a running upgrade has time to show; one waiting for collection skips the
            // button's start step and the bar.
            m_upgradeStateController.OrNull()?.UpgradeStarted(data);
            m_upgradingBar.OrNull()?.Initialize(data);
        }
        // Comes last because it sets the final child states, after the button controller and the
        // bar have their data.
        UpdateState(data);
    }

    public void UpdateState(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        bool upgrading = data.UpgradeInProgress();
        bool toCollect = data.UpgradeToCollect();
        bool busy = upgrading || toCollect;
        int level = data.BuildingLevel;
        // A first build is busy while the level is still 0. The rules below would hide the part at
        // that level, so this case leaves early with its own view.
        if (level == 0 && busy)
        {
            UnlockBuilding(upgrading, toCollect);
            return;
        }
        int max = m_buildingBalancing?.GetMaxLevel(data.BuildingID) ?? BuildingViewData.MaxLevel(this, data.BuildingID);
        // True for built levels below the top: with a top level of 5 that is 1 to 4. At the top
        // only the max state shows, even if the data still counts as busy.
        bool mid = level >= 1 && level != max;
        SceneObject.SetActive(level >= 1);
        EngineUtils.SetActiveSafe(m_lockedState, level == 0);
        EngineUtils.SetActiveSafe(m_maxLevelState, level == max);
        EngineUtils.SetActiveSafe(m_upgradeStateController?.SceneObject, mid);
        // Ready and upgrading are opposites within the middle levels, so exactly one of them is on
        // there.
        EngineUtils.SetActiveSafe(m_readyState, level >= 1 && level != max && !busy);
        EngineUtils.SetActiveSafe(m_upgradingState, busy && mid);
        EngineUtils.SetActiveSafe(m_completeText, toCollect && mid);
        // Waiting for collection beats running, so the timer and the complete text are never on
        // together.
        EngineUtils.SetActiveSafe(m_timerObject, upgrading && !toCollect && mid);
    }

    /// <summary>The first build under way: only the construction state.</summary>
    public void UnlockBuilding(bool upgradeInProgress, bool upgradeToCollect)
    {
        // Relies on UpdateUI having turned the part itself on, and on the caller having checked
        // that the building is busy, which is why the upgrading state is set without a test.
        EngineUtils.SetActiveSafe(m_lockedState, false);
        EngineUtils.SetActiveSafe(m_upgradeStateController?.SceneObject, true);
        EngineUtils.SetActiveSafe(m_upgradingState, true);
        EngineUtils.SetActiveSafe(m_completeText, upgradeToCollect);
        EngineUtils.SetActiveSafe(m_timerObject, upgradeInProgress && !upgradeToCollect);
        EngineUtils.SetActiveSafe(m_readyState, false);
        EngineUtils.SetActiveSafe(m_maxLevelState, false);
    }
}

/// <summary>
/// The wheel's part of its popup once built: without a boost the way to the wheel (free spin or
/// not, with the countdown to the next free spin); with one its time left and the rewarded-video
/// extension, up to the settings' limit.
/// </summary>
internal sealed class VisitWheelStateController : Component
{
    public const string ExtendFailedError = "WaitForIVIComplete success was false, will not be extending timer";

    public SceneObject? m_extendBoostGroup;
    public KIVTimerComposite? m_boostTimeRemainingTimerComposite;
    public LocaliseTextBase? m_boostText;
    public LocaliseTextBase? m_boostTimerText;
    public LocaliseTextBase? m_extendQuantityText;
    public KIVIVIButton? m_extendIVIButton;
    public KIVButton? m_extendButton;
    public SceneObject? m_activateBoostGroup;
    public LocaliseTextBase? m_freeBoostCountdown;
    public List<SceneObject> m_freeSpinObjects = [];
    public List<SceneObject> m_defaultSpinObjects = [];

    private LimitedTimeBoostManager? m_limitedTimeBoostManager;
    /// <summary>
    /// Read again on each enable. Without settings it is 0, which leaves the extend button off and
    /// refuses every extension.
    /// </summary>
    private int m_maxExtendQuantity;
    /// <summary>
    /// The seconds last written to the countdown text. It starts at -1, a value Update never shows,
    /// so the first valid reading is written.
    /// </summary>
    private long m_shownCountdown = -1;

    private const LimitedTimeBoostsBalancingData.BoostIDs EggBoost = LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier;

    protected override void OnEnable()
    {
        GameContext? context = GameContext.For(Host);
        m_limitedTimeBoostManager = context?.LimitedTimeBoostManager;
        m_maxExtendQuantity = context?.BalancingSettings?.BuildingSetting.ExtendTimerQuantity ?? 0;
        if (m_extendIVIButton.IsAlive())
        {
            // Removed first so that repeated enabling leaves one handler; two would extend the
            // boost twice for one video.
            m_extendIVIButton.OnAdComplete -= OnExtendTimerSuccess;
            m_extendIVIButton.OnAdComplete += OnExtendTimerSuccess;
        }
    }

    protected override void OnDisable()
    {
        if (m_extendIVIButton.IsAlive())
            m_extendIVIButton.OnAdComplete -= OnExtendTimerSuccess;
    }

    public void UpdateUI(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.BuildingID != UpgraedableBuildingID.BonusWheel || data.BuildingLevel < 1)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        // Looks the manager up again if OnEnable found none; without one the wheel is drawn as
        // having no boost.
        m_limitedTimeBoostManager ??= GameContext.For(Host)?.LimitedTimeBoostManager;
        bool boost = m_limitedTimeBoostManager?.HasBoostOfID(EggBoost) != null;
        EngineUtils.SetActiveSafe(m_extendBoostGroup, boost);
        EngineUtils.SetActiveSafe(m_activateBoostGroup, !boost);
        if (!boost)
        {
            UpdateBoostInactive();
            return;
        }
        UpdateBoostActive();
        SetIVIANX();
    }

    public void UpdateBoostInactive()
    {
        // Less than one second left means a free spin is ready: 0 shows the free spin objects, 45
        // the default ones. A missing manager counts as 0.
        long left = m_limitedTimeBoostManager?.FreeSpinTimer.GetSecondsRemaining() ?? 0;
        foreach (SceneObject o in m_freeSpinObjects)
            EngineUtils.SetActiveSafe(o, left < 1);
        foreach (SceneObject o in m_defaultSpinObjects)
            EngineUtils.SetActiveSafe(o, left > 0);
    }

    public void UpdateBoostActive()
    {
        // With no current boost the texts and the extend button stay as they are.
        if (m_limitedTimeBoostManager?.CurrentBoost is not { } current)
            return;
        RefreshExtend(current);
        m_boostTimeRemainingTimerComposite.OrNull()?.Show(m_limitedTimeBoostManager.Timer);
        m_boostText.OrNull()?.UpdateParameters(BuildingViewData.Duration(current.Data));
        long skip = GameContext.For(Host)?.BalancingSettings?.IVISettings.BuildingUpgradeIviSkipTime ?? 0;
        m_boostTimerText.OrNull()?.UpdateParameters(BuildingViewData.Duration(skip));
    }

    private void RefreshExtend(LimitedTimeBoostData current)
    {
        // With a limit of 3 and one extension used, the button works and the text gets 2 and 3.
        // After the third it gets 0 and 3 and the button turns off.
        bool usable = current.TimesExtended < m_maxExtendQuantity;
        if (m_extendButton.IsAlive())
            m_extendButton.Interactable = usable;
        m_extendQuantityText.OrNull()?.UpdateParameters(m_maxExtendQuantity - current.TimesExtended, m_maxExtendQuantity);
    }

    /// <summary>
    /// The view name is read at the moment of the call, and becomes empty when no flow or view is
    /// found.
    /// </summary>
    public void SetIVIANX()
        => m_extendIVIButton.OrNull()?.SetANXInfo(string.Empty, "extend_wheel", "Wheel", Tarnwick.UI.Flow.FlowManager.For(Host)?.CurrentView?.ViewDefinition?.ViewName ?? string.Empty);

    /// <summary>The extension video's answer: watched, the boost is extended once.</summary>
    public void OnExtendTimerSuccess(bool success)
    {
        if (!success)
        {
            Log.Error(LogID.TEMP_BOOSTS, ExtendFailedError);
            return;
        }
        // The boost can run out while the video plays, and then there is nothing left to extend.
        if (m_limitedTimeBoostManager?.CurrentBoost is not { } current)
            return;
        // the limit holds even when the video came back after the last allowed extension
        if (current.TimesExtended >= m_maxExtendQuantity)
        {
            // Redrawn so the button and the quantity show the limit as reached.
            RefreshExtend(current);
            return;
        }
        m_limitedTimeBoostManager.ExtendTimer();
        RefreshExtend(current);
        m_limitedTimeBoostManager.SendANX("Extend", -1, -1);
    }

    protected override void Update()
    {
        if (m_limitedTimeBoostManager == null || !m_freeBoostCountdown.IsAlive())
            return;
        long left = m_limitedTimeBoostManager.FreeSpinTimer.GetSecondsRemaining();
        // Runs each frame but writes the text only when the whole second changes, which avoids
        // rebuilding the same string. Nothing is written once less than a second is left.
        if (left < 1 || left == m_shownCountdown)
            return;
        m_shownCountdown = left;
        m_freeBoostCountdown.UpdateParameters(BuildingViewData.Duration(left));
    }
}

/// <summary>The sound of a collected level: each battle building and the temple its own, the top level its "max" twin.</summary>
internal sealed class UpgradeAudioController : Component
{
    /// <summary>
    /// Each pair holds the normal sound and the one for the top level. The switch below ties them
    /// to buildings: gym to PVP_Body_Mid, comp to PVP_Mind_Top, art to PVP_Spirit_Bot.
    /// </summary>
    public EventReference m_artSound;
    public EventReference m_artMax;
    public EventReference m_gymSound;
    public EventReference m_gymMax;
    public EventReference m_compSound;
    public EventReference m_compMax;
    public EventReference m_templeSound;
    public EventReference m_templeMax;

    public void PlayUpgradeSound(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Compares the level in the data as it stands, so call this after the level has risen:
        // reaching 5 of 5 plays the max sound only if the data already says 5.
        bool top = data.BuildingLevel == BuildingViewData.MaxLevel(this, data.BuildingID);
        EventReference? sound = data.BuildingID switch
        {
            UpgraedableBuildingID.PVP_Body_Mid => top ? m_gymMax : m_gymSound,
            UpgraedableBuildingID.PVP_Mind_Top => top ? m_compMax : m_compSound,
            UpgraedableBuildingID.PVP_Spirit_Bot => top ? m_artMax : m_artSound,
            UpgraedableBuildingID.Temple => top ? m_templeMax : m_templeSound,
            _ => null,
        };
        // Buildings without a sound give null and stay silent, as does an event reference that was
        // never set.
        if (sound is { IsNull: false } s)
            GameContext.For(Host)?.AudioManager?.PlayOneShot(s, Transform.Position);
    }
}
