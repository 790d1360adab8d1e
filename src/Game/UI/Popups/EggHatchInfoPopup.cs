using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The egg timer popup: an incubating egg's name, countdown and bar, and up to three ways to
/// shorten the wait (a rewarded video, premium currency, and a free skip in the last moments);
/// once the egg is ready, the ready panel whose hatch button leads into the duck reveal.
/// </summary>
internal sealed class EggHatchInfoPopup : KIVPopup
{
    public const string OpenTrigger = "GoToEggHatchInfoPopup";
    public const string PopupViewName = "EggHatchInfoPopup";
    public const string SKIP_LESS_KEY = Localisation.EggTimerKeys.SkipTime;
    public const string SKIP_FULL_KEY = Localisation.EggTimerKeys.SkipForward;
    public const string SKIP_FREE = Localisation.ViewKeys.Button.Skip;
    public const string EnterTrigger = "Enter";
    public const string ExitTrigger = "Exit";
    public const string ExitIdleState = "ExitIdle";

    /// <summary>How long the exit waits for the exit clip at most, in real seconds.</summary>
    public const float ExitWaitLimit = 2f;

    internal sealed class EnterParams : ViewEnterParams
    {
        public BaseEgg? Egg { get; set; }
        public float TotalTime { get; set; }
    }

    public SceneObject? m_incubatingPanel;
    public EggPopupUIIncubation? m_incubatingTimer;
    public EggPopupUIReady? m_readyPanel;
    public Engine.Animation.Animator? m_animator;
    public LocaliseTextBase? m_rarityText;
    public SceneObject? m_skipFill;
    public SceneObject? m_rivalText;
    public AlphaTween? m_darkenatorTween;
    public SceneObject? m_skipButton;
    public LocaliseTextBase? m_skipButtonText;
    public KIVCurrencySpendButton? m_PCSpendButton;
    public SceneObject? m_badgeFreeSkip;
    public JiggleTween m_ctaJiggle = new();
    public string m_inspectEvent = "event:/Eggs/Tap";

    /// <summary>The egg's views (its sprite and parents).</summary>
    public EggComposite? m_eggComposite;

    /// <summary>Launching any of these popups closes this one.</summary>
    public string[] m_closeTargetPopups = [];

    private bool m_withinSkipLimit;
    private BaseEgg? m_egg;
    private float m_totalTimer;
    private int m_limiter;
    private CancellationTokenSource? m_destroyedCancellation;
    private string m_ANXImpressionName = string.Empty;
    private bool m_noIVIPlayer;
    private int m_loops;
    private FlowManager? m_launchWatched;

    public BaseEgg? Egg => m_egg;

    public bool WithinSkipLimit => m_withinSkipLimit;

    /// <summary>Refresh loops started so far (one at a time runs).</summary>
    public int LoopsStarted => m_loops;

    /// <summary>The waits of the refresh loop, in milliseconds, as they were taken.</summary>
    public List<int> LoopWaits { get; } = [];

    /// <summary>The free-skip events sent, by count type.</summary>
    public List<string> FreeSkipEvents { get; } = [];

    private GameContext? Context => GameContext.For(Host);

    private IVISettings? Settings => Context?.BalancingSettings?.IVISettings;

    private float V => Settings?.IVISkipTime ?? -1;

    private float F => Settings?.TimeRemainingForFreeSkip ?? -1;

    private float T => Settings?.TimeRemainingToTurnOffSkipButton ?? -1;

    private float Remaining => m_egg?.GetTimeRemaining() ?? 0f;

    private static bool OwnsNoAds => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsGrandFatherAdRemoval;

