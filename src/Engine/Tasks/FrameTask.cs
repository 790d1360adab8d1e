using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Tasks;

/// <summary>
/// Awaitable waits on the running host's frame loop. Every wait resumes in the task pump (step 4 of
/// a frame, see <see cref="Engine.Scenes.Component"/>) of a later frame, on the main thread, in
/// posting order. A cancelled wait ends with <see cref="OperationCanceledException"/>, which
/// <see cref="TaskExtensions.Forget"/> treats as quiet.
/// </summary>
public static class FrameTask
{
    private static FramePump Pump => EngineHost.Current.Tasks;

    /// <summary>Resumes in the next frame's task pump.</summary>
    public static Task NextFrame(CancellationToken token = default) => Pump.NextFrame(token);

    /// <summary>Resumes in the next frame's task pump with true, or with false once
    /// <paramref name="token"/> is cancelled (no exception: for animations cancelled often).</summary>
    public static Task<bool> TryNextFrame(CancellationToken token) => Pump.TryNextFrame(token);

    /// <summary>As <see cref="Delay"/>, ending with false instead of throwing when <paramref name="token"/> is cancelled.</summary>
    public static Task<bool> TryDelay(double seconds, bool realtime, CancellationToken token) => Pump.TryDelay(seconds, realtime, token);

    /// <summary>As <see cref="EndOfFrame"/>, ending with false instead of throwing when <paramref name="token"/> is cancelled.</summary>
    public static Task<bool> TryEndOfFrame(CancellationToken token) => Pump.TryEndOfFrame(token);

    /// <summary>Resumes once <paramref name="seconds"/> have passed: scaled time (frozen at time
    /// scale 0), or real time when <paramref name="realtime"/>. Always a later frame.</summary>
    public static Task Delay(double seconds, bool realtime = false, CancellationToken token = default) => Pump.Delay(seconds, realtime, token);

    /// <summary>Resumes when <paramref name="condition"/> holds (tested once per frame in the pump;
    /// at once when it already holds), or when <paramref name="realtimeLimit"/> real seconds have
    /// passed. The result says whether the condition held; callers usually test it again.</summary>
    public static Task<bool> WaitUntil(Func<bool> condition, CancellationToken token = default, double? realtimeLimit = null)
        => Pump.WaitUntil(condition, token, realtimeLimit);

    /// <summary>Resumes at the end of the current frame, after drawing.</summary>
    public static Task EndOfFrame(CancellationToken token = default) => Pump.EndOfFrame(token);

    /// <summary>Runs <paramref name="work"/> on a worker thread; the result is handed back on the
    /// main thread in a task pump, no earlier than the next frame.</summary>
    public static Task<T> RunOnWorker<T>(Func<T> work, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Pump.RunOnWorker(() => Task.FromResult(work()), token);
    }

    /// <summary>Runs asynchronous <paramref name="work"/> on a worker; resumes like <see cref="RunOnWorker{T}(Func{T}, CancellationToken)"/>.</summary>
    public static Task<T> RunOnWorker<T>(Func<Task<T>> work, CancellationToken token = default) => Pump.RunOnWorker(work, token);

    /// <summary>Runs <paramref name="work"/> on a worker thread and resumes on the main thread no
    /// earlier than the next frame.</summary>
    public static Task RunOnWorker(Action work, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Pump.RunOnWorker(() =>
        {
            work();
            return Task.FromResult(true);
        }, token);
    }

    /// <summary>Resumes on the main thread: at once when already there inside a frame, else in the
    /// next task pump.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(EngineHost.Current);
}

/// <summary>The awaitable of <see cref="FrameTask.SwitchToMainThread"/>.</summary>
public readonly struct MainThreadAwaitable : INotifyCompletion
{
    private readonly EngineHost m_host;

    internal MainThreadAwaitable(EngineHost host) => m_host = host;

    public MainThreadAwaitable GetAwaiter() => this;

    public bool IsCompleted => m_host.IsInsideFrame;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => m_host.Tasks.Post(static s => ((Action)s!)(), continuation);
}

/// <summary>Starting tasks without waiting for them.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run without waiting for it. A failure is logged to the engine's console once the
    /// task ends; cancellation is quiet.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFailure(task, EngineHost.CurrentOrNull);
            return;
        }
        EngineHost? host = EngineHost.CurrentOrNull;
        task.ContinueWith(static (t, h) => LogFailure(t, (EngineHost?)h), host, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
    }

    private static void LogFailure(Task task, EngineHost? host)
    {
        if (!task.IsFaulted)
            return;
        foreach (Exception e in task.Exception!.Flatten().InnerExceptions)
        {
            if (e is OperationCanceledException)
                continue;
            if (host != null)
                host.Log.Exception(e);
            else
                EngineLog.Exception(e);
        }
    }
}
