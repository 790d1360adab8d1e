namespace Tarnwick.Nimbro.Services;

/// <summary>Limited-time events: refreshed, listed, scores submitted and ranked rewards read.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class LimitedTimeEventService : OnlineService
{
    public override string? ServiceURLName => "event";

    public override string? ServiceVersionString => "v1";
}
