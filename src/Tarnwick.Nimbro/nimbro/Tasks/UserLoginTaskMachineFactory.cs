namespace Tarnwick.Nimbro.Tasks;

/// <summary>The ready-made sign-in flows; each call gives a new machine with new tasks, not begun.</summary>
public static class UserLoginTaskMachineFactory
{
    /// <summary>
    /// Logs in with the stored account ("user") or a new anonymous one; a login refused for an
    /// invalid platform token (1201, 1210) authenticates again with the account's platform and
    /// logs in with the new token, once.
    /// </summary>
    public static ServerTaskMachine CreateAutoLogin()
    {
        var machine = new ServerTaskMachine();
        var getUser = new UserGetUserForAutoLoginTask();
        var auth = new UserAuthTask();
        var login = new UserLoginTask();
        var checkToken = new UserLoginCheckTokenFailureTask();
        var loginAgain = new UserLoginTask();
        machine.AddServerTasks(getUser, auth, login, checkToken, loginAgain);
        ServerTaskMachine.LinkServerTask(getUser, login, null);
        ServerTaskMachine.LinkServerTask(auth, loginAgain, null);
        ServerTaskMachine.LinkServerTask(login, null, checkToken);
        ServerTaskMachine.LinkServerTask(checkToken, auth, null);
        ServerTaskMachine.LinkServerTask(loginAgain, null, null);
        return machine;
    }

    /// <summary>Logs in with the stored account or a new anonymous one, without re-authentication.</summary>
    public static ServerTaskMachine CreateAutoLoginNoReAuth()
    {
        var machine = new ServerTaskMachine();
        machine.AddLinearSuccessServerTasks(new UserGetUserForAutoLoginTask(), new UserLoginTask());
        return machine;
    }

    /// <summary>Upgrades the signed-in anonymous account with the platform named by "service".</summary>
    public static ServerTaskMachine CreateUpgrade()
    {
        var machine = new ServerTaskMachine();
        machine.AddLinearSuccessServerTasks(new UserIsAnonymousUserLoggedIn(), new UserAuthTask(), new UserUpgradeUserTask());
        return machine;
    }

    /// <summary>Attaches the platform named by "service" to the signed-in account.</summary>
    public static ServerTaskMachine CreateAttach()
    {
        var machine = new ServerTaskMachine();
        machine.AddLinearSuccessServerTasks(new UserAuthTask(), new UserAttachServiceTask());
        return machine;
    }

    /// <summary>Authenticates with the platform named by "service" and logs in with its token.</summary>
    public static ServerTaskMachine CreateSimpleLogin()
    {
        var machine = new ServerTaskMachine();
        machine.AddLinearSuccessServerTasks(new UserAuthTask(), new UserLoginTask());
        return machine;
    }

    /// <summary>
    /// Authenticates with the platform named by "service" and logs in; when that login fails, it
    /// upgrades the signed-in anonymous account with the token, or, with none signed in, creates an
    /// account for the platform and logs in.
    /// </summary>
    public static ServerTaskMachine CreateSignInWith()
    {
        var machine = new ServerTaskMachine();
        var auth = new UserAuthTask();
        var login = new UserLoginTask();
        var isAnonymous = new UserIsAnonymousUserLoggedIn();
        var upgrade = new UserUpgradeUserTask();
        var create = new UserLoginCreateAuthenticatedUserTask();
        var loginCreated = new UserLoginTask();
        machine.AddServerTasks(auth, login, isAnonymous, upgrade, create, loginCreated);
        ServerTaskMachine.LinkServerTask(auth, login, null);
        ServerTaskMachine.LinkServerTask(login, null, isAnonymous);
        ServerTaskMachine.LinkServerTask(isAnonymous, upgrade, create);
        ServerTaskMachine.LinkServerTask(upgrade, null, null);
        ServerTaskMachine.LinkServerTask(create, loginCreated, null);
        ServerTaskMachine.LinkServerTask(loginCreated, null, null);
        return machine;
    }
}
