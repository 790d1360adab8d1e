namespace Tarnwick.Nimbro.Services.MatchMaking;

/// <summary>Opponents found on a leaderboard, matches refreshed and battle results submitted.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class MatchMakingService : OnlineService
{
    public override string? ServiceURLName => "match_making";

    public override string? ServiceVersionString => "v1";
}
