using System.Net.NetworkInformation;

namespace Platform.Desktop;

/// <summary>
/// Watches whether the game's backend can be reached: probes it when the system reports a change
/// of its networks or addresses, and every <c>interval</c> besides. Reports each change of the
/// answer to its listener on a worker thread, the way a platform's connectivity receiver does;
/// the caller passes reports on to the main thread.
/// </summary>
public sealed class ReachabilityMonitor : IDisposable
{
    private readonly Func<CancellationToken, Task<bool>> m_probe;
    private readonly TimeSpan m_interval;
    private readonly Action? m_probeStarted;
    private readonly Action? m_probeFinished;
    private readonly Lock m_lock = new();
    private readonly CancellationTokenSource m_stop = new();
    private Action<bool>? m_listener;
    private Timer? m_timer;
    private Task m_running = Task.CompletedTask;
    private bool m_probing;
    private bool m_probeAgain;
    private bool m_watchingSystem;
    private int m_connected = -1; // -1 not yet known, 0 no, 1 yes

    /// <param name="probe">Answers whether the backend can be reached now; a throw counts as not reached.</param>
    /// <param name="interval">Time between probes; <see cref="Timeout.InfiniteTimeSpan"/> probes only on changes and on request.</param>
    /// <param name="probeStarted">Called on the worker before each probe.</param>
    /// <param name="probeFinished">Called on the worker after each probe, once its change (if any) was reported, also when the monitor stopped meanwhile.</param>
    public ReachabilityMonitor(Func<CancellationToken, Task<bool>> probe, TimeSpan interval, Action? probeStarted = null, Action? probeFinished = null)
    {
        m_probe = probe ?? throw new ArgumentNullException(nameof(probe));
        m_interval = interval;
        m_probeStarted = probeStarted;
        m_probeFinished = probeFinished;
    }

    /// <summary>The last answer; false until the first probe has answered.</summary>
    public bool IsConnected => Volatile.Read(ref m_connected) == 1;

    /// <summary>True once a probe has answered.</summary>
    public bool HasAnswered => Volatile.Read(ref m_connected) >= 0;

    /// <summary>Starts watching and probes at once. The listener hears every change of the answer, on a worker thread.</summary>
    public void SetListener(Action<bool> listener)
    {
        lock (m_lock)
        {
            ObjectDisposedException.ThrowIf(m_stop.IsCancellationRequested, this);
            m_listener = listener;
            if (!m_watchingSystem)
            {
                m_watchingSystem = true;
                try
                {
                    NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
                    NetworkChange.NetworkAddressChanged += OnAddressChanged;
                }
                catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
                {
                    // no change events here: the periodic probe still runs
                }
            }
            if (m_timer == null && m_interval != Timeout.InfiniteTimeSpan)
                m_timer = new Timer(_ => RequestProbe(), null, m_interval, m_interval);
        }
        RequestProbe();
    }

    /// <summary>Probes now (again after the one running, if any); the task ends when that probe has been reported.</summary>
    public Task ProbeNowAsync()
    {
        RequestProbe();
        lock (m_lock)
            return m_running;
    }

    /// <summary>Stops watching; nothing is reported afterwards.</summary>
    public void Shutdown() => Dispose();

    public void Dispose()
    {
        lock (m_lock)
        {
            if (m_stop.IsCancellationRequested)
                return;
            m_stop.Cancel();
            m_listener = null;
            m_timer?.Dispose();
            m_timer = null;
            if (m_watchingSystem)
            {
                NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
                NetworkChange.NetworkAddressChanged -= OnAddressChanged;
                m_watchingSystem = false;
            }
        }
    }

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => RequestProbe();

    private void OnAddressChanged(object? sender, EventArgs e) => RequestProbe();

    private void RequestProbe()
    {
        lock (m_lock)
        {
            if (m_stop.IsCancellationRequested)
                return;
            if (m_probing)
            {
                m_probeAgain = true;
                return;
            }
            m_probing = true;
            // counted as started before the worker runs, so a caller that looks right after this
            // call sees the probe in flight however late the worker is scheduled
            m_probeStarted?.Invoke();
            m_running = Task.Run(ProbeLoop);
        }
    }

    private async Task ProbeLoop()
    {
        for (bool first = true; ; first = false)
        {
            if (!first)
                m_probeStarted?.Invoke();
            try
            {
                if (!await ProbeOnce().ConfigureAwait(false))
                    return;
            }
            finally
            {
                m_probeFinished?.Invoke();
            }

            lock (m_lock)
            {
                if (!m_probeAgain || m_stop.IsCancellationRequested)
                {
                    m_probing = false;
                    return;
                }
                m_probeAgain = false;
            }
        }
    }

    /// <summary>One probe and its report; false once the monitor has stopped.</summary>
    private async Task<bool> ProbeOnce()
    {
        bool reached;
        try
        {
            reached = await m_probe(m_stop.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            if (m_stop.IsCancellationRequested)
                return false;
            reached = false;
        }

        Action<bool>? listener;
        lock (m_lock)
        {
            if (m_stop.IsCancellationRequested)
                return false;
            int now = reached ? 1 : 0;
            listener = Interlocked.Exchange(ref m_connected, now) == now ? null : m_listener;
        }
        listener?.Invoke(reached);
        return true;
    }
}
