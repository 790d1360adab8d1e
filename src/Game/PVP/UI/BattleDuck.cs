/*
 * Puts one battle card into the arena as a duck that walks, flies, can be carried and shows its
 * stats. Show binds a card and may be called again with another. SetWalkTarget and SetFlyTarget
 * store a target and change the state, StepDuck advances that state, and Arrive reports the end
 * through OnMoveCompleteEvent. Release and click are passed on to the PlayerHand given to Init.
 * The stat panel is an object of its own, so enabling, disabling and destroying the duck are each
 * repeated on it.
 */
using Engine.Tasks;
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The duck that stands in the arena for one battle card: the colony duck's looks, state machine and
/// animator, steered to walk or fly to a target with the mover's eased arrival, drawn at a fixed
/// sprite order, carried by the local player while selection is open. Its stat panel detaches at
/// start and follows it.
/// </summary>
internal class BattleDuck : DuckBase
{
    public const int DEFAULT_SPRITE_ORDER = 7;
    public const string DefaultLayerName = "Default";
    public const string HeldLayerName = "DuckNormal";

    public BattleDuckStatsUI? m_statUI;
    public SceneObject? m_RFoot;
    public SceneObject? m_LFoot;
    public SceneObject? m_aura;
    /// <summary>
    /// Null while no override is in force; SetAnimationOverride sets it and
    /// DisableAnimationOverride clears it.
    /// </summary>
    public DuckState? m_animationOverrideDuckState;
    public PVPDuckInfo? m_wrapperInfo;
    public PlayerHand? m_playerHand;
    public IDuckHolder? m_holder;
    public bool m_interactable;
    public bool IsBestStatDuck;
    /// <summary>
    /// Remembered so that OnEnable and StepDuck can put the order back on the sprites.
    /// </summary>
    public int m_curSpriteOrder = DEFAULT_SPRITE_ORDER;
    private EventInstance m_holdInstance;
    private Vector3 m_target;
    private bool m_initialisedMover;

    public delegate void OnMoveComplete(BattleDuck duck);

    /// <summary>
    /// Raised on arrival while the duck is still in its walking or flying state. PlaceAt does not
    /// raise it itself.
    /// </summary>
    public event OnMoveComplete? OnMoveCompleteEvent;

    public bool HasAnimationOverride => m_animationOverrideDuckState.HasValue;

    public PVPDuckInfo? PVPDuckInfo => m_wrapperInfo;

    /// <summary>The card the duck stands for (the same as <see cref="PVPDuckInfo"/>).</summary>
    public PVPDuckInfo? Card => m_wrapperInfo;

    public IDuckHolder? Holder => m_holder;

    public PlayerHand? Hand => m_playerHand;

    /// <summary>The card's active (boosted) stats.</summary>
    public PVPStats? DuckStats => m_wrapperInfo?.m_activeStats ?? m_wrapperInfo?.m_stats;

    public BattleDuckStatsUI? StatUI => m_statUI;

    /// <summary>Where the duck is walking or flying to.</summary>
    public Vector3 Target => m_target;

    public override int DefaultSpriteLayer => SortingLayer.NameToID(DefaultLayerName);

    public override int HeldSpriteLayer => SortingLayer.NameToID(HeldLayerName);

    /// <summary>The side's placed duck keeps its panel as it is.</summary>
    public bool StatPanelLocked
    {
        get => m_statUI?.Locked ?? false;
        set => m_statUI?.SetLocked(value);
    }

    protected override void Awake()
    {
        base.Awake();
        InitMover();
        CurrentState = DuckState.Idle;
    }

    private void InitMover()
    {
        // The flag is set only once a live mover exists, so a call that comes too early changes
        // nothing and the one in SetMoverTarget tries again. After that, further calls return
        // here.
        if (m_initialisedMover || !m_wander.IsAlive())
            return;
        m_initialisedMover = true;
        m_wander!.Initialize(m_walkingSpeed);
        // The duck's own position is the first target; the field's default would send it towards
        // the origin.
        m_target = Transform.Position;
        m_wander.SetTargetPoint(m_target);
    }

    protected override void OnEnable()
    {
        m_spriteAssigner.SetLayerOrder(m_curSpriteOrder);
        // The detached panel does not follow the duck's active state by itself, so it is switched
        // here and in OnDisable.
        EngineUtils.SetActiveSafe(m_statUI?.SceneObject, true);
        SetMasking(SpriteMaskInteraction.None);
        ToggleShadow(true);
    }

