namespace Tarnwick.Nimbro.Services;

/// <summary>Device facts and the push token, registered after sign-in.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class DeviceService : OnlineService
{
}
