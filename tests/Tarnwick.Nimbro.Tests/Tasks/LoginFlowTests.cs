using Engine.Scenes;
using NimbroStandIn.Faults;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tasks;
using Tarnwick.Nimbro.Tests.AppIntegration;
using Tarnwick.Nimbro.Tests.Auth;

namespace Tarnwick.Nimbro.Tests.Tasks;

/// <summary>The six sign-in flows with real sign-ins to the stand-in, the guid handler and scripted platform handlers.</summary>
[Collection(nameof(Requests.BackendCollection))]
public sealed class LoginFlowTests : IAsyncLifetime
{
    private Connection.Connection m_c = null!;

    private ScriptedAuthHandler Facebook { get; set; } = null!;

    private ScriptedAuthHandler Google { get; set; } = null!;

    private UserService Users => m_c.Users;

    public async Task InitializeAsync()
    {
        m_c = await AuthServiceTests.ConnectedAsync();
        var holder = new SceneObject("Sign-in handlers");
        // The object stays inactive until the handler list is set, so the manager is not activated
        // with an incomplete list.
        holder.SetActive(false);
        GUIDAuthHandler guid = holder.Add<GUIDAuthHandler>();
        Facebook = holder.Add<ScriptedAuthHandler>();
        Google = holder.Add<ScriptedAuthHandler>();
        // Both scripted handlers are of the same type, so the second needs its own service name to
        // be found as "google".
        Google.ServiceName = "google";
        holder.Add<AuthServiceManager>().AuthServiceHandlers = [guid, Facebook, Google];
        holder.SetActive(true);
    }

    public async Task DisposeAsync() => await m_c.DisposeAsync();

    /// <summary>Begins the machine on the loop through the runner and steps until its callback came.</summary>
    private ServerTaskMachine Run(ServerTaskMachine machine, Dictionary<string, object?>? metadata = null)
    {
        int calls = 0;
        // Begin is posted so that it runs on the host's loop. With systemRun set, the runner
        // advances the machine and nothing here calls Update.
        m_c.Host.Post(() => machine.Begin(_ => calls++, metadata, systemRun: true));
        m_c.Host.Step();
        m_c.Host.RunUntil(() => calls > 0);
        // Waiting on after the callback gives a late request or a second callback the chance to
        // show before the count is checked. The runner must have dropped the machine by then too.
        m_c.Host.RunUntil(() => m_c.Manager.RequestManager!.InflightRequests.Count == 0);
        m_c.Host.Step();
        Assert.Equal(1, calls);
        Assert.DoesNotContain(machine, ServerTaskMachineRunner.Instance.Machines);
        return machine;
    }

    /// <summary>
    /// Counts what reached the server, so a request refused on the client side is not included.
    /// </summary>
    private int Sent(string path) => m_c.Server.Requests.To(path).Count;

    /// <summary>
    /// Running totals in the order create, login, upgrade, attach. To find what one flow sent,
    /// subtract the totals before it.
    /// </summary>
    private (int Creates, int Logins, int Upgrades, int Attaches) Calls() =>
        (Sent(UserService.CreatePath), Sent(UserService.LoginPath), Sent(UserService.UpgradePath), Sent(UserService.AttachPath));

    /// <summary>
    /// Adds one create to the totals and no login: the account exists but is not signed in by this.
    /// </summary>
    private User NewGuidAccount() => m_c.Run(Users.CreateAnonymousUser).User!;

    /// <summary>
    /// Costs one create and one login, which later totals have to include.
    /// </summary>
    private User SignedInAnonymously()
    {
        User account = NewGuidAccount();
        return m_c.Run(() => Users.Login("guid", account.PrimaryAuthService!.Token!)).User!;
    }

    /// <summary>
    /// Leaves a key out when its value is null, so a flow sees a missing service or user and not an
    /// entry holding null.
    /// </summary>
    private static Dictionary<string, object?> With(string? service = null, User? user = null)
    {
        var metadata = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (service is not null)
            metadata[LoginMetaData.Service] = service;
        if (user is not null)
            metadata[LoginMetaData.User] = user;
        return metadata;
    }

