/*
 * Runs the buildings that stand in the world, from whether they show at all to what a tap does.
 * BuildingButtonController switches each building's object on or off by its unlocked state, and
 * enabling one wakes its BuildingPopupButton. That button subscribes to the building manager and
 * the wallet, starts its BuildingButtonAnimController, and redraws look, badge and countdown on
 * each change. After choosing the look it has ColliderController resize the tap area to match. The
 * manager's data is the shared source of truth; these components keep only subscriptions and
 * references.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A building standing in the colony: its look for its level, the countdown while it upgrades, the
/// level badge, and a tap that focuses the camera on it and opens its popup.
/// </summary>
internal sealed class BuildingPopupButton : InteractableWorldObject
{
    public const string CLOCK_ICON = Localisation.ViewKeys.Timer.EventTimer;
    public const string OpenTrigger = "GoToBuildingPopup";

    public UpgradeableBuildingComposite? m_upgradeableBuildingComposite;
    public SpriteRenderer? m_qualityOne;
    public SpriteRenderer? m_qualityTwo;
    public SpriteRenderer? m_qualityThree;
    public SpriteRenderer? m_locked;
    public ColliderController? m_collider;
    public LevellingIconController? m_levellingIconController;
    public SceneObject? m_timerObject;
    public LocaliseTextBase? m_timerText;
    public KIVTimerComposite? m_timeComposite;
    public EventReference m_pressSound;
    public EventReference m_releaseSound;
    public BuildingButtonAnimController? m_animController;
    /// <summary>The world canvas of the badge, the countdown and the fill.</summary>
    public Engine.UI.Canvas? m_worldCanvas;

    /// <summary>
    /// Lets OnDisable skip its cleanup when OnEnable has not run yet.
    /// </summary>
    private bool m_started;
    /// <summary>
    /// Rebuilt on each press and kept, so LastEnterParams can return what the last tap sent to the
    /// popup.
    /// </summary>
    private BuildingPopup.BuildingEnterParams? m_buildingPopupEnterParams;
    /// <summary>
    /// Kept in a field so that OnDisable removes the handler from the same wallet that OnEnable
    /// added it to.
    /// </summary>
    private KIVWallet? m_wallet;

    public event Action? OnRevealBegin;
    public event Action? OnRevealEnd;

    internal BuildingPopup.BuildingEnterParams? LastEnterParams => m_buildingPopupEnterParams;

    private UpgradeableBuildingManager? Buildings => GameContext.For(Host)?.UpgradeableBuildingManager;

    /// <summary>
    /// Unlike the boost fill, a button without a composite asks for UNKNOWN and not for the wheel.
    /// </summary>
    private UpgraedableBuildingID BuildingID => m_upgradeableBuildingComposite?.BuildingID ?? UpgraedableBuildingID.UNKNOWN;

    protected override void OnEnable()
    {
        Start();
        m_started = true;
        // a canvas in the world draws through the world's camera
        if (m_worldCanvas.IsAlive() && m_worldCanvas.WorldCamera == null)
            m_worldCanvas.WorldCamera = Camera.Main;
        if (Buildings is { } buildings)
        {
            // Removing before adding keeps a single subscription however often the object is
            // enabled; a second one would redraw everything twice per change.
            buildings.OnStatesUpdated -= OnBoostsUpdated;
            buildings.OnStatesUpdated += OnBoostsUpdated;
        }
        m_wallet = KIVWallet.For(Host);
        m_wallet.CurrencyCountChanged -= UpdateLevelUpCallout;
        m_wallet.CurrencyCountChanged += UpdateLevelUpCallout;
        m_animController.OrNull()?.Init();
        // Events report only later changes, so the current state is drawn once here.
        OnBoostsUpdated();
    }

    protected override void OnDisable()
    {
        if (!m_started)
            return;
        if (Buildings is { } buildings)
            buildings.OnStatesUpdated -= OnBoostsUpdated;
        if (m_wallet != null)
            m_wallet.CurrencyCountChanged -= UpdateLevelUpCallout;
        m_wallet = null;
        m_animController.OrNull()?.Destroy();
    }

    protected override void OnPressed()
    {
        GameContext? context = GameContext.For(Host);
        // Camera and audio are optional: a missing context, zoom or collider does not stop the
        // popup from being opened below.
        context?.PinchZoom.OrNull()?.TryFocusCameraOnObject(m_collider?.m_collider);
        if (context?.AudioManager is { } audio)
        {
            audio.PlayOneShot(m_pressSound, Transform.Position);
            audio.PlayOneShot(m_releaseSound, Transform.Position);
        }
        if (Buildings is not { } buildings)
            return;
        // The building's data is fetched at the moment of the tap, and the composite goes along so
        // the popup knows which object in the world it belongs to.
        m_buildingPopupEnterParams = new BuildingPopup.BuildingEnterParams
        {
            UpgradableBuildingData = buildings.GetData(BuildingID),
            UpgradableBuildingComposite = m_upgradeableBuildingComposite,
        };
        FlowManager.For(Host)?.Trigger(OpenTrigger, m_buildingPopupEnterParams);
    }

    /// <summary>The tap's work for callers outside the tap (a tutorial).</summary>
    public void ExternalOnPress() => OnPressed();

    /// <summary>The look of the level, the countdown, the badge and the collider, for a building that is unlocked.</summary>
    public void OnBoostsUpdated()
    {
        if (Buildings is not { } buildings)
            return;
        UpgradableBuildingData data = buildings.GetData(BuildingID);
        if (!data.Unlocked)
            return;
        // Also starts or hides the countdown, through the overload that takes the data.
        UpdateLevelUpCallout(data);
        int level = data.BuildingLevel;
        int max = BuildingViewData.MaxLevel(this, data.BuildingID);
        // The four conditions below exclude each other, so one look is active. With a top level of
        // 10: level 0 shows the locked look, 1 to 4 the first, 5 to 9 the second, 10 the third.
        // With a top of 1, half is 0 and level 1 goes straight to the third.
        int half = max / 2;
        EngineUtils.SetActiveSafe(m_locked?.SceneObject, level < 1);
        EngineUtils.SetActiveSafe(m_qualityOne?.SceneObject, level > 0 && level < half);
        EngineUtils.SetActiveSafe(m_qualityTwo?.SceneObject, level > 0 && level >= half && level < max);
        EngineUtils.SetActiveSafe(m_qualityThree?.SceneObject, level > 0 && level >= max);
        EngineUtils.SetActiveSafe(m_timerObject, data.UpgradeInProgress());
        // Must follow the switches above, because it picks the look by its active flag.
        SetCollider();
    }

    /// <summary>
    /// The wallet's handler: a changed balance can change what the badge shows, while the look
    /// stays the same.
    /// </summary>
    public void UpdateLevelUpCallout()
    {
        if (Buildings is { } buildings)
            UpdateLevelUpCallout(buildings.GetData(BuildingID));
    }

    public void UpdateLevelUpCallout(UpgradableBuildingData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // At the top level there is nothing left to upgrade to, so the badge is switched off
        // instead of updated.
        if (data.BuildingLevel < BuildingViewData.MaxLevel(this, data.BuildingID))
            m_levellingIconController.OrNull()?.UpdateState(data);
        else
            EngineUtils.SetActiveSafe(m_levellingIconController?.SceneObject, false);
        if (data.UpgradeInProgress())
            StartUpgradeTimer(data.Timer);
        else
            EngineUtils.SetActiveSafe(m_timerObject, false);
    }

    /// <summary>
    /// Writes the time left once so the label is filled at once, then hands the timer to the
    /// composite.
    /// </summary>
    public void StartUpgradeTimer(KIVTimer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        EngineUtils.SetActiveSafe(m_timerObject, true);
        m_timerText.OrNull()?.SetText(CLOCK_ICON, BuildingViewData.Duration(timer.GetSecondsRemaining()));
        m_timeComposite.OrNull()?.Show(timer);
    }

    /// <summary>Fits the collider to the first shown look.</summary>
    public void SetCollider()
    {
        // The flag tested is the look's own, not that of its parents, so this also works while the
        // building itself is hidden. Without an active look the collider keeps its size.
        foreach (SpriteRenderer? look in new[] { m_locked, m_qualityOne, m_qualityTwo, m_qualityThree })
        {
            if (look.IsAlive() && look.SceneObject.ActiveSelf)
            {
                m_collider.OrNull()?.AdjustSize(look);
                return;
            }
        }
    }

    /// <summary>
    /// BoostTimeFillController listens to this pair of events to hide its fill when a reveal begins
    /// and to refresh it when the reveal ends.
    /// </summary>
    public void OnRevealAnimationBegin() => OnRevealBegin?.Invoke();

    public void OnRevealAnimationEnd() => OnRevealEnd?.Invoke();
}

/// <summary>The tap area of a building: as wide as authored, half as high as the shown look.</summary>
internal sealed class ColliderController : Component
{
    public BoxCollider2D? m_collider;

    public void AdjustSize(SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!m_collider.IsAlive() || renderer.Sprite is not { } sprite)
            return;
        // Bounds are those of the unscaled sprite, so the look's scale is applied here; the
        // absolute value keeps a mirrored look from giving a negative height. A sprite 2 units
        // high at scale 0.55 is 1.1 high, which makes the collider 0.55 high. Its offset is not
        // moved.
        float height = sprite.Bounds.Size.Y * MathF.Abs(renderer.Transform.LocalScale.Y);
        m_collider.Size = new Vector2(m_collider.Size.X, height / 2f);
    }
}

/// <summary>A building's animations: building while it upgrades, ready while a finished upgrade waits, and the reveal when it is collected.</summary>
internal sealed class BuildingButtonAnimController : Component
{
    /// <summary>
    /// CONSTRUCTION and READY are played directly as states, while REVEAL is set as a trigger, so
    /// the names have to match the animator controller in those two different ways.
    /// </summary>
    public const string CONSTRUCTION = "WorldObjectConstruction";
    public const string READY = "WorldObjectReadyToClaim";
    public const string REVEAL = "RevealNewNest";
    public const string IDLE = "Idle";

    public UpgradeableBuildingComposite? m_upgradeableBuildingComposite;
    public Animator? m_animator;

    private UpgradeableBuildingManager? m_buildings;

    public void Init()
    {
        // Drops an earlier subscription first, so Init may be called again without doubling the
        // handlers.
        Destroy();
        m_buildings = GameContext.For(Host)?.UpgradeableBuildingManager;
        if (m_buildings == null)
            return;
        m_buildings.OnStatesUpdated += OnBoostsUpdated;
        m_buildings.OnUpgradeCollected += OnCollection;
        OnBoostsUpdated();
    }

    public void Destroy()
    {
        if (m_buildings == null)
            return;
        m_buildings.OnStatesUpdated -= OnBoostsUpdated;
        m_buildings.OnUpgradeCollected -= OnCollection;
        m_buildings = null;
    }

    public void OnBoostsUpdated()
    {
        if (m_buildings == null || !m_animator.IsAlive() || m_upgradeableBuildingComposite == null)
            return;
        UpgradableBuildingData data = m_buildings.GetData(m_upgradeableBuildingComposite.BuildingID);
        // When neither case holds, the animator is left alone, so a reveal started by OnCollection
        // is not cut off by a state update.
        if (data.UpgradeInProgress())
            m_animator.Play(CONSTRUCTION);
        else if (data.UpgradeToCollect())
            m_animator.Play(READY);
    }

    public void OnCollection(UpgraedableBuildingID id)
    {
        // The event is raised with the id of the collected building, so each controller reacts
        // only to its own.
        if (m_animator.IsAlive() && m_upgradeableBuildingComposite?.BuildingID == id)
            m_animator.SetTrigger(REVEAL);
    }
}

/// <summary>Shows each building in the colony exactly while it is unlocked.</summary>
internal sealed class BuildingButtonController : Component
{
    public List<UpgradeableBuildingComposite> m_buildingComposites = [];

    /// <summary>
    /// Null means not subscribed; Update relies on that to know when it still has to find the
    /// manager.
    /// </summary>
    private UpgradeableBuildingManager? m_buildings;

    protected override void OnEnable()
    {
        m_buildings = GameContext.For(Host)?.UpgradeableBuildingManager;
        if (m_buildings != null)
        {
            m_buildings.OnStatesUpdated -= OnStatesUpdated;
            m_buildings.OnStatesUpdated += OnStatesUpdated;
        }
        OnStatesUpdated();
    }

    protected override void OnDisable()
    {
        if (m_buildings != null)
            m_buildings.OnStatesUpdated -= OnStatesUpdated;
        m_buildings = null;
    }

    /// <summary>
    /// Unscaled time of the next comparison, so a paused or slowed game does not delay it. It
    /// starts at 0, which makes the first comparison due at once.
    /// </summary>
    private float m_nextCheck;

    // the manager may wake after the colony's objects: look again until it is there; and a tutorial
    // completed without announcing the buildings shows its building within a second
    protected override void Update()
    {
        if (m_buildings == null)
        {
            m_buildings = GameContext.For(Host)?.UpgradeableBuildingManager;
            if (m_buildings == null)
                return;
            m_buildings.OnStatesUpdated += OnStatesUpdated;
            OnStatesUpdated();
            return;
        }
        float now = Host.Time.UnscaledTime;
        if (now < m_nextCheck)
            return;
        m_nextCheck = now + 1f;
        foreach (UpgradeableBuildingComposite composite in m_buildingComposites)
        {
            // One mismatch is enough, because OnStatesUpdated corrects the whole list; when all
            // agree, no object is touched.
            if (composite.IsAlive() && composite.SceneObject.ActiveSelf != m_buildings.GetData(composite.BuildingID).Unlocked)
            {
                OnStatesUpdated();
                return;
            }
        }
    }

    public void OnStatesUpdated()
    {
        if (m_buildings == null)
            return;
        foreach (UpgradeableBuildingComposite composite in m_buildingComposites)
        {
            // Activating a building runs its button's OnEnable, which draws the current state, so
            // no separate refresh is needed here.
            if (composite.IsAlive())
                composite.SceneObject.SetActive(m_buildings.GetData(composite.BuildingID).Unlocked);
        }
    }
}
