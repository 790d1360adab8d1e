using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using State = KIV.SoupManager.SoupState;

namespace KIV;

/// <summary>One prompt over the hole, as the soup asks the hole's text box for it.</summary>
internal sealed record SoupPrompt(string Key, bool CallToAction, float WaitSeconds, bool Cached, string Sound, Action? OnConfirm, CancellationToken Cancel);

/// <summary>
/// The soup over the hole: shown while a soup runs, its animator's start, finish and drain, the
/// progress prompts as ducks go in, the confirm prompt of a full soup, and a cancelled soup
/// draining its ducks before they fly back to the colony.
/// </summary>
internal sealed class SoupUIController : Component
{
    public const string SoupFinishTrigger = "SoupFinish";
    public const string SoupStartTrigger = "SoupStart";
    public const string SoupDrainTrigger = "SoupDrain";
    public const string SOUP_READY_PROMPT = Localisation.SoupKeys.ConfirmPrompt;
    public const float SOUP_PROMPT_WAIT_TIME = 2f;

    public SoupManager? m_soupManager;
    public SceneObject? m_soupObject;
    public SceneObject? m_soupFinishedState;
    public Animator? m_soupAnimator;
    public string m_cosmosTextPopups = "event:/UI/PopupOpen";
    public Transform? m_soupDuckPositionRefrence;
    private Transform? m_mainAreaSpawn;
    private bool m_canShowSoupPrompts = true;
    private CancellationTokenSource? m_soupActiveStateCancellationToken;
    private CancellationTokenSource? m_soupCTAStateCancellationToken;
    private CancellationTokenSource? m_soupCancelledToken;
    private State m_previousState;
    private State m_currentState;
    private readonly List<DuckV2> m_cancelledDucks = [];

    /// <summary>Every animator trigger fired, in order (the animator gets them too when it has a controller).</summary>
    public List<string> Triggers { get; } = [];

    /// <summary>Shows a prompt in the hole's text box: the hub's hole speech bubble unless a test listens here.</summary>
    internal Action<SoupPrompt> ShowHoleSpeechBubble { get; set; }

    /// <summary>Tells the hole whether the soup takes its falling ducks (the hub's hole unless a test listens here).</summary>
    internal Action<bool> SetHoleSoupActive { get; set; }

    /// <summary>Whether the heads-up display exists, which prompts wait for.</summary>
    internal Func<bool> HasHeadsUpDisplay { get; set; } = static () => GameContext.Instance?.UIFrame is not null || GameContext.Instance?.HeadsUpDisplay is not null;

    public bool CanShowSoupPrompts => m_canShowSoupPrompts;

    public IReadOnlyList<DuckV2> CancelledDucks => m_cancelledDucks;

    public SoupUIController()
    {
        ShowHoleSpeechBubble = ShowInHoleTextBox;
        SetHoleSoupActive = active => GameContext.For(Host)?.DuckHole.OrNull()?.SetSoupActive(active);
    }

    /// <summary>The confirm prompt is tapped: the text box's overlay canvas must take taps (the hub builds it for reading only).</summary>
    private static void MakeTextBoxTappable(HoleTextBoxController? textBox)
    {
        for (Transform? t = textBox.OrNull()?.Transform; t is not null; t = t.Parent)
        {
            if (t.Parent is null && t.SceneObject.Get<Engine.UI.Canvas>() is not null && t.SceneObject.Get<Engine.UI.GraphicRaycaster>() is null)
                t.SceneObject.Add<Engine.UI.GraphicRaycaster>();
        }
    }

