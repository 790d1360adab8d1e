/*
 * Drives one world duck through states that pair animator triggers with a sprite layer, a timer or
 * a movement step. Callers and the hatch clip ask for a state; the frame tick runs the current
 * state's step, which may ask for the next, and then refreshes the draw order from the duck's
 * height. Subclasses must supply the walking step and may override the hooks for idling, nest
 * finding, flying and custom animations. The states share the last applied sprite layer and the
 * animator's triggers, so an exit has to undo what its entry set. Timings and fall rates come from
 * the run's duck settings and count as zero without them.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Every duck that stands in the world: a carried object with a twelve-state machine that drives
/// its animator, shadow, sorting layer and movement. State changes go through
/// <see cref="ChangeState"/> only: the old state's exit actions, the new state's entry actions
/// (which may change state again), then <see cref="OnStateChanged"/> with the state after them.
/// The duck registry ticks it once a frame through <see cref="UpdateDuck"/>.
/// </summary>
internal abstract class DuckBase : MovableObject
{
    public enum DuckState
    {
        Hatching = 0,
        Idle = 1,
        Walking = 2,
        Held = 3,
        FindingNest = 4,
        LayingEgg = 5,
        Falling = 6,
        Flying = 7,
        CustomAnimation = 8,
        ExitUnsafeArea = 9,
        SoupFall = 10,
        HeldInSoup = 11,
    }

    /// <summary>
    /// Seconds after which the tick ends hatching by itself, so a duck whose hatch clip never
    /// reports its end still starts walking.
    /// </summary>
    public const float MAX_HATCH_TIME = 2f;

    protected static readonly int WalkingTrigger = Animator.StringToHash("Walking");
    protected static readonly int IdleTrigger = Animator.StringToHash("Idle");
    protected static readonly int PickUpTrigger = Animator.StringToHash("PickUp");
    protected static readonly int LayingEggTrigger = Animator.StringToHash("LayingEgg");
    protected static readonly int FallTrigger = Animator.StringToHash("Fall");
    protected static readonly int ReleasedTrigger = Animator.StringToHash("Released");
    protected static readonly int SkipBirthTrigger = Animator.StringToHash("SkipBirth");
    protected static readonly int TapTrigger = Animator.StringToHash("Tap");
    protected static readonly int WalkRandomFloat = Animator.StringToHash("WalkRandom");
    protected static readonly int IdleRandomFloat = Animator.StringToHash("IdleRandom");
    protected static readonly int BestDuckBool = Animator.StringToHash("BestDuck");

    /// <summary>
    /// While set, the held and flying steps leave the shadow as it is instead of switching it on
    /// each frame.
    /// </summary>
    public bool IsOverDuckHole;
    public bool UseHigherSoupSplashAnim;
    public Animator? m_animator;
    public DuckWander? m_wander;
    public SceneObject? m_shadow;
    public EventReference m_holdEvent;
    public EventReference m_dropGroundEvent;
    public EventReference m_dropHoleEvent;
    public EventReference m_dropStorageEvent;
    public EventReference m_dropStorageFullEvent;
    public EventReference m_dropStorageEvict;
    public float m_walkingSpeed = 1f;
    public float m_flyingSpeed = 3f;
    protected readonly DuckSpriteAssigner m_spriteAssigner = new();
    protected AudioManager? m_audioManager;
    protected float m_walkingTimer;
    protected float m_idleTimer;
    protected float m_hatchingStartTime;
    /// <summary>
    /// -1 stands for no layer applied yet, so the first ChangeSpriteLayer call reaches the
    /// renderers.
    /// </summary>
    protected int m_currentSpriteLayer = -1;
    protected GameContextCache m_contextCache;
    private GeneticsRun? m_geneticsRun;
    // an object's transform is its own for life
    private Engine.Scenes.Transform? m_transform;

    public DuckState CurrentState
    {
        // The setter writes the registry's copy in the same step, so the two cannot differ while
        // the duck has a seat. Assign through this property, not m_state, or the registry's tick
        // reads an old state.
        get => m_state;
        protected set
        {
            m_state = value;
            if (m_stateSeat is not null)
                m_stateSeat[m_stateSeatIndex] = value;
        }
    }

    private DuckState m_state = DuckState.Hatching;
    // the registry's copy of the state, written with it while the duck holds a seat in the tick
    // (see DuckManager.UpdateDucks)
    internal DuckState[]? m_stateSeat;
    /// <summary>
    /// Position in m_stateSeat, read only while that array is set. Whoever moves the duck to
    /// another seat has to change both fields together, or the state lands in another duck's slot.
    /// </summary>
    internal int m_stateSeatIndex;

    public event Action<DuckState>? OnStateChanged;

    public DuckWander? DuckWander => m_wander;

    public DuckSpriteAssigner SpriteAssigner => m_spriteAssigner;

    public bool Laying => CurrentState == DuckState.LayingEgg;

    /// <summary>Only falling ducks are taken by the hole's kill box.</summary>
    public bool CanBeKilled => CurrentState is DuckState.Falling or DuckState.SoupFall;

    public virtual int DefaultSpriteLayer => DuckSortLayer.NormalSpriteLayer;

    public virtual int HeldSpriteLayer => DuckSortLayer.HeldSpriteLayer;

    /// <summary>The duck's transform, kept after the first read.</summary>
    protected Engine.Scenes.Transform OwnTransform => m_transform ??= Transform;

    /// <summary>
    /// May be null; the timers and fall rates below then fall back to 0.
    /// </summary>
    protected DuckSettings? Settings => GeneticsRunOfHost.DuckSettings;

    // a duck's host never changes, and the run is never replaced on it
    private GeneticsRun GeneticsRunOfHost => m_geneticsRun ??= GeneticsRun.For(Host);

    protected override void Awake()
    {
        base.Awake();
        m_audioManager = GameContext.For(Host)?.AudioManager;
        // A new duck is already Hatching without having entered that state, so the clock the entry
        // would start is started here.
        m_hatchingStartTime = Host.Time.Time;
    }

    /// <summary>
    /// ChangeState refuses a change to the state the duck is already in, so a duck enabled while
    /// Walking gets its animator triggers directly: first the one that skips the birth, then the
    /// walk. A Released trigger left pending is cleared in any state.
    /// </summary>
    protected override void OnEnable()
    {
        if (CurrentState == DuckState.Walking)
        {
            Trigger(SkipBirthTrigger);
            Trigger(WalkingTrigger);
        }
        ResetTrigger(ReleasedTrigger);
    }

    protected override void OnDestroy() => m_spriteAssigner.Disable();

    /// <summary>
    /// An override that returns false blocks every ChangeState call, the hatching time-out and the
    /// end of a flight included. Only the direct set in EnterHeld passes it by.
    /// </summary>
    public virtual bool CanChangeState() => true;

    /// <summary>The only way a duck changes state (see the class summary).</summary>
    public void ChangeState(DuckState state)
    {
        // Asking for the current state does nothing: its timers are not drawn again and listeners
        // hear nothing.
        if (!CanChangeState() || state == CurrentState)
            return;
        ExitState(CurrentState, state);
        // Set between exit and entry: the exit still sees the old state, and an entry that changes
        // state again leaves from the new one.
        CurrentState = state;
        EnterState(state);
        // Reports the state as it stands now, not the one asked for. A duck that lays while its
        // object is inactive goes LayingEgg, then Walking inside the entry: the inner call reports
        // Walking, then this one reports Walking again, and LayingEgg is never reported.
        OnStateChanged?.Invoke(CurrentState);
    }

    /// <summary>The per-frame tick: only while enabled, or while laying.</summary>
    public void UpdateDuck(float dt)
    {
        // A laying duck passes even when disabled, but laying has no step in UpdateState, so for
        // it the tick only refreshes the draw order.
        if (!IsActiveAndEnabled && CurrentState != DuckState.LayingEgg)
            return;
        UpdateState(dt);
        // Comes after the state's step so that the order follows the height the duck has just
        // moved to.
        UpdateSpriteOrder();
    }

    /// <summary>Called by the hatch clip at its end.</summary>
    public void OnHatchAnimationComplete()
    {
        // The time-out may have moved the duck on before the clip ends; a late call must not pull
        // it out of its newer state.
        if (CurrentState == DuckState.Hatching)
            ChangeState(DuckState.Walking);
    }

    private void EnterState(DuckState state)
    {
        switch (state)
        {
            case DuckState.Hatching:
                m_hatchingStartTime = Host.Time.Time;
                break;
            case DuckState.Idle:
                // Only draws the duration; counting it down is left to the subclass's
                // UpdateIdleState, as the base step is empty.
                m_idleTimer = Random(Settings?.IdleTimeMin ?? 0f, Settings?.IdleTimeMax ?? 0f);
                // The random value is set before the trigger, so it is in place when the animator
                // takes the transition.
                SetFloat(IdleRandomFloat, Random(0f, 1f));
                Trigger(IdleTrigger);
                ChangeSpriteLayer(DefaultSpriteLayer);
                break;
            case DuckState.Walking:
                EnterWalking();
                break;
            case DuckState.Held:
                EnterHeld();
                break;
            case DuckState.FindingNest:
                // Nest finding uses the walk trigger with a fixed 0, where ordinary walking draws
                // a random value.
                SetFloat(WalkRandomFloat, 0f);
                Trigger(WalkingTrigger);
                break;
            case DuckState.LayingEgg:
                // An inactive object plays no laying animation, so a colony duck lays at once and
                // walks on. This nested ChangeState runs the full exit and entry before the line
                // after the branch is reached.
                if (SceneObject.ActiveInHierarchy)
                {
                    Trigger(LayingEggTrigger);
                }
                else if (this is DuckV2 colonyDuck)
                {
                    colonyDuck.LayEgg();
                    ChangeState(DuckState.Walking);
                }
                // Runs on both paths, so the manager's list of laying ducks drops this one as soon
                // as laying begins, not when it ends.
                GameContext.For(Host)?.DuckManager.OrNull()?.RemoveLayingDuckFromList(this);
                break;
            case DuckState.Falling:
                Trigger(FallTrigger);
                ChangeSpriteLayer(DuckSortLayer.FallingSpriteLayer);
                break;
            case DuckState.Flying:
                // Flying shares the pick-up trigger with Held. A pending Released trigger is
                // cleared, since it would end the pose at once.
                Trigger(PickUpTrigger);
                ResetTrigger(ReleasedTrigger);
                ChangeSpriteLayer(HeldSpriteLayer);
                OnFlyingEnter();
                break;
            case DuckState.CustomAnimation:
                OnCustomAnimationEnter();
                break;
            case DuckState.ExitUnsafeArea:
                EnterWalking();
                OnWanderAwayFromBoundsEnter();
                break;
            case DuckState.SoupFall:
                Trigger(FallTrigger);
                ChangeSpriteLayer(DuckSortLayer.FallingSpriteLayer);
                // The splash tracker gets the duck at the start of the fall. The shadow hidden
                // below is switched on again by this state's exit; the masking is not restored
                // there.
                Game.GameContext.For(Host)?.SoupSplashController?.AddDuckToSplashTracker(this);
                SetMasking(SpriteMaskInteraction.None);
                ToggleShadow(false);
                break;
            case DuckState.HeldInSoup:
                Trigger(IdleTrigger);
                break;
        }
    }

    private void EnterWalking()
    {
        SetFloat(WalkRandomFloat, Random(0f, 1f));
        m_walkingTimer = Random(Settings?.WalkTimeMin ?? 0f, Settings?.WalkTimeMax ?? 0f);
        Trigger(WalkingTrigger);
        ChangeSpriteLayer(DefaultSpriteLayer);
    }

    private void EnterHeld()
    {
        FlowManager? flow = FlowManager.For(Host);
        string view = flow?.CurrentView.OrNull()?.ViewDefinition?.ViewName ?? string.Empty;
        ResetTrigger(ReleasedTrigger);
        if (view == "StorageScreen")
        {
            // the one direct set: a duck picked up on the storage screen is held in its lamp
            CurrentState = DuckState.HeldInSoup;
            // The HeldInSoup entry with its Idle trigger does not run here, so the pick-up
            // animation still plays. The outer ChangeState then reports HeldInSoup instead of
            // Held.
            ChangeSpriteLayer(DuckSortLayer.HeldInLampSpriteLayer);
        }
        else
        {
            ChangeSpriteLayer(HeldSpriteLayer);
        }
        Trigger(PickUpTrigger);
        // Either name can only have come from a live flow manager, as a missing one gives an empty
        // view name; hence the unchecked use of flow.
        if (view is "DuckInfoPopup" or "EggHatchInfoPopup")
            flow!.ClosePopup();
    }

    private void ExitState(DuckState old, DuckState next)
    {
        switch (old)
        {
            case DuckState.Idle:
                ResetTrigger(IdleTrigger);
                break;
            case DuckState.Walking:
                ResetTrigger(WalkingTrigger);
                break;
            case DuckState.Held:
                // From Held to Flying the duck keeps its lifted pose and layer; the release is
                // fired when Flying itself ends. Firing it here as well would drop the pose at
                // take-off.
                if (next != DuckState.Flying)
                    ExitFlying();
                break;
            case DuckState.Flying:
                ExitFlying();
                break;
            case DuckState.FindingNest:
                ResetTrigger(WalkingTrigger);
                OnFindingNestExit(next);
                break;
            case DuckState.LayingEgg:
                OnExitLayingEgg(next);
                ResetTrigger(LayingEggTrigger);
                break;
            case DuckState.Falling:
            case DuckState.SoupFall:
                ToggleShadow(true);
                ChangeSpriteLayer(DefaultSpriteLayer);
                ResetTrigger(FallTrigger);
                break;
            case DuckState.CustomAnimation:
                ChangeSpriteLayer(DefaultSpriteLayer);
                OnCustomAnimationExit();
                break;
        }
    }

    private void ExitFlying()
    {
        ResetTrigger(PickUpTrigger);
        Trigger(ReleasedTrigger);
        ChangeSpriteLayer(DefaultSpriteLayer);
    }

    private void UpdateState(float dt)
    {
        // LayingEgg, ExitUnsafeArea and HeldInSoup have no step, so the tick never moves a duck or
        // ends these states by itself.
        switch (CurrentState)
        {
            case DuckState.Hatching:
                // Strictly more than the limit: a duck that began hatching at 10 s is still
                // hatching at 12 s and walks on the first tick after that.
                if (Host.Time.Time - m_hatchingStartTime > MAX_HATCH_TIME)
                    ChangeState(DuckState.Walking);
                break;
            case DuckState.Idle:
                UpdateIdleState(dt);
                break;
            case DuckState.Walking:
                UpdateWalkingState(dt);
                break;
            case DuckState.Held:
                UpdateHeldState(dt);
                break;
            case DuckState.FindingNest:
                UpdateFindingNestState(dt);
                break;
            case DuckState.Falling:
                UpdateFallingState(dt);
                break;
            case DuckState.SoupFall:
                UpdateSoupFallingState(dt);
                break;
            case DuckState.Flying:
                UpdateFlyingState(dt);
                break;
            case DuckState.CustomAnimation:
                OnUpdateCustomAnimation();
                break;
        }
    }

    /// <summary>
    /// Called last in the Flying entry, after the trigger and the layer, so an override can replace
    /// either.
    /// </summary>
    protected virtual void OnFlyingEnter()
    {
    }

    protected virtual void OnWanderAwayFromBoundsEnter()
    {
    }

    protected virtual void OnCustomAnimationEnter()
    {
    }

    protected virtual void OnExitLayingEgg(DuckState newState)
    {
    }

    protected virtual void OnFindingNestExit(DuckState newState)
    {
    }

    protected virtual void OnCustomAnimationExit()
    {
    }

    protected abstract void UpdateWalkingState(float dt);

    protected virtual void UpdateIdleState(float dt)
    {
    }

    protected virtual void UpdateHeldState(float dt)
    {
        if (!IsOverDuckHole)
            ToggleShadow(true);
    }

    protected virtual void UpdateFindingNestState(float dt)
    {
    }

    /// <summary>
    /// The rate is added to the height, so falling needs a negative one: -5 over a 0.02 s frame
    /// lowers the duck by 0.1. Without settings the rate is 0 and the duck hangs in place.
    /// </summary>
    protected virtual void UpdateFallingState(float dt) => Fall(Settings?.DuckFallRate ?? 0f, dt);

    protected virtual void UpdateSoupFallingState(float dt) => Fall(Settings?.DuckSoupFallRate ?? 0f, dt);

    private void Fall(float rate, float dt)
    {
        System.Numerics.Vector3 p = Transform.Position;
        Transform.Position = p with { Y = p.Y + rate * dt };
    }

    protected virtual void UpdateFlyingState(float dt)
    {
        if (!IsOverDuckHole)
            ToggleShadow(true);
        // Overrides the held layer the entry applied: from the first tick, a flying duck above the
        // hole's line draws on the default layer.
        UpdateWalkLayer();
        if (m_wander.IsAlive())
        {
            System.Numerics.Vector2 t = m_wander.CurrentTarget;
            // A true result ends the flight in Idle. Without a live wander component nothing in
            // this step moves the duck or ends its flight.
            if (m_wander.UpdateTargetedPosition(dt, new System.Numerics.Vector3(t, 0f), m_flyingSpeed))
                ChangeState(DuckState.Idle);
        }
    }

    protected virtual void OnUpdateCustomAnimation()
    {
    }

    /// <summary>Below the hole's line the duck draws on the held layer.</summary>
    protected virtual void UpdateWalkLayer()
    {
        // Without a game manager there is no line to compare with, and the duck draws on its
        // default layer. A duck exactly on the line does too.
        ToyManager? toy = m_contextCache.ToyManager(Host);
        bool below = toy != null && toy.DuckHoleY > Transform.Position.Y;
        ChangeSpriteLayer(below ? HeldSpriteLayer : DefaultSpriteLayer);
    }

    /// <summary>Order = height × −1000 truncated (lower ducks draw over higher ones).</summary>
    protected void UpdateSpriteOrder() => m_spriteAssigner.UpdateLayers(SortingOrderForHeight(Transform.Position.Y));

    /// <summary>
    /// Height 1.5 gives -1500 and height -0.5 gives 500, so the lower duck gets the higher order.
    /// Truncation goes towards zero: heights less than 0.001 either side of 0 share order 0. Values
    /// outside the int range are clamped before the cast, and NaN gives the smallest order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int SortingOrderForHeight(float y)
    {
        double order = Math.Truncate(y * -1000.0);
        return order >= int.MaxValue ? int.MaxValue : order <= int.MinValue || double.IsNaN(order) ? int.MinValue : (int)order;
    }

    public virtual void PlayTapAnim() => Trigger(TapTrigger);

    /// <summary>The trigger that stands for a state (−1 for none), for the battle duck's overrides.</summary>
    public int GetAnimatorHashForState(DuckState state, bool resetTriggers)
    {
        switch (state)
        {
            case DuckState.Hatching:
            case DuckState.Held:
            case DuckState.FindingNest:
            case DuckState.Flying:
                // Only the pick-up group heeds resetTriggers; for the other states the flag
                // changes nothing.
                if (resetTriggers)
                    ResetTrigger(ReleasedTrigger);
                return PickUpTrigger;
            case DuckState.Idle:
                return IdleTrigger;
            case DuckState.Walking:
                return WalkingTrigger;
            case DuckState.LayingEgg:
                return LayingEggTrigger;
            case DuckState.Falling:
                return FallTrigger;
            default:
                return -1;
        }
    }

    /// <summary>Puts the renderers on a layer, only when it is not the one applied last.</summary>
    public void ChangeSpriteLayer(int layerId)
    {
        // The check knows only layers set through this method. Setting one directly on the sprite
        // assigner leaves the remembered value behind, and a later call for that value is skipped.
        if (layerId == m_currentSpriteLayer)
            return;
        m_currentSpriteLayer = layerId;
        m_spriteAssigner.SetSpriteLayer(layerId);
    }

    public int CurrentSpriteLayer => m_currentSpriteLayer;

    /// <summary>A lamp refused the duck: its lamp-full sound plays once where the duck is.</summary>
    public void LampFullEvent()
    {
        // Looked up again when Awake found no audio manager; if there is still none, no sound
        // plays.
        m_audioManager ??= GameContext.For(Host)?.AudioManager;
        m_audioManager?.PlayOneShot(m_dropStorageFullEvent, Transform.Position);
    }

    public void SetMasking(SpriteMaskInteraction interaction) => m_spriteAssigner.UpdateMaskingInfo(interaction);

    public void ToggleShadow(bool on) => EngineUtils.SetActiveSafe(m_shadow, on);

    public void SetMovable(bool movable) => m_isMoveable = movable;

    public void SetOrientation(bool left) => m_wander.OrNull()?.UpdateOrientation(left ? -1f : 1f);

    /// <summary>The "BestDuck" bounce was switched on last.</summary>
    public bool Jumping { get; private set; }

    public void SetAnimJump(bool on)
    {
        // Recorded even when there is no live animator to show it.
        Jumping = on;
        if (m_animator.IsAlive())
            m_animator.SetBool(BestDuckBool, on);
    }

    protected void Trigger(int id)
    {
        // This check, repeated in the helpers below, lets a duck without a live animator run
        // through its states all the same.
        if (m_animator.IsAlive())
            m_animator.SetTrigger(id);
    }

    protected void ResetTrigger(int id)
    {
        if (m_animator.IsAlive())
            m_animator.ResetTrigger(id);
    }

    protected void SetFloat(int id, float value)
    {
        if (m_animator.IsAlive())
            m_animator.SetFloat(id, value);
    }

    /// <summary>
    /// Draws from the run's own generator, which is shared with whatever else draws from the same
    /// GeneticsRun.
    /// </summary>
    protected float Random(float min, float max) => GeneticsRunOfHost.Random.Range(min, max);
}
