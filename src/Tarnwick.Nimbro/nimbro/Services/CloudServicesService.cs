namespace Tarnwick.Nimbro.Services;

/// <summary>Cloud identity credentials of the signed-in user.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class CloudServicesService : OnlineService
{
}
