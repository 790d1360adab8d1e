using System.Collections;
using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tasks;

/// <summary>
/// One host's task pump: frame waits, routines, and work handed to the main thread, all run at one
/// point of the frame (step 4, after Update) in posting order. Game code reaches it through
/// <see cref="FrameTask"/> and <see cref="Component.StartRoutine"/>; tests through <c>host.Tasks</c>.
/// Everything here but <see cref="Post"/> is for the main thread.
/// </summary>
public sealed class FramePump
{
    /// <summary>Timed waits end this much early, so that float seconds (0.3f) and summed frame
    /// steps that differ in the last bits do not cost a whole extra frame.</summary>
    internal const double TimeTolerance = 1e-5;

    private readonly ConcurrentQueue<Entry> m_inbox = new();
    private readonly List<Entry> m_entries = new();
    private readonly List<Entry> m_endOfFrame = new();
    private readonly ManualResetEventSlim m_posted = new(false);
    private int m_external;

    internal FramePump(EngineHost host) => Host = host;

    internal EngineHost Host { get; }

    /// <summary>Entries waiting in the pump (posted work, waits and routines).</summary>
    public int PendingCount => m_entries.Count + m_inbox.Count + m_endOfFrame.Count;

    /// <summary>Work running outside the frame loop whose result will be posted back (worker hops,
    /// web requests). The test harness waits for it instead of spinning frames.</summary>
    public int ExternalWorkCount => Volatile.Read(ref m_external);

    /// <summary>Counts a piece of outside work; pair with <see cref="EndExternalWork"/> after its
    /// result was posted.</summary>
    public void BeginExternalWork() => Interlocked.Increment(ref m_external);

    public void EndExternalWork()
    {
        Interlocked.Decrement(ref m_external);
        m_posted.Set();
    }

    internal ManualResetEventSlim PostedSignal => m_posted;

    internal bool InboxEmpty => m_inbox.IsEmpty;

    /// <summary>Runs <paramref name="callback"/> on the main thread in a task pump: the current
    /// frame's when posted before it, else the next one's. Safe from any thread.</summary>
    public void Post(SendOrPostCallback callback, object? state) => Post(callback, state, 0);

