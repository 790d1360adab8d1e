namespace Tarnwick.Nimbro.Services;

/// <summary>Polls, listed, voted on and their results read.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class PollService : OnlineService
{
    public override string? ServiceURLName => "poll";

    public override string? ServiceVersionString => "v1.2";
}
