namespace Tarnwick.Nimbro.Services.Leaderboard;

/// <summary>Leaderboards: scores submitted and read by request type.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class LeaderboardService : OnlineService
{
    public override string? ServiceURLName => "leaderboard";

    public override string? ServiceVersionString => "v2";
}
