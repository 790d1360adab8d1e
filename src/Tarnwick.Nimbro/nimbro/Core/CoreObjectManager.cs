using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro;

/// <summary>
/// The process-wide references to the backend connection: set by the connection manager's
/// initialisation and never cleared.
/// </summary>
public static class CoreObjectManager
{
    /// <summary>The request manager of the backend connection.</summary>
    public static ARequestManager<Error>? ServerConnection { get; set; }

    /// <summary>The service lookup (the connection manager).</summary>
    public static IOnlineServiceManager? ServiceManager { get; set; }
}
