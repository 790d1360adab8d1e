using Engine.Tasks;

namespace KIV;

/// <summary>
/// Reads a value from a source at a fixed interval of game time (every second unless told
/// otherwise) and pushes it to a receiver, instead of polling every frame, until detached. The
/// interval follows the engine's time scale, so the checker pauses at time scale 0. Owners detach
/// when they go away; a loop whose owner forgot keeps calling its callbacks. Main thread only.
/// </summary>
internal sealed class OptimisedTimeChecker<T>
{
    /// <summary>The source: reads the current value.</summary>
    public delegate T TimeChecker();

    /// <summary>The receiver of each value read.</summary>
    public delegate void TimeUpdate(T value);

    private readonly TimeUpdate m_onTimerUpdate;
    private float m_updateRate = 1f;
    private readonly TimeChecker m_timeCheck;
    private CancellationTokenSource? m_timeCheckerToken;

    public OptimisedTimeChecker(TimeChecker timeCheck, TimeUpdate onTimerUpdate)
    {
        m_timeCheck = timeCheck ?? throw new ArgumentNullException(nameof(timeCheck));
        m_onTimerUpdate = onTimerUpdate ?? throw new ArgumentNullException(nameof(onTimerUpdate));
    }

    /// <summary>Seconds of game time between pushes.</summary>
    public float UpdateRate => m_updateRate;

    /// <summary>True while a loop runs.</summary>
    public bool IsAttached => m_timeCheckerToken != null;

    /// <summary>
    /// Stops a running loop, pushes the current value at once, then pushes again every
    /// <paramref name="updateRate"/> seconds of game time. A rate of 0, below 0 or not a number
    /// pushes once per frame.
    /// </summary>
    public void AttachTimer(float updateRate)
    {
        Stop();
        var token = new CancellationTokenSource();
        m_timeCheckerToken = token;
        m_updateRate = updateRate;
        ForceUpdate();
        RunLoop(token.Token).Forget();
    }

    /// <summary>Stops the running loop: the wait in progress ends without pushing.</summary>
    public void DettachTimer() => Stop();

    /// <summary>Pushes the current value now, whether or not a loop runs.</summary>
    public void ForceUpdate() => m_onTimerUpdate(m_timeCheck());

    private void Stop()
    {
        CancellationTokenSource? token = m_timeCheckerToken;
        if (token == null)
            return;
        m_timeCheckerToken = null;
        token.Cancel();
        token.Dispose();
    }

    private async Task RunLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // The rate is read afresh for each wait; the wait itself is not cut short by a stop.
            float rate = m_updateRate;
            Task wait = rate > 0f ? FrameTask.Delay(rate) : FrameTask.NextFrame();
            // attached outside a frame (a tool, a test), the loop still runs on the frame loop
            await FrameTask.SwitchToMainThread();
            await wait;
            if (stop.IsCancellationRequested)
                return;
            ForceUpdate();
        }
    }
}
