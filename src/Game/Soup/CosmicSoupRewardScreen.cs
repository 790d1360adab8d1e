using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The screen that plays what the soup cooked: the soup egg rises and a message comments on the
/// outcome. Leaving it wipes back to the hub; its exit notice makes the soup spawn the egg and
/// start over.
/// </summary>
internal partial class CosmicSoupRewardScreen : KIVScreen
{
    /// <summary>The view the result screen is authored as.</summary>
    public const string ViewName = "CosmicSoupReward";

    /// <summary>The trigger that opens it (behind the wipe).</summary>
    public const string OpenTrigger = "GoToCosmicSoupRewardPopup";

    public const string ExitTrigger = "Exit";
    public const string IntroState = "SoupResultIntro";

    /// <summary>Real seconds the exit waits for its animation before the screen leaves anyway.</summary>
    public const double ExitAnimationTimeout = 10.0;

    /// <summary>How a soup came out, as the result screen and the analytics name it.</summary>
    internal enum CosmicSoupOutcome
    {
        PRIMARY_SUCCESS = 0,
        SECONDARY_SUCCESS = 1,
        RANDOM_TOOMANY = 2,
        RANDOM_UNLUCKY = 3,
        TOTAL_RANDOM = 4,
    }

    /// <summary>What the screen is opened with: the outcome, the full duck it was about and whether the soup held a full duck.</summary>
    internal sealed class CosmicSoupRewardEnterParams : ViewEnterParams
    {
        public CosmicSoupRewardEnterParams(CosmicSoupOutcome outcome, string? primarySetID, bool includedGrimoireDuck)
        {
            SoupOutcome = outcome;
            PrimarySetID = primarySetID;
            IncludedGrimoireDuck = includedGrimoireDuck;
        }

        public CosmicSoupOutcome SoupOutcome { get; }

        public string? PrimarySetID { get; } = "Protoduck";

        public bool IncludedGrimoireDuck { get; }
    }

    public Animator? m_screenAnimator;
    public AnimationClip? m_soupExitAnimClip;
    public LocaliseTextBase? m_duckGodFeedback;
    public List<string> m_outcomeTextPrimary = [.. Localisation.SoupResultKeys.Primary];
    public List<string> m_outcomeTextSecondary = [.. Localisation.SoupResultKeys.Secondary];
    public List<string> m_outcomeTextRandomTooMany = [.. Localisation.SoupResultKeys.TooMany];
    public List<string> m_outcomeTextRandomUnlucky = [.. Localisation.SoupResultKeys.Unlucky];
    public List<string> m_outcomeTextTotalRandom = [.. Localisation.SoupResultKeys.TotalRandom];
    public string m_cosmosEggAppear = "event:/UI/Reward";
    public string m_cosmosStars = "event:/UI/Transition";
    public string m_cosmosGodQuack = "event:/UI/PopupOpen";
    public string m_cosmosEggLift = "event:/UI/Reward";

    private AudioManager? m_audioManager;
    private CosmicSoupRewardEnterParams? m_enterParams;
    private bool m_prevTargetCorrect;
    private bool m_waitingForExitFlow;
    private bool m_exitStarted;
    private bool m_exitRaised;

    /// <summary>Raised when the screen is entered, with the outcome and whether the soup held a full duck.</summary>
    public static event Action<CosmicSoupOutcome, bool>? OnEnterCosmicSoupRewardScreen;

    /// <summary>Raised once per visit, when the screen has played its exit (or leaves before).</summary>
    public static event Action? OnExitCosmicSoupRewardScreen;

    /// <summary>Tells the exit listeners the screen has gone (also used by fixture screens in tests).</summary>
    internal static void RaiseExit() => OnExitCosmicSoupRewardScreen?.Invoke();

    /// <summary>Sends a flow trigger; the flow manager's by default (tests listen here).</summary>
    internal Func<string, ViewEnterParams?, bool> SendTrigger { get; set; } = static (trigger, record) =>
        FlowManager.Instance is FlowManager flow && flow.ProcessTrigger(trigger, record);

    /// <summary>The message's key and parameter as last set.</summary>
    public (string key, object? parameter) Feedback { get; private set; }

    /// <summary>Every sound played, by event name.</summary>
    public List<string> Sounds { get; } = [];

    public CosmicSoupRewardEnterParams? EnterParams => m_enterParams;

    protected override void Awake()
    {
        base.Awake();
        m_audioManager = GameContext.For(Host)?.AudioManager;
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        if (viewEnterParams is null)
            return;
        if (viewEnterParams is not CosmicSoupRewardEnterParams record)
        {
            Log.Error(LogID.KIV_SOUP, "The soup's result screen was entered with {0}, not its own record", viewEnterParams.GetType().Name);
            return;
        }
        m_enterParams = record;
        m_prevTargetCorrect = m_waitingForExitFlow = m_exitStarted = m_exitRaised = false;
        SetFeedbackText(record.SoupOutcome);
        RaiseEnter(record.SoupOutcome, record.IncludedGrimoireDuck);
    }