    // ---- entry and exit ----

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        if (m_egg is not null)
            Release();
        base.OnViewEnter(viewEnterParams);
        if (viewEnterParams is not EnterParams { Egg: { } egg } enter || !egg.IsAlive())
        {
            Log.Warning(LogID.KIV_CORE, "The egg timer popup opened without an egg; closing");
            ClosePopup();
            return;
        }
        Show(egg, enter);
    }

    /// <summary>The open popup shows another egg (an egg tapped while it is the top view).</summary>
    public void Retarget(BaseEgg egg, float totalTime)
    {
        ArgumentNullException.ThrowIfNull(egg);
        if (!egg.IsAlive() || ReferenceEquals(egg, m_egg))
            return;
        if (m_egg is not null)
            Release();
        Show(egg, new EnterParams { Egg = egg, TotalTime = totalTime });
    }

    private void Show(BaseEgg egg, EnterParams enter)
    {
        m_destroyedCancellation = new CancellationTokenSource();
        SceneObject.SetActive(true);
        m_darkenatorTween.OrNull()?.FadeIn();
        Initialize(egg, enter.TotalTime);
        m_incubatingTimer.OrNull()?.Initialize(egg, enter.TotalTime);
        m_readyPanel.OrNull()?.Initialize(egg, enter.TotalTime);
        m_animator.OrNull()?.SetTrigger(EnterTrigger);
        Context?.AudioManager.OrNull()?.PlayOneShot(m_inspectEvent, System.Numerics.Vector3.Zero);
        m_noIVIPlayer = OwnsNoAds;
        if (m_skipButton.OrNull()?.Get<KIVIVIButton>() is { } video)
        {
            video.SetVideoParams(new IVIPopup.VideoParams { Egg = egg });
            video.SetANXInfo(KIVAdvertising.HatchSkipPlacement, egg is PVPEgg ? "skip_hatch_reward" : "skip_hatch", "hatch", PopupViewName);
        }
        UpdateState();
        m_eggComposite.OrNull()?.Show(egg);
        egg.OnEggReady += UpdateState;
        m_launchWatched = FlowManager.For(Host);
        if (m_launchWatched != null)
            m_launchWatched.OnLaunchPopupStart += OnLaunchPopupStart;
    }

    // a popup that replaces this one is starting: this one makes way
    private void OnLaunchPopupStart(UIPopupDefinition popup)
    {
        if (m_closeTargetPopups.Any(name => popup.IsNamed(name)))
            m_launchWatched?.ClosePopup();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        Release();
    }

    private void Release()
    {
        if (m_egg is not null)
            m_egg.OnEggReady -= UpdateState;
        CancelLoop();
        if (m_launchWatched != null)
            m_launchWatched.OnLaunchPopupStart -= OnLaunchPopupStart;
        m_launchWatched = null;
        m_egg = null;
    }

    private void CancelLoop()
    {
        m_destroyedCancellation?.Cancel();
        m_destroyedCancellation?.Dispose();
        m_destroyedCancellation = null;
    }

    /// <summary>Plays the exit clip and waits for its idle state, at most <see cref="ExitWaitLimit"/> real seconds.</summary>
    public override async Task PreExitRoutine()
    {
        if (m_animator.OrNull() is not { } animator)
            return;
        animator.SetTrigger(ExitTrigger);
        float start = Host.Time.UnscaledTime;
        while (!animator.IsInState(ExitIdleState))
        {
            if (Host.Time.UnscaledTime - start >= ExitWaitLimit)
            {
                Log.Warning(LogID.KIV_CORE, "The egg timer popup's exit did not reach \"{0}\" within {1} s; it closes anyway", ExitIdleState, ExitWaitLimit);
                return;
            }
            await FrameTask.NextFrame(LifeToken).ConfigureAwait(true);
        }
    }

    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        if (m_egg is not null && m_withinSkipLimit && !m_egg.EggReadyToHatch())
            RefreshCost();
    }

    private void Initialize(BaseEgg egg, float totalTime)
    {
        m_egg = egg;
        m_totalTimer = totalTime;
        if (m_rarityText is not null)
            m_rarityText.Key = egg.GetNameKey();
        m_rivalText.OrNull()?.SetActive(egg is PVPEgg);
        m_limiter = egg.GetEggLimiter();
        RefreshLimit();
        if (!m_withinSkipLimit || egg.EggReadyToHatch())
            return;
        m_ANXImpressionName = egg is PVPEgg ? "skip_hatch_reward" : "skip_hatch";
        RefreshCost();
        if (m_destroyedCancellation is { } loop)
            RefreshLoop(loop.Token).Forget();
    }

    // ---- refreshes ----

    /// <summary>The panels and the three ways to skip, by the remaining time; the ready panel once the egg is ready.</summary>
    public void UpdateState()
    {
        if (m_egg is not { } egg)
            return;
        if (egg.EggReadyToHatch())
        {
            m_incubatingPanel.OrNull()?.SetActive(false);
            m_readyPanel.OrNull()?.SceneObject.SetActive(true);
            CancelLoop();
            return;
        }
        m_incubatingPanel.OrNull()?.SetActive(true);
        m_readyPanel.OrNull()?.SceneObject.SetActive(false);
        float r = Remaining;
        bool within = WithinLimit(egg);
        bool noAds = OwnsNoAds;
        m_skipButton.OrNull()?.SetActive(r > F && within && (r > T || noAds));
        m_skipFill.OrNull()?.SetActive(r <= F || (within && (r > T || noAds)));
        m_badgeFreeSkip.OrNull()?.SetActive(false);
        bool earned = PremiumEverEarned();
        m_PCSpendButton.OrNull()?.SceneObject.SetActive(!m_noIVIPlayer && within && earned);
        FreeMode(r <= F);
    }

    // the run's unlock conditions answer when they know the condition; else the wallet's lifetime total does
    private bool PremiumEverEarned()
    {
        UnlockConditionManager? conditions = Context?.UnlockConditionManager;
        return conditions != null && conditions.Answers(UnlockConditionEnum.LifetimePCEarned)
            ? conditions.IsConditionMet(UnlockConditionEnum.LifetimePCEarned, 1)
            : new LifetimePCEarnedCondition(Host).IsConditionMet(1);
    }

    private bool WithinLimit(BaseEgg egg) => m_limiter < 1 || egg.TimesSkippedIVI < m_limiter;

    private void RefreshLimit()
    {
        if (m_egg is not { } egg)
            return;
        m_withinSkipLimit = WithinLimit(egg);
        m_skipButton.OrNull()?.SetActive(m_withinSkipLimit);
        m_PCSpendButton.OrNull()?.SceneObject.SetActive(!m_noIVIPlayer && m_withinSkipLimit);
        FreeMode(Remaining < F);
    }

    private void RefreshCost()
    {
        if (m_noIVIPlayer || m_egg is not { } egg)
            return;
        m_PCSpendButton.OrNull()?.SetCostData(CurrencyTypes.PREMIUM, egg.CalculateTimeSkipPCCost(), m_ANXImpressionName);
        bool free = Remaining < F;
        FreeMode(free);
        if (free)
            SendFreeSkipEvent(CountType.Impression);
        UpdateSkipTexts();
    }

    private void FreeMode(bool free)
    {
        if (!free)
            return;
        if (m_PCSpendButton.OrNull() is { } button)
        {
            button.SceneObject.SetActive(true);
            button.SetCostData(CurrencyTypes.FREE, 0, m_ANXImpressionName);
            button.SetActiveButtonText(SKIP_FREE, []);
            button.InactiveButtonText.OrNull()?.SetText(SKIP_FREE);
        }
        m_badgeFreeSkip.OrNull()?.SetActive(true);
        m_ctaJiggle.DoJiggle();
        m_skipButton.OrNull()?.SetActive(false);
    }

    /// <summary>The premium and video labels: the whole rest, or the time a skip removes.</summary>
    private void UpdateSkipTexts()
    {
        if (m_egg is not { } egg)
            return;
        float r = Remaining;
        float amount = SkipAmount(egg);
        if (m_PCSpendButton.OrNull() is { } button)
        {
            if (amount >= r)
            {
                button.SetActiveButtonText(SKIP_FULL_KEY, []);
                button.InactiveButtonText.OrNull()?.SetText(SKIP_FULL_KEY);
            }
            else
            {
                string time = Duration(amount, keepZeros: true);
                button.SetActiveButtonText(SKIP_LESS_KEY, [time]);
                button.InactiveButtonText.OrNull()?.SetText(SKIP_LESS_KEY, time);
            }
        }
        if (m_skipButtonText is not null)
        {
            if (r <= V)
                m_skipButtonText.SetText(SKIP_FULL_KEY);
            else
                m_skipButtonText.SetText(SKIP_LESS_KEY, Duration(V, keepZeros: false));
        }
    }

    /// <summary>A = r without a limit, else V x (L - S).</summary>
    public float SkipAmount(BaseEgg egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        return m_limiter < 1 ? egg.GetTimeRemaining() : V * (m_limiter - egg.TimesSkippedIVI);
    }

    /// <summary>Whole seconds as the short duration form.</summary>
    public static string Duration(float seconds, bool keepZeros)
        => Utils.GetTimeString((long)seconds, isRunningTimer: keepZeros, appendTimerIcon: false);

    /// <summary>The loop's next wait in milliseconds for remaining time r, or none when the free skip is due.</summary>
    public static int? LoopWait(float r, float freeThreshold)
    {
        float d = r - freeThreshold;
        if (d < 1f)
            return null;
        float m = r % 60f;
        float w = d > 1f && d < 60f - m ? d : 60f - m;
        return (int)Math.Round(w * 1000.0, MidpointRounding.ToEven);
    }

    private async Task RefreshLoop(CancellationToken token)
    {
        m_loops++;
        try
        {
            while (!token.IsCancellationRequested)
            {
                RefreshCost();
                if (LoopWait(Remaining, F) is not int wait)
                {
                    FreeMode(true);
                    return;
                }
                LoopWaits.Add(wait);
                await FrameTask.Delay(wait / 1000f, realtime: false, token).ConfigureAwait(true);
            }
        }
        catch (OperationCanceledException)
        {
            // the egg became ready, the popup left or took another egg
        }
    }

    // ---- skips ----

    /// <summary>A rewarded video ended: a watched one counts one skip and removes the video's length.</summary>
    public void OnAdWatched(bool adSuccessful)
    {
        if (!adSuccessful || m_egg is not { } egg)
            return;
        egg.TimesSkippedIVI++;
        RefreshLimit();
        m_skipFill.OrNull()?.SetActive(m_withinSkipLimit);
        egg.SkipTime(V);
        // no currency moved to save it with: the shorter timer and the skip count are saved at the next tick
        Context?.PlayerProfile.OrNull()?.MarkAsDirty();
        RefreshAfterSkip();
    }

    /// <summary>
    /// A skip left time on the egg: the free skip shows at once when the skip took the time left
    /// under its threshold, and the refresh loop's waits start again from the new time left (its
    /// running wait was measured from the time before the skip).
    /// </summary>
    private void RefreshAfterSkip()
    {
        if (m_egg is not { } egg || egg.EggReadyToHatch() || m_destroyedCancellation == null)
            return;
        CancelLoop();
        m_destroyedCancellation = new CancellationTokenSource();
        if (m_withinSkipLimit || Remaining < F)
            RefreshLoop(m_destroyedCancellation.Token).Forget();
    }

    /// <summary>
    /// The premium or free skip was paid. The free skip (the button's free mode) finishes the egg:
    /// with the skip limit used up, the limited skip would remove nothing and report success.
    /// </summary>
    public void OnPCSpent(bool success)
    {
        if (!success || m_egg is not { } egg)
            return;
        bool freeMode = m_PCSpendButton.OrNull()?.CurrencyType == CurrencyTypes.FREE;
        if (m_limiter < 1)
        {
            egg.TimesSkippedIVI++;
            egg.SkipAllTime();
        }
        else
        {
            int k = m_limiter - egg.TimesSkippedIVI;
            if (freeMode)
                egg.SkipAllTime();
            else
                egg.SkipTime((int)V * k);
            egg.TimesSkippedIVI += k;
        }
        if (Remaining < F)
        {
            SendFreeSkipEvent(CountType.Conversion);
            SendFreeSkipEvent(CountType.Click);
            RefreshAfterSkip();
            return;
        }
        RefreshLimit();
        m_skipFill.OrNull()?.SetActive(m_withinSkipLimit);
        RefreshAfterSkip();
    }

    private void SendFreeSkipEvent(CountType count)
    {
        FreeSkipEvents.Add(count.ToString());
        Analytics.Event("CTA_Event", includeCommonSegmentation: true)
            .Add("ImpressionName", m_egg is PVPEgg ? "skip_hatch_reward" : "skip_hatch")
            .Add("CountType", count.ToString())
            .Add("CTA_Category", "FreeSkip")
            .Add("CTA_SubCategory", "hatch")
            .Send();
    }

    internal string LimiterText => m_limiter.ToString(CultureInfo.InvariantCulture);

    internal float TotalTime => m_totalTimer;
}
