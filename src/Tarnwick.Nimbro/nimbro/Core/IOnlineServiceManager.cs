namespace Tarnwick.Nimbro;

/// <summary>Hands out the started backend services by class.</summary>
public interface IOnlineServiceManager
{
    /// <summary>The first service object that is a <typeparamref name="T"/>, in build order; none when there is none.</summary>
    T? GetService<T>() where T : OnlineService;

    /// <summary>
    /// Appends a service; it is started at once when the list already held one, otherwise by the
    /// next initialisation.
    /// </summary>
    void AddService<T>(T service) where T : OnlineService;
}