    [Fact]
    public void Automatic_login_creates_an_anonymous_account_or_uses_the_stored_one()
    {
        var changes = new List<User?>();
        Users.LoginChanged += changes.Add;

        ServerTaskMachine fresh = Run(UserLoginTaskMachineFactory.CreateAutoLogin());
        Assert.Equal(ServerTaskMachine.Result.Success, fresh.TaskResult);
        // No user was given, so the flow creates an account and then logs in with it: one request
        // each.
        Assert.Equal((1, 1, 0, 0), Calls());
        User signedIn = Assert.IsType<User>(fresh.MachineMetaData[LoginMetaData.User]);
        Assert.Same(Users.CurrentUser, signedIn);
        Assert.True(Users.IsCurrentUserAuthenticated && signedIn.IsAnonymous);
        Assert.Equal("guid", fresh.MachineMetaData[LoginMetaData.Service]);
        Assert.Equal(signedIn.PrimaryAuthService!.Token, fresh.MachineMetaData[LoginMetaData.Token]);
        Assert.Null(fresh.RelevantResponseStatus);
        // Creating the account must not raise LoginChanged by itself; the single entry comes from
        // the login.
        Assert.Equal([signedIn], changes);

        User stored = NewGuidAccount();
        ServerTaskMachine again = Run(UserLoginTaskMachineFactory.CreateAutoLoginNoReAuth(), With(user: stored));
        Assert.Equal(ServerTaskMachine.Result.Success, again.TaskResult);
        // The second create is the one NewGuidAccount made. The flow itself added only a login, so
        // it used the stored account.
        Assert.Equal((2, 2, 0, 0), Calls());
        Assert.Equal(stored.NimbroID, Users.CurrentUser!.NimbroID);
        Assert.Empty(Facebook.Calls);
        m_c.Host.AssertNoErrors();
    }

