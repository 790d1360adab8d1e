namespace Tarnwick.Core;

/// <summary>The stand-alone connectivity source: always connected, never reports a change.</summary>
public sealed class NetworkConnectivity_Stub : INetworkConnectivity
{
    public void Start(Action<bool> m_callback)
    {
    }

    public void Stop()
    {
    }

    public NetworkState.Status GetNetworkState() => NetworkState.Status.Online;
}
