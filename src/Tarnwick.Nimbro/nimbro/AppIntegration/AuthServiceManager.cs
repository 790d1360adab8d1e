using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Nimbro.AppIntegration;

/// <summary>Handler of a withdrawn token: the handler's auth type and the token.</summary>
public delegate void AuthServiceTokenInvalidated(string authServiceName, string authToken);

/// <summary>
/// Holds the app's sign-in handlers, one per auth type, finds the handler of an auth type for the
/// login tasks, and answers a withdrawn token: it raises <see cref="AuthTokenInvalidated"/>, then
/// signs the current backend user out when that user's primary method is of the handler's type.
/// One per app; the handlers are assigned with the scene and subscribed when the manager wakes.
/// Main thread only.
/// </summary>
public class AuthServiceManager : Component
{
    public const string ObjectName = "Nimbro Auth Service Manager";

    private static AuthServiceManager? s_instance;

    private AuthServiceHandler[] m_authServiceHandlers = [];

    /// <summary>Raised with the auth type and the token when a handler reports a withdrawn token.</summary>
    public event AuthServiceTokenInvalidated? AuthTokenInvalidated;

    /// <summary>
    /// The manager: the one known, alive and of the running host, else the first found in the
    /// loaded scenes, else a new one on a new scene object (which has no handlers).
    /// </summary>
    public static AuthServiceManager Instance
    {
        get
        {
            if (IsCurrent(s_instance))
                return s_instance;
            s_instance = EngineHost.Current.Scenes.FindFirst<AuthServiceManager>();
            if (s_instance.IsAlive())
                return s_instance;
            s_instance = new SceneObject(ObjectName).Add<AuthServiceManager>();
            return s_instance;
        }
    }

    /// <summary>The handlers, in lookup order; assigned with the scene, before the manager wakes.</summary>
    public AuthServiceHandler[] AuthServiceHandlers
    {
        get => m_authServiceHandlers;
        set => m_authServiceHandlers = value ?? [];
    }

    /// <summary>The first handler whose auth type is exactly <paramref name="serviceName"/>, or none.</summary>
    public AuthServiceHandler? GetAuthService(string? serviceName)
    {
        foreach (AuthServiceHandler handler in m_authServiceHandlers)
        {
            if (handler is not null && string.Equals(handler.AuthServiceName, serviceName, StringComparison.Ordinal))
                return handler;
        }
        return null;
    }

    /// <summary>Listens to the handlers assigned by now; later additions are not listened to.</summary>
    protected override void Awake()
    {
        foreach (AuthServiceHandler handler in m_authServiceHandlers)
        {
            if (handler is null)
                continue;
            // the name is read when the report comes
            handler.AuthTokenInvalidated += token => OnAuthInvalidated(handler.AuthServiceName, token);
        }
    }

    /// <summary>Alive, and of the host running now (a manager of an ended run is not reused).</summary>
    private static bool IsCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] AuthServiceManager? candidate) =>
        candidate.IsAlive() && ReferenceEquals(candidate.Host, EngineHost.CurrentOrNull);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    private void OnAuthInvalidated(string authServiceName, string authToken)
    {
        AuthTokenInvalidated?.Invoke(authServiceName, authToken);
        UserService? users = CoreObjectManager.ServiceManager?.GetService<UserService>();
        if (users?.CurrentUser?.PrimaryAuthService is { } primary && string.Equals(primary.Type, authServiceName, StringComparison.Ordinal))
            users.Logout();
    }
}
