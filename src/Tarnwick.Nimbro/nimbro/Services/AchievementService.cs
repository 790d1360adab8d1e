namespace Tarnwick.Nimbro.Services;

/// <summary>Backend achievements, listed and awarded.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class AchievementService : OnlineService
{
    public override string? ServiceURLName => "achievement";

    public override string? ServiceVersionString => "v2";
}
