using System.Globalization;
using Engine.Hosting;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// A persistent countdown: an absolute completion time on the trusted clock
/// (<see cref="KIVTimeKeeper"/>) and a complete flag, so it keeps running across restarts. Its
/// wait sleeps on real time (it keeps counting at time scale 0) and decides on the trusted clock:
/// after each sleep the trusted remaining time is read again. Extending, reducing or completing
/// wakes the sleeping wait early, and so does the trusted clock reaching the end before real time
/// does. The owner saves <see cref="Save"/>'s record inside its own data.
/// </summary>
/// <remarks>
/// A timer has one live wait: each start or load begins a new one, and an older wait still asleep
/// ends silently when it wakes, so <see cref="OnTimerComplete"/> is raised once per completion.
/// Main thread only.
/// </remarks>
internal sealed class KIVTimer
{
    /// <summary>How much earlier than its end a sleep may wake, so summed frame steps do not cost a frame.</summary>
    private const double WakeTolerance = 1e-5;

    private long m_timeOfComplete;
    private bool m_complete;
    private CancellationTokenSource? m_timeSkippedSource;
    private CancellationTokenSource? m_timerCancelled;
    private int m_waitGeneration;

    /// <summary>Raised when a wait reaches the completion time or the timer is completed early; never after <see cref="CancelTimer"/>.</summary>
    public event Action? OnTimerComplete;

    /// <summary>Raised when start, extend, reduce, complete or load sets the completion time or the flag.</summary>
    public event Action? OnTimeChanged;

    /// <summary>True when the timer finished, was completed or cancelled, or was never started.</summary>
    public bool Complete => m_complete || m_timeOfComplete == 0;

    /// <summary>The completion time, trusted Unix seconds; 0 when never started.</summary>
    internal long TimeOfComplete => m_timeOfComplete;

    /// <summary>Starts or restarts the countdown for <paramref name="waitTime"/> seconds (whole seconds, truncated toward zero).</summary>
    public void StartTimer(float waitTime)
    {
        m_complete = false;
        m_timeOfComplete = Now() + (long)waitTime;
        OnTimeChanged?.Invoke();
        FireSkip();
        m_timerCancelled ??= new CancellationTokenSource();
        BeginWait();
    }

    /// <summary>
    /// Seconds left. The first call at or after the completion time sets the complete flag and
    /// returns the difference itself (0 or negative); later calls return 0.
    /// </summary>
    public long GetSecondsRemaining()
    {
        if (m_complete)
            return 0;
        long difference = m_timeOfComplete - Now();
        if (difference > 0)
            return difference;
        m_complete = true;
        return difference;
    }

    /// <summary>Moves the completion time later; the flag stays as it is.</summary>
    public void ExtendTimer(long timeExtended)
    {
        m_timeOfComplete += timeExtended;
        FireSkip();
        OnTimeChanged?.Invoke();
    }

    /// <summary>Moves the completion time earlier (past the end completes the running timer); the flag stays as it is.</summary>
    public void ReduceTimer(long timeReduced)
    {
        m_timeOfComplete -= timeReduced;
        FireSkip();
        OnTimeChanged?.Invoke();
    }

    /// <summary>Ends the countdown now; a running wait then raises <see cref="OnTimerComplete"/>.</summary>
    public void CompleteTimer()
    {
        m_complete = true;
        FireSkip();
        OnTimeChanged?.Invoke();
    }

    /// <summary>Ends the countdown without <see cref="OnTimerComplete"/>; raises no event.</summary>
    public void CancelTimer()
    {
        m_complete = true;
        if (m_timerCancelled != null)
        {
            m_timerCancelled.Cancel();
            m_timerCancelled.Dispose();
        }
        m_timerCancelled = new CancellationTokenSource();
    }

    /// <summary>The saved record: "TC" the complete flag ("True"/"False"), "TTC" the completion time.</summary>
    public Dictionary<string, string> Save() => new(2, StringComparer.Ordinal)
    {
        [ProfileConstants.TimeCompleted] = m_complete ? bool.TrueString : bool.FalseString,
        [ProfileConstants.TimeOfCompletion] = m_timeOfComplete.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Restores a saved record. A value that does not parse reads false or 0; a record without
    /// "TTC" leaves the timer as it was. A running timer whose completion time has passed
    /// completes during the load.
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.TryGetValue(ProfileConstants.TimeCompleted, out object? completed))
            m_complete = completed is string flag && bool.TryParse(flag, out bool done) && done;
        if (!values.TryGetValue(ProfileConstants.TimeOfCompletion, out object? time))
            return;
        m_timeOfComplete = time is string text && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seconds) ? seconds : 0;
        // whatever the loaded flag, a wait still asleep from before belongs to the old state
        m_waitGeneration++;
        OnTimeChanged?.Invoke();
        if (m_complete)
            return;
        FireSkip();
        m_timerCancelled ??= new CancellationTokenSource();
        BeginWait();
    }

    private static long Now() => KIVTimeKeeper.Instance.GetReliableTime();

    private bool TrustedEndReached() => m_complete || (KIVTimeKeeper.Exists && Now() >= m_timeOfComplete);

    /// <summary>Wakes the sleeping wait: the current skip signal fires and a fresh one replaces it.</summary>
    private void FireSkip()
    {
        if (m_timeSkippedSource != null)
        {
            m_timeSkippedSource.Cancel();
            m_timeSkippedSource.Dispose();
        }
        m_timeSkippedSource = new CancellationTokenSource();
    }

    /// <summary>A new live wait; older waits end silently when they wake.</summary>
    private void BeginWait()
    {
        int generation = ++m_waitGeneration;
        Wait(generation, m_timeSkippedSource!.Token, m_timerCancelled!.Token).Forget();
    }

    /// <summary>
    /// Sleeps on real time until the remaining time has passed or a signal fires, then decides on
    /// the trusted clock: time left hands over to a new wait, none raises the completion (unless
    /// cancelled). Its first step runs inside the call that starts it.
    /// </summary>
    private async Task Wait(int generation, CancellationToken skipped, CancellationToken cancelled)
    {
        long remaining = GetSecondsRemaining();
        if (remaining > 0)
        {
            EngineHost host = EngineHost.Current;
            double until = host.Time.RealTimeSinceStartPrecise + (float)remaining;
            // the trusted clock can run ahead of real time (a backend time taken after a spell on
            // the corrected device clock): its end reached wakes the sleep as well
            Task sleep = FrameTask.WaitUntil(() => cancelled.IsCancellationRequested || skipped.IsCancellationRequested
                || host.Time.RealTimeSinceStartPrecise + WakeTolerance >= until || TrustedEndReached());
            // started outside a frame (a tool, a test), the rest still runs on the frame loop
            await FrameTask.SwitchToMainThread();
            await sleep;
            if (generation != m_waitGeneration)
                return;
            remaining = GetSecondsRemaining();
            if (remaining > 0 && !cancelled.IsCancellationRequested)
            {
                Wait(generation, m_timeSkippedSource!.Token, cancelled).Forget();
                return;
            }
        }
        if (!cancelled.IsCancellationRequested)
            OnTimerComplete?.Invoke();
    }
}
