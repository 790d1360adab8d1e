using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace KIV;

/// <summary>
/// The hole's one speech bubble and its queue of prompts. A new prompt waits until the bubble is free;
/// a prompt leaves after its time, on a tap, on its own cancellation or when the next one arrives, and
/// a prompt marked for caching comes back once the prompt that pushed it away has gone.
/// Every task runs on the frame loop and coordinates through the busy flag, the three prompt fields and
/// the three cancellation sources.
/// </summary>
internal sealed class HoleTextBoxController : Component
{
    public SpeechBubble? m_HoleSpeechBubble;
    public Dictionary<SpeechBubble.HoleTextBoxPosition, Vector3> m_textPositionMapping = [];
    /// <summary>The hub's text box: it offers itself to the main screen once that exists.</summary>
    public bool m_attachToMainScreen;
    private RectTransform? m_textRectTransform;
    private CancellationTokenSource m_newTextBoxCancellation = new();
    private CancellationTokenSource? m_destroyedCancellation;
    private CancellationTokenSource? m_dismissedCancellation;
    private bool m_busy;
    private SpeechBubble.SpeechBubbleData? m_currentData;
    private SpeechBubble.SpeechBubbleData? m_cachedData;
    private SpeechBubble.SpeechBubbleData? m_pendingData;

    /// <summary>A prompt is on screen or leaving.</summary>
    public bool Busy => m_busy;

    public SpeechBubble.SpeechBubbleData? CurrentData => m_currentData;

    public SpeechBubble.SpeechBubbleData? CachedData => m_cachedData;

    protected override void Awake()
    {
        m_destroyedCancellation = new CancellationTokenSource();
        TakeRectTransform();
    }

