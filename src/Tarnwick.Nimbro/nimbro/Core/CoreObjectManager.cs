using Engine.Hosting;
using Engine.Scenes;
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

    /// <summary>
    /// The service lookup of the run <paramref name="host"/>: the process's lookup, unless it is the
    /// connection of another run or one that is gone (a second game in the same process must not
    /// call a connection it does not own). Any run's for no run.
    /// </summary>
    public static IOnlineServiceManager? ServiceManagerOf(EngineHost? host)
    {
        IOnlineServiceManager? services = ServiceManager;
        if (services is not Component connection)
            return services;
        // a connection that is gone belongs to no run; another run may destroy its own at any time
        if (!connection.IsAlive())
            return null;
        try
        {
            return host == null || ReferenceEquals(connection.SceneObject.Host, host) ? services : null;
        }
        catch (ObjectDestroyedException)
        {
            return null;
        }
    }
}
