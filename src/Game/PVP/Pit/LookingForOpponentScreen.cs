/*
 * Runs the timed wait between entering the search and choosing a rival. Entry starts two things
 * side by side: the torch duck's walk, which sets the parallax animator going when it ends, and an
 * asynchronous search that asks the attending league for players. The search dresses the rival
 * ducks, waits out the minimum time, walks them in and fires the trigger for the choice popup. The
 * two share m_cancelled, set by going back, and a token source cancelled on exit; the search
 * checks both between its waits. Failure takes the same way back to the pit as a cancel.
 */
using System.Globalization;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The search for rivals between the pit and the battle: the player's profile duck walks with a
/// torch under a random tip while the league's match-making answers; the rivals walk in no earlier
/// than a minimum time after entering, and the choice popup opens a moment later. Cancel (or the
/// back key) returns to the pit; the search routine ends when the screen exits.
/// </summary>
internal sealed class LookingForOpponentScreen : KIVScreen
{
    public const string ViewName = "LookingForOpponentScreen";
    public const string ChoiceTrigger = "GoToOpponentSelectPopup";
    /// <summary>
    /// Used as a format string: ChooseTip puts the two-digit tip number into it.
    /// </summary>
    public const string TOOLTIP_STRING_KEY = KIV.Localisation.PitKeys.Tip;
    public const int TOTAL_TOOLTIPS = 14;
    public const int ROUNDS_TOTAL_TOOLTIP = 10;
    public const int NEVER_SHOWN_TOOLTIP = 4;
    public const string SEARCHING_STRING_KEY = KIV.Localisation.PitKeys.Searching;
    public const string FOUND_STRING_KEY = KIV.Localisation.PitKeys.Found;
    public const string ForceWalkTrigger = "ForceWalk";
    public const string IdleTrigger = "Idle";

    /// <summary>A group of ducks walking from one point to another.</summary>
    internal sealed class DuckTweenData
    {
        public float MoveTime = 1f;
        public Ease EaseType = Ease.Linear;
        public Transform? Container;
        public Transform? StartPosition;
        public Transform? EndPosition;
        public LookingForOpponentDuck[] Ducks = [];

        public void SetTrigger(string trigger)
        {
            // Empty slots and ducks without a live animator are skipped, so a partly filled group
            // still works.
            foreach (LookingForOpponentDuck duck in Ducks)
                duck.OrNull()?.Animator.OrNull()?.SetTrigger(trigger);
        }

        /// <summary>Walks the container from the start to the end point (siblings of it), then runs <paramref name="then"/>.</summary>
        public Tween? MoveToPositionThen(Action? then)
        {
            // With the group or either end missing there is no walk, but the follow-up still runs,
            // at once and before this method returns. Callers can therefore rely on it for their
            // next step, and must have their own state ready before calling.
            if (Container is null || StartPosition is null || EndPosition is null)
            {
                then?.Invoke();
                return null;
            }
            // the ends stand beside the group, under the same parent: their local places are the walk's
            Container.LocalPosition = StartPosition.LocalPosition;
            return Container.TweenLocalPosition(EndPosition.LocalPosition, MoveTime).SetEase(EaseType).OnComplete(then);
        }

        /// <summary>Restarts each duck's animation at a random point so that they do not walk in step.</summary>
        public void RandomizeAnimationPosition()
        {
            foreach (LookingForOpponentDuck duck in Ducks)
            {
                // Replays the state the animator is already in, on layer 0, from a random fraction
                // of its length; an animator that reports no state name is left alone.
                if (duck.OrNull()?.Animator.OrNull() is Animator animator && animator.CurrentStateName is { Length: > 0 } state)
                    animator.Play(state, 0, EngineRandom.Range(0f, 1f));
            }
        }
    }

    /// <summary>
    /// Counted from entering the screen, not from the answer: with 5, an answer after 2 seconds
    /// waits about 3 more, and one after 7 seconds is shown without further delay.
    /// </summary>
    public float m_secondsBeforeOpponentsShow = 5f;
    /// <summary>
    /// Counted from the moment the rivals start to walk in, not from the end of their walk, so a
    /// MoveTime longer than this lets the popup open while they are still moving.
    /// </summary>
    public float m_secondsBeforePopupAppears = 2f;
    public DuckTweenData m_torchDuckData = new();
    public DuckTweenData m_opponentsDuckData = new();
    public Animator? m_animator;
    public EventReference m_duckWalkLoop;
    public KIVButton? m_cancelButton;
    public LocaliseText? m_infoText;
    public LocaliseText? m_tooltipText;
    public LookingForOpponentDuck? m_torchDuck;
    public float m_blockInputDuration = 1f;
    public EventReference m_audio;
    public List<SceneObject> m_toggleObjects = [];

