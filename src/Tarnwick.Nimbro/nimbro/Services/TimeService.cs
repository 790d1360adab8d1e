namespace Tarnwick.Nimbro.Services;

/// <summary>The server clock and its offset from the device clock.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class TimeService : OnlineService
{
}
