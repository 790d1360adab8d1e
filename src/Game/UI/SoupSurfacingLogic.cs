/*
 * Draws the soup's state as a tappable bowl and turns taps into flow triggers. Start finds the
 * managers, subscribes to their events and registers the bowl with the soup manager; state and
 * unlock notices then end in RefreshUI, which switches the looks and feeds the animator from the
 * cached previous and current state. While the soup waits, a polling checker calls
 * UpdateBowlStates to pick the cooldown look, and while it is ready a cancellable loop triggers
 * the bounce. Taps read the manager's own state instead of the cache. OnDestroy undoes the
 * subscriptions, the polling and the loop.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics2D;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using State = KIV.SoupManager.SoupState;

namespace KIV;

/// <summary>
/// The soup bowl by the hole: the tappable world object that mirrors the soup. Locked, cooling
/// down (a countdown and three looks that fill in as the cooldown passes), ready (bouncing to call
/// the player), cooking, and finished. A tap on the ready bowl opens the soup popup (the first time
/// after the soup's help pages); a tap while a soup cooks opens the cancel popup.
/// </summary>
internal sealed class SoupSurfacingLogic : InteractableWorldObject, ISoupSurface
{
    /// <summary>One cooldown look: shown once that share of the cooldown has passed.</summary>
    internal sealed class TimeBasedSoupState
    {
        public SceneObject? m_stateObject;
        /// <summary>
        /// A share of the cooldown from 0 to 1, not seconds: 0.5 means half of it has passed. The
        /// empty look keeps the default 0, so it qualifies from the start.
        /// </summary>
        public float m_timeToShowStart;
        public bool m_shown;

        public float TimeToShowStart => m_timeToShowStart;

        public bool Shown => m_shown;

        public void SetStateActive(bool active)
        {
            // Remembered apart from the scene object, so Shown is right even when no object is
            // assigned.
            m_shown = active;
            m_stateObject?.SetActive(active);
        }

        public bool EvaluateTime(float passed) => passed >= m_timeToShowStart;
    }

    public const string SoupUnlocked = "SoupUnlocked";
    public const string SoupEggPresent = "SoupEggPresent";
    public const string SoupReady = "SoupReady";
    public const string SoupInProgress = "SoupInProgress";
    public const string StartSoupTrigger = "StartSoupTrigger";
    public const string SoupCancelledTrigger = "SoupCancelledTrigger";
    public const string SoupIntroTrigger = "SoupIntroTrigger";
    public const string CTABowlBounce = "CTABowlBounce";

    public const string CancelSoupTrigger = "GoToCancelSoupPopup";
    public const string SoupPopupTrigger = "GoToSoupIVIPopup";
    public const string PagedInfoTrigger = "GoToPagedInfoPopup";
    public const string PagedInfoViewName = "PagedInfoPopup";

    /// <summary>The soup's page set of the paged help.</summary>
    public const int SoupHelpPages = 14;

    /// <summary>Seconds between two reads of the cooldown.</summary>
    public const float PollSeconds = 10f;

    public Animator? m_bowlAnimator;
    public SceneObject? m_lockedState;
    public TimeBasedSoupState m_emptyState = new();
    public TimeBasedSoupState m_soupProgressOne = new() { m_timeToShowStart = 0.5f };
    public TimeBasedSoupState m_soupProgressTwo = new() { m_timeToShowStart = 0.9f };
    public SceneObject? m_readyState;
    public KIVTimerComposite? m_timeComposite;
    public SceneObject? m_countdown;
    public SceneObject? m_soupReadyText;
    public SceneObject? m_soupCookingText;
    public SceneObject? m_infoButton;
    public SceneObject? m_closeButton;
    public string m_onCTAAudioEvent = "event:/UI/PopupOpen";
    public string m_pressSound = "event:/UI/ButtonTap";
    public string m_releaseSound = "event:/UI/Toggle";
    public float m_initialDelay = 1f;
    public float m_delayBetweenBounces = 1f;

    private SoupManager? m_soupManager;
    private AudioManager? m_audioManager;
    private DuckSoupSettings? m_soupSettings;
    private List<TimeBasedSoupState> m_timeSoupStates = [];
    private readonly int m_timeBasedSoupStateCount = 3;
    private OptimisedTimeChecker<float>? m_updateBowlStateCallback;
    private State m_previousState = State.Waiting;
    private State m_currentState = State.Waiting;
    /// <summary>
    /// Set exactly while the bounce loop is wanted; StartBounce creates it, and StopBounce cancels,
    /// disposes and clears it.
    /// </summary>
    private CancellationTokenSource? m_ctaBounceCancelEvent;
    /// <summary>
    /// Written at the end of a full redraw, so during RefreshUI it still holds the answer of the
    /// previous one. The locked and egg branches return earlier and leave it as it was.
    /// </summary>
    private bool m_soupStateInProgress;
    private bool m_started;
    private KIVTimer? m_cooldownTimer;
    private EggManager? m_eggManager;
    /// <summary>
    /// The main screen whose focus is awaited after a soup egg hatched. It is kept so that the
    /// handler is removed from the same screen it was added to, and it doubles as the flag that a
    /// wait is pending.
    /// </summary>
    private MainScreen? m_waitingScreen;

    /// <summary>Every animator call, as "bool Name=True" or "trigger Name" (also without an animator).</summary>
    public List<string> AnimatorCalls { get; } = [];

    /// <summary>Every sound asked for, by event name.</summary>
    public List<string> Sounds { get; } = [];

    /// <summary>The soup's first-time gate (the sacrifices step of the first-time steps unless a test sets it).</summary>
    internal Func<bool>? FirstTimeGate { get; set; }

    /// <summary>
    /// Decides whether a locked bowl shows its lock and countdown, or nothing yet.
    /// </summary>
    private bool FirstTimeGateOpen() => FirstTimeGate?.Invoke() ?? FTUEManager.IsCompleted(Host, FTUE_Step.soup_unlock_condition_1);

    /// <summary>Sends a flow trigger; the flow manager's by default (tests listen here).</summary>
    internal Func<string, ViewEnterParams?, bool> SendTrigger { get; set; } = static (trigger, record) =>
        FlowManager.Instance is FlowManager flow && flow.ProcessTrigger(trigger, record);

    /// <summary>The name of the topmost popup, empty without one (the flow manager's unless a test sets it).</summary>
    internal Func<string> TopmostPopupName { get; set; } = static () => FlowManager.Instance?.GetTopmostPopupName() ?? string.Empty;

    public bool BounceRunning => m_ctaBounceCancelEvent is not null;

    public bool Polling => m_updateBowlStateCallback?.IsAttached ?? false;

    public IReadOnlyList<TimeBasedSoupState> TimeSoupStates => m_timeSoupStates;

    // ---- life ----

    protected override void Start()
    {
        base.Start();
        GameContext? context = GameContext.For(Host);
        m_soupManager = context?.SoupManager;
        m_audioManager = context?.AudioManager;
        m_eggManager = context?.EggManager;
        m_soupSettings = SoupManager.Settings;
        // Sorted by threshold because UpdateBowlStates walks the list from the end and takes the
        // first look that qualifies; out of order, a lower look could hide a higher one.
        m_timeSoupStates = new List<TimeBasedSoupState>(m_timeBasedSoupStateCount) { m_emptyState, m_soupProgressOne, m_soupProgressTwo }
            .OrderBy(s => s.TimeToShowStart).ToList();
        // The checker reads the seconds left and hands them to UpdateBowlStates. It only polls
        // once RefreshUI attaches it in the waiting state; a missing soup event reads as 0 seconds
        // left.
        m_updateBowlStateCallback = new OptimisedTimeChecker<float>(() => m_soupManager?.SoupEvent?.TimeRemaining() ?? 0f, UpdateBowlStates);
        if (m_soupManager is null)
        {
            Log.Warning(LogID.KIV_SOUP, "The soup bowl found no soup manager; it shows nothing");
            return;
        }
        m_soupManager.m_soupSurfaceObject = this;
        m_cooldownTimer = m_soupManager.SoupEvent?.SoupCooldownTimer;
        if (m_cooldownTimer is not null)
            m_cooldownTimer.OnTimeChanged += UpdateSoupBowl;
        m_soupManager.OnStateChanged += UpdateStates;
        if (m_eggManager is not null)
            m_eggManager.OnEggHatched += RefreshOnEggHatch;
        SoupManager.OnSoupLockedChanged += RefreshUI;
        HoleEventManager.OnSacrificeCountIncremented += WaitForSoupUnlockCondition;
        // Starting from Waiting keeps a soup that is already cooking when the bowl appears from
        // firing the start trigger, which needs a step from ReadyAndWaiting.
        m_previousState = State.Waiting;
        m_currentState = m_soupManager.CurrentSoupState;
        m_started = true;
        RefreshUI();
        if (m_cooldownTimer is not null)
            m_timeComposite?.Show(m_cooldownTimer);
    }

    protected override void OnEnable()
    {
        // An enable that comes before Start has no manager or looks list to draw from, so it is
        // skipped; Start draws the first time itself.
        if (m_started && m_soupManager.IsAlive())
            RefreshUI();
    }

    /// <summary>All five subscriptions go, and the polling and the bounce stop.</summary>
    protected override void OnDestroy()
    {
        if (m_soupManager is not null)
        {
            m_soupManager.OnStateChanged -= UpdateStates;
            // Clears the manager's reference only if it still points here, so a bowl that
            // registered later keeps its place.
            if (ReferenceEquals(m_soupManager.m_soupSurfaceObject, this))
                m_soupManager.m_soupSurfaceObject = null;
        }
        if (m_cooldownTimer is not null)
            m_cooldownTimer.OnTimeChanged -= UpdateSoupBowl;
        if (m_eggManager is not null)
            m_eggManager.OnEggHatched -= RefreshOnEggHatch;
        // These two events belong to the classes, not to an instance, so a handler left behind
        // would keep the destroyed bowl reachable and redraw it. The sacrifice handler may already
        // have removed itself, and removing it again does nothing.
        SoupManager.OnSoupLockedChanged -= RefreshUI;
        HoleEventManager.OnSacrificeCountIncremented -= WaitForSoupUnlockCondition;
        if (m_waitingScreen is not null)
            m_waitingScreen.OnRegainedFocus -= OnMainScreenRegainedFocus;
        m_updateBowlStateCallback?.DettachTimer();
        StopBounce();
    }

    // ---- drawing ----

    public void RefreshOnPurchase() => RefreshUI();

    /// <summary>The soup's state changed.</summary>
    public void UpdateStates(State previous, State current)
    {
        // Both states are stored before the redraw, because RefreshUI chooses its triggers from
        // the step between them: DuckInSoup to ReadyAndWaiting is a cancel, ReadyAndWaiting to
        // DuckInSoup a start.
        m_previousState = previous;
        m_currentState = current;
        RefreshUI();
    }

    /// <summary>Redraws the bowl from the soup's state.</summary>
    public void RefreshUI()
    {
        if (m_soupManager is null)
            return;
        bool unlocked = m_soupManager.IsSoupUnlocked();
        bool egg = m_eggManager?.HasSoupEgg() ?? false;
        SetBool(SoupUnlocked, unlocked);
        SetBool(SoupEggPresent, egg);
        // the rim's cancel button belongs to a soup on the stove: not to a cancelled or finished one
        m_closeButton?.SetActive(unlocked && !egg && m_currentState is State.DuckInSoup or State.CollectReward);
        // Checked before the early returns below, so the bounce also ends when the soup leaves the
        // ready state while the bowl is drawn as locked or holding an egg.
        if (m_previousState == State.ReadyAndWaiting && m_currentState != State.ReadyAndWaiting)
            StopBounce();

        // A locked soup skips the state switch altogether. Before the first-time gate opens even
        // the lock and the countdown stay hidden; afterwards both show, with the timer bound to
        // the display.
        if (!unlocked)
        {
            bool shown = FirstTimeGateOpen();
            m_lockedState?.SetActive(shown);
            m_countdown?.SetActive(shown);
            if (shown && m_cooldownTimer is not null)
                m_timeComposite?.Show(m_cooldownTimer);
            HideReadyAndTimeLooks();
            return;
        }
        // An unhatched soup egg takes precedence over the soup's state: the bowl looks locked,
        // without a countdown, and the polling stops so that it cannot bring a cooldown look back.
        if (egg)
        {
            m_updateBowlStateCallback?.DettachTimer();
            m_lockedState?.SetActive(true);
            m_countdown?.SetActive(false);
            HideReadyAndTimeLooks();
            return;
        }

        // Everything the switch may turn on is turned off first, so each case only names what it
        // shows. The info and close buttons are not part of this reset and keep their setting
        // unless a case changes them.
        m_lockedState?.SetActive(false);
        m_readyState?.SetActive(false);
        foreach (TimeBasedSoupState look in m_timeSoupStates)
            look.SetStateActive(false);
        m_soupReadyText?.SetActive(false);
        m_soupCookingText?.SetActive(false);
        m_countdown?.SetActive(false);
        switch (m_currentState)
        {
            case State.Waiting:
                m_countdown?.SetActive(true);
                // All cooldown looks are off at this point; the checker's next read picks the
                // right one through UpdateBowlStates.
                m_updateBowlStateCallback?.AttachTimer(PollSeconds);
                m_infoButton?.SetActive(true);
                m_closeButton?.SetActive(false);
                break;
            case State.ReadyAndWaiting:
                // Coming back from a cooking or finished soup means it was cancelled; arriving
                // from Waiting means the cooldown ended, and no cancel animation is asked for.
                if (m_previousState is State.DuckInSoup or State.CollectReward)
                    SetTrigger(SoupCancelledTrigger);
                SetBool(SoupReady, true);
                m_updateBowlStateCallback?.DettachTimer();
                m_readyState?.SetActive(true);
                m_soupReadyText?.SetActive(true);
                // A redraw in the same state must not start a second loop beside the running one.
                if (m_ctaBounceCancelEvent is null)
                    StartBounce();
                break;
            case State.DuckInSoup:
                // Fires once per soup: a later redraw with the same pair of states finds
                // m_soupStateInProgress already true.
                if (!m_soupStateInProgress && m_previousState == State.ReadyAndWaiting)
                    SetTrigger(StartSoupTrigger);
                m_updateBowlStateCallback?.DettachTimer();
                m_emptyState.SetStateActive(true);
                m_infoButton?.SetActive(false);
                m_closeButton?.SetActive(true);
                m_soupCookingText?.SetActive(true);
                break;
            case State.CollectReward:
            case State.RewardCollected:
                m_emptyState.SetStateActive(true);
                break;
            default:
                Log.Warning(LogID.KIV_CORE, "No logic for soup state: {0} is definded for surfacing logic", m_currentState);
                break;
        }
        // CollectReward still counts as in progress although it shares its look with
        // RewardCollected, where the flag drops to false.
        m_soupStateInProgress = m_currentState is State.DuckInSoup or State.CollectReward;
        SetBool(SoupInProgress, m_soupStateInProgress);
    }

    private void HideReadyAndTimeLooks()
    {
        m_readyState?.SetActive(false);
        foreach (TimeBasedSoupState look in m_timeSoupStates)
            look.SetStateActive(false);
    }

    /// <summary>The cooldown timer changed: one extra read while the soup waits.</summary>
    private void UpdateSoupBowl()
    {
        // Changes of the timer are read at once, without waiting up to PollSeconds for the next
        // poll. In other states the looks do not depend on the time left.
        if (m_currentState == State.Waiting)
            m_updateBowlStateCallback?.ForceUpdate();
    }

    /// <summary>Shows the look of the highest threshold the passed share of the cooldown has reached.</summary>
    public void UpdateBowlStates(float secondsLeft)
    {
        // A read that arrives after the soup has left Waiting must not draw over the looks of the
        // new state.
        if (m_currentState != State.Waiting)
            return;
        float cooldown = m_soupSettings?.DuckSoupTimeCooldown ?? 0;
        // With a cooldown of 100 seconds and 40 left, passed is 60 / 100 = 0.6: the 0.9 look
        // fails, the 0.5 look is shown, and the empty look is hidden because one was found. A
        // cooldown of 0 counts as fully passed, which also avoids dividing by zero.
        float passed = cooldown > 0f ? (cooldown - secondsLeft) / cooldown : 1f;
        bool found = false;
        for (int i = m_timeSoupStates.Count - 1; i >= 0; i--)
        {
            TimeBasedSoupState look = m_timeSoupStates[i];
            bool show = !found && look.EvaluateTime(passed);
            found |= show;
            look.SetStateActive(show);
        }
    }

    /// <summary>
    /// These four switch one object directly and last only until the next RefreshUI, which sets the
    /// locked and ready looks again in each of its branches.
    /// </summary>
    public void SetLockStateOn() => m_lockedState?.SetActive(true);

    public void SetLockStateOff() => m_lockedState?.SetActive(false);

    public void SetCTAStateOn() => m_readyState?.SetActive(true);

    public void SetCTAStateOff() => m_readyState?.SetActive(false);

    // ---- taps ----

    protected override void OnPressed()
    {
        if (m_soupManager is null || !m_soupManager.IsSoupUnlocked())
            return;
        // Waiting and RewardCollected have no case, so a tap then makes no sound and opens
        // nothing.
        switch (m_soupManager.CurrentSoupState)
        {
            case State.DuckInSoup:
            case State.CollectReward:
                PlayPressSounds();
                SendTrigger(CancelSoupTrigger, null);
                break;
            case State.ReadyAndWaiting:
                PlayPressSounds();
                // Runs up to its first await before returning, so the flow trigger is sent before
                // the popup sound below is played.
                SoupFlow().Forget();
                Play(m_onCTAAudioEvent);
                break;
        }
    }

    /// <summary>The tap as the world's input delivers it (tests call it to tap the bowl).</summary>
    internal void Press() => OnPressed();

    private void PlayPressSounds()
    {
        Play(m_pressSound);
        Play(m_releaseSound);
    }

    /// <summary>The help pages the first time (remembered in "sipu"), then the soup popup.</summary>
    private async Task SoupFlow()
    {
        Tarnwick.Core.KVS.KeyValueSave store = ProfileStore.For(Host).Store;
        if (!ProfileStore.GetBool(store, ProfileConstants.SoupInfoUsed))
        {
            // Remembered and saved before the pages open, so the help is attempted once only, even
            // if the flow refuses it or the player quits while reading.
            ProfileStore.SetBool(store, ProfileConstants.SoupInfoUsed, true);
            store.Save();
            // without the help in the flow the soup popup opens at once rather than never
            if (!SendTrigger(PagedInfoTrigger, new PagedInfoPopup.Params { PageInfoID = SoupHelpPages }))
            {
                Log.Warning(LogID.KIV_SOUP, "The soup's help pages could not be opened; the soup popup opens without them");
                SendTrigger(SoupPopupTrigger, null);
                return;
            }
            CancellationToken gone = LifeToken;
            // Two waits are needed: first until the help is on top, then until it no longer is.
            // With the second alone, a help popup that has not appeared yet would look closed
            // already, and the soup popup would follow at once. The token cancels both, and the
            // soup popup is then not opened.
            Task shown = FrameTask.WaitUntil(() => TopmostPopupName() == PagedInfoViewName, gone);
            await FrameTask.SwitchToMainThread();
            await shown;
            await FrameTask.WaitUntil(() => TopmostPopupName() != PagedInfoViewName, gone);
        }
        SendTrigger(SoupPopupTrigger, null);
    }

    private void Play(string soundEvent)
    {
        // Recorded first, so the list also holds sounds asked for without an audio manager.
        Sounds.Add(soundEvent);
        m_audioManager?.PlayOneShot(soundEvent, Transform.Position);
    }

    // ---- the bounce ----

    private void StartBounce()
    {
        var cancel = new CancellationTokenSource();
        m_ctaBounceCancelEvent = cancel;
        Bounce(cancel.Token).Forget();
    }

    private void StopBounce()
    {
        // Cancelled before it is disposed, so the loop sees the request through its own copy of
        // the token. Without a running bounce nothing happens, which lets callers stop it freely.
        m_ctaBounceCancelEvent?.Cancel();
        m_ctaBounceCancelEvent?.Dispose();
        m_ctaBounceCancelEvent = null;
    }

    private async Task Bounce(CancellationToken cancel)
    {
        Task wait = FrameTask.Delay(m_initialDelay, false, cancel);
        await FrameTask.SwitchToMainThread();
        try
        {
            // Awaited inside the try, so a cancel during the initial delay ends as quietly as one
            // between bounces. With the default delays the triggers come about 1, 2 and 3 seconds
            // after the start.
            await wait;
            while (!cancel.IsCancellationRequested)
            {
                SetTrigger(CTABowlBounce);
                await FrameTask.Delay(m_delayBetweenBounces, false, cancel);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // ---- notices ----

    private void RefreshOnEggHatch(BaseEgg egg)
    {
        // Only a soup egg matters, and only one wait may be pending; a second hatch would
        // otherwise add the handler twice. The redraw is put off until the main screen has the
        // focus again.
        if (egg is not SoupEgg || GameContext.For(Host)?.MainScreen is not MainScreen screen || m_waitingScreen is not null)
            return;
        m_waitingScreen = screen;
        screen.OnRegainedFocus += OnMainScreenRegainedFocus;
    }

    private void OnMainScreenRegainedFocus()
    {
        // Removes itself at once, so one hatch gives one intro. The redraw comes first, so the
        // animator has its current bools before the intro trigger arrives.
        if (m_waitingScreen is not null)
            m_waitingScreen.OnRegainedFocus -= OnMainScreenRegainedFocus;
        m_waitingScreen = null;
        RefreshUI();
        SetTrigger(SoupIntroTrigger);
    }

    private void WaitForSoupUnlockCondition(int count)
    {
        // The count itself is not used; each sacrifice only prompts another look at the gate. Once
        // that is open the handler has done its work and unsubscribes, after which the redraw can
        // show the lock.
        if (!FirstTimeGateOpen())
            return;
        HoleEventManager.OnSacrificeCountIncremented -= WaitForSoupUnlockCondition;
        RefreshUI();
    }

    private void SetBool(string name, bool value)
    {
        // The call is recorded whether or not the animator can take it: it must be alive, enabled
        // and have a controller. The value is written as "True" or "False".
        AnimatorCalls.Add("bool " + name + "=" + value);
        if (m_bowlAnimator.IsAlive() && m_bowlAnimator.Enabled && m_bowlAnimator.Controller is not null)
            m_bowlAnimator.SetBool(name, value);
    }

    private void SetTrigger(string name)
    {
        AnimatorCalls.Add("trigger " + name);
        if (m_bowlAnimator.IsAlive() && m_bowlAnimator.Enabled && m_bowlAnimator.Controller is not null)
            m_bowlAnimator.SetTrigger(name);
    }

    // ---- the bowl in the world ----

    internal static readonly Vector3 RimButtonPosition = new(0.95f, 0.45f, 0f);
    /// <summary>
    /// The button's centre lies about 1.05 from the bowl's, since 0.95² + 0.45² = 1.105. It
    /// therefore reaches in to about 0.77 and overlaps the bowl's own 0.9 collider at the rim.
    /// </summary>
    internal const float RimButtonRadius = 0.28f;

    /// <summary>
    /// Makes the bowl at <paramref name="position"/> under <paramref name="parent"/>: its looks as
    /// children named "Locked", "Empty", "Progress one", "Progress two", "Ready", "Countdown",
    /// "Ready caption", "Cooking caption", "Info" and "Close", and a round collider for taps.
    /// </summary>
    public static SoupSurfacingLogic Build(Transform? parent, Vector3 position)
    {
        var bowlObject = new SceneObject("Soup bowl", parent);
        // Kept inactive while it is put together and switched on last, so the bowl does not come
        // to life before its looks, buttons and animator are assigned.
        bowlObject.SetActive(false);
        bowlObject.Transform.Position = position;
        SoupSurfacingLogic bowl = bowlObject.Add<SoupSurfacingLogic>();
        SceneObject Child(string name)
        {
            var child = new SceneObject(name, bowlObject.Transform);
            child.SetActive(false);
            return child;
        }
        bowl.m_lockedState = Child("Locked");
        bowl.m_emptyState.m_stateObject = Child("Empty");
        bowl.m_soupProgressOne.m_stateObject = Child("Progress one");
        bowl.m_soupProgressTwo.m_stateObject = Child("Progress two");
        bowl.m_readyState = Child("Ready");
        bowl.m_countdown = Child("Countdown");
        bowl.m_soupReadyText = Child("Ready caption");
        bowl.m_soupCookingText = Child("Cooking caption");
        // the help and cancel buttons sit on the bowl's rim and win its taps there
        bowl.m_infoButton = Child("Info");
        bowl.m_infoButton.Transform.LocalPosition = RimButtonPosition;
        bowl.m_infoButton.Add<SoupInfoButton>();
        bowl.m_infoButton.Add<CircleCollider2D>().Radius = RimButtonRadius;
        // Placed exactly where the info button is, so the two must not show together: RefreshUI
        // switches them as opposites in Waiting and DuckInSoup.
        bowl.m_closeButton = Child("Close");
        bowl.m_closeButton.Transform.LocalPosition = RimButtonPosition;
        bowl.m_closeButton.Add<SoupCancelButton>();
        bowl.m_closeButton.Add<CircleCollider2D>().Radius = RimButtonRadius;
        bowl.m_bowlAnimator = bowlObject.Add<Animator>();
        bowlObject.Add<CircleCollider2D>().Radius = 0.9f;
        bowlObject.SetActive(true);
        return bowl;
    }
}
