using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Scenes;
using NimbroStandIn;
using NimbroStandIn.Recording;
using NimbroStandIn.Routing;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Core;

/// <summary>The signed-in user as a test sets it.</summary>
internal sealed class TestUserSession : ICurrentUserSession
{
    public string? SessionId { get; set; }

    public bool IsCurrentUserAuthenticated => !string.IsNullOrEmpty(SessionId);

    public string? CurrentSessionID => SessionId;
}

/// <summary>
/// A headless host with the desktop alert and a recording address opener, a force-upgrade handler
/// in the scene, a stand-in on a loopback port with the test's own app key and secret, and the
/// backend's request manager pointed at it (with the backend's error policy unless another is given).
/// </summary>
internal sealed class NimbroBackend : IAsyncDisposable
{
    /// <summary>The backend's control bytes as the server documents them, written here on their own.</summary>
    public static readonly byte[] ControlBytes = Convert.FromHexString("3a915c07e428b66f13d08249fe752bc8");

    public const string UpgradeUrl = "https://store.example/duckgame";

    private NimbroBackend(StandInServer server, string appKey, byte[] secret)
    {
        Server = server;
        AppKey = appKey;
        Secret = secret;
        Host = EngineHost.CreateHeadless();
        Host.Step();
        CorePlatform.For(Host).CreateAlertView = listener => new AlertViewPlatform_Desktop(listener, Dialogs);
        CorePlatform.For(Host).UrlLauncher = Browser;
        LogRecorder.Instance.Lines.Clear();
    }

    public StandInServer Server { get; }
    public EngineHost Host { get; }
    public string AppKey { get; }
    public byte[] Secret { get; }
    public AlertDialogHost Dialogs { get; } = new();
    public RecordingUrlLauncher Browser { get; } = new();
    public TestUserSession Users { get; } = new();
    public SceneObject NimbroObject { get; private set; } = null!;
    public ForceUpgradeHandler Upgrade { get; private set; } = null!;
    public IRequestErrorHandler<Error> Policy { get; private set; } = null!;
    public NimbroRequestManager Manager { get; private set; } = null!;

    /// <summary>Starts everything; the handler is a <typeparamref name="THandler"/>, the policy the backend's unless given.</summary>
    public static async Task<NimbroBackend> StartAsync<THandler>(StandInOptions? options = null, Func<IRequestErrorHandler<Error>>? policy = null, float timeout = 15f)
        where THandler : ForceUpgradeHandler, new()
    {
        string key = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        byte[] secret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength);
        options ??= new StandInOptions();
        options.AppKey = key;
        options.AppSecret = secret;
        options.RecordBodies = true; // the tests read what the server received
        StandInServer server = await StandInServer.StartAsync(options);
        MapRoutes(server);
        var backend = new NimbroBackend(server, key, secret);
        backend.NimbroObject = new SceneObject("Nimbro");
        THandler handler = backend.NimbroObject.Add<THandler>();
        handler.Title = "Update needed";
        handler.Body = "Please install the new version.";
        handler.Button = "Update";
        handler.URL = UpgradeUrl;
        backend.Upgrade = handler;
        backend.Policy = policy?.Invoke() ?? new NimbroRequestErrorHandler();
        backend.Manager = new NimbroRequestManager(server.BaseUrl, key, secret, backend.Policy)
        {
            RequestTimeout = timeout,
            UserServiceLookup = () => backend.Users,
            AppVersionSource = () => "1.2.3",
        };
        return backend;
    }

    public static Task<NimbroBackend> StartAsync(StandInOptions? options = null, Func<IRequestErrorHandler<Error>>? policy = null, float timeout = 15f)
        => StartAsync<ForceUpgradeHandler>(options, policy, timeout);

    /// <summary>Calls that answer what they received: the message (or plain object) and the user.</summary>
    private static void MapRoutes(StandInServer server)
    {
        StandInHandler echo = call => ValueTask.FromResult(StandInReply.Ok(new JsonObject
        {
            ["message"] = JsonNode.Parse(call.Message.GetRawText()),
            ["user"] = call.UserId,
        }));
        server.Routes.Map("/t/echo", echo);
        server.Routes.Map("/t/private", echo, session: SessionRule.Required);
        server.Routes.Map("/t/plain", echo, Verification.Unsigned);
        server.Routes.Map("/t/plain-private", echo, Verification.Unsigned, SessionRule.Required);
        server.Routes.Map("/t/raw", echo, Verification.None);
    }

    /// <summary>Signs the user in with a session the stand-in knows.</summary>
    public void SignIn(int userId = 7) => Users.SessionId = Server.Sessions.Create(userId);

    /// <summary>Posts on the frame loop and steps frames until the reply is in.</summary>
    public IResponse<Error>? Post(Request request) => Host.RunUntilDone(Host.Invoke(() => Manager.PostAsync(request)));

    public Task<IResponse<Error>?> Start(Request request) => Host.Invoke(() => Manager.PostAsync(request));

    /// <summary>Posts and steps frames without waiting in real time: an attempt left without a reply
    /// ends when the frames carry the host's clock past its time-out.</summary>
    public IResponse<Error>? PostUntilTimedOut(Request request) => Host.StepPastTimeOut(Start(request), Server, request.URL);

    /// <summary>The signing key as the backend makes it, computed here independently of the client.</summary>
    public byte[] SigningKey()
    {
        byte[] mixed = Secret.Select((s, i) => (byte)(s ^ ControlBytes[i])).ToArray();
        return Encoding.ASCII.GetBytes(Convert.ToHexStringLower(mixed));
    }

    public string Hash(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(HMACSHA1.HashData(SigningKey(), data));

    public RecordedRequest Sent(string path) => Server.Requests.To(path).Single();

    public IReadOnlyList<string> Lines(LogLevel level) =>
        LogRecorder.Instance.Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public async ValueTask DisposeAsync()
    {
        Manager?.Dispose();
        try
        {
            Host.Dispose();
        }
        finally
        {
            await Server.DisposeAsync();
        }
    }
}

/// <summary>A recording decorator of a policy: the frame in which each verdict was asked for and given.</summary>
internal sealed class TimingPolicy(IRequestErrorHandler<Error> inner) : IRequestErrorHandler<Error>
{
    public List<(int Asked, int Answered, bool DoneAtReturn, ErrorResponses Verdict)> Verdicts { get; } = [];

    public void RegisterErrorHandlers() => inner.RegisterErrorHandlers();

    public async Task<ErrorResponses> HandleRequestErrorsAsync(Request request, IResponse<Error> response)
    {
        int asked = Engine.Timing.FrameClock.Frame;
        Task<ErrorResponses> verdict = inner.HandleRequestErrorsAsync(request, response);
        bool done = verdict.IsCompleted;
        ErrorResponses result = await verdict;
        Verdicts.Add((asked, Engine.Timing.FrameClock.Frame, done, result));
        return result;
    }
}
