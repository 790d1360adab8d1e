using System.Security.Cryptography;
using System.Text.Json;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using NimbroStandIn;
using NimbroStandIn.Storage;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.MatchMaking;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.Nimbro.Tests.UserState;
using V1 = Tarnwick.Nimbro.Services.Deprecated.V1;
using V1_1 = Tarnwick.Nimbro.Services.Deprecated.V1_1;
using V2 = Tarnwick.Nimbro.Services.Leaderboard;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>The backend's request manager, keeping each request it sends an attempt of.</summary>
internal sealed class CapturingManager(string url, string appKey, byte[] appSecret)
    : NimbroRequestManager(url, appKey, appSecret, new NimbroRequestErrorHandler())
{
    public List<RequestManager.Request> Sent { get; } = [];

    protected override Engine.Web.WebRequest CreateEngineRequest(HttpMethod method, RequestManager.Request request, int timeoutSeconds)
    {
        Sent.Add(request);
        return base.CreateEngineRequest(method, request, timeoutSeconds);
    }
}

/// <summary>
/// One player of the game: a request manager and the services of the game's version list that
/// boards and matches use, signed in to a guid account of the stand-in by a real login.
/// </summary>
internal sealed class Player : IDisposable
{
    /// <param name="more">Adds further services after the boards' ones, before they start.</param>
    public Player(BoardBackend backend, float timeout, Action<DeviceServices>? more = null)
    {
        Backend = backend;
        Manager = new CapturingManager(backend.Server.BaseUrl, backend.Server.AppKey, backend.Server.AppSecret)
        {
            RequestTimeout = timeout,
            AppVersionSource = () => "1.2.3",
        };
        Users = new UserService();
        Manager.UserServiceLookup = () => Users;
        Services.AddService(Users);
        Services.AddService(new PublicUserStateService());
        Services.AddService(new PublicUserStorageService());
        Services.AddService(new V2.LeaderboardService());
        Services.AddService(new V1_1.LeaderboardService());
        Services.AddService(new V1.LeaderboardService());
        Services.AddService(new MatchMakingService());
        more?.Invoke(Services);
        Services.StartAll(Manager);
    }

    public BoardBackend Backend { get; }
    public CapturingManager Manager { get; }
    public DeviceServices Services { get; } = new();
    public UserService Users { get; }
    public int Id => (int)Users.CurrentUser!.NimbroID;
    public string Token { get; private set; } = "";

    public V2.LeaderboardService Board => Services.GetService<V2.LeaderboardService>()!;
    public V1_1.LeaderboardService Board1_1 => Services.GetService<V1_1.LeaderboardService>()!;
    public V1.LeaderboardService Board1 => Services.GetService<V1.LeaderboardService>()!;
    public MatchMakingService Matches => Services.GetService<MatchMakingService>()!;
    public PublicUserStateService PublicState => Services.GetService<PublicUserStateService>()!;
    public PublicUserStorageService PublicStorage => Services.GetService<PublicUserStorageService>()!;

    /// <summary>Creates a guid account and signs in to it.</summary>
    public Player SignUp()
    {
        UserService.UserOpCompleted created = Backend.Run(() => Users.CreateAnonymousUser());
        Assert.True(created.Success, created.ToString());
        Token = created.User!.PrimaryAuthService!.Token!;
        return SignIn(Token);
    }

    public Player SignIn(string token)
    {
        Token = token;
        UserService.UserOpCompleted login = Backend.Run(() => Users.Login(User.GuidAuthType, token));
        Assert.True(login.Success, login.ToString());
        return this;
    }

    /// <summary>Runs a call with this player's services as the process's service lookup (the local player's entry reads it).</summary>
    public T Run<T>(Func<Player, Task<T>> call)
    {
        IOnlineServiceManager? previous = CoreObjectManager.ServiceManager;
        CoreObjectManager.ServiceManager = Services;
        try
        {
            return Backend.Run(() => call(this));
        }
        finally
        {
            CoreObjectManager.ServiceManager = previous;
        }
    }

