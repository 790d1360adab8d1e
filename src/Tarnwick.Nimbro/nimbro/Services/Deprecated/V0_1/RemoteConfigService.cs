namespace Tarnwick.Nimbro.Services.Deprecated.V0_1;

/// <summary>Remote configuration, version 0.1.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class RemoteConfigService : OnlineService
{
}
