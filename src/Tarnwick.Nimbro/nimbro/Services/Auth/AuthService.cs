namespace Tarnwick.Nimbro.Services.Auth;

/// <summary>The account authentication service: accounts created, logged in, upgraded and attached by auth method.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class AuthService : OnlineService
{
    public override string? ServiceURLName => "user";

    public override string? ServiceVersionString => "v1";
}
