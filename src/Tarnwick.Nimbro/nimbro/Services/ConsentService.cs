namespace Tarnwick.Nimbro.Services;

/// <summary>The player's consent requirement and choice.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class ConsentService : OnlineService
{
    public override string? ServiceURLName => "consent";

    public override string? ServiceVersionString => "v1";
}
