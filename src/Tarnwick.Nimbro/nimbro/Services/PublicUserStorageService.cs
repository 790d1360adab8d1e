namespace Tarnwick.Nimbro.Services;

/// <summary>Public per-user storage, written for the current user and read for any user.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class PublicUserStorageService : OnlineService
{
    public override string? ServiceURLName => "public_user_storage";

    public override string? ServiceVersionString => "v1";
}
