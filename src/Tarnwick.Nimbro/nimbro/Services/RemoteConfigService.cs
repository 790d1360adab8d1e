namespace Tarnwick.Nimbro.Services;

/// <summary>Named remote-configuration resources for the app version.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class RemoteConfigService : OnlineService
{
    public override string? ServiceURLName => "remote_app_config";

    public override string? ServiceVersionString => "v1";
}