    protected override void OnDisable() => EngineUtils.SetActiveSafe(m_statUI?.SceneObject, false);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The stats belong to the card and can outlive the duck; a handler left on them would keep
        // calling a destroyed object.
        if (DuckStats != null)
            DuckStats.OnStatValuesBoosted -= ShowStatBoosted;
        StopHold();
        if (m_statUI.IsAlive())
            EngineObject.Destroy(m_statUI!.SceneObject);
    }

    public void Init(PlayerHand hand) => m_playerHand = hand;

    public void Show(PVPDuckInfo duck, bool movable)
    {
        ArgumentNullException.ThrowIfNull(duck);
        // Has to run before m_wrapperInfo changes, because DuckStats reads the card from that
        // field. Together with the subscription below it keeps one handler per duck, even when the
        // same card is shown twice.
        if (DuckStats != null)
            DuckStats.OnStatValuesBoosted -= ShowStatBoosted;
        m_wrapperInfo = duck;
        SceneObject.SetActive(true);
        m_interactable = movable;
        m_spriteAssigner.Init(duck);
        if (m_statUI != null)
        {
            m_statUI.Attach();
            if (DuckStats is { } stats)
                m_statUI.Init(stats);
        }
        SetBasicStatString();
        if (DuckStats != null)
            DuckStats.OnStatValuesBoosted += ShowStatBoosted;
        // A boost shown for the previous card must not light the aura of this one.
        SetSOTWAuraActive(false);
    }

    /// <summary>
    /// Any boosted stat lights the same aura, so the type is not used.
    /// </summary>
    public void ShowStatBoosted(PVPStatType typeBoosted) => SetSOTWAuraActive(true);

    /// <summary>Looks like another battle duck (the exit swim's own duck).</summary>
    public void SetDuckVisuals(BattleDuck duck)
    {
        if (duck?.PVPDuckInfo is { } card)
            m_spriteAssigner.Init(card);
    }

    public void Hide() => SceneObject.SetActive(false);

    public void SetBasicStatString()
    {
        if (m_wrapperInfo != null)
            m_statUI?.DisplayRawStats();
    }

    public void SetTargetStatString(PVPStatType targetStat)
    {
        if (m_wrapperInfo != null)
            m_statUI?.DisplayTargetStat(targetStat);
    }

    public void SetHolder(IDuckHolder newHolder)
    {
        m_holder = newHolder;
        SetSOTWAuraActive(false);
    }

    public void SetSOTWAuraActive(bool active) => EngineUtils.SetActiveSafe(m_aura, active);

    public void SetShadowActive(bool active) => ToggleShadow(active);

    public void SetWalkTarget(Vector3 position)
    {
        // The target goes in before the state, so that the first walking step does not head for
        // the old one.
        SetMoverTarget(position);
        ChangeState(DuckState.Walking);
    }

    public void SetFlyTarget(Vector3 position)
    {
        SetMoverTarget(position);
        ChangeState(DuckState.Flying);
    }

    /// <summary>The mover's target, without a state change.</summary>
    public void SetMoverTarget(Vector3 position)
    {
        InitMover();
        // Z is flattened to 0, so a target taken from an object at another depth leaves the duck
        // in the arena's plane.
        m_target = position with { Z = 0f };
        m_wander?.SetTargetPoint(m_target);
    }

    /// <summary>Placed on <paramref name="position"/> at once (the skip path of the animations).</summary>
    public void PlaceAt(Vector3 position)
    {
        // Target and position end up equal, with Z at 0, so the mover has no way left to go.
        SetMoverTarget(position);
        Transform.Position = m_target;
    }

    public void ChangeStatValue(PVPStatType targetStat, int value) => DuckStats?.ChangeStatValue(targetStat, value);

    public void AnimateStats(bool value) => m_statUI?.PlayAnim(value);

    public void HideStats() => m_statUI?.Hide();

    /// <summary>Shows the card's values again (after a charm changed or previewed them).</summary>
    public void Refresh() => m_statUI?.ReloadStats();

    public void SetAnimationOverride(DuckState state)
    {
        // Looked up before anything changes: an invalid state (-1) is logged and leaves the duck
        // in its present state, without an override.
        int trigger = GetAnimatorHashForState(state, true);
        if (trigger == -1)
        {
            Log.Error(LogID.KIV_UI, "Requested invalid animation state: {0}", state);
            return;
        }
        ChangeState(DuckState.CustomAnimation);
        m_animationOverrideDuckState = state;
        Trigger(trigger);
    }

    public void DisableAnimationOverride(DuckState fallbackState)
    {
        m_animationOverrideDuckState = null;
        ChangeState(fallbackState);
    }

    public void SetSwimming(bool active)
    {
        // The feet are two scene objects as well as sprites of the assigner, so both are switched,
        // and the shadow goes with them.
        EngineUtils.SetActiveSafe(m_RFoot, !active);
        EngineUtils.SetActiveSafe(m_LFoot, !active);
        m_spriteAssigner.SetFeetEnabled(!active);
        ToggleShadow(!active);
    }

    public void SetLayerOrdering(int layer)
    {
        m_curSpriteOrder = layer;
        m_spriteAssigner.SetLayerOrder(layer);
    }

    public override bool CanMove() => base.CanMove() && m_interactable;

    // ---- the state machine's hooks ----

    protected override void UpdateWalkingState(float dt) => Arrive(dt, 1f);

    protected override void UpdateFlyingState(float dt)
    {
        // The shadow comes back only away from the hole; above it, this step leaves the shadow as
        // it is.
        if (!IsOverDuckHole)
            ToggleShadow(true);
        Arrive(dt, m_flyingSpeed);
    }

    private void Arrive(float dt, float speed)
    {
        // The mover moves the duck and returns true once it has arrived; until then the step ends
        // here.
        if (!m_wander.IsAlive() || !m_wander!.ArriveAtTargetedPosition(dt, m_target, speed))
            return;
        OnMoveCompleteEvent?.Invoke(this);
        // Read again after the event, since a handler may have changed the state. A duck that a
        // handler put into CustomAnimation, for example, keeps it.
        if (CurrentState is DuckState.Walking or DuckState.Flying)
            ChangeState(DuckState.Idle);
    }

    /// <summary>
    /// Does nothing, so walking leaves the sprite order to SetLayerOrdering and StepDuck.
    /// </summary>
    protected override void UpdateWalkLayer()
    {
    }

    protected override void OnCustomAnimationExit()
    {
        if (m_animator.IsAlive())
            Trigger(ReleasedTrigger);
    }

    /// <summary>The hand's per-frame step: the state's step at the fixed sprite order.</summary>
    public void StepDuck(float dt)
    {
        if (!IsActiveAndEnabled)
            return;
        UpdateDuck(dt);
        // Set after the state's step, so the fixed order wins over one that the step may have set.
        m_spriteAssigner.SetLayerOrder(m_curSpriteOrder);
    }

    protected override void OnHeld()
    {
        SetAnimJump(false);
        ChangeState(DuckState.Held);
        // Ends an earlier hold sound first; the field has room for one instance, and overwriting
        // it would lose the handle needed to stop the sound.
        StopHold();
        if (!m_holdEvent.IsNull)
        {
            m_holdInstance = AudioSystem.For(Host).CreateInstance(m_holdEvent);
            m_holdInstance.Start();
        }
        if (m_wrapperInfo != null)
            GameContext.For(Host)?.AudioManager.OrNull()?.PlayQuack((int)m_wrapperInfo.m_quackType, (int)m_wrapperInfo.m_quackPitch);
        if (GameContext.For(Host)?.PVP_Toy is { } toy)
            SetTargetStatString(toy.GetSelectedStat());
    }

    protected override void OnRelease()
    {
        StopHold();
        SetAnimJump(IsBestStatDuck);
        // Idle comes before DuckDropped, so a walk or flight that the hand starts there is not
        // overwritten.
        ChangeState(DuckState.Idle);
        m_playerHand?.DuckDropped(this);
        UISound.PlayOneShot(Host, m_dropGroundEvent, Transform.Position);
    }

    protected override void OnClick()
    {
        PlayTapAnim();
        m_playerHand?.DuckClicked(this);
    }

    private void StopHold()
    {
        if (!m_holdInstance.IsValid())
            return;
        m_holdInstance.Stop(StopMode.AllowFadeOut);
        m_holdInstance.Release();
        // Resetting the handle makes a second call return at the validity test, so OnHeld,
        // OnRelease and OnDestroy can each call this freely.
        m_holdInstance = default;
    }
}
