namespace Tarnwick.Consent;

/// <summary>The network as the consent library sees it: the core tracker's state while it exists, otherwise offline.</summary>
public static class NetworkState
{
    public enum Status
    {
        Offline = 0,
        Online = 1,
        Unknown = 2,
    }

    public static Status CurrentState => !Core.NetworkState.Exists ? Status.Offline : Core.NetworkState.CurrentState switch
    {
        Core.NetworkState.Status.Online => Status.Online,
        Core.NetworkState.Status.Unknown => Status.Unknown,
        _ => Status.Offline,
    };
}