    /// <summary>
    /// Set by going back and cleared on entry or when the search acts on it; it halts the search
    /// while the screen is still up and waiting to leave.
    /// </summary>
    private bool m_cancelled;
    private float m_startTime;
    private EventInstance? m_activeAudio;
    private EventInstance? m_walkingEventLoop;
    /// <summary>
    /// Linked to LifeToken, so the search ends either when the screen exits or when its life does.
    /// </summary>
    private CancellationTokenSource? m_search;

    /// <summary>The search under way (done when it ended, was cancelled or the screen left).</summary>
    internal Task SearchTask { get; private set; } = Task.CompletedTask;

    /// <summary>The rivals of the last answer, once they showed.</summary>
    internal List<KIVLeaderboardEntry>? ShownRivals { get; private set; }

    /// <summary>The tip chosen at entry: its key and its parameters.</summary>
    internal (string Key, object?[] Parameters) Tip { get; private set; } = (string.Empty, []);

    /// <summary>The status line's key.</summary>
    internal string StatusKey { get; private set; } = SEARCHING_STRING_KEY;

    private AudioManager? Audio => GameContext.For(Host)?.AudioManager.OrNull();

    protected override void Awake()
    {
        base.Awake();
        m_opponentsDuckData.SetTrigger(IdleTrigger);
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        EnableUI(true);
        ToggleObjects(true);
        ShownRivals = null;
        m_cancelled = false;
        // The start time and the cleared cancel flag must be in place before FindOpponents is
        // called, because an async method runs straight away up to its first unfinished await.
        m_startTime = Host.Time.Time;
        if (!m_audio.IsNull)
            m_activeAudio = Audio?.PlayLooping(m_audio);
        BlockInputAfterExit().Forget();
        // A search left from an earlier entry is cancelled first, so that two cannot drive the
        // same ducks and trigger.
        m_search?.Cancel();
        m_search?.Dispose();
        m_search = CancellationTokenSource.CreateLinkedTokenSource(LifeToken);
        SearchTask = FindOpponents(m_search.Token);
        SearchTask.Forget();
        KIVLeaderboardManager? leagues = KIVLeaderboardManager.Current;
        if (m_torchDuckData.Ducks.Length > 0 && leagues?.m_localPlayerInfo.m_playerVisualDNA is { } dna)
            m_torchDuckData.Ducks[0].OrNull()?.RefreshVisuals(dna);
        if (m_animator.IsAlive())
        {
            // One update applies the animator's pose, then it is frozen until the torch duck has
            // arrived. This has to come before MoveToPositionThen, which may call
            // StartParallaxAnimator at once; disabling afterwards would undo that.
            m_animator.Update(Host.Time.Delta);
            m_animator.Enabled = false;
        }
        m_torchDuckData.MoveToPositionThen(StartParallaxAnimator);
        m_torchDuckData.SetTrigger(ForceWalkTrigger);
        Tip = ChooseTip(EngineRandom.Range, PVPUtils.Settings?.MaxRounds ?? 0);
        if (m_tooltipText.IsAlive())
            m_tooltipText.SetText(Tip.Key, Tip.Parameters);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_search?.Cancel();
        m_search?.Dispose();
        m_search = null;
        StopLoopingSound();
        if (m_activeAudio is { } loop && loop.IsValid())
            loop.Stop(StopMode.AllowFadeOut);
        m_activeAudio = null;
    }

    /// <summary>The back key and the cancel button: back to the pit, whatever the search has reached.</summary>
    public override void PerformCustomBackBehaviour()
    {
        // Set at once because ExitScreen may have to wait for a running transition, and the search
        // must not bring in rivals or open the popup meanwhile.
        m_cancelled = true;
        BlockInputAfterExit().Forget();
        ExitScreen().Forget();
    }

