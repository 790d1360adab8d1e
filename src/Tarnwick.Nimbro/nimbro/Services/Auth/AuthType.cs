namespace Tarnwick.Nimbro.Services.Auth;

/// <summary>The backend's auth types: the sign-in methods an account can have. The values go on the wire as they stand.</summary>
public static class AuthType
{
    public const string Guid = "guid";
    public const string SocialNetwork = "facebook";
    public const string Google = "google";
    public const string AppleGameCentre = "apple_game_centre";
    public const string Partner = "partner";

    /// <summary>The anonymous account's own method (the same value as <see cref="Guid"/>).</summary>
    public const string Anonymous = Guid;
}