    /// <summary>The prompt as one of the hole's speech bubbles, in the soup's place over the hole, withdrawn by its token.</summary>
    private void ShowInHoleTextBox(SoupPrompt prompt)
    {
        if (GameContext.For(Host)?.MainScreen.OrNull() is not MainScreen hub)
        {
            Log.Warning(LogID.KIV_SOUP, "The soup's prompt {0} found no hub to show it", prompt.Key);
            return;
        }
        if (prompt.CallToAction)
            MakeTextBoxTappable(hub.m_holeTextBoxController);
        hub.DisplayHoleSpeechBubble(new SpeechBubble.SpeechBubbleData
        {
            TextKey = prompt.Key,
            IsCTA = prompt.CallToAction,
            DismissOnTap = true,
            WaitTime = prompt.WaitSeconds,
            Cache = prompt.Cached,
            TextPosition = SpeechBubble.HoleTextBoxPosition.SOUP_POSITION,
            AudioEvent = string.IsNullOrEmpty(prompt.Sound) ? default : Engine.Audio.EventReference.FromPath(prompt.Sound),
            OnClick = prompt.OnConfirm,
            CustomCancelToken = prompt.Cancel,
        });
    }

    protected override void Start()
    {
        m_soupManager ??= GameContext.For(Host)?.SoupManager;
        if (m_soupManager is null)
        {
            Log.Warning(LogID.KIV_SOUP, "The soup's view found no soup manager; it shows nothing");
            return;
        }
        m_soupManager.OnStateChanged += OnSoupEventStateChanged;
        m_soupManager.OnDuckSoupQuantityChanged += OnSoupDuckSoupQuantityChanged;
        m_soupManager.OnSoupCancelled += OnSoupCancelled;
        m_soupActiveStateCancellationToken = new CancellationTokenSource();
        m_soupCancelledToken = new CancellationTokenSource();
        m_mainAreaSpawn = GameContext.For(Host)?.AreaManager?.GetArea(AreaTags.MainArea)?.ObjectLocation;
    }

    protected override void OnDestroy()
    {
        if (m_soupManager is not null)
        {
            m_soupManager.OnStateChanged -= OnSoupEventStateChanged;
            m_soupManager.OnDuckSoupQuantityChanged -= OnSoupDuckSoupQuantityChanged;
            m_soupManager.OnSoupCancelled -= OnSoupCancelled;
        }
        foreach (CancellationTokenSource? source in new[] { m_soupActiveStateCancellationToken, m_soupCTAStateCancellationToken, m_soupCancelledToken })
        {
            source?.Cancel();
            source?.Dispose();
        }
    }

    public void OnSoupEventStateChanged(State previous, State current) => SetUIState(previous, current);

    public void SetUIState(State previous, State current)
    {
        m_previousState = previous;
        m_currentState = current;
        RefreshUI();
    }

    private void OnSoupDuckSoupQuantityChanged() => UpdateSoupPrompt();

    /// <summary>Animation event: the gold animation is done, the result screen may open.</summary>
    public void OnSoupGoldAnimaitonComplete() => m_soupManager?.SetSoupFinishFlag(true);

    /// <summary>Animation event: prompts may (or may not) show now.</summary>
    public void SetCanShowHoleNotif(bool canShow) => m_canShowSoupPrompts = canShow;

    /// <summary>Animation event at the end of the drain: the cancelled ducks fly back to the colony.</summary>
    public void ReleaseSoupDucks()
    {
        foreach (DuckV2 duck in m_cancelledDucks)
        {
            if (!duck.IsAlive())
                continue;
            duck.Transform.SetParent(m_mainAreaSpawn, true);
            duck.SetSoupVisuals(false);
            duck.ChangeState(DuckBase.DuckState.Flying);
        }
        m_cancelledDucks.Clear();
    }

