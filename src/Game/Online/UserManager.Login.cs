using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tasks;

namespace KIV;

/// <summary>
/// The backend login: with the account stored by the last login (its backend id under
/// "LastNimbroId" and its sign-in token under "SessionToken" in the player's private store), else
/// as a new anonymous account. The token is a credential: it is never logged, and lives only in
/// the store, whose file only the player can read.
/// </summary>
internal sealed partial class UserManager
{
    /// <summary>Seconds before the first new try of a failed login; each further failure doubles it, up to <see cref="LoginRetryMaxSeconds"/>.</summary>
    public const double LoginRetryFirstSeconds = 15;

    public const double LoginRetryMaxSeconds = 600;

    private bool m_loginRunning;
    // the boot asked for the login before the backend's connection existed (it starts after the first frame)
    private bool m_loginAskedWithoutBackend;
    private int m_loginFailures;
    private bool m_retryPending;
    private long m_announcedNimbroId;
    private NimbroManager? m_watchedConnection;
    private UserService? m_watchedUsers;

    /// <summary>The login is under way.</summary>
    public bool LoginRunning => m_loginRunning;

    /// <summary>Starts the backend login; without a backend nothing starts and no one is signed in
    /// (until one arrives: <see cref="OnBackendArrived"/>).</summary>
    public void BeginNimbroLogin()
    {
        if (!NimbroManager.Exists)
        {
            Log.Info(LogID.ONLINE, "No backend: the login is not started");
            m_loginAskedWithoutBackend = true;
            return;
        }
        m_loginAskedWithoutBackend = false;
        WatchConnection(NimbroManager.Instance);
        if (m_loginRunning)
            return;
        m_loginRunning = true;
        LoginAsync(NimbroManager.Instance).Forget();
    }

    /// <summary>The backend's connection now exists: a login asked for before it did starts now.</summary>
    public void OnBackendArrived()
    {
        if (m_loginAskedWithoutBackend && NimbroManager.Exists)
            BeginNimbroLogin();
    }

    public void LogOutCurrentUser()
    {
        LoggedIn = false;
        OnlineServices.Lookup(Host)?.GetService<UserService>()?.Logout();
    }

    private async Task LoginAsync(NimbroManager backend)
    {
        try
        {
            // the login needs the handshake; the connection reconnects by itself until then
            await FrameTask.WaitUntil(() => backend.IsReady || !this.IsAlive());
            if (!this.IsAlive())
                return;
            EnsureSignInHandlers(backend);
            User? stored = StoredAccount();
            (ServerTaskMachine machine, User? user) = await AutoLogin(stored);
            if (!SignedIn(machine, user) && stored != null && IsRefusedSignIn(machine.RelevantResponseStatus))
            {
                // the account's id may be logged, its token never
                Log.Warning(LogID.ONLINE, "The backend refused the stored account NimbroID {0} ({1}); a new anonymous account is made",
                    stored.NimbroID.ToString(System.Globalization.CultureInfo.InvariantCulture), machine.RelevantResponseStatus!.ResponseErrorCode);
                (machine, user) = await AutoLogin(null);
            }
            if (!SignedIn(machine, user))
            {
                if (IsRefusal(machine.RelevantResponseStatus))
                {
                    Log.Warning(LogID.ONLINE, "The backend refused the login ({0}); the game goes on offline",
                        machine.RelevantResponseStatus!.ResponseErrorCode);
                    return;
                }
                double wait = LoginRetryWait(++m_loginFailures);
                Log.Warning(LogID.ONLINE, "The backend login failed; the game goes on offline and tries again in {0} s",
                    wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!m_retryPending)
                    RetryLoginLater(wait).Forget();
                return;
            }
            m_loginFailures = 0;
            SaveUserOnlineDetails(user!);
            KIVAnalytics.SetNimbroId(user!.NimbroID);
            KIVAdvertising.SetNimbroId(user.NimbroID);
            KIVOfferwall.Instance.SetNimbroId(user.NimbroID);
            LoggedIn = true;
            Log.Info(LogID.ONLINE, "Logged in to the backend as NimbroID " + user!.NimbroID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            WatchUsers(OnlineServices.Lookup(Host)?.GetService<UserService>());
            if (user.NimbroID != m_announcedNimbroId)
            {
                m_announcedNimbroId = user.NimbroID;
                if (OnlineServiceManager.Exists)
                    OnlineServiceManager.Instance.RaiseUserChanged();
            }
            RaiseUserLoggedIn();
        }
        finally
        {
            m_loginRunning = false;
        }
    }

    /// <summary>One run of the automatic login with <paramref name="stored"/> (or a new anonymous account): the machine and the user signed in then.</summary>
    private async Task<(ServerTaskMachine Machine, User? User)> AutoLogin(User? stored)
    {
        Dictionary<string, object?> metadata = new(StringComparer.Ordinal);
        if (stored != null)
            metadata[LoginMetaData.User] = stored;
        var finished = new TaskCompletionSource<ServerTaskMachine>(TaskCreationOptions.RunContinuationsAsynchronously);
        ServerTaskMachine machine = UserLoginTaskMachineFactory.CreateAutoLogin();
        machine.Begin(m => finished.TrySetResult(m), metadata, systemRun: true);
        await finished.Task;
        await FrameTask.SwitchToMainThread();
        return (machine, OnlineServices.Lookup(Host)?.GetService<UserService>()?.CurrentUser);
    }

    private static bool SignedIn(ServerTaskMachine machine, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] User? user) =>
        machine.TaskResult == ServerTaskMachine.Result.Success && user is { IsAuthenticated: true };

