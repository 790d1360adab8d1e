namespace Tarnwick.Core.Tests.Fixtures;

/// <summary>A connectivity source the test drives: what it answers at creation, and each report.</summary>
internal sealed class FakeConnectivity : INetworkConnectivity
{
    private Action<bool>? m_callback;

    public FakeConnectivity(NetworkState.Status answer) => Answer = answer;

    public NetworkState.Status Answer { get; set; }

    public int Starts { get; private set; }

    public int Stops { get; private set; }

    public void Start(Action<bool> m_callback)
    {
        Starts++;
        this.m_callback = m_callback;
    }

    public void Stop() => Stops++;

    public NetworkState.Status GetNetworkState() => Answer;

    /// <summary>A report as the source passes it on, on the main thread.</summary>
    public void Report(bool connected) => m_callback!(connected);
}
