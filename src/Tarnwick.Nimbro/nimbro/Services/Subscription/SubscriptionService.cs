namespace Tarnwick.Nimbro.Services.Subscription;

/// <summary>Subscription offers signed by the backend.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class SubscriptionService : OnlineService
{
    public override string? ServiceURLName => "subscription";

    public override string? ServiceVersionString => "v1";
}
