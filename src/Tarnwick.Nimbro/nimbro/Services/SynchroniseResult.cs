namespace Tarnwick.Nimbro.Services;

/// <summary>How the private user document stands after the last operation.</summary>
public enum SyncState
{
    /// <summary>Not known to match the server: set when a synchronisation starts, and after a failed write.</summary>
    LocalOnly = 0,

    /// <summary>The local copy matches the server copy.</summary>
    UpToDate = 1,

    /// <summary>A load found a server copy that differs from a local copy which cannot be replaced without asking.</summary>
    ConflictedLocal = 2,

    /// <summary>The backend refused a write because its copy is newer, and sent its copy back.</summary>
    ConflictedServer = 3,
}

/// <summary>The answer to a conflict.</summary>
public enum ResolveChoice
{
    /// <summary>Keep the local copy and overwrite the server's.</summary>
    Client = 0,

    /// <summary>Take the server's copy.</summary>
    Server = 1,
}

/// <summary>The outcome of a synchronisation or a resolve, taken from the service at that moment.</summary>
public sealed class SynchroniseResult
{
    public SynchroniseResult(bool success, SyncState syncState, IDictionary<string, object?>? localData, IDictionary<string, object?>? serverData)
    {
        Success = success;
        SyncState = syncState;
        LocalData = localData;
        ServerData = serverData;
    }

    public bool Success { get; }

    public SyncState SyncState { get; }

    /// <summary>The service's local copy: the same map object, not a copy.</summary>
    public IDictionary<string, object?>? LocalData { get; }

    /// <summary>The server's copy held while a conflict is open, or none.</summary>
    public IDictionary<string, object?>? ServerData { get; }

    public override string ToString() =>
        "[SynchroniseResult: Success=" + (Success ? "True" : "False") + ", SyncState=" + SyncState
        + ", LocalData=" + (LocalData is null ? "null" : LocalData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " entries")
        + ", ServerData=" + (ServerData is null ? "null" : ServerData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " entries") + "]";
}
