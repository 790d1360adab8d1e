namespace Tarnwick.Nimbro.Services.Deprecated.V1;

/// <summary>Inbox messaging, version 1.0.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class MessagingService : OnlineService
{
}
