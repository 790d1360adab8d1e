using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Whether the device has a network connection, and every change of it. Unknown until the platform
/// source first answers, then Online or Offline; it never returns to Unknown. The source reports
/// on the main thread; the state is read, written and announced there only.
/// </summary>
public sealed class NetworkState : SimpleSingleton<NetworkState>
{
    public enum Status
    {
        Offline = 0,
        Online = 1,
        Unknown = 2,
    }

    [LogCategory]
    public static readonly int LogCategoryID = ConsoleLog.CreateCategory("NetworkState");

    private Status m_currentState;
    private Action<Status>? m_networkStateChanged;
    private readonly INetworkConnectivity m_networkConnectivity;
    private bool m_disposed;

    public NetworkState()
    {
        m_currentState = Status.Unknown;
        m_networkConnectivity = CorePlatform.Current.CreateNetworkConnectivity();
        if (m_networkConnectivity.GetNetworkState() == Status.Online)
            SetState(Status.Online);
        m_networkConnectivity.Start(connected => SetState(connected ? Status.Online : Status.Offline));
    }

    /// <summary>The current state.</summary>
    public static Status CurrentState => Instance.m_currentState;

    /// <summary>Raised on the main thread with the new state after every change.</summary>
    public static event Action<Status> NetworkStateChanged
    {
        add => Instance.m_networkStateChanged += value;
        remove => Instance.m_networkStateChanged -= value;
    }

    /// <summary>Stops the platform source; no further changes arrive.</summary>
    public override void Dispose()
    {
        if (!m_disposed)
        {
            m_disposed = true;
            m_networkConnectivity.Stop();
        }
        base.Dispose();
    }

    private void SetState(Status state)
    {
        // a report already on its way to the main thread when the source stopped is dropped
        if (m_disposed || state == m_currentState)
            return;
        Log.Info(LogCategoryID, "Core: Network State Changed - {0}", state);
        m_currentState = state;
        m_networkStateChanged?.Invoke(m_currentState);
    }
}
