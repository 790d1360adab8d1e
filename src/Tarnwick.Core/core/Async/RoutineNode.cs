using System.Collections;

namespace Tarnwick.Core.Async;

/// <summary>
/// One routine of a <see cref="RoutineScheduler"/>: its enumerator, what it waits for, and a
/// reference count. The scheduler holds one reference while the routine runs and every routine
/// waiting on it holds another, so a finished or stopped node keeps its <see cref="Finished"/> and
/// <see cref="Interrupted"/> flags readable until its last waiter let go; then it returns to a
/// shared pool. Main thread only.
/// </summary>
public sealed class RoutineNode
{
    private static readonly ObjectPool<RoutineNode> s_objectPool = new();

    private RoutineNode? m_waitForRoutine;
    private int m_refCount = 1;

    /// <summary>Made by the pool; use <see cref="Get"/>.</summary>
    public RoutineNode()
    {
    }

    public RoutineNode? ListPrevious { get; internal set; }

    public RoutineNode? ListNext { get; internal set; }

    /// <summary>The routine's enumerator.</summary>
    public IEnumerator? Fiber { get; internal set; }

    /// <summary>Set when the enumerator has ended.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Set when the routine was stopped.</summary>
    public bool Interrupted { get; internal set; }

    /// <summary>The frame to resume at; -1 when not waiting for a frame.</summary>
    public int WaitForFrame { get; internal set; } = -1;

    /// <summary>The time to resume at; -1 when not waiting for a time.</summary>
    public float WaitForTime { get; internal set; } = -1;

    /// <summary>Called once when the enumerator ends (not when the routine is stopped).</summary>
    public Action? Callback { get; internal set; }

    /// <summary>
    /// The node this routine waits for. Setting it lets go of the node waited for before; a node
    /// already back in the pool is not waited on, the routine resumes on the next update instead.
    /// </summary>
    public RoutineNode? WaitForRoutine
    {
        get => m_waitForRoutine;
        internal set
        {
            RoutineNode? previous = m_waitForRoutine;
            m_waitForRoutine = null;
            previous?.Release();
            if (value == null)
                return;
            if (value.m_refCount < 1)
            {
                WaitForFrame = 1;
                return;
            }
            value.AddReference();
            m_waitForRoutine = value;
        }
    }

    /// <summary>The scheduler that runs it; none once it left the scheduler's list.</summary>
    internal RoutineScheduler? Scheduler { get; set; }

    internal int RefCount => m_refCount;

    /// <summary>True while the node is in its scheduler's list.</summary>
    internal bool IsRunning => Scheduler != null;

    internal static int PooledCount => s_objectPool.CountInactive;

    /// <summary>A node from the pool for <paramref name="fiber"/>, with one reference.</summary>
    public static RoutineNode Get(IEnumerator fiber)
    {
        RoutineNode node = s_objectPool.Get();
        node.Fiber = fiber;
        node.m_refCount = 1;
        return node;
    }

    public void AddReference() => m_refCount++;

    /// <summary>Lets go of one reference; at the last one the node is cleared (its enumerator
    /// disposed, the node it waited for let go) and returned to the pool. A node already in the
    /// pool is left alone.</summary>
    public void Release()
    {
        if (m_refCount < 1)
            return;
        if (--m_refCount > 0)
            return;
        IEnumerator? fiber = Fiber;
        Fiber = null;
        (fiber as IDisposable)?.Dispose();
        ListPrevious = null;
        ListNext = null;
        Finished = false;
        Interrupted = false;
        WaitForFrame = -1;
        WaitForTime = -1;
        Callback = null;
        Scheduler = null;
        WaitForRoutine = null;
        s_objectPool.Release(this);
    }
}
