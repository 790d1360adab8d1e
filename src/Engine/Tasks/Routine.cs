using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Scenes;

namespace Engine.Tasks;

/// <summary>
/// A running routine: an <see cref="IEnumerator"/> stepped by the frame loop. Each yielded value
/// says how long to wait before the next step:
/// <list type="bullet">
/// <item><c>null</c> (or anything unknown): the next frame.</item>
/// <item>a number (float, double, int): that many seconds of scaled time; <see cref="WaitSeconds"/>
/// and <see cref="WaitSecondsRealtime"/> for real time.</item>
/// <item><see cref="WaitEndOfFrame"/>: the end of this frame, after drawing.</item>
/// <item>an <see cref="IEnumerator"/>: a nested routine, run to its end (its first step at once).</item>
/// <item>a <see cref="Routine"/>, a <see cref="Task"/>, an <see cref="EngineOperation"/> or any
/// <see cref="IRoutineWait"/>: until it finishes.</item>
/// </list>
/// Every wait lasts until a later frame at least. Steps run in the task pump. An exception thrown by
/// a step is logged and ends the routine.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal enum WaitKind : byte
    {
        None,
        NextFrame,
        ScaledUntil,
        RealUntil,
        EndOfFrame,
        Custom,
        Task,
    }

    private readonly FramePump m_pump;
    private readonly List<IEnumerator> m_stack = new(2);
    private TaskCompletionSource? m_done;
    internal WaitKind m_wait;
    internal double m_until;
    internal int m_setFrame;
    internal object? m_waitObject;

    internal Routine(FramePump pump, Component? owner, IEnumerator body)
    {
        m_pump = pump;
        Owner = owner;
        m_stack.Add(body);
        IsRunning = true;
    }

    /// <summary>The component that started it (none for routines of the engine itself).</summary>
    public Component? Owner { get; }

    /// <summary>True until it ends or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>True when it was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    bool IRoutineWait.KeepWaiting => IsRunning;

    /// <summary>A task finishing with the routine (cancelled when stopped).</summary>
    public Task Task
    {
        get
        {
            if (m_done == null)
            {
                m_done = new TaskCompletionSource();
                if (!IsRunning)
                    Complete();
            }
            return m_done.Task;
        }
    }

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    /// <summary>Stops the routine; it takes no further steps.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        WasStopped = true;
        End();
    }

    private void End()
    {
        IsRunning = false;
        m_wait = WaitKind.None;
        m_waitObject = null;
        for (int i = m_stack.Count - 1; i >= 0; i--)
            (m_stack[i] as IDisposable)?.Dispose();
        m_stack.Clear();
        Owner?.m_routines?.Remove(this);
        Complete();
    }

    private void Complete()
    {
        if (m_done == null)
            return;
        if (WasStopped)
            m_done.TrySetCanceled();
        else
            m_done.TrySetResult();
    }

    /// <summary>Whether the current wait is over (end-of-frame waits are handled separately).</summary>
    internal bool IsDue(int frame, double scaledNow, double realNow)
    {
        if (frame <= m_setFrame)
            return false;
        switch (m_wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledUntil:
                return scaledNow + FramePump.TimeTolerance >= m_until;
            case WaitKind.RealUntil:
                return realNow + FramePump.TimeTolerance >= m_until;
            case WaitKind.Custom:
                return !((IRoutineWait)m_waitObject!).KeepWaiting;
            case WaitKind.Task:
                return ((Task)m_waitObject!).IsCompleted;
            default:
                return false;
        }
    }

    /// <summary>Runs steps until the routine yields a wait or ends.</summary>
    internal void Advance()
    {
        while (IsRunning)
        {
            IEnumerator top = m_stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                m_pump.Host.Log.Exception(e, Owner);
                End();
                return;
            }
            if (!IsRunning)
                return;
            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                m_stack.RemoveAt(m_stack.Count - 1);
                if (m_stack.Count == 0)
                {
                    End();
                    return;
                }
                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                m_stack.Add(nested);
                continue;
            }
            SetWait(yielded);
            return;
        }
    }

    private void SetWait(object? yielded)
    {
        m_setFrame = m_pump.Host.Time.Frame;
        m_waitObject = null;
        switch (yielded)
        {
            case null:
                m_wait = WaitKind.NextFrame;
                break;
            case float f:
                SetSeconds(f, false);
                break;
            case double d:
                SetSeconds(d, false);
                break;
            case int i:
                SetSeconds(i, false);
                break;
            case WaitSeconds w:
                SetSeconds(w.Seconds, w.Realtime);
                break;
            case WaitSecondsRealtime r:
                SetSeconds(r.Seconds, true);
                break;
            case WaitEndOfFrame:
                m_wait = WaitKind.EndOfFrame;
                m_pump.AddEndOfFrameRoutine(this);
                break;
            case Task t:
                m_wait = WaitKind.Task;
                m_waitObject = t;
                break;
            case IRoutineWait custom:
                m_wait = WaitKind.Custom;
                m_waitObject = custom;
                break;
            default:
                m_wait = WaitKind.NextFrame;
                break;
        }
    }

    private void SetSeconds(double seconds, bool realtime)
    {
        if (double.IsNaN(seconds))
            seconds = 0;
        if (realtime)
        {
            m_wait = WaitKind.RealUntil;
            m_until = m_pump.Host.Time.RealTimeSinceStartPrecise + seconds;
        }
        else
        {
            m_wait = WaitKind.ScaledUntil;
            m_until = m_pump.Host.Time.ScaledTimePrecise + seconds;
        }
    }
}