    /// <summary>The searching look (cancel allowed) or the found look.</summary>
    public void EnableUI(bool visible)
    {
        if (m_cancelButton.IsAlive())
            m_cancelButton.Interactable = visible;
        StatusKey = visible ? SEARCHING_STRING_KEY : FOUND_STRING_KEY;
        m_infoText.OrNull()?.SetText(StatusKey);
    }

    public void ToggleObjects(bool visible)
    {
        foreach (SceneObject o in m_toggleObjects)
        {
            if (o.IsAlive())
                o.SetActive(visible);
        }
    }

    public void StopLoopingSound()
    {
        // Clearing the handle below makes repeated calls harmless: this runs when the rivals have
        // arrived and again on exit. The entry loop in m_activeAudio is separate and keeps playing
        // until exit.
        if (m_walkingEventLoop is { } walking && walking.IsValid())
            walking.Stop(StopMode.AllowFadeOut);
        m_walkingEventLoop = null;
        m_torchDuck.OrNull()?.StopTorchAnim();
    }

    public void StartParallaxAnimator()
    {
        // Reached from a tween's completion, which can come after the screen has gone; the walking
        // loop also starts only while the screen is active.
        if (!this.IsAlive())
            return;
        if (m_animator.IsAlive())
            m_animator.Enabled = true;
        if (!m_duckWalkLoop.IsNull && SceneObject.ActiveInHierarchy)
            m_walkingEventLoop = Audio?.PlayLooping(m_duckWalkLoop);
    }

    /// <summary>A tip between 1 and 14 but never 4, its key with two digits; tip 10 tells the rounds of a battle.</summary>
    public static (string Key, object?[] Parameters) ChooseTip(Func<int, int, int> range, int maxRounds)
    {
        // The upper bound given to range must be exclusive: it is called with 1 and 15 to get 1 to
        // 14. A draw of 4 is repeated, so a range that returns nothing but 4 would never finish.
        ArgumentNullException.ThrowIfNull(range);
        int n;
        do
            n = range(1, TOTAL_TOOLTIPS + 1);
        while (n == NEVER_SHOWN_TOOLTIP);
        // For example 7 becomes "07" in the key and carries no parameters, while 10 carries "1"
        // and the round count.
        string key = string.Format(CultureInfo.InvariantCulture, TOOLTIP_STRING_KEY, n.ToString("00", CultureInfo.InvariantCulture));
        object?[] parameters = n == ROUNDS_TOTAL_TOOLTIP
            ? [1.ToString(CultureInfo.InvariantCulture), maxRounds.ToString(CultureInfo.InvariantCulture)]
            : [];
        return (key, parameters);
    }