    public void RefreshUI()
    {
        switch (m_currentState)
        {
            case State.Waiting:
            case State.ReadyAndWaiting:
                GameContext.For(Host)?.UIFrame?.Refresh();
                m_soupObject?.SetActive(false);
                SetHoleSoupActive(false);
                m_canShowSoupPrompts = false;
                break;
            case State.DuckInSoup:
                GameContext.For(Host)?.UIFrame?.Refresh();
                m_soupObject?.SetActive(true);
                m_canShowSoupPrompts = true;
                SetHoleSoupActive(true);
                UpdateSoupPrompt();
                if (m_previousState == State.ReadyAndWaiting)
                {
                    // the full look of a soup drained before goes with the new soup
                    m_soupFinishedState?.SetActive(false);
                    Trigger(SoupStartTrigger);
                }
                // a duck taken out of a full soup withdraws the confirm prompt
                m_soupCTAStateCancellationToken?.Cancel();
                m_soupCTAStateCancellationToken?.Dispose();
                m_soupCTAStateCancellationToken = null;
                break;
            case State.CollectReward:
                m_soupObject?.SetActive(true);
                m_canShowSoupPrompts = true;
                SetHoleSoupActive(true);
                ShowFinalPromptWhenAvailable().Forget();
                m_soupActiveStateCancellationToken?.Cancel();
                m_soupActiveStateCancellationToken?.Dispose();
                m_soupActiveStateCancellationToken = new CancellationTokenSource();
                break;
            case State.RewardCollected:
                Trigger(SoupFinishTrigger);
                break;
        }
    }

    private void UpdateSoupPrompt()
    {
        if (m_soupManager is not null && m_soupManager.CanShowHolePrompt())
            ShowPromptWhenAvailable(m_soupManager.DequeHolePrompt()).Forget();
    }

    private Task WhenPromptsMayShow(CancellationToken cancel)
        => FrameTask.WaitUntil(() => cancel.IsCancellationRequested || (m_canShowSoupPrompts && HasHeadsUpDisplay()));

    private async Task ShowPromptWhenAvailable(string key)
    {
        // not disposed here: the shown prompt keeps listening to it for its withdrawal
        var linked = CancellationTokenSource.CreateLinkedTokenSource(
            m_soupActiveStateCancellationToken?.Token ?? CancellationToken.None, m_soupCancelledToken?.Token ?? CancellationToken.None);
        CancellationToken cancel = linked.Token;
        Task ready = WhenPromptsMayShow(cancel);
        await FrameTask.SwitchToMainThread();
        await ready;
        if (cancel.IsCancellationRequested)
            return;
        ShowHoleSpeechBubble(new SoupPrompt(key, false, SOUP_PROMPT_WAIT_TIME, false, m_cosmosTextPopups, null, cancel));
    }

    private async Task ShowFinalPromptWhenAvailable()
    {
        CancellationToken cancelled = m_soupCancelledToken?.Token ?? CancellationToken.None;
        Task ready = WhenPromptsMayShow(cancelled);
        await FrameTask.SwitchToMainThread();
        await ready;
        if (cancelled.IsCancellationRequested || m_currentState != State.CollectReward)
            return;
        m_soupCTAStateCancellationToken?.Cancel();
        m_soupCTAStateCancellationToken?.Dispose();
        m_soupCTAStateCancellationToken = new CancellationTokenSource();
        CancellationToken cancel = CancellationTokenSource.CreateLinkedTokenSource(m_soupCTAStateCancellationToken.Token, cancelled).Token;
        ShowHoleSpeechBubble(new SoupPrompt(SOUP_READY_PROMPT, true, -1f, true, m_cosmosTextPopups,
            () => GameContext.For(Host)?.SoupManager?.OnSoupDucksConfirmed(), cancel));
    }

    /// <summary>A cancelled soup: its prompts go, the soup shows again (full when it was) and drains its ducks.</summary>
    private void OnSoupCancelled(List<DuckV2> ducks)
    {
        if (m_soupCancelledToken is null)
            return;
        m_soupCancelledToken.Cancel();
        m_soupCancelledToken.Dispose();
        m_soupCancelledToken = new CancellationTokenSource();
        m_soupObject?.SetActive(true);
        if (m_previousState == State.CollectReward)
            m_soupFinishedState?.SetActive(true);
        Trigger(SoupDrainTrigger);
        m_cancelledDucks.Clear();
        m_cancelledDucks.AddRange(ducks);
        foreach (DuckV2 duck in ducks)
        {
            if (m_soupDuckPositionRefrence is not null)
                duck.Transform.SetParent(m_soupDuckPositionRefrence, true);
            duck.SetSoupVisuals(true);
        }
    }

