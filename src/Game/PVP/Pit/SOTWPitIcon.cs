using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The set-of-the-week badge in the pit: the week's set and its countdown; a tap opens the week's help pages.</summary>
internal sealed class SOTWPitIcon : Component
{
    /// <summary>The help pages of the set of the week.</summary>
    public const int SOTWPageInfoID = 4;

    public SOTWComposite? m_sotwComposite;
    private readonly KIVTimer m_timer = new();
    private CancellationTokenSource? m_destroyToken;
    private SOTWManager? m_sotwManager;

    /// <summary>The countdown (tests read it).</summary>
    internal KIVTimer Timer => m_timer;

    /// <summary>Whether the badge runs (a week manager and a composite were there when it started).</summary>
    internal bool Running => m_destroyToken != null;

    protected override void Start()
    {
        m_sotwManager = SOTWManager.Exists ? SOTWManager.Instance : null;
        if (m_sotwManager == null || !m_sotwComposite.IsAlive())
            return;
        m_destroyToken = new CancellationTokenSource();
        Refresh();
        // listening first: a week already over completes the countdown as it starts
        m_timer.OnTimerComplete += TimerFinished;
        m_timer.StartTimer(m_sotwManager.SOTWEventTimeRemaining);
    }

    protected override void OnDestroy()
    {
        m_timer.OnTimerComplete -= TimerFinished;
        m_timer.CancelTimer();
        m_destroyToken?.Cancel();
        m_destroyToken?.Dispose();
        m_destroyToken = null;
    }

    public void Refresh() => m_sotwComposite.OrNull()?.Show(false);

    public void TimerFinished() => Reschedule().Forget();

    private async Task Reschedule()
    {
        if (m_destroyToken is not { } source || m_sotwManager == null)
            return;
        CancellationToken token = source.Token;
        long remaining = 0;
        while (!token.IsCancellationRequested)
        {
            remaining = m_sotwManager.SOTWEventTimeRemaining;
            if (remaining > 0)
                break;
            await FrameTask.NextFrame();
        }
        if (token.IsCancellationRequested)
            return;
        m_timer.StartTimer(remaining);
        Refresh();
    }

    public void OnSOTWPressed()
    {
        if (m_sotwManager is not { CanJoinSOTW: true } week || week.SOTWEventTimeRemaining <= 0)
            return;
        FlowManager.For(Host)?.Trigger(PagedInfoPopup.OpenTrigger, new PagedInfoPopup.Params { PageInfoID = SOTWPageInfoID });
    }
}
