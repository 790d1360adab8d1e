/*
 * Runs NetworkState with the desktop connectivity source against a real listener on the loopback
 * address. The monitor's probe learns whether the backend answers, its report waits for the host's
 * loop, and Step delivers it to NetworkState on the main thread. The tests therefore have to await
 * a probe and then step the host before they look for a change.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Desktop;
using Tarnwick.Core.Tests.Fixtures;
using Status = Tarnwick.Core.NetworkState.Status;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class NetworkConnectivityDesktopTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly TcpListener m_backend = new(IPAddress.Loopback, 0);
    private readonly ReachabilityMonitor m_monitor;
    private readonly List<(Status State, bool OnMainThread)> m_heard = new();

    public NetworkConnectivityDesktopTests()
    {
        // The state is a singleton; dropping any earlier one makes the next use create it from the
        // factory set below.
        NetworkState.Destroy();
        // Port 0 asks the system for a free port, and the real number can be read only once the
        // listener has started.
        m_backend.Start();
        int port = ((IPEndPoint)m_backend.LocalEndpoint).Port;
        var probe = new BackendProbe(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5));
        // An infinite interval rules out timed probes, so one happens only when a test asks for
        // it.
        m_monitor = new ReachabilityMonitor(probe.ProbeAsync, Timeout.InfiniteTimeSpan);
        CorePlatform.For(m_test.Host).CreateNetworkConnectivity = () => new NetworkConnectivity_Desktop(m_test.Host, m_monitor);
    }

    public void Dispose()
    {
        NetworkState.Destroy();
        m_backend.Stop();
        m_test.Dispose();
    }

    [Fact]
    public async Task The_state_follows_whether_the_backend_answers_and_changes_on_the_main_thread()
    {
        NetworkState.NetworkStateChanged += s => m_heard.Add((s, m_test.Host.IsMainThread));
        Assert.Equal(Status.Unknown, NetworkState.CurrentState); // no probe has answered yet

        await m_monitor.ProbeNowAsync();
        Assert.Equal(Status.Unknown, NetworkState.CurrentState); // the report waits for the loop
        m_test.Host.Step();
        Assert.Equal(Status.Online, NetworkState.CurrentState);

        // With the listener stopped, the port refuses connections and the next probe fails.
        m_backend.Stop();
        await m_monitor.ProbeNowAsync();
        m_test.Host.Step();
        Assert.Equal(Status.Offline, NetworkState.CurrentState);

        Assert.Equal(new[] { (Status.Online, true), (Status.Offline, true) }, m_heard);
    }

    [Fact]
    public async Task Disposing_the_state_stops_the_monitor()
    {
        // Reading the state creates the singleton, which connects it to the monitor; without this,
        // Destroy would have nothing to stop.
        _ = NetworkState.CurrentState;
        await m_monitor.ProbeNowAsync();
        NetworkState.Destroy();

        Assert.Throws<ObjectDisposedException>(() => m_monitor.SetListener(_ => { }));
        // The probe's report was still waiting for the loop when the state was destroyed;
        // delivering it now must cause no error.
        m_test.Host.Step();
        m_test.Host.AssertNoErrors();
    }
}
