namespace Tarnwick.Core;

/// <summary>A platform's connectivity source behind <see cref="NetworkState"/>.</summary>
public interface INetworkConnectivity
{
    /// <summary>
    /// Starts reporting changes. The callback is called on the main thread with true when the
    /// device became connected, false when it lost its connection.
    /// </summary>
    void Start(Action<bool> m_callback);

    /// <summary>Stops reporting; no callback follows.</summary>
    void Stop();

    /// <summary>The state now, as far as the source knows it.</summary>
    NetworkState.Status GetNetworkState();
}
