using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>A wait a routine can yield: the routine resumes once <see cref="KeepWaiting"/> is false
/// (tested once per frame in the task pump).</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>
/// An engine operation that finishes in a later frame (a scene load or unload, an asset release).
/// Await it (<c>await op</c>), yield it from a routine, or poll <see cref="IsDone"/>. It completes in
/// the task pump of the frame that finished it.
/// </summary>
public class EngineOperation : IRoutineWait
{
    private readonly TaskCompletionSource m_done = new();

    /// <summary>True once the operation finished (also when it failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>0 until done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The operation as a task (faulted when the operation failed).</summary>
    public Task Task => m_done.Task;

    /// <summary>Raised in the task pump when the operation finishes.</summary>
    public event Action<EngineOperation>? Completed;

    bool IRoutineWait.KeepWaiting => !IsDone;

    public TaskAwaiter GetAwaiter() => m_done.Task.GetAwaiter();

    internal void Finish(Exception? error)
    {
        if (IsDone)
            return;
        IsDone = true;
        if (error == null)
            m_done.TrySetResult();
        else
            m_done.TrySetException(error);
        Completed?.Invoke(this);
    }
}
