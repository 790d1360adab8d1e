using Engine.Tasks;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tasks;

/// <summary>The metadata keys of the login tasks.</summary>
public static class LoginMetaData
{
    /// <summary>The <see cref="Nimbro.User"/> to sign in with, or the one signed in or created.</summary>
    public const string User = "user";

    /// <summary>An auth type: "guid" or the name of a sign-in platform.</summary>
    public const string Service = "service";

    /// <summary>The auth token for that auth type.</summary>
    public const string Token = "token";
}

/// <summary>What the login tasks share: the user service and the ending of an awaited call.</summary>
public abstract class UserServerTask : ServerTask
{
    /// <summary>The user service of the backend connection.</summary>
    /// <exception cref="InvalidOperationException">There is no connection or no user service.</exception>
    protected static UserService Users() =>
        CoreObjectManager.ServiceManager?.GetService<UserService>()
        ?? throw new InvalidOperationException("The login tasks need the backend's user service, and there is none.");

    /// <summary>
    /// Runs the awaited part of a task. When it ends in an error in place of a result, the error is
    /// logged and the task fails, so the machine moves on.
    /// </summary>
    protected void Run(Func<Task> work)
    {
        Guarded().Forget();

        async Task Guarded()
        {
            try
            {
                await work();
            }
            catch (Exception e)
            {
                Log.Error(LogID.NIMBRO, "The server task {0} ends in failure: {1}", GetType().Name, e.Message);
                CurrentState = State.Failure;
            }
        }
    }

    protected static string? ReadText(ServerTaskMachine machine, string key) =>
        machine.MachineMetaData.TryGetValue(key, out object? value) ? value as string : null;

    protected static User? ReadUser(ServerTaskMachine machine) =>
        machine.MachineMetaData.TryGetValue(LoginMetaData.User, out object? value) ? value as User : null;
}

/// <summary>The login family: one account call with the "service" and "token" of the metadata.</summary>
public abstract class UserLoginTaskBase : UserServerTask
{
    private string? m_service;
    private User? m_user;
    private ResponseStatus<Error>? m_status;

    /// <summary>The auth type the task signs in with.</summary>
    protected string? Service => m_service;

    /// <summary>The account call of the task.</summary>
    protected abstract Task<UserService.UserOpCompleted> DoLoginAction(string service, string token);

    public override void Start(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Start(machine);
        string? token = ReadText(machine, LoginMetaData.Token);
        m_service = ReadText(machine, LoginMetaData.Service);
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(m_service))
        {
            CurrentState = State.Failure;
            return;
        }
        string service = m_service;
        Run(async () =>
        {
            UserService.UserOpCompleted result = await DoLoginAction(service, token);
            if (result.Success)
            {
                m_user = result.User;
                CurrentState = State.Success;
            }
            else
            {
                m_status = result.ResponseStatus;
                CurrentState = State.Failure;
            }
        });
    }

    public override void Finish(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Finish(machine);
        machine.RelevantResponseStatus = m_status;
        if (m_user is not null)
            machine.MachineMetaData[LoginMetaData.User] = m_user;
    }
}

/// <summary>Logs in with the method of the metadata.</summary>
public class UserLoginTask : UserLoginTaskBase
{
    protected override Task<UserService.UserOpCompleted> DoLoginAction(string service, string token) => Users().Login(service, token);
}

/// <summary>Creates an account for the method of the metadata (not signed in).</summary>
public class UserLoginCreateAuthenticatedUserTask : UserLoginTaskBase
{
    protected override Task<UserService.UserOpCompleted> DoLoginAction(string service, string token) => Users().CreateAuthenticatedUser(service, token);
}

/// <summary>Upgrades the signed-in account with the method of the metadata.</summary>
public class UserUpgradeUserTask : UserLoginTaskBase
{
    protected override Task<UserService.UserOpCompleted> DoLoginAction(string service, string token) => Users().UpgradeUser(service, token);
}

