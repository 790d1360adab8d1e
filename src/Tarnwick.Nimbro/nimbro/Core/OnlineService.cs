using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro;

/// <summary>
/// The base of every backend service object. The connection manager builds the services of its
/// version list, then starts each with the request manager and itself as the service lookup.
/// </summary>
public abstract class OnlineService
{
    /// <summary>The request manager the service posts through; set by <see cref="Start"/>.</summary>
    protected ARequestManager<Error>? m_requestManager;

    /// <summary>The first part of the service's paths; none for services with absolute paths of their own.</summary>
    public virtual string? ServiceURLName => null;

    /// <summary>The version part of the service's paths (for example "v1").</summary>
    public virtual string? ServiceVersionString => null;

    /// <summary>Keeps the request manager. Services that need other services call this first, then look them up.</summary>
    public virtual void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        m_requestManager = requestManager;
    }

    public virtual void Stop()
    {
    }

    /// <summary>
    /// The path of one of the service's calls: "/{url name}/{version}/{sub-part}", or the sub-part
    /// unchanged for a service without a URL name. A service with a URL name and no version text
    /// gets "/{url name}/{sub-part}".
    /// </summary>
    public string GetServiceURL(string subPart)
    {
        string? name = ServiceURLName;
        if (name is null)
            return subPart;
        string? version = ServiceVersionString;
        return string.IsNullOrEmpty(version) ? "/" + name + "/" + subPart : "/" + name + "/" + version + "/" + subPart;
    }

    /// <summary>The request manager, or the error of a service used before it was started.</summary>
    protected ARequestManager<Error> RequestManager =>
        m_requestManager ?? throw new InvalidOperationException(GetType().Name + " was used before it was started.");
}
