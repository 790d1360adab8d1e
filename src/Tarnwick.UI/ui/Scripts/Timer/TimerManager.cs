using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>
/// The one ticking service behind every countdown: registered callbacks are called once each time
/// the whole second of the host's UTC clock changes (at most once a frame; a frame longer than a
/// second gives one call). A callback's false result drops it. One task on the frame loop serves
/// all, started with the first registration and ended with the last.
/// </summary>
/// <remarks>
/// Each callback runs in its own guard: one that throws is logged with its context and dropped,
/// and the others still tick. Registering and unregistering from inside a callback (a completion
/// listener closing its popup) take effect when the walk ends; an entry unregistered during the
/// walk is not called again in it.
/// </remarks>
internal sealed class TimerManager : Singleton<TimerManager>
{
    private sealed class Entry(object context, Func<bool> tick)
    {
        public readonly object Context = context;
        public readonly Func<bool> Tick = tick;
        public bool Removed;
    }

    private CancellationTokenSource? m_cts;
    private readonly List<Entry> m_registeredTimers = [];
    private readonly List<Entry> m_pendingAdds = [];
    private bool m_walking;

    /// <summary>Whether the tick task runs.</summary>
    internal bool IsTicking => m_cts is not null;

    internal int Count => m_registeredTimers.Count(e => !e.Removed) + m_pendingAdds.Count;

    internal bool IsRegistered(object context) => Find(context) is not null;

    /// <summary>Adds the callback under its context; a context already registered keeps its first callback.</summary>
    public void RegisterTimer(object context, Func<bool> secondsTickUpdate)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(secondsTickUpdate);
        if (Find(context) is not null)
            return;
        var entry = new Entry(context, secondsTickUpdate);
        if (m_walking)
        {
            m_pendingAdds.Add(entry);
            return;
        }
        m_registeredTimers.Add(entry);
        StartTicking();
    }

    /// <summary>Removes the context's callback; the task ends when none is left.</summary>
    public void UnregisterTimer(object context)
    {
        if (Find(context) is not { } entry)
            return;
        if (!m_pendingAdds.Remove(entry))
        {
            entry.Removed = true;
            if (!m_walking)
                m_registeredTimers.Remove(entry);
        }
        if (!m_walking)
            StopWhenIdle();
    }

    private Entry? Find(object context)
    {
        foreach (Entry e in m_registeredTimers)
        {
            if (!e.Removed && ReferenceEquals(e.Context, context))
                return e;
        }
        foreach (Entry e in m_pendingAdds)
        {
            if (ReferenceEquals(e.Context, context))
                return e;
        }
        return null;
    }

    private void StartTicking()
    {
        if (m_cts is not null)
            return;
        m_cts = new CancellationTokenSource();
        TimerManagerRefreshTask(m_cts.Token).Forget();
    }

    private void StopWhenIdle()
    {
        if (m_registeredTimers.Count > 0 || m_cts is not { } cts)
            return;
        m_cts = null;
        cts.Cancel();
        cts.Dispose();
    }

    private long NowSeconds() => Host.Time.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    private async Task TimerManagerRefreshTask(CancellationToken token)
    {
        // a registration made off the loop (a test building a view directly) still ticks on it
        await FrameTask.SwitchToMainThread();
        long last = NowSeconds();
        while (!token.IsCancellationRequested)
        {
            long now = NowSeconds();
            if (now != last)
            {
                Walk();
                last = now;
            }
            await FrameTask.NextFrame(token);
        }
    }

    /// <summary>Calls every callback once, from the last registered to the first.</summary>
    internal void Walk()
    {
        m_walking = true;
        try
        {
            for (int i = m_registeredTimers.Count - 1; i >= 0; i--)
            {
                Entry entry = m_registeredTimers[i];
                if (entry.Removed)
                    continue;
                bool keep;
                try
                {
                    keep = entry.Tick();
                }
                catch (Exception e)
                {
                    Log.Error(LogID.UI, "A countdown of {0} failed and stops ticking: {1}", Describe(entry.Context), e);
                    keep = false;
                }
                if (!keep)
                    entry.Removed = true;
            }
        }
        finally
        {
            m_walking = false;
            m_registeredTimers.RemoveAll(static e => e.Removed);
            m_registeredTimers.AddRange(m_pendingAdds);
            m_pendingAdds.Clear();
            StopWhenIdle();
        }
    }

    private static string Describe(object context) => context is Engine.Scenes.Component c
        ? LocalisedTexts.PathOf(c) + " (" + c.GetType().Name + ")"
        : context.ToString() ?? context.GetType().Name;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_registeredTimers.Clear();
        m_pendingAdds.Clear();
        if (m_cts is { } cts)
        {
            m_cts = null;
            cts.Cancel();
            cts.Dispose();
        }
    }
}
