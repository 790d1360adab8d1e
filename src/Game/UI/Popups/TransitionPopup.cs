using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The enter record both wipe popups share: what to fire while the screen is covered, the view
/// whose entry ends the wipe, the area made active meanwhile and whether input stays blocked a
/// moment after the popup has hidden. Each popup has its own record with its own defaults.
/// </summary>
internal abstract class TransitionRecord : ViewEnterParams
{
    /// <summary>The navigation trigger fired while covered; empty means none.</summary>
    public string TriggerToFire { get; set; } = string.Empty;

    /// <summary>The view (name or alias) whose entry ends the wipe.</summary>
    public string ViewName { get; set; } = string.Empty;

    public AreaTags TargetArea { get; set; } = AreaTags.MainArea;

    public bool BlockInputAfterComplete { get; set; }

    /// <summary>The record passed with <see cref="TriggerToFire"/>.</summary>
    public ViewEnterParams? TriggerEnterParams { get; set; }
}

/// <summary>
/// A popup that covers the screen with a wipe while the game changes screen or area: it plays the
/// covering animation, switches the area and fires the real trigger while covered, waits for the
/// target view, uncovers and hides itself. Every step is a task resumed once a frame that stops
/// when the popup is hidden (hiding disables the object, which cancels the popup's token).
///
/// <para>A wait for an animator state or for the target view gives up after
/// <see cref="WaitLimitSeconds"/> of real time with an error naming what it waited for; the popup
/// then uncovers, hides and leaves the popup stack, so a missing clip or a view that never comes
/// cannot leave the screen covered for good.</para>
/// </summary>
internal abstract class TransitionPopup : KIVPopup
{
    public const string ANIM_RESET = "Reset";

    /// <summary>How long (real seconds) any wait of the wipe may last.</summary>
    public const float WaitLimitSeconds = 10f;

    public Animator? m_animator;

    /// <summary>How long input stays blocked after hiding, when the record asks for it (game seconds).</summary>
    public float m_blockInputDuration = 1f;

    protected TransitionRecord? m_enterParams;
    protected string m_enterTrigger = string.Empty;
    protected string m_exitTrigger = string.Empty;
    protected string m_idleAnim = string.Empty;
    protected CancellationTokenSource? m_cancellationToken;
    private bool m_viewsLoadedListening;
    private bool m_targetEntered;

    // the wipe is its own transition and covers the whole screen
    protected TransitionPopup()
    {
        IsModal = false;
        PlaysTransition = false;
    }

    /// <summary>The record of the running transition, or none.</summary>
    internal TransitionRecord? EnterParams => m_enterParams;

    internal string EnterTrigger => m_enterTrigger;

    internal string ExitTrigger => m_exitTrigger;

    internal string IdleAnim => m_idleAnim;

    /// <summary>The uncovered resting state waited for before covering and before hiding.</summary>
    protected abstract string RestingState { get; }

    /// <summary>The warning for a record with no trigger to fire.</summary>
    protected abstract string NoSceneWarning { get; }

    /// <summary>The popup's own record type, or none for any other record.</summary>
    protected abstract TransitionRecord? AsOwnRecord(ViewEnterParams? viewEnterParams);

    /// <summary>Picks the enter and exit triggers and the covering state for the record.</summary>
    protected abstract void ChooseAnimations(TransitionRecord record);

