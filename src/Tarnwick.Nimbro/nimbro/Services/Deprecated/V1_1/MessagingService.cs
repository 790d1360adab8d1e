namespace Tarnwick.Nimbro.Services.Deprecated.V1_1;

/// <summary>Inbox messaging, version 1.1.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class MessagingService : OnlineService
{
    public override string? ServiceURLName => "inbox";

    public override string? ServiceVersionString => "v1.1";
}