    /// <summary>The error a call ends with, or none.</summary>
    public Exception? Failure<T>(Func<Player, Task<T>> call) => Run<Exception?>(async p =>
    {
        try
        {
            await call(p);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    });

    public void Dispose() => Manager.Dispose();
}

/// <summary>
/// A headless host with a manual clock, the force-upgrade handler the error policy needs, and a
/// stand-in on a loopback port (data in a folder, so it can restart) whose clock the test sets;
/// boards are set straight in its store. Players sign in through the login calls.
/// </summary>
internal sealed class BoardBackend : IAsyncDisposable
{
    public static readonly DateTime ServerStart = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly List<Player> m_players = [];
    private readonly string m_appKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
    private readonly byte[] m_appSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength);

    private BoardBackend(string folder)
    {
        Folder = folder;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(folder, "device"), Clock = new ManualClock(ServerStart), FrameSeconds = 0 });
        Host.Step();
        new SceneObject("Nimbro").Add<ForceUpgradeHandler>();
        LogRecorder.Instance.Lines.Clear();
    }

    public string Folder { get; }
    public EngineHost Host { get; }
    public StandInServer Server { get; private set; } = null!;
    public ServerClock ServerClock { get; } = new(() => new DateTimeOffset(ServerStart));
    public Leaderboards Boards => new(Server.Database);
    public long ServerNow => ServerClock.GetUtcNow().ToUnixTimeSeconds();

    public static async Task<BoardBackend> StartAsync()
    {
        var backend = new BoardBackend(Directory.CreateTempSubdirectory("boards-test-").FullName);
        await backend.StartServerAsync();
        return backend;
    }

    private async Task StartServerAsync()
    {
        Server = await StandInServer.StartAsync(new StandInOptions
        {
            DataDirectory = Path.Combine(Folder, "standin"),
            AppKey = m_appKey,
            AppSecret = m_appSecret,
            Clock = ServerClock,
            RecordBodies = true,
        });
    }

    /// <summary>Stops the stand-in and starts it again on its data folder; the players' managers move to its new address.</summary>
    public async Task RestartServerAsync()
    {
        await Server.DisposeAsync();
        await StartServerAsync();
        foreach (Player player in m_players)
            player.Manager.UpdateServerConfig(Server.BaseUrl, m_appSecret);
    }

    public Player NewPlayer(float timeout = 15f, Action<DeviceServices>? more = null)
    {
        var player = new Player(this, timeout, more);
        m_players.Add(player);
        return player;
    }

    public Player SignedUp(float timeout = 15f, Action<DeviceServices>? more = null) => NewPlayer(timeout, more).SignUp();

    public void MoveServerClock(TimeSpan by)
    {
        DateTimeOffset at = ServerClock.GetUtcNow() + by;
        ServerClock.Now = () => at;
    }

    public T Run<T>(Func<Task<T>> body) => Host.RunUntilDone(Host.Invoke(body));

    /// <summary>The message of each call of a path (the signed envelope's "msg"), without the members the request layer adds.</summary>
    public IReadOnlyList<JsonElement> Messages(string path) =>
        Server.Requests.To(path).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("msg").Clone()).ToArray();

    /// <summary>The last message of a path as compact JSON without "session_id", "app_version" and "nonce".</summary>
    public string LastArguments(string path)
    {
        JsonElement msg = Messages(path)[^1];
        var kept = msg.EnumerateObject().Where(p => p.Name is not ("session_id" or "app_version" or "nonce"));
        return "{" + string.Join(",", kept.Select(p => JsonSerializer.Serialize(p.Name) + ":" + p.Value.GetRawText())) + "}";
    }

    public int Calls(string path) => Server.Requests.To(path).Count;

    public IReadOnlyList<string> Lines(LogLevel level) =>
        LogRecorder.Instance.Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public async ValueTask DisposeAsync()
    {
        foreach (Player player in m_players)
            player.Dispose();
        try
        {
            Host.Dispose();
        }
        finally
        {
            await Server.DisposeAsync();
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
