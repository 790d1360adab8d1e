using Engine.Scenes;
using Engine.Tasks;

namespace Tarnwick.Nimbro.AppIntegration;

/// <summary>
/// Obtains login tokens for one auth type from whatever login provider stands behind it, and
/// reports when a token it handed out has become invalid. The app places its handlers in the
/// scene and assigns them to the <see cref="AuthServiceManager"/>.
/// </summary>
public abstract class AuthServiceHandler : Component
{
    /// <summary>Raised with a token that the provider withdrew.</summary>
    public event Action<string>? AuthTokenInvalidated;

    /// <summary>The auth type the handler serves (a value of <see cref="Services.Auth.AuthType"/>).</summary>
    public abstract string AuthServiceName { get; }

    /// <summary>The login token of the provider; none or empty when the sign-in failed.</summary>
    public abstract Task<string?> AuthenticateUser(bool presentUi);

    /// <summary>Reports a withdrawn token to the subscribers, when there are any.</summary>
    protected void InvokeAuthInvalidated(string token) => AuthTokenInvalidated?.Invoke(token);
}

/// <summary>
/// The anonymous ("guid") sign-in, which needs no provider: it answers "0" on a later frame, which
/// only says that the anonymous sign-in may go ahead (the account's own token is used for the login).
/// </summary>
public class GUIDAuthHandler : AuthServiceHandler
{
    public const string PlaceholderToken = "0";

    public override string AuthServiceName => Services.Auth.AuthType.Guid;

    public override Task<string?> AuthenticateUser(bool presentUi) =>
        FrameTask.RunOnWorker(static () => (string?)PlaceholderToken);
}

/// <summary>
/// A platform sign-in this computer has no provider for: every sign-in fails (no token) with a
/// logged warning, the way a missing platform service answers, so the login flows that ask for a
/// platform take their failure paths. It never withdraws a token.
/// </summary>
public class UnavailableAuthHandler : AuthServiceHandler
{
    /// <summary>The platform sign-ins an app on this computer cannot offer.</summary>
    public static readonly IReadOnlyList<string> PlatformAuthTypes =
    [
        Services.Auth.AuthType.SocialNetwork, Services.Auth.AuthType.Google,
        Services.Auth.AuthType.AppleGameCentre, Services.Auth.AuthType.Partner,
    ];

    public const string NotAvailable = "sign-in with {0} is not available on this computer";

    private string m_authType = string.Empty;

    /// <summary>The auth type answered for; set once when the handler is placed.</summary>
    public string AuthType
    {
        get => m_authType;
        set => m_authType = value ?? string.Empty;
    }

    public override string AuthServiceName => m_authType;

    public override Task<string?> AuthenticateUser(bool presentUi)
    {
        Tarnwick.Logging.Log.Warning(LogID.NIMBRO, NotAvailable, m_authType);
        return FrameTask.RunOnWorker(static () => (string?)null);
    }
}
