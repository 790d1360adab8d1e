namespace Tarnwick.Nimbro.Services;

/// <summary>Inbox messages for the app, the user and the alliance.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class MessagingService : OnlineService
{
    public override string? ServiceURLName => "inbox";

    public override string? ServiceVersionString => "v3";
}