    internal static void RaiseEnter(CosmicSoupOutcome outcome, bool includedFullDuck) => OnEnterCosmicSoupRewardScreen?.Invoke(outcome, includedFullDuck);

    /// <summary>A message from the outcome's list, with the full duck's name as its one parameter (empty without one).</summary>
    public void SetFeedbackText(CosmicSoupOutcome outcome)
    {
        if (m_duckGodFeedback is null)
            return;
        List<string> keys = outcome switch
        {
            CosmicSoupOutcome.PRIMARY_SUCCESS => m_outcomeTextPrimary,
            CosmicSoupOutcome.SECONDARY_SUCCESS => m_outcomeTextSecondary,
            CosmicSoupOutcome.RANDOM_TOOMANY => m_outcomeTextRandomTooMany,
            CosmicSoupOutcome.RANDOM_UNLUCKY => m_outcomeTextRandomUnlucky,
            CosmicSoupOutcome.TOTAL_RANDOM => m_outcomeTextTotalRandom,
            _ => [],
        };
        string key = keys.Count == 0 ? string.Empty : keys[GeneticsRun.Current.Random.Range(0, keys.Count)];
        object parameter = string.Empty;
        string? setId = m_enterParams?.PrimarySetID;
        if (!string.IsNullOrEmpty(setId)
            && GameContext.For(Host)?.CollectionManager?.SetDatabase.GetDuckDefinitionByID(setId) is { } duck)
            parameter = new LocalisedValue(duck.Name);
        Feedback = (key, parameter);
        m_duckGodFeedback.SetText(key, parameter);
    }

    /// <summary>The confirm button: the exit plays, then the screen wipes back to the hub.</summary>
    public void OnConfirmButtonPressed()
    {
        if (m_exitStarted)
            return;
        m_exitStarted = true;
        if (m_screenAnimator.IsAlive() && m_screenAnimator.Controller is not null)
            m_screenAnimator.SetTrigger(ExitTrigger);
        WaitForExitAnimation().Forget();
    }

    /// <summary>
    /// A tap: leaves once the animation allows it, else skips the intro to its end. Taps after the
    /// exit began are ignored (a late one would start the intro again and the exit might never end).
    /// </summary>
    public void OnScreenTapped()
    {
        if (m_exitStarted)
            return;
        if (m_waitingForExitFlow)
        {
            OnConfirmButtonPressed();
            return;
        }
        if (m_screenAnimator.IsAlive() && m_screenAnimator.Controller is not null)
            m_screenAnimator.Play(IntroState, 0, 0.99f);
    }

    public void SetWaitingForExit(bool waiting) => m_waitingForExitFlow = waiting;

    /// <summary>The animation event's form (events carry numbers): non-zero lets a tap leave.</summary>
    public void SetWaitingForExit(int waiting) => SetWaitingForExit(waiting != 0);

    public void PlayOneshotCosmosEggAppear() => Play(m_cosmosEggAppear);

    public void PlayOneshotCosmosStars() => Play(m_cosmosStars);

    public void PlayOneshotCosmosGodQuack() => Play(m_cosmosGodQuack);

    public void PlayOneshotCosmosEggLift() => Play(m_cosmosEggLift);

    private void Play(string soundEvent)
    {
        Sounds.Add(soundEvent);
        m_audioManager?.PlayOneShot(soundEvent, Transform.Position);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        RaiseExitOnce();
    }

    private void RaiseExitOnce()
    {
        if (m_exitRaised)
            return;
        m_exitRaised = true;
        OnExitCosmicSoupRewardScreen?.Invoke();
    }

    private async Task WaitForExitAnimation()
    {
        CancellationToken gone = LifeToken;
        Task frame = FrameTask.NextFrame(gone);
        await FrameTask.SwitchToMainThread();
        await frame;
        bool done = await FrameTask.WaitUntil(IsAnimationComplete, gone, ExitAnimationTimeout);
        if (!done)
            Log.Error(LogID.KIV_SOUP, "The soup's result screen waited {0} s for its exit animation, still in \"{1}\"; it leaves anyway",
                ExitAnimationTimeout, m_screenAnimator?.CurrentStateName ?? "no state");
        SendTrigger(SoupManager.TransitionTrigger, new TransitionAnimationPopup.TransitionEnterParams
        {
            TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Bottom,
            BlockInputAfterComplete = false,
        });
        RaiseExitOnce();
    }

    /// <summary>No animator or no clip: done. The exit clip: done at 0.99. Another clip: done once the exit clip was seen.</summary>
    public bool IsAnimationComplete()
    {
        if (!m_screenAnimator.IsAlive() || m_screenAnimator.Controller is null)
            return true;
        IReadOnlyList<AnimatorClipInfo> clips = m_screenAnimator.GetCurrentClips(0);
        if (clips.Count == 0)
            return true;
        if (ReferenceEquals(clips[0].Clip, m_soupExitAnimClip))
        {
            m_prevTargetCorrect = true;
            return m_screenAnimator.GetCurrentStateInfo(0).NormalizedTime >= 0.99f;
        }
        return m_prevTargetCorrect;
    }
}
