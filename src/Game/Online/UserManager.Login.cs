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
    private int m_loginFailures;
    private bool m_retryPending;

    /// <summary>The login is under way.</summary>
    public bool LoginRunning => m_loginRunning;

    /// <summary>Starts the backend login; without a backend nothing starts and no one is signed in.</summary>
    public void BeginNimbroLogin()
    {
        if (!NimbroManager.Exists)
        {
            Log.Info(LogID.ONLINE, "No backend: the login is not started");
            return;
        }
        if (m_loginRunning)
            return;
        m_loginRunning = true;
        LoginAsync(NimbroManager.Instance).Forget();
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
            EnsureAnonymousSignIn(backend);
            Dictionary<string, object?> metadata = new(StringComparer.Ordinal);
            if (StoredAccount() is { } stored)
                metadata[LoginMetaData.User] = stored;
            var finished = new TaskCompletionSource<ServerTaskMachine>(TaskCreationOptions.RunContinuationsAsynchronously);
            ServerTaskMachine machine = UserLoginTaskMachineFactory.CreateAutoLogin();
            machine.Begin(m => finished.TrySetResult(m), metadata, systemRun: true);
            await finished.Task;
            await FrameTask.SwitchToMainThread();
            User? user = OnlineServices.Lookup(Host)?.GetService<UserService>()?.CurrentUser;
            if (machine.TaskResult != ServerTaskMachine.Result.Success || user is not { IsAuthenticated: true })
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
            SaveUserOnlineDetails(user);
            LoggedIn = true;
            Log.Info(LogID.ONLINE, "Logged in to the backend as NimbroID " + user.NimbroID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (OnlineServiceManager.Exists)
                OnlineServiceManager.Instance.RaiseUserChanged();
            RaiseUserLoggedIn();
        }
        finally
        {
            m_loginRunning = false;
        }
    }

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

    /// <summary>The anonymous sign-in handler the login's re-authentication asks, beside the backend connection.</summary>
    private static void EnsureAnonymousSignIn(NimbroManager backend)
    {
        if (backend.SceneObject.Get<AuthServiceManager>() is { } existing && existing.AuthServiceHandlers.Length > 0)
            return;
        GUIDAuthHandler guid = backend.SceneObject.Get<GUIDAuthHandler>() ?? backend.SceneObject.Add<GUIDAuthHandler>();
        AuthServiceManager manager = backend.SceneObject.Get<AuthServiceManager>() ?? backend.SceneObject.Add<AuthServiceManager>();
        manager.AuthServiceHandlers = [guid];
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
