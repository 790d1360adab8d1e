/*
 * Checks a monitor that runs a reachability probe and reports only changes of its answer, and the
 * probe that tests a backend by its address. The monitor tests use scripted or gated probes and an
 * infinite interval, so no timed probe can disturb the counts. Setting a listener starts a probe
 * itself, and ProbeNowAsync asks for another. After Shutdown neither reports nor new listeners are
 * accepted.
 */
using System.Collections.Concurrent;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class ReachabilityMonitorTests
{
    /// <summary>
    /// Gives its answers in order and false once they run out. An Exception in the list is thrown
    /// by the call itself, not returned in a faulted task.
    /// </summary>
    private sealed class ScriptedProbe
    {
        private readonly ConcurrentQueue<object> m_answers;

        public ScriptedProbe(params object[] answers) => m_answers = new ConcurrentQueue<object>(answers);

        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Calls;

        public Task<bool> Probe(CancellationToken token)
        {
            Interlocked.Increment(ref Calls);
            if (!m_answers.TryDequeue(out object? answer))
                answer = false;
            if (answer is Exception e)
                throw e;
            return Task.FromResult((bool)answer);
        }
    }

    [Fact]
    public async Task Only_changes_of_the_answer_are_reported()
    {
        var probe = new ScriptedProbe(true, true, false, false, true);
        var heard = new ConcurrentQueue<bool>();
        using var monitor = new ReachabilityMonitor(probe.Probe, Timeout.InfiniteTimeSpan);
        Assert.False(monitor.HasAnswered);

        monitor.SetListener(heard.Enqueue);
        // SetListener has already asked for one probe, so four more use up the five answers. true,
        // true, false, false, true then gives three reports: true, false, true.
        for (int i = 0; i < 4; i++)
            await monitor.ProbeNowAsync();

        Assert.Equal(new[] { true, false, true }, heard);
        Assert.True(monitor.IsConnected);
        Assert.Equal(5, probe.Calls);
    }

    [Fact]
    public async Task A_failing_probe_counts_as_unreachable()
    {
        // Three probes run, counting the one from SetListener: true, the exception, then false
        // because the script is empty. The last two are the same state, so false is reported once.
        var probe = new ScriptedProbe(true, new HttpRequestException("refused"));
        var heard = new ConcurrentQueue<bool>();
        using var monitor = new ReachabilityMonitor(probe.Probe, Timeout.InfiniteTimeSpan);
        monitor.SetListener(heard.Enqueue);
        await monitor.ProbeNowAsync();
        await monitor.ProbeNowAsync();

        Assert.Equal(new[] { true, false }, heard);
        Assert.False(monitor.IsConnected);
    }

    [Fact]
    public async Task A_probe_counts_as_started_when_it_is_asked_for_not_when_its_worker_runs()
    {
        // a host's harness looks at the outside work right after the game asked for a probe
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        int started = 0, finished = 0;
        // The two callbacks count starts and ends of probes. No listener is set, so only the two
        // requests below are counted.
        var monitor = new ReachabilityMonitor(_ => gate.Task, Timeout.InfiniteTimeSpan,
            () => Interlocked.Increment(ref started), () => Interlocked.Increment(ref finished));

        Task probing = monitor.ProbeNowAsync();
        // Checked while the gate still holds the probe, so the count must rise before
        // ProbeNowAsync returns.
        Assert.Equal(1, Volatile.Read(ref started));
        Task again = monitor.ProbeNowAsync(); // asked while one runs: one more after it, counted when it starts

        gate.SetResult(true);
        await probing;
        await again;
        monitor.Shutdown();

        Assert.Equal(2, Volatile.Read(ref started));
        // Each start must be matched by an end, or a harness waiting for outside work would never
        // see it finish.
        Assert.Equal(2, Volatile.Read(ref finished));
    }

    [Fact]
    public async Task Nothing_is_reported_after_shutdown()
    {
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var heard = new ConcurrentQueue<bool>();
        var monitor = new ReachabilityMonitor(_ => gate.Task, Timeout.InfiniteTimeSpan);
        monitor.SetListener(heard.Enqueue);
        Task probing = monitor.ProbeNowAsync();

        // Shutdown comes while the probe is still held, so its answer, true, arrives too late to
        // be reported. Awaiting the probe must still complete.
        monitor.Shutdown();
        gate.SetResult(true);
        await probing;

        Assert.Empty(heard);
        Assert.Throws<ObjectDisposedException>(() => monitor.SetListener(heard.Enqueue));
    }
}

public class BackendProbeTests
{
    [Fact]
    public async Task A_listening_loopback_backend_is_reachable_and_a_closed_port_is_not()
    {
        // Port 0 lets the system choose a free port, which is read back after Start.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var probe = new BackendProbe(new Uri($"http://127.0.0.1:{port}/api"), TimeSpan.FromSeconds(5));
        try
        {
            Assert.True(await probe.ProbeAsync(CancellationToken.None));
        }
        finally
        {
            listener.Stop();
        }
        // The same probe object is asked again after the port closed, so it must connect anew and
        // not reuse its earlier answer.
        Assert.False(await probe.ProbeAsync(CancellationToken.None));
    }

    /// <summary>
    /// Without a port in the address the scheme's default applies; a written port wins.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/", 443)]
    [InlineData("http://example.com/", 80)]
    [InlineData("http://localhost:5123/", 5123)]
    public void The_port_follows_the_address(string url, int port)
    {
        Assert.Equal(port, new BackendProbe(new Uri(url), TimeSpan.FromSeconds(1)).Port);
    }
}
