using Engine.Hosting;
using Platform.Desktop;

namespace Tarnwick.Core;

/// <summary>
/// The desktop's connectivity source: "connected" means the configured backend can be reached
/// (a stand-in on loopback counts), watched by a <see cref="ReachabilityMonitor"/> on the system's
/// network-change events and a periodic probe. Reports come from the monitor's worker thread and
/// are posted onto the main thread before the callback runs.
/// </summary>
public sealed class NetworkConnectivity_Desktop : INetworkConnectivity
{
    private readonly EngineHost m_host;
    private readonly ReachabilityMonitor m_monitor;

    public NetworkConnectivity_Desktop(EngineHost host, ReachabilityMonitor monitor)
    {
        m_host = host ?? throw new ArgumentNullException(nameof(host));
        m_monitor = monitor ?? throw new ArgumentNullException(nameof(monitor));
    }

    public void Start(Action<bool> m_callback)
    {
        ArgumentNullException.ThrowIfNull(m_callback);
        m_monitor.SetListener(connected => m_host.Post(() => m_callback(connected)));
    }

    public void Stop() => m_monitor.Shutdown();

    /// <summary>The monitor's last answer; Offline until it has answered (the state then stays Unknown).</summary>
    public NetworkState.Status GetNetworkState()
        => m_monitor.HasAnswered && m_monitor.IsConnected ? NetworkState.Status.Online : NetworkState.Status.Offline;
}