    private void Trigger(string name)
    {
        Triggers.Add(name);
        if (m_soupAnimator.IsAlive() && m_soupAnimator.Enabled && m_soupAnimator.Controller is not null)
            m_soupAnimator.SetTrigger(name);
    }
}

/// <summary>
/// The soup's sounds: its loop while a soup runs, a splash for each duck dropping in, the tearing
/// of the cosmos on the way to the result screen (with the distant music) and on the way back.
/// </summary>
internal sealed class SoupAudioController : Component
{
    public string m_duckDropWater = "event:/Ducks/DropHole";
    public string m_cosmosTear01 = "event:/UI/Transition";
    public string m_cosmosTear02 = "event:/UI/Transition";
    public string m_holeSoup = "event:/Ambience/Colony";
    public string m_distantMusicSnapshot = "snapshot:/MuteTimers";
    private Engine.Audio.EventInstance? m_holeSoupInstance;
    private Engine.Audio.EventInstance? m_distantMusicInstance;
    private AudioManager? m_audioManager;
    private bool m_soundIsActive;
    private bool m_snapshotPlaying;
    private bool m_subscribed;

    /// <summary>Every sound started or stopped, in order ("play", "loop", "stop", "atmosphere").</summary>
    public List<string> Calls { get; } = [];

    public bool SoundIsActive => m_soundIsActive;

    protected override void Start()
    {
        m_audioManager = GameContext.For(Host)?.AudioManager;
        SoupManager.OnSoupEventActive += OnSoupActive;
        SoupManager.OnSoupEnded += OnSoupEnded;
        SoupSplashController.OnSplash += OnSplash;
        SoupManager.OnTransitionToRevealPopup += OnTransition;
        CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen += OnResultExit;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed)
            return;
        SoupManager.OnSoupEventActive -= OnSoupActive;
        SoupManager.OnSoupEnded -= OnSoupEnded;
        SoupSplashController.OnSplash -= OnSplash;
        SoupManager.OnTransitionToRevealPopup -= OnTransition;
        CosmicSoupRewardScreen.OnExitCosmicSoupRewardScreen -= OnResultExit;
        StopLoop();
        StopSnapshot();
    }

    private void OnSoupActive()
    {
        if (m_soundIsActive)
            return;
        Calls.Add("loop " + m_holeSoup);
        m_holeSoupInstance = m_audioManager?.PlayLooping(m_holeSoup);
        m_soundIsActive = true;
    }

    private void OnSoupEnded() => StopLoop();

    private void OnSplash() => Play(m_duckDropWater);

    private void OnTransition()
    {
        Play(m_cosmosTear01);
        StopLoop();
        Calls.Add("atmosphere 2");
        m_audioManager?.ChangeAtmospehereParam(2f);
        Calls.Add("loop " + m_distantMusicSnapshot);
        m_distantMusicInstance = m_audioManager?.PlayLooping(m_distantMusicSnapshot);
        m_snapshotPlaying = true;
    }

    private void OnResultExit()
    {
        Play(m_cosmosTear02);
        Calls.Add("atmosphere reset");
        m_audioManager?.ResetAtmosphereParam();
        StopSnapshot();
    }

    private void Play(string sound)
    {
        Calls.Add("play " + sound);
        m_audioManager?.PlayOneShot(sound, Transform.Position);
    }

    private void StopLoop()
    {
        m_soundIsActive = false;
        Calls.Add("stop " + m_holeSoup);
        if (m_holeSoupInstance is Engine.Audio.EventInstance loop)
            m_audioManager?.StopLooping(loop, Engine.Audio.StopMode.Immediate);
        m_holeSoupInstance = null;
    }

    private void StopSnapshot()
    {
        if (!m_snapshotPlaying)
            return;
        m_snapshotPlaying = false;
        Calls.Add("stop " + m_distantMusicSnapshot);
        if (m_distantMusicInstance is Engine.Audio.EventInstance snapshot)
            m_audioManager?.StopLooping(snapshot, Engine.Audio.StopMode.Immediate);
        m_distantMusicInstance = null;
    }
}
