namespace Tarnwick.Nimbro.Services.Deprecated.V1_1;

/// <summary>Leaderboards, version 1.1.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class LeaderboardService : OnlineService
{
    public override string? ServiceURLName => "leaderboard";

    public override string? ServiceVersionString => "v1";
}
