namespace Tarnwick.Nimbro.Services;

/// <summary>Backend rewards, claimed by id and created.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class RewardService : OnlineService
{
}