    /// <summary>
    /// The backend refused the stored account's sign-in itself (the token or its session is not, or
    /// no longer, good): that account cannot be signed in to again, and a new one is made.
    /// </summary>
    internal static bool IsRefusedSignIn(Tarnwick.RequestManager.ResponseStatus<Error>? status) =>
        status is { ErrorType: Tarnwick.RequestManager.ResponseErrorType.ResponseError }
        && status.ResponseErrorCode is Error.LoginFailed or Error.LoginIncorrect or Error.AuthTokenExpired
            or Error.InvalidSession or Error.ExpiredSession;

    /// <summary>
    /// The backend answered the login with a refusal of its own (an error code in a reply that is
    /// not a server failure): trying the same login again would be refused again, so it is not
    /// retried. Time-outs, lost connections, server failures and its internal error are.
    /// </summary>
    internal static bool IsRefusal(Tarnwick.RequestManager.ResponseStatus<Error>? status) =>
        status is { ErrorType: Tarnwick.RequestManager.ResponseErrorType.ResponseError, HttpStatusCode: < 500 }
        && status.ResponseErrorCode is not (Error.InternalError or Error.NimbroTimeOut);

    /// <summary>The wait before the next try after <paramref name="failures"/> failed logins in a row.</summary>
    public static double LoginRetryWait(int failures) =>
        Math.Min(LoginRetryMaxSeconds, LoginRetryFirstSeconds * Math.Pow(2, Math.Clamp(failures, 1, 30) - 1));

    /// <summary>
    /// A failed login (the backend answered an error, was too slow, or went away during it) is
    /// tried again once the wait has passed and the connection is ready, so a player whose start
    /// met the backend in trouble is signed in once it is back, without hammering it.
    /// </summary>
    private async Task RetryLoginLater(double seconds)
    {
        m_retryPending = true;
        try
        {
            await FrameTask.Delay(seconds, realtime: true, LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            m_retryPending = false;
        }
        if (this.IsAlive() && !LoggedIn)
            BeginNimbroLogin();
    }

    /// <summary>
    /// The sign-in handlers the login tasks ask, beside the backend connection: the anonymous one,
    /// and for every platform sign-in one that answers it is not available on this computer.
    /// </summary>
    private static void EnsureSignInHandlers(NimbroManager backend)
    {
        if (backend.SceneObject.Get<AuthServiceManager>() is { } existing && existing.AuthServiceHandlers.Length > 0)
            return;
        GUIDAuthHandler guid = backend.SceneObject.Get<GUIDAuthHandler>() ?? backend.SceneObject.Add<GUIDAuthHandler>();
        List<AuthServiceHandler> handlers = [guid];
        foreach (string platform in UnavailableAuthHandler.PlatformAuthTypes)
        {
            UnavailableAuthHandler handler = backend.SceneObject.Add<UnavailableAuthHandler>();
            handler.AuthType = platform;
            handlers.Add(handler);
        }
        AuthServiceManager manager = backend.SceneObject.Get<AuthServiceManager>() ?? backend.SceneObject.Add<AuthServiceManager>();
        manager.AuthServiceHandlers = handlers.ToArray();
    }

    /// <summary>Signs in again by itself when the connection shakes hands anew with nobody signed in.</summary>
    private void WatchConnection(NimbroManager backend)
    {
        if (ReferenceEquals(m_watchedConnection, backend))
            return;
        StopWatchingConnection();
        m_watchedConnection = backend;
        backend.ReadyStateChanged += OnConnectionReadyChanged;
    }

    /// <summary>Follows the user service's sign-outs (a withdrawn token signs the user out there).</summary>
    private void WatchUsers(UserService? users)
    {
        if (ReferenceEquals(m_watchedUsers, users))
            return;
        if (m_watchedUsers != null)
            m_watchedUsers.LoginChanged -= OnBackendLoginChanged;
        m_watchedUsers = users;
        if (users != null)
            users.LoginChanged += OnBackendLoginChanged;
    }

    private void StopWatchingConnection()
    {
        if (m_watchedConnection != null)
            m_watchedConnection.ReadyStateChanged -= OnConnectionReadyChanged;
        m_watchedConnection = null;
        WatchUsers(null);
    }

    private void OnConnectionReadyChanged(NimbroManager backend, bool ready)
    {
        if (!ready || !this.IsAlive() || m_loginRunning || LoggedIn)
            return;
        Log.Info(LogID.ONLINE, "The backend connection is back with nobody signed in: signing in again");
        BeginNimbroLogin();
    }

    private void OnBackendLoginChanged(User? user)
    {
        if (user == null && LoggedIn)
        {
            Log.Info(LogID.ONLINE, "The backend signed the user out");
            LoggedIn = false;
        }
    }

    /// <summary>The anonymous account of the last login, or none.</summary>
    private static User? StoredAccount()
    {
        long id = StoreValues.GetLong(ProfileConstants.LastNimbroId);
        string token = StoreValues.GetString(ProfileConstants.SessionToken);
        if (id <= 0 || token.Length == 0)
            return null;
        return new User(User.GuidAuthType, null, token) { NimbroID = id };
    }

    /// <summary>Keeps the signed-in account for the next start (an anonymous one's token; others are signed in again by their platform).</summary>
    private static void SaveUserOnlineDetails(User user)
    {
        if (StoreValues.Store is not { } store)
            return;
        ProfileStore.SetLong(store, ProfileConstants.LastNimbroId, user.NimbroID);
        if (user.PrimaryAuthService is { Type: User.GuidAuthType, Token: { Length: > 0 } token })
            ProfileStore.SetText(store, ProfileConstants.SessionToken, token);
        Game.GameContext.Instance?.PlayerProfile?.MarkAsDirty();
    }
}
