using Engine.Scenes;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tasks;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Tests.Auth;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.Tasks;

/// <summary>
/// The sign-in flows on a computer without platform sign-ins: every platform handler answers that
/// it is not available, so each flow that needs one ends in failure without sending the platform's
/// call, and the anonymous account stays as it was.
/// </summary>
[Collection(nameof(Requests.BackendCollection))]
public sealed class UnavailableSignInTests : IAsyncLifetime
{
    private Connection.Connection m_c = null!;

    private UserService Users => m_c.Users;

    public async Task InitializeAsync()
    {
        m_c = await AuthServiceTests.ConnectedAsync();
        var holder = new SceneObject("Sign-in handlers");
        // The object stays inactive until the handlers have their AuthType and the manager has its
        // list, so nothing on it becomes active half configured.
        holder.SetActive(false);
        List<AuthServiceHandler> handlers = [holder.Add<GUIDAuthHandler>()];
        foreach (string platform in UnavailableAuthHandler.PlatformAuthTypes)
        {
            UnavailableAuthHandler handler = holder.Add<UnavailableAuthHandler>();
            handler.AuthType = platform;
            handlers.Add(handler);
        }
        holder.Add<AuthServiceManager>().AuthServiceHandlers = handlers.ToArray();
        holder.SetActive(true);
    }

    public async Task DisposeAsync() => await m_c.DisposeAsync();

    public static TheoryData<string, string> Flows => new()
    {
        // flow, platform named
        { "simple", "google" },
        { "sign-in-with", "facebook" },
        { "attach", "partner" },
        { "upgrade", "apple_game_centre" },
        { "auto-refused-token", "facebook" },
    };

    /// <summary>
    /// Each row pairs a flow with the platform it names, and the platform also appears in the
    /// expected warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flows))]
    public void A_flow_that_needs_a_platform_sign_in_fails_without_the_platforms_call(string flow, string platform)
    {
        User anonymous = m_c.Run(Users.CreateAnonymousUser).User!;
        User signedIn = m_c.Run(() => Users.Login("guid", anonymous.PrimaryAuthService!.Token!)).User!;
        // The counts are taken after the anonymous account is created and logged in, so the later
        // comparison covers calls made by the flow alone.
        int Sent(string path) => m_c.Server.Requests.To(path).Count;
        (int creates, int logins) = (Sent(UserService.CreatePath), Sent(UserService.LoginPath));
        var metadata = new Dictionary<string, object?>(StringComparer.Ordinal) { [LoginMetaData.Service] = platform };
        ServerTaskMachine machine = flow switch
        {
            "simple" => UserLoginTaskMachineFactory.CreateSimpleLogin(),
            "sign-in-with" => UserLoginTaskMachineFactory.CreateSignInWith(),
            "attach" => UserLoginTaskMachineFactory.CreateAttach(),
            "upgrade" => UserLoginTaskMachineFactory.CreateUpgrade(),
            _ => UserLoginTaskMachineFactory.CreateAutoLogin(),
        };
        if (flow == "auto-refused-token")
        {
            // a platform account of an earlier run whose token the backend calls invalid: the flow asks the platform again
            metadata = new Dictionary<string, object?>(StringComparer.Ordinal) { [LoginMetaData.User] = new User(platform, "fb-id", "fb-token") };
            // This flow does send one login, with the stored token, and the fault refuses it. The
            // expected login count therefore rises by one, while the other flows must leave it
            // unchanged.
            m_c.Server.Faults.Set(UserService.LoginPath, StandInFault.Error((int)Error.InvalidSocialNetworkToken));
            logins++;
        }
        int calls = 0;
        // The recorder is shared, so it is emptied here to make sure the warning found below comes
        // from this flow.
        LogRecorder.Instance.Lines.Clear();

        m_c.Host.Post(() => machine.Begin(_ => calls++, metadata, systemRun: true));
        // The machine works on the host's loop, so its result can be read only after the callback
        // has raised the counter.
        m_c.Host.RunUntil(() => calls > 0);

        Assert.Equal(ServerTaskMachine.Result.Failure, machine.TaskResult);
        Assert.Equal((creates, logins), (Sent(UserService.CreatePath), Sent(UserService.LoginPath)));
        Assert.Equal(0, Sent(UserService.UpgradePath) + Sent(UserService.AttachPath));
        // The failed flow must not sign the anonymous user out or replace it.
        Assert.Equal(signedIn.NimbroID, Users.CurrentUser!.NimbroID);
        Assert.Contains((LogLevel.Warning, "sign-in with " + platform + " is not available on this computer"), LogRecorder.Instance.Lines);
        m_c.Host.AssertNoErrors();
    }
}
