using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.RequestManager.ErrorHandling;

namespace Tarnwick.Nimbro;

/// <summary>The backend's error consumers: the force-upgrade handler for 1150 (<see cref="Error.OldAppVersion"/>).</summary>
public sealed class NimbroErrorRegistry : IErrorRegistry<Error>
{
    /// <summary>Adds the force-upgrade handler's single instance, fetched now.</summary>
    /// <exception cref="AccessViolationException">No force-upgrade handler has been placed in a scene.</exception>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public void RegisterError(IDictionary<Error, IErrorConsumer<Error>> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        ForceUpgradeHandler handler = ForceUpgradeHandler.Instance
            ?? throw new InvalidOperationException("The force-upgrade handler needs a running engine host.");
        map.Add(Error.OldAppVersion, handler);
    }
}