    protected override void OnEnable()
    {
        if (m_HoleSpeechBubble.IsAlive())
            m_HoleSpeechBubble.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!m_attachToMainScreen || Game.GameContext.For(Host)?.MainScreen is not MainScreen screen)
            return;
        m_attachToMainScreen = false;
        if (!screen.m_holeTextBoxController.IsAlive())
            screen.m_holeTextBoxController = this;
    }

    protected override void OnDestroy()
    {
        m_destroyedCancellation?.Cancel();
        m_destroyedCancellation?.Dispose();
        m_newTextBoxCancellation.Dispose();
        m_dismissedCancellation?.Dispose();
        m_dismissedCancellation = null;
        base.OnDestroy();
    }

    /// <summary>Shows <paramref name="textData"/> as a fresh prompt: a tap may take it away.</summary>
    public void ShowText(SpeechBubble.SpeechBubbleData textData)
    {
        ArgumentNullException.ThrowIfNull(textData);
        // The earlier prompt's tapped-away source is let go without being cancelled.
        m_dismissedCancellation?.Dispose();
        m_dismissedCancellation = new CancellationTokenSource();
        // Once per prompt, however often the same prompt is shown.
        textData.OnClick -= OnSpeechBubbleClicked;
        textData.OnClick += OnSpeechBubbleClicked;
        ShowHoleText(textData);
    }

    /// <summary>Queues <paramref name="textData"/>: it supersedes whatever prompt still waits for the bubble.</summary>
    public void ShowHoleText(SpeechBubble.SpeechBubbleData textData)
    {
        ArgumentNullException.ThrowIfNull(textData);
        if (ReferenceEquals(textData, m_currentData) && m_HoleSpeechBubble.IsAlive() && m_HoleSpeechBubble.SceneObject.ActiveSelf)
            return;
        m_pendingData = textData;
        m_newTextBoxCancellation.Cancel();
        m_newTextBoxCancellation.Dispose();
        m_newTextBoxCancellation = new CancellationTokenSource();
        CancellationToken destroyed = m_destroyedCancellation?.Token ?? new CancellationToken(true);
        if (m_dismissedCancellation != null)
            ShowTask(textData, m_newTextBoxCancellation.Token, destroyed, m_dismissedCancellation.Token).Forget();
        else
            Dismiss(textData, destroyed).Forget(); // the last prompt was tapped away: this one leaves at once
    }

    /// <summary>Brings back the prompt that was pushed away, if any.</summary>
    public void CheckCacheState()
    {
        if (m_cachedData != null)
            ShowHoleText(m_cachedData);
    }

    /// <summary>Hides the bubble at once, without its exit, and ends the wait of the prompt on screen.</summary>
    public void DissableSpeechBubbleInstant()
    {
        m_newTextBoxCancellation.Cancel();
        m_newTextBoxCancellation.Dispose();
        m_newTextBoxCancellation = new CancellationTokenSource();
        if (m_HoleSpeechBubble.IsAlive())
            m_HoleSpeechBubble.SceneObject.SetActive(false);
    }

    /// <summary>The bubble was tapped: a tap-dismissable prompt is taken away.</summary>
    public void OnSpeechBubbleClicked()
    {
        if (m_dismissedCancellation == null || m_currentData is not { DismissOnTap: true })
            return;
        m_dismissedCancellation.Cancel();
        m_dismissedCancellation.Dispose();
        m_dismissedCancellation = null;
    }

    private void TakeRectTransform()
    {
        if (m_textRectTransform == null && m_HoleSpeechBubble.IsAlive())
            m_textRectTransform = m_HoleSpeechBubble.SceneObject.Transform as RectTransform;
    }

    private async Task ShowTask(SpeechBubble.SpeechBubbleData data, CancellationToken superseded, CancellationToken destroyed, CancellationToken tapped)
    {
        while (m_busy)
        {
            if (destroyed.IsCancellationRequested || superseded.IsCancellationRequested)
                return;
            await FrameTask.NextFrame();
        }
        if (destroyed.IsCancellationRequested || !m_HoleSpeechBubble.IsAlive())
            return;

        m_currentData = data;
        if (ReferenceEquals(m_pendingData, data))
            m_pendingData = null;
        m_busy = true;
        SpeechBubble bubble = m_HoleSpeechBubble;
        bubble.SetData(data);
        bubble.LaunchIntro().Forget();
        TakeRectTransform();
        if (m_textRectTransform != null
            && (m_textPositionMapping.TryGetValue(data.TextPosition, out Vector3 at)
                || m_textPositionMapping.TryGetValue(SpeechBubble.HoleTextBoxPosition.DEFAULT, out at)))
            m_textRectTransform.AnchoredPosition = new Vector2(at.X, at.Y);

        Task lifetime = data.IsCTA ? CallToActionLifetime(data, superseded, destroyed, tapped)
            : data.WaitTime >= 0 ? TimedLifetime(data, superseded, destroyed, tapped)
            : UntilNextLifetime(data, superseded, destroyed);
        lifetime.Forget();
    }

    private async Task TimedLifetime(SpeechBubble.SpeechBubbleData data, CancellationToken superseded, CancellationToken destroyed, CancellationToken tapped)
    {
        // The prompt's own token is not watched: a timed prompt runs its time.
        float end = Host.Time.Time + data.WaitTime;
        while (Host.Time.Time < end)
        {
            if (destroyed.IsCancellationRequested)
                return;
            if (superseded.IsCancellationRequested || tapped.IsCancellationRequested)
                break;
            await FrameTask.NextFrame();
        }
        await Dismiss(data, destroyed);
    }

    private async Task CallToActionLifetime(SpeechBubble.SpeechBubbleData data, CancellationToken superseded, CancellationToken destroyed, CancellationToken tapped)
    {
        CancellationToken own = data.CustomCancelToken;
        while (!tapped.IsCancellationRequested && !destroyed.IsCancellationRequested && !superseded.IsCancellationRequested && !own.IsCancellationRequested)
            await FrameTask.NextFrame();
        if (destroyed.IsCancellationRequested)
            return;
        if (!tapped.IsCancellationRequested && data.Cache && !own.IsCancellationRequested)
            await Cache(data, destroyed);
        else
            await Dismiss(data, destroyed);
    }

    private async Task UntilNextLifetime(SpeechBubble.SpeechBubbleData data, CancellationToken superseded, CancellationToken destroyed)
    {
        CancellationToken own = data.CustomCancelToken;
        while (!destroyed.IsCancellationRequested && !superseded.IsCancellationRequested && !own.IsCancellationRequested)
            await FrameTask.NextFrame();
        if (destroyed.IsCancellationRequested)
            return;
        if (data.Cache && superseded.IsCancellationRequested && m_pendingData is not { Cache: true })
            await Cache(data, destroyed);
        else
            await Dismiss(data, destroyed);
    }

    private async Task Dismiss(SpeechBubble.SpeechBubbleData data, CancellationToken destroyed)
    {
        if (m_HoleSpeechBubble.IsAlive())
            await m_HoleSpeechBubble.LaunchExit();
        if (destroyed.IsCancellationRequested)
            return;
        m_busy = false;
        if (ReferenceEquals(m_cachedData, data))
            m_cachedData = null;
        if (ReferenceEquals(m_currentData, data))
            m_currentData = null;
        data.OnDismissed?.Invoke();
        if (m_cachedData != null)
            ShowHoleText(m_cachedData);
    }

    private async Task Cache(SpeechBubble.SpeechBubbleData data, CancellationToken destroyed)
    {
        if (m_HoleSpeechBubble.IsAlive())
            await m_HoleSpeechBubble.LaunchExit();
        if (destroyed.IsCancellationRequested)
            return;
        m_busy = false;
        m_cachedData = data;
    }
}
