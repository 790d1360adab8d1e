using System.Collections;

namespace Tarnwick.Core.Async;

/// <summary>
/// Runs routines stepwise on explicit frame and time values, apart from the engine's own routine
/// runner: whoever owns it calls <see cref="UpdateAllRoutines"/> once per frame. A routine's yielded
/// value says what to wait for:
/// <list type="bullet">
/// <item>null: the next frame;</item>
/// <item>an <see cref="int"/> n: n frames;</item>
/// <item>a <see cref="float"/> s: s seconds of the time values given;</item>
/// <item>a <see cref="RoutineNode"/>: until that routine finished or was stopped;</item>
/// <item>any other <see cref="IEnumerator"/>: run as a nested routine until it ends.</item>
/// </list>
/// Anything else raises <see cref="ArgumentException"/>. A step that throws ends its routine (as
/// stopped, without its callback) and the error reaches the caller. Main thread only.
/// </summary>
public sealed class RoutineScheduler
{
    public const string UnexpectedYieldMessage = "RoutineScheduler: Unexpected routine yield type: ";

    private RoutineNode? m_first;
    private int m_currentFrame;
    private float m_currentTime;
    /// <summary>The node the running walk visits next; moved on when that node leaves the list.</summary>
    private RoutineNode? m_walkNext;

    /// <summary>True while any routine runs.</summary>
    public bool HasRoutines => m_first != null;

    /// <summary>Starts <paramref name="fiber"/> and runs its first step at once; gives its node (none
    /// without a fiber). <paramref name="callback"/> runs once when the enumerator ends.</summary>
    public RoutineNode? StartRoutine(IEnumerator? fiber, Action? callback = null)
    {
        if (fiber == null)
            return null;
        RoutineNode node = RoutineNode.Get(fiber);
        node.Callback = callback;
        AddRoutine(node);
        UpdateRoutine(node);
        return node;
    }

    /// <summary>Stops the routine, and first the routine it waits on; its callback does not run.
    /// Routines waiting on it resume at their next update.</summary>
    public void StopRoutine(RoutineNode? node)
    {
        if (node == null || !node.IsRunning)
            return;
        RoutineNode? waited = node.WaitForRoutine;
        if (waited != null && waited.IsRunning)
            waited.Scheduler!.StopRoutine(waited);
        if (!node.IsRunning)
            return;
        node.Interrupted = true;
        node.Scheduler!.RemoveRoutine(node);
    }

    /// <summary>Stops every routine; no callback runs.</summary>
    public void StopAllRoutines()
    {
        RoutineNode? node = m_first;
        m_first = null;
        m_walkNext = null;
        while (node != null)
        {
            RoutineNode? next = node.ListNext;
            node.ListPrevious = null;
            node.ListNext = null;
            node.Scheduler = null;
            node.Interrupted = true;
            node.Release();
            node = next;
        }
    }

    /// <summary>
    /// Resumes every routine whose wait is over at <paramref name="frame"/> and <paramref name="time"/>:
    /// a frame wait at or past its frame, a time wait at or past its time, a node wait once that node
    /// finished or was stopped. Routines started during the walk are first looked at in the next call.
    /// </summary>
    public void UpdateAllRoutines(int frame, float time)
    {
        m_currentFrame = frame;
        m_currentTime = time;
        RoutineNode? node = m_first;
        try
        {
            while (node != null)
            {
                m_walkNext = node.ListNext;
                if (node.WaitForFrame >= 1 && node.WaitForFrame <= frame)
                {
                    node.WaitForFrame = -1;
                    UpdateRoutine(node);
                }
                else if (node.WaitForTime > 0 && node.WaitForTime <= time)
                {
                    node.WaitForTime = -1;
                    UpdateRoutine(node);
                }
                else if (node.WaitForRoutine is { } waited && (waited.Finished || waited.Interrupted))
                {
                    node.WaitForRoutine = null;
                    UpdateRoutine(node);
                }
                node = m_walkNext;
            }
        }
        finally
        {
            m_walkNext = null;
        }
    }

    internal void AddRoutine(RoutineNode node)
    {
        node.Scheduler = this;
        node.ListPrevious = null;
        node.ListNext = m_first;
        if (m_first != null)
            m_first.ListPrevious = node;
        m_first = node;
    }

    internal void RemoveRoutine(RoutineNode node)
    {
        if (node.Scheduler != this)
            return;
        if (ReferenceEquals(node, m_walkNext))
            m_walkNext = node.ListNext;
        if (ReferenceEquals(node, m_first))
        {
            m_first = node.ListNext;
            if (m_first != null)
                m_first.ListPrevious = null;
        }
        else
        {
            if (node.ListPrevious != null)
                node.ListPrevious.ListNext = node.ListNext;
            if (node.ListNext != null)
                node.ListNext.ListPrevious = node.ListPrevious;
        }
        node.ListPrevious = null;
        node.ListNext = null;
        node.Scheduler = null;
        node.Release();
    }

    internal void UpdateRoutine(RoutineNode node)
    {
        IEnumerator fiber = node.Fiber!;
        try
        {
            bool moved = fiber.MoveNext();
            // stopped (and maybe reused) during its own step
            if (!ReferenceEquals(node.Fiber, fiber) || !node.IsRunning)
                return;
            if (!moved)
            {
                node.Finished = true;
                try
                {
                    node.Callback?.Invoke();
                }
                finally
                {
                    RemoveRoutine(node);
                }
                return;
            }
            object? yielded = fiber.Current;
            switch (yielded)
            {
                case null:
                    node.WaitForFrame = ResumeFrame(m_currentFrame + 1);
                    break;
                case int frames:
                    node.WaitForFrame = ResumeFrame(m_currentFrame + frames);
                    break;
                case float seconds:
                    float until = m_currentTime + seconds;
                    // a time at or below 0 (or NaN) would never count as a wait: next update instead
                    if (until > 0)
                        node.WaitForTime = until;
                    else
                        node.WaitForFrame = ResumeFrame(m_currentFrame + 1);
                    break;
                case RoutineNode other:
                    node.WaitForRoutine = other;
                    break;
                case IEnumerator nested:
                    node.WaitForRoutine = StartRoutine(nested);
                    break;
                default:
                    throw new ArgumentException(UnexpectedYieldMessage + yielded.GetType().FullName);
            }
        }
        catch when (ReferenceEquals(node.Fiber, fiber) && node.IsRunning && !node.Finished)
        {
            node.Interrupted = true;
            RemoveRoutine(node);
            throw;
        }
    }

    /// <summary>Frames below 1 mean "not waiting": such a wait resumes at the first update instead.</summary>
    private static int ResumeFrame(int frame) => frame < 1 ? 1 : frame;
}