    /// <summary>
    /// With 1201 once, the first login is refused, the platform authenticates and the second login
    /// passes: two logins, one authentication. With 1201 twice the second login is refused as well
    /// and the flow ends without a third. The last two codes end it after the first login.
    /// </summary>
    public static TheoryData<int, int, bool, int, int> Refusals => new()
    {
        // code injected on the login call, times, ends successfully, logins sent, platform authentications
        { 1201, 1, true, 2, 1 },
        { 1210, 1, true, 2, 1 },
        { 1201, 2, false, 2, 1 },
        { 50001, 1, false, 1, 0 },
        { 1100, 1, false, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Automatic_login_authenticates_again_once_and_only_for_the_two_invalid_token_codes(int code, int times, bool success, int logins, int authentications)
    {
        // Registers the token with the server, so that a login no longer hit by the fault can
        // succeed. This is the single create in the totals below.
        m_c.Run(() => Users.CreateAuthenticatedUser("facebook", "fb-token-1"));
        // the stored account of an earlier run: the platform's token as the stand-in keeps none to hand back
        var stored = new User("facebook", "fb-id", "fb-token-1");
        // The answer for the re-authentication. It is the token the server already knows, so the
        // second login depends only on how often the fault applies.
        Facebook.Tokens.Enqueue("fb-token-1");
        m_c.Server.Faults.Set(UserService.LoginPath, StandInFault.Error(code) with { Times = times });

        ServerTaskMachine machine = Run(UserLoginTaskMachineFactory.CreateAutoLogin(), With(user: stored));

        Assert.Equal(success ? ServerTaskMachine.Result.Success : ServerTaskMachine.Result.Failure, machine.TaskResult);
        Assert.Equal((1, logins, 0, 0), Calls());
        Assert.Equal(authentications, Facebook.Calls.Count);
        Assert.All(Facebook.Calls, Assert.True);
        if (success)
        {
            Assert.Null(machine.RelevantResponseStatus);
            Assert.Equal("facebook", Users.CurrentUser!.PrimaryAuthService!.Type);
        }
        else
        {
            // The machine reports the status of the refused login, so a caller can see which code
            // ended the flow.
            Assert.Equal(code, (int)machine.RelevantResponseStatus!.ResponseErrorCode);
            Assert.Null(Users.CurrentUser);
        }

        // without the re-authentication branch the first refusal ends the flow
        m_c.Server.Faults.Set(UserService.LoginPath, StandInFault.Error(1201) with { Times = 1 });
        ServerTaskMachine plain = Run(UserLoginTaskMachineFactory.CreateAutoLoginNoReAuth(), With(user: stored));
        Assert.Equal(ServerTaskMachine.Result.Failure, plain.TaskResult);
        Assert.Equal(authentications, Facebook.Calls.Count);
    }

    [Fact]
    public void Sign_in_with_a_platform_logs_in_creates_or_upgrades_as_needed()
    {
        // nobody signed in and the platform's token unknown: an account is created, then logged in
        Facebook.Tokens.Enqueue("fb-new");
        ServerTaskMachine created = Run(UserLoginTaskMachineFactory.CreateSignInWith(), With("facebook"));
        Assert.Equal(ServerTaskMachine.Result.Success, created.TaskResult);
        // Two logins: the first is refused because the token is unknown, and the second follows
        // the creation.
        Assert.Equal((1, 2, 0, 0), Calls());
        Assert.Equal("facebook", Users.CurrentUser!.PrimaryAuthService!.Type);
        Assert.Same(Users.CurrentUser, created.MachineMetaData[LoginMetaData.User]);

        // a known token: the first login does it
        Users.Logout();
        ServerTaskMachine known = Run(UserLoginTaskMachineFactory.CreateSignInWith(), With("facebook"));
        Assert.Equal(ServerTaskMachine.Result.Success, known.TaskResult);
        // Only one login is added and no account, since the server has known this platform account
        // since the flow above.
        Assert.Equal((1, 3, 0, 0), Calls());

        // an anonymous account signed in: it is upgraded with the new platform token
        Users.Logout();
        User anonymous = SignedInAnonymously();
        // Clearing first makes fb-other the only token queued, and it must be one the server does
        // not know, or the login would succeed and no upgrade would be tried.
        Facebook.Tokens.Clear();
        Facebook.Tokens.Enqueue("fb-other");
        ServerTaskMachine upgraded = Run(UserLoginTaskMachineFactory.CreateSignInWith(), With("facebook"));
        Assert.Equal(ServerTaskMachine.Result.Success, upgraded.TaskResult);
        // From (1, 3, 0, 0), the anonymous sign-in adds a create and a login, and the flow adds a
        // refused login and an upgrade. No login follows the upgrade, and the id shows that the
        // account stayed the same.
        Assert.Equal((2, 5, 1, 0), Calls());
        Assert.Equal(anonymous.NimbroID, Users.CurrentUser!.NimbroID);
        Assert.Equal("facebook", Users.CurrentUser.PrimaryAuthService!.Type);

        // the upgrade flow needs a signed-in anonymous account, and now there is none
        ServerTaskMachine refused = Run(UserLoginTaskMachineFactory.CreateUpgrade(), With("facebook"));
        Assert.Equal(ServerTaskMachine.Result.Failure, refused.TaskResult);
        // Three earlier flows asked the handler once each. The refused upgrade adds none, so the
        // account is checked before the platform is asked to authenticate.
        Assert.Equal(3, Facebook.Calls.Count);
    }

    [Fact]
    public void Upgrade_attach_and_simple_login_run_their_linear_flows()
    {
        User anonymous = SignedInAnonymously();
        Facebook.Tokens.Enqueue("fb-up");
        ServerTaskMachine upgrade = Run(UserLoginTaskMachineFactory.CreateUpgrade(), With("facebook"));
        Assert.Equal(ServerTaskMachine.Result.Success, upgrade.TaskResult);
        // An unchanged id shows that the account was converted and not replaced by a new one.
        Assert.Equal(anonymous.NimbroID, Users.CurrentUser!.NimbroID);
        Assert.False(Users.CurrentUser.IsAnonymous);

        Google.Tokens.Enqueue("g-attached");
        ServerTaskMachine attach = Run(UserLoginTaskMachineFactory.CreateAttach(), With("google"));
        Assert.Equal(ServerTaskMachine.Result.Success, attach.TaskResult);
        Assert.True(Users.CurrentUser!.HasAuthService("google"));

        Users.Logout();
        // Logging in through google reaches the same id only because the attach above tied that
        // method to the account.
        ServerTaskMachine simple = Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With("google"));
        Assert.Equal(ServerTaskMachine.Result.Success, simple.TaskResult);
        Assert.Equal(anonymous.NimbroID, Users.CurrentUser!.NimbroID);
        // The create and the first login come from SignedInAnonymously; the second login is the
        // simple flow's. Upgrade and attach need one request each and no login of their own.
        Assert.Equal((1, 2, 1, 1), Calls());

        // a sign-in method nobody handles fails at once
        ServerTaskMachine unknown = Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With("twitter"));
        Assert.Equal(ServerTaskMachine.Result.Failure, unknown.TaskResult);
        // The totals have not moved, so the flow failed before it sent anything.
        Assert.Equal((1, 2, 1, 1), Calls());
        m_c.Host.AssertNoErrors();
    }