/// <summary>Attaches the method of the metadata to the signed-in account.</summary>
public class UserAttachServiceTask : UserLoginTaskBase
{
    protected override Task<UserService.UserOpCompleted> DoLoginAction(string service, string token) => Users().AttachService(service, token);
}

/// <summary>
/// The account to sign in with: the metadata's "user", or a new anonymous account. Hands on the
/// account and its primary method's type and token. An account without a primary method fails.
/// </summary>
public class UserGetUserForAutoLoginTask : UserServerTask
{
    private User? m_user;
    private ResponseStatus<Error>? m_status;

    public override void Start(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Start(machine);
        if (ReadUser(machine) is { } stored)
        {
            Take(stored);
            return;
        }
        Run(async () =>
        {
            UserService.UserOpCompleted result = await Users().CreateAnonymousUser();
            m_status = result.ResponseStatus;
            if (result.Success && result.User is not null)
                Take(result.User);
            else
                CurrentState = State.Failure;
        });
    }

    private void Take(User user)
    {
        if (user.PrimaryAuthService is null)
        {
            CurrentState = State.Failure;
            return;
        }
        m_user = user;
        CurrentState = State.Success;
    }

    public override void Finish(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Finish(machine);
        machine.RelevantResponseStatus = m_status;
        if (m_user?.PrimaryAuthService is { } primary)
        {
            machine.MachineMetaData[LoginMetaData.User] = m_user;
            machine.MachineMetaData[LoginMetaData.Service] = primary.Type;
            machine.MachineMetaData[LoginMetaData.Token] = primary.Token;
        }
    }
}

/// <summary>
/// Asks the sign-in handler of the metadata's "service" (or of the user's primary method) for a
/// token. For a user whose primary method is "guid" the account's own stored token is handed on in
/// place of the handler's answer. A user without a primary method fails.
/// </summary>
public class UserAuthTask : UserServerTask
{
    private string? m_token;

    public override void Start(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Start(machine);
        User? user = ReadUser(machine);
        string? service = ReadText(machine, LoginMetaData.Service);
        if (user is not null && user.PrimaryAuthService is null)
        {
            CurrentState = State.Failure;
            return;
        }
        if (user is not null && string.IsNullOrEmpty(service))
        {
            service = user.PrimaryAuthService!.Type;
            machine.MachineMetaData[LoginMetaData.Service] = service;
        }
        AuthServiceHandler? handler = AuthServiceManager.Instance.GetAuthService(service);
        if (handler is null)
        {
            CurrentState = State.Failure;
            return;
        }
        Run(async () =>
        {
            string? token = await handler.AuthenticateUser(true);
            if (string.IsNullOrEmpty(token))
            {
                CurrentState = State.Failure;
                return;
            }
            m_token = user?.PrimaryAuthService is { } primary && string.Equals(primary.Type, User.GuidAuthType, StringComparison.Ordinal)
                ? primary.Token
                : token;
            CurrentState = State.Success;
        });
    }

    public override void Finish(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Finish(machine);
        if (!string.IsNullOrEmpty(m_token))
            machine.MachineMetaData[LoginMetaData.Token] = m_token;
    }
}

/// <summary>Succeeds when an anonymous account is signed in.</summary>
public class UserIsAnonymousUserLoggedIn : UserServerTask
{
    public override void Start(ServerTaskMachine machine)
    {
        base.Start(machine);
        UserService users = Users();
        CurrentState = users.IsCurrentUserAuthenticated && users.CurrentUser!.IsAnonymous ? State.Success : State.Failure;
    }
}

/// <summary>Succeeds when the last reply was refused for an invalid platform token (1201 or 1210).</summary>
public class UserLoginCheckTokenFailureTask : ServerTask
{
    public override void Start(ServerTaskMachine machine)
    {
        ArgumentNullException.ThrowIfNull(machine);
        base.Start(machine);
        Error? code = machine.RelevantResponseStatus?.ResponseErrorCode;
        CurrentState = code is Error.InvalidGoogleToken or Error.InvalidSocialNetworkToken ? State.Success : State.Failure;
    }
}