    private async Task FindOpponents(CancellationToken token)
    {
        KIVLeaderboardManager? leagues = KIVLeaderboardManager.Current;
        // The clamp keeps the power level within int before the cast; without a league manager it
        // is 0.
        AnalyticsManager.LevelStartAnalytics("MatchMaking", (int)Math.Clamp(leagues?.m_localPlayerInfo.m_powerLevel ?? 0, int.MinValue, int.MaxValue));
        float searchStart = Host.Time.Time;
        (bool ok, List<KIVLeaderboardEntry>? rivals) = leagues?.m_attendingLeaderboard is { } league
            ? await league.GetRandomPlayers().ConfigureAwait(true)
            : (false, null);
        // The league request takes no token, so an exit during it is noticed only here, before
        // anything on the screen is touched.
        if (token.IsCancellationRequested || !this.IsAlive())
            return;
        FlowManager? flow = FlowManager.For(Host);
        if (!ok || rivals == null)
        {
            if (leagues?.m_attendingLeaderboard == null)
                Tarnwick.Logging.Log.Warning(LogID.LEADERBOARD, "The opponent search has no league to search in; back to the pit");
            // While the error popup is on top the player is left to read it; if it is not on top,
            // or there is no flow manager, the condition already holds.
            await FrameTask.WaitUntil(() => flow?.GetTopmostPopupName() != ErrorPopup.PopupViewName, token).ConfigureAwait(true);
            // A player who has already gone back has an exit under way, so a second one is not
            // started.
            if (!token.IsCancellationRequested && !m_cancelled)
                PerformCustomBackBehaviour();
            m_cancelled = false;
            return;
        }
        if (m_cancelled)
        {
            m_cancelled = false;
            return;
        }
        LookingForOpponentDuck[] ducks = m_opponentsDuckData.Ducks;
        // Stops at the shorter list: with 3 ducks and 2 rivals the third duck keeps its previous
        // look.
        for (int i = 0; i < Math.Min(ducks.Length, rivals.Count); i++)
        {
            if (rivals[i].PlayerInfo?.m_playerVisualDNA is { } dna)
                ducks[i].OrNull()?.RefreshVisuals(dna);
        }
        // A cancel keeps this condition false, so the rivals do not walk in and the wait lasts
        // until the token is cancelled.
        await FrameTask.WaitUntil(() => Host.Time.Time - m_startTime >= m_secondsBeforeOpponentsShow && !m_cancelled, token).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        // The cancel button is switched off from here, but the back key can still set m_cancelled,
        // hence the check before the trigger.
        EnableUI(false);
        ShownRivals = rivals;
        m_opponentsDuckData.RandomizeAnimationPosition();
        m_opponentsDuckData.MoveToPositionThen(() =>
        {
            if (!this.IsAlive())
                return;
            if (m_animator.IsAlive())
                m_animator.Enabled = false;
            m_torchDuckData.SetTrigger(IdleTrigger);
            StopLoopingSound();
        });
        float found = Host.Time.Time;
        // Includes the minimum wait, so with the default 5 seconds an answer after 2 is still
        // reported as about 5.
        float matchMakingTime = found - searchStart;
        await FrameTask.WaitUntil(() => Host.Time.Time - found >= m_secondsBeforePopupAppears, token).ConfigureAwait(true);
        if (token.IsCancellationRequested || m_cancelled)
            return;
        Trigger(ChoiceTrigger, new OpponentSelectPopup.Params { OpponentPlayerInfos = [.. rivals], MatchMakingTime = matchMakingTime });
        ToggleObjects(false);
    }

    private async Task BlockInputAfterExit()
    {
        // Used on entry as well as on going back. The scope is held until this method ends,
        // whether the time runs out or LifeToken is cancelled.
        float until = Host.Time.Time + m_blockInputDuration;
        using var block = new EnableInputScope(false, "Block input for " + m_blockInputDuration.ToString(CultureInfo.InvariantCulture) + " seconds after exiting Leaderboard popup",
            false, EnableInputScope.DEFAULT_DELAY_BEFORE_SHOWING_SPINNER);
        try
        {
            await FrameTask.WaitUntil(() => Host.Time.Time >= until, LifeToken).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            // the screen went: the block goes with it
        }
    }

    private async Task ExitScreen()
    {
        if (FlowManager.For(Host) is not { } flow)
            return;
        // The trigger is held back until the running transition has finished; without a flow
        // manager no exit happens at all.
        await FrameTask.WaitUntil(() => !flow.IsTransitioning, LifeToken).ConfigureAwait(true);
        flow.Trigger(TransitionAnimationPopup.LaunchTrigger, new TransitionAnimationPopup.TransitionEnterParams
        {
            TriggerToFire = AreaManager.TriggerNameDict[AreaTags.PitArea],
            ViewName = PitScreen.ViewName,
            TargetArea = AreaTags.PitArea,
            TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Left,
            BlockInputAfterComplete = true,
        });
    }
}

/// <summary>One duck of the search screen: a portrait of a profile duck, with the torch flag on its animator.</summary>
internal sealed class LookingForOpponentDuck : Component
{
    public const string TorchFlag = "Torch";

    public Animator? m_animator;
    public UIDuckImage? m_image;

    /// <summary>
    /// Turns a destroyed animator into a plain null, which lets callers use ordinary null checks.
    /// </summary>
    public Animator? Animator => m_animator.OrNull();

    /// <summary>The genome shown last.</summary>
    public DuckDNA? Shown { get; private set; }

    protected override void Start() => m_animator.OrNull()?.SetBool(TorchFlag, true);

    public void RefreshVisuals(DuckDNA dna)
    {
        // Recorded even when there is no image to draw it on.
        Shown = dna;
        m_image.OrNull()?.Initialize(dna);
    }

    public void StopTorchAnim() => m_animator.OrNull()?.SetBool(TorchFlag, false);

    public void ChangeState()
    {
    }

    public void OnHatchAnimationComplete()
    {
    }
}
