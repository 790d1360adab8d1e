namespace Tarnwick.Nimbro.Services;

/// <summary>The private user document, kept in step with the server by revision counters.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class PrivateUserStateService : OnlineService
{
}
