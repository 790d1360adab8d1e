namespace Tarnwick.Nimbro.Services;

/// <summary>Public per-user state, written for the current user and read for any user.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class PublicUserStateService : OnlineService
{
}