    [Fact]
    public void A_guid_sign_in_uses_the_accounts_stored_token_not_the_handlers_answer()
    {
        User stored = NewGuidAccount();

        ServerTaskMachine named = Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With("guid", stored));
        Assert.Equal(ServerTaskMachine.Result.Success, named.TaskResult);
        // The token in the metadata is what the login step used. It must be the one stored with
        // the given account, or the guid sign-in would not reach that account.
        Assert.Equal(stored.PrimaryAuthService!.Token, named.MachineMetaData[LoginMetaData.Token]);

        // without a service the user's primary type is taken, and written back
        Users.Logout();
        ServerTaskMachine derived = Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With(user: stored));
        Assert.Equal(ServerTaskMachine.Result.Success, derived.TaskResult);
        // Only the user was passed in, so this entry was written by the flow, derived from the
        // user's primary sign-in method.
        Assert.Equal("guid", derived.MachineMetaData[LoginMetaData.Service]);
        Assert.Equal(stored.NimbroID, Users.CurrentUser!.NimbroID);
    }

    [Fact]
    public void Flows_whose_steps_cannot_go_on_end_in_failure_instead_of_waiting_for_ever()
    {
        // attach with nobody signed in: the request layer refuses; the error is logged and the flow ends
        Google.Tokens.Enqueue("g");
        ServerTaskMachine attach = Run(UserLoginTaskMachineFactory.CreateAttach(), With("google"));
        Assert.Equal(ServerTaskMachine.Result.Failure, attach.TaskResult);
        Assert.Contains(m_c.Lines(LogLevel.Error), l => l.Contains("UserAttachServiceTask", StringComparison.Ordinal) && l.Contains("Authorisation required", StringComparison.Ordinal));
        // The refusal happens on the client: the log names the task, and the server saw no attach
        // request.
        Assert.Equal(0, Sent(UserService.AttachPath));

        // a handler that fails, one that gives no token, and a user without a primary method
        Facebook.Throw = new InvalidOperationException("provider unavailable");
        Assert.Equal(ServerTaskMachine.Result.Failure, Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With("facebook")).TaskResult);
        Assert.Contains(m_c.Lines(LogLevel.Error), l => l.Contains("provider unavailable", StringComparison.Ordinal));
        // The exception is switched off so that the next failure comes from the queued token
        // alone.
        Facebook.Throw = null;
        Facebook.Tokens.Clear();
        Facebook.Tokens.Enqueue("");
        Assert.Equal(ServerTaskMachine.Result.Failure, Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With("facebook")).TaskResult);
        // Has an id but no sign-in method, so neither flow can work out which handler to ask.
        var bare = new User { NimbroID = 3 };
        Assert.Equal(ServerTaskMachine.Result.Failure, Run(UserLoginTaskMachineFactory.CreateAutoLogin(), With(user: bare)).TaskResult);
        Assert.Equal(ServerTaskMachine.Result.Failure, Run(UserLoginTaskMachineFactory.CreateSimpleLogin(), With(user: bare)).TaskResult);
        // None of the five flows above got as far as the server.
        Assert.Equal((0, 0, 0, 0), Calls());

        // a failed creation ends the automatic login with the creation's status
        m_c.Server.Faults.Set(UserService.CreatePath, StandInFault.Error(50003));
        ServerTaskMachine noAccount = Run(UserLoginTaskMachineFactory.CreateAutoLogin());
        Assert.Equal(ServerTaskMachine.Result.Failure, noAccount.TaskResult);
        Assert.Equal(Error.CreateAccountFailed, noAccount.RelevantResponseStatus!.ResponseErrorCode);
        // One create and no login: the flow stops at the failed creation, and the creation's error
        // code is what the caller gets.
        Assert.Equal((1, 0, 0, 0), Calls());
    }
}