    protected override void Start()
    {
        // a popup first loaded by its own launch has a transition under way: leave it shown
        if (m_enterParams == null)
            SetPopupActive(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_cancellationToken = new CancellationTokenSource();
    }

    protected override void OnDisable()
    {
        if (m_cancellationToken != null)
        {
            m_cancellationToken.Cancel();
            m_cancellationToken.Dispose();
            m_cancellationToken = null;
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>Shows or hides the popup's object; hiding first resets the animator.</summary>
    public virtual void SetPopupActive(bool active)
    {
        if (!active && m_animator.IsAlive())
            m_animator.SetTrigger(ANIM_RESET);
        SceneObject.SetActive(active);
        // a hidden animator does not run: the reset set while hiding takes effect as the popup
        // shows, before any trigger of the new transition; one still pending (the animator was
        // at rest already) would undo the new transition's start
        if (active && m_animator.IsAlive() && m_animator.IsTriggerSet(ANIM_RESET))
        {
            m_animator.Update(0f);
            m_animator.ResetTrigger(ANIM_RESET);
        }
    }

    /// <summary>True when the animator's first layer plays a clip and the first one has that exact name.</summary>
    public bool AnimationState(string name)
    {
        if (!m_animator.IsAlive())
            return false;
        IReadOnlyList<AnimatorClipInfo> clips = m_animator.GetCurrentClips(0);
        return clips.Count > 0 && string.Equals(clips[0].Clip.Name, name, StringComparison.Ordinal);
    }

    /// <summary>The flow manager takes triggers (no change under way).</summary>
    public bool TriggerValid() => FlowManager.For(Host) is not { IsTransitioning: true };

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        TransitionRecord? record = AsOwnRecord(viewEnterParams);
        if (record == null)
        {
            m_enterParams = null;
            Log.Error(LogID.GAME_PVP, "{0} was opened with {1} instead of its own transition record; no transition starts",
                GetType().Name, viewEnterParams?.GetType().Name ?? "no record");
            return;
        }
        m_enterParams = record;
        OnTransitionEntered();
        if (record.TriggerToFire.Length == 0)
            Log.Warning(LogID.GAME_PVP, NoSceneWarning);
        ChooseAnimations(record);
        m_targetEntered = false;
        SetPopupActive(true);
        OnShown(record);
        WaitForIdle(CurrentToken).Forget();
    }

    /// <summary>Right after the record was taken, before anything is shown.</summary>
    protected virtual void OnTransitionEntered()
    {
    }

    /// <summary>After the popup was shown for the record.</summary>
    protected virtual void OnShown(TransitionRecord record)
    {
    }

    /// <summary>Once covered, before the flow is waited for; false when cancelled or abandoned.</summary>
    protected virtual Task<bool> WhileCovered(CancellationToken token) => Task.FromResult(true);

    /// <summary>Right after the area switch (before the target trigger is fired).</summary>
    protected virtual void AfterAreaSwitch()
    {
    }

    /// <summary>Game time at which the target was fired, when the popup keeps it.</summary>
    protected virtual void RecordStartTime()
    {
    }

    /// <summary>Waits before uncovering once the target view has entered; false when cancelled.</summary>
    protected virtual Task<bool> BeforeUncover(CancellationToken token) => Task.FromResult(true);

    protected CancellationToken CurrentToken => m_cancellationToken?.Token ?? new CancellationToken(canceled: true);

    private async Task WaitForIdle(CancellationToken token)
    {
        Wait end = await WaitFor(() => AnimationState(RestingState) || !SceneObject.ActiveSelf, token);
        if (end == Wait.TimedOut)
        {
            Abandon("the animator never reached its resting state \"" + RestingState + "\"");
            return;
        }
        if (token.IsCancellationRequested)
            return;
        SetPopupActive(true);
        if (m_animator.IsAlive())
            m_animator.SetTrigger(m_enterTrigger);
        WaitForTrigger(token).Forget();
    }

    private async Task WaitForTrigger(CancellationToken token)
    {
        Wait end = await WaitFor(() => AnimationState(m_idleAnim), token);
        if (end == Wait.TimedOut)
        {
            Abandon("the animator never reached its covering state \"" + m_idleAnim + "\"");
            return;
        }
        if (end == Wait.Cancelled || !await WhileCovered(token))
            return;
        end = await WaitFor(TriggerValid, token);
        if (end == Wait.TimedOut)
        {
            Abandon("the flow manager stayed busy");
            return;
        }
        if (end == Wait.Cancelled || m_enterParams is not TransitionRecord record)
            return;

        FlowManager? flow = FlowManager.For(Host);
        if (flow != null)
        {
            flow.OnViewEnterEvent += ViewsLoaded;
            m_viewsLoadedListening = true;
        }
        RecordStartTime();
        GameContext.For(Host)?.AreaManager.OrNull()?.SetArea(record.TargetArea);
        AfterAreaSwitch();
        HidePopup(token, reportTimeOut: false).Forget();
        if (!string.IsNullOrEmpty(record.TriggerToFire))
            Trigger(record.TriggerToFire, record.TriggerEnterParams);
        else
            Log.Warning(LogID.GAME_PVP, "{0}: nothing to fire, waiting for \"{1}\" to enter", GetType().Name, record.ViewName);
        if (flow?.CurrentScreen is UIScreen current && current.ViewDefinition?.IsNamed(record.ViewName) == true)
            ViewsLoaded(null, current);
        if (m_viewsLoadedListening)
            WatchForTarget(record.ViewName).Forget();
    }

    /// <summary>The flow manager's view-enter event while the wipe waits for its target.</summary>
    private void ViewsLoaded(UIView? previousView, UIView newView)
    {
        _ = previousView;
        if (m_enterParams is not TransitionRecord record || newView.ViewDefinition?.IsNamed(record.ViewName) != true)
            return;
        StopListening();
        m_targetEntered = true;
        Uncover(CurrentToken).Forget();
    }

    private async Task Uncover(CancellationToken token)
    {
        if (!await BeforeUncover(token))
            return;
        if (m_animator.IsAlive())
            m_animator.SetTrigger(m_exitTrigger);
        HidePopup(token, reportTimeOut: true).Forget();
    }

    /// <summary>Gives up on a target view that does not enter in time.</summary>
    private async Task WatchForTarget(string viewName)
    {
        double start = Host.Time.RealTimeSinceStartPrecise;
        while (m_viewsLoadedListening && !m_targetEntered)
        {
            if (Host.Time.RealTimeSinceStartPrecise - start >= WaitLimitSeconds)
            {
                StopListening();
                Abandon("the view \"" + viewName + "\" never entered");
                return;
            }
            await FrameTask.NextFrame();
            if (!this.IsAlive())
                return;
        }
    }

    /// <summary>
    /// Hides the popup once the resting state plays, then blocks input for a while when asked.
    /// Two of these can run for one transition; whichever sees the resting state first hides the
    /// popup, the other sees the cancellation and ends. Only the one that follows the uncovering
    /// reports a time-out: the early one also spans the wait for the target, which has its own limit.
    /// </summary>
    private async Task HidePopup(CancellationToken token, bool reportTimeOut)
    {
        Wait end = await WaitFor(() => AnimationState(RestingState), token);
        if (end == Wait.TimedOut)
        {
            if (reportTimeOut)
                Abandon("the animator never came back to its resting state \"" + RestingState + "\"");
            return;
        }
        if (end == Wait.Cancelled)
            return;
        bool block = m_enterParams?.BlockInputAfterComplete == true;
        SetPopupActive(false);
        if (block)
            await BlockInput();
    }

    private async Task BlockInput()
    {
        Engine.Timing.TimeKeeper time = Host.Time;
        float until = time.Time + m_blockInputDuration;
        using var scope = new EnableInputScope(false, "transition finished");
        while (time.Time < until)
            await FrameTask.NextFrame();
    }

    /// <summary>Uncovers at once, hides and leaves the popup stack after a wait that ran out.</summary>
    private void Abandon(string what)
    {
        Log.Error(LogID.GAME_PVP, "{0} gave up after {1} s: {2}; uncovering", GetType().Name, WaitLimitSeconds, what);
        StopListening();
        if (m_animator.IsAlive() && m_exitTrigger.Length > 0)
            m_animator.SetTrigger(m_exitTrigger);
        // leave the stack first: closing an always-enabled popup would show it again
        if (FlowManager.For(Host) is FlowManager flow && flow.PopupStack.Contains(this))
        {
            if (ReferenceEquals(flow.GetTopMostPopup(), this))
                flow.ClosePopupInternal(false, false).Forget();
            else
                flow.CloseAllPopups();
        }
        SetPopupActive(false);
    }

    private void StopListening()
    {
        if (!m_viewsLoadedListening)
            return;
        m_viewsLoadedListening = false;
        if (FlowManager.For(Host) is FlowManager flow)
            flow.OnViewEnterEvent -= ViewsLoaded;
    }

    private enum Wait
    {
        Reached,
        Cancelled,
        TimedOut,
    }

    /// <summary>Tests <paramref name="condition"/> once a frame (at once first) until it holds, the
    /// token is cancelled or the real-time limit has passed.</summary>
    private async Task<Wait> WaitFor(Func<bool> condition, CancellationToken token)
    {
        double start = Host.Time.RealTimeSinceStartPrecise;
        while (true)
        {
            if (token.IsCancellationRequested || !this.IsAlive())
                return Wait.Cancelled;
            if (condition())
                return Wait.Reached;
            if (Host.Time.RealTimeSinceStartPrecise - start >= WaitLimitSeconds)
                return Wait.TimedOut;
            await FrameTask.NextFrame();
        }
    }
}