    /// <summary>Runs an action on the main thread in a task pump; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action, 0);
    }

    /// <summary>Posts work that runs no earlier than the pump of frame <paramref name="minFrame"/>.</summary>
    internal void Post(SendOrPostCallback callback, object? state, int minFrame)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_inbox.Enqueue(new PostedEntry(callback, state, minFrame));
        m_posted.Set();
    }

    // ---- frame waits -------------------------------------------------------------------------

    internal Task NextFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        var entry = new WaitEntry(this, WaitEntry.Kind.NextFrame, 0, token, quiet: false);
        Add(entry);
        return entry.Task;
    }

    /// <summary>As <see cref="NextFrame"/>, but a cancelled wait ends with false instead of throwing.</summary>
    internal Task<bool> TryNextFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return s_false;
        var entry = new WaitEntry(this, WaitEntry.Kind.NextFrame, 0, token, quiet: true);
        Add(entry);
        return entry.Task;
    }

    internal Task Delay(double seconds, bool realtime, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        WaitEntry entry = DelayEntry(seconds, realtime, token, quiet: false);
        Add(entry);
        return entry.Task;
    }

    /// <summary>As <see cref="Delay"/>, but a cancelled wait ends with false instead of throwing.</summary>
    internal Task<bool> TryDelay(double seconds, bool realtime, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return s_false;
        WaitEntry entry = DelayEntry(seconds, realtime, token, quiet: true);
        Add(entry);
        return entry.Task;
    }

    private static readonly Task<bool> s_false = Task.FromResult(false);

    private WaitEntry DelayEntry(double seconds, bool realtime, CancellationToken token, bool quiet)
    {
        if (double.IsNaN(seconds))
            seconds = 0;
        TimeKeeper time = Host.Time;
        double until = (realtime ? time.RealTimeSinceStartPrecise : time.ScaledTimePrecise) + seconds;
        return new WaitEntry(this, realtime ? WaitEntry.Kind.RealUntil : WaitEntry.Kind.ScaledUntil, until, token, quiet);
    }

    internal Task<bool> WaitUntil(Func<bool> condition, CancellationToken token, double? realtimeLimit)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (token.IsCancellationRequested)
            return Task.FromCanceled<bool>(token);
        if (condition())
            return Task.FromResult(true);
        double limit = realtimeLimit.HasValue ? Host.Time.RealTimeSinceStartPrecise + Math.Max(0, realtimeLimit.Value) : double.PositiveInfinity;
        var entry = new ConditionEntry(this, condition, limit, token);
        Add(entry);
        return entry.Task;
    }

    internal Task EndOfFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        var entry = new WaitEntry(this, WaitEntry.Kind.EndOfFrame, 0, token, quiet: false);
        m_endOfFrame.Add(entry);
        return entry.Task;
    }

    /// <summary>As <see cref="EndOfFrame"/>, but a cancelled wait ends with false instead of throwing.</summary>
    internal Task<bool> TryEndOfFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return s_false;
        var entry = new WaitEntry(this, WaitEntry.Kind.EndOfFrame, 0, token, quiet: true);
        m_endOfFrame.Add(entry);
        return entry.Task;
    }

    internal Task<T> RunOnWorker<T>(Func<Task<T>> work, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource<T>();
        int minFrame = Host.Time.Frame + 1;
        BeginExternalWork();
        Task<T> running;
        try
        {
            running = Task.Run(work, token);
        }
        catch
        {
            EndExternalWork();
            throw;
        }
        running.ContinueWith(static (t, s) =>
        {
            var (pump, tcs, frame) = ((FramePump, TaskCompletionSource<T>, int))s!;
            pump.Post(static o =>
            {
                var (task, source) = ((Task<T>, TaskCompletionSource<T>))o!;
                if (task.IsCanceled)
                    source.TrySetCanceled();
                else if (task.IsFaulted)
                    source.TrySetException(task.Exception!.InnerExceptions);
                else
#pragma warning disable RS0030 // the task has completed: reading its result does not wait
                    source.TrySetResult(task.Result);
#pragma warning restore RS0030
            }, (t, tcs), frame);
            pump.EndExternalWork();
        }, (this, done, minFrame), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    // ---- routines ----------------------------------------------------------------------------

    /// <summary>Starts a routine that belongs to no component (engine routines, tests).</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(null, body);

    internal Routine StartRoutine(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, owner, body);
        if (owner != null)
        {
            if (!owner.m_owner!.m_activeInHierarchy || owner.m_destroyPending)
            {
                Host.Log.Warning("The routine of " + owner.GetType().Name + " on '" + owner.SafeName() + "' could not start because its object is inactive.", owner);
                routine.Stop();
                return routine;
            }
            (owner.m_routines ??= new List<Routine>()).Add(routine);
        }
        routine.Advance();
        if (routine.IsRunning)
            Add(new RoutineEntry(routine));
        return routine;
    }

    internal void AddEndOfFrameRoutine(Routine routine) => m_endOfFrame.Add(new RoutineEntry(routine));

    // ---- the pump ----------------------------------------------------------------------------

    // Waits are added straight to the pump's list on the main thread. An await that resumed on
    // another thread (a continuation of code started outside the loop, which captured a foreign
    // context) goes through the inbox instead, so it never changes the list while a pump walks it.
    private void Add(Entry entry)
    {
        if (Host.IsMainThread)
            m_entries.Add(entry);
        else
            m_inbox.Enqueue(entry);
    }

    /// <summary>Step 4 of the frame: runs what is due, in posting order. Work added while it runs
    /// waits for the next frame.</summary>
    internal void Pump()
    {
        while (m_inbox.TryDequeue(out Entry? posted))
            m_entries.Add(posted);
        int count = m_entries.Count;
        if (count == 0)
            return;
        TimeKeeper time = Host.Time;
        int frame = time.Frame;
        double scaled = time.ScaledTimePrecise;
        double real = time.RealTimeSinceStartPrecise;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            Entry entry = m_entries[i];
            bool finished;
            try
            {
                finished = entry.Run(frame, scaled, real);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e);
                finished = true;
            }
            if (finished)
            {
                m_entries[i] = null!;
                removed = true;
            }
        }
        if (removed)
            m_entries.RemoveAll(static e => e is null);
    }

    /// <summary>Step 7 of the frame: end-of-frame waits, in posting order.</summary>
    internal void RunEndOfFrame()
    {
        int count = m_endOfFrame.Count;
        if (count == 0)
            return;
        for (int i = 0; i < count; i++)
        {
            try
            {
                m_endOfFrame[i].RunEndOfFrame(this);
            }
            catch (Exception e)
            {
                Host.Log.Exception(e);
            }
        }
        m_endOfFrame.RemoveRange(0, count);
    }

    /// <summary>Drops every wait and routine (the host is shutting down); waits end cancelled.</summary>
    /// <remarks>Abandoning a wait runs what awaited it, which may schedule new waits: those are
    /// abandoned in the next round (a bounded number of rounds, then the rest is dropped).</remarks>
    internal void Clear()
    {
        for (int round = 0; round < 100; round++)
        {
            while (m_inbox.TryDequeue(out Entry? posted))
                m_entries.Add(posted);
            if (m_entries.Count == 0 && m_endOfFrame.Count == 0)
                return;
            Entry[] abandoned = [.. m_entries, .. m_endOfFrame];
            m_entries.Clear();
            m_endOfFrame.Clear();
            foreach (Entry entry in abandoned)
                entry.Abandon();
        }
        m_entries.Clear();
        m_endOfFrame.Clear();
    }

    internal abstract class Entry
    {
        /// <summary>Runs or tests the entry; true when it is finished and leaves the pump.</summary>
        public abstract bool Run(int frame, double scaledNow, double realNow);

        public virtual void RunEndOfFrame(FramePump pump) { }

        public virtual void Abandon() { }
    }

    private sealed class PostedEntry : Entry
    {
        private readonly SendOrPostCallback m_callback;
        private readonly object? m_state;
        private readonly int m_minFrame;

        public PostedEntry(SendOrPostCallback callback, object? state, int minFrame)
        {
            m_callback = callback;
            m_state = state;
            m_minFrame = minFrame;
        }

        public override bool Run(int frame, double scaledNow, double realNow)
        {
            if (frame < m_minFrame)
                return false;
            m_callback(m_state);
            return true;
        }
    }

    private class WaitEntry : Entry
    {
        public enum Kind : byte
        {
            NextFrame,
            ScaledUntil,
            RealUntil,
            EndOfFrame,
        }

        private readonly Kind m_kind;
        private readonly double m_until;
        private readonly int m_setFrame;
        private readonly CancellationToken m_token;
        // a quiet wait ends with false when cancelled; the others throw
        private readonly bool m_quiet;
        private readonly TaskCompletionSource<bool> m_tcs = new();
        private CancellationTokenRegistration m_registration;
        private volatile bool m_cancelled;

        public WaitEntry(FramePump pump, Kind kind, double until, CancellationToken token, bool quiet)
        {
            m_quiet = quiet;
            m_kind = kind;
            m_until = until;
            m_setFrame = pump.Host.Time.Frame;
            m_token = token;
            if (token.CanBeCanceled)
                m_registration = token.Register(static s => ((WaitEntry)s!).m_cancelled = true, this);
        }

        public Task<bool> Task => m_tcs.Task;

        public override bool Run(int frame, double scaledNow, double realNow)
        {
            if (m_cancelled)
            {
                Finish(cancel: true);
                return true;
            }
            if (frame <= m_setFrame)
                return false;
            bool due = m_kind switch
            {
                Kind.NextFrame => true,
                Kind.ScaledUntil => scaledNow + TimeTolerance >= m_until,
                Kind.RealUntil => realNow + TimeTolerance >= m_until,
                _ => false,
            };
            if (due)
                Finish(cancel: false);
            return due;
        }

        public override void RunEndOfFrame(FramePump pump) => Finish(cancel: m_cancelled);

        public override void Abandon() => Finish(cancel: true);

        private void Finish(bool cancel)
        {
            m_registration.Dispose();
            if (cancel && m_quiet)
                m_tcs.TrySetResult(false);
            else if (cancel)
                m_tcs.TrySetCanceled(m_token.IsCancellationRequested ? m_token : new CancellationToken(true));
            else
                m_tcs.TrySetResult(true);
        }
    }

    private sealed class ConditionEntry : Entry
    {
        private readonly Func<bool> m_condition;
        private readonly double m_limit;
        private readonly int m_setFrame;
        private readonly CancellationToken m_token;
        private readonly TaskCompletionSource<bool> m_tcs = new();
        private CancellationTokenRegistration m_registration;
        private volatile bool m_cancelled;

        public ConditionEntry(FramePump pump, Func<bool> condition, double limit, CancellationToken token)
        {
            m_condition = condition;
            m_limit = limit;
            m_setFrame = pump.Host.Time.Frame;
            m_token = token;
            if (token.CanBeCanceled)
                m_registration = token.Register(static s => ((ConditionEntry)s!).m_cancelled = true, this);
        }

        public Task<bool> Task => m_tcs.Task;

        public override bool Run(int frame, double scaledNow, double realNow)
        {
            if (m_cancelled)
            {
                m_registration.Dispose();
                m_tcs.TrySetCanceled(m_token);
                return true;
            }
            if (frame <= m_setFrame)
                return false;
            bool met;
            try
            {
                met = m_condition();
            }
            catch (Exception e)
            {
                m_registration.Dispose();
                m_tcs.TrySetException(e);
                return true;
            }
            if (met || realNow + TimeTolerance >= m_limit)
            {
                m_registration.Dispose();
                m_tcs.TrySetResult(met);
                return true;
            }
            return false;
        }

        public override void Abandon()
        {
            m_registration.Dispose();
            m_tcs.TrySetCanceled();
        }
    }

    private sealed class RoutineEntry : Entry
    {
        private readonly Routine m_routine;

        public RoutineEntry(Routine routine) => m_routine = routine;

        public override bool Run(int frame, double scaledNow, double realNow)
        {
            if (!m_routine.IsRunning)
                return true;
            if (m_routine.m_wait == Routine.WaitKind.EndOfFrame)
                return false;
            if (!m_routine.IsDue(frame, scaledNow, realNow))
                return false;
            m_routine.Advance();
            return !m_routine.IsRunning;
        }

        public override void RunEndOfFrame(FramePump pump)
        {
            if (m_routine.IsRunning && m_routine.m_wait == Routine.WaitKind.EndOfFrame)
                m_routine.Advance();
        }

        public override void Abandon() => m_routine.Stop();
    }
}
