using System.Security.Cryptography;
using System.Text.Json;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using NimbroStandIn;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Tests.Connection;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.Nimbro.Tests.UserState;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

/// <summary>The stand-in's clock as a test sets it: the device clock plus a lead, or a fixed time.</summary>
internal sealed class ServerClock(Func<DateTimeOffset> now) : TimeProvider
{
    public Func<DateTimeOffset> Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now();
}

/// <summary>
/// A headless host on a temporary data folder with a manual clock (still unless a test moves it),
/// a switchable network, a force-upgrade handler for the error policy, a stand-in on a loopback
/// port with its built-in modules and a clock of its own, a request manager pointed at it, and
/// the device's key-value store on disc. Services are started through <see cref="Services"/>.
/// </summary>
internal sealed class ServiceBackend : IAsyncDisposable
{
    public static readonly DateTime DeviceStart = new(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);

    private ServiceBackend(StandInServer server, ServerClock serverClock, ManualClock clock, string folder, float timeout)
    {
        Server = server;
        ServerClock = serverClock;
        Clock = clock;
        Folder = folder;
        NetworkState.Destroy();
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, Clock = clock, FrameSeconds = 0, EchoLog = false });
        CorePlatform.For(Host).CreateNetworkConnectivity = () => Network;
        Host.Step();
        new SceneObject("Nimbro").Add<ForceUpgradeHandler>();
        Manager = new NimbroRequestManager(server.BaseUrl, server.AppKey, server.AppSecret, new NimbroRequestErrorHandler())
        {
            RequestTimeout = timeout,
            AppVersionSource = () => "1.2.3",
        };
        OpenStore();
        LogRecorder.Instance.Lines.Clear();
    }

    public StandInServer Server { get; private set; }
    public ServerClock ServerClock { get; }
    public ManualClock Clock { get; }
    public string Folder { get; }
    public EngineHost Host { get; }
    public NimbroRequestManager Manager { get; }
    public SwitchableNetwork Network { get; } = new();
    public DeviceServices Services { get; } = new();
    public KeyValueSave Store { get; private set; } = null!;
    public RemoteConfigStore Config => new(Server.Database);

    /// <summary>The key pair test receipts are signed with (PKCS#8 and SubjectPublicKeyInfo); the stand-in holds its public half.</summary>
    public static (byte[] Private, byte[] Public) ReceiptKey { get; } = NewReceiptKey();

    private static (byte[], byte[]) NewReceiptKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKey(), key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// A backend whose server clock is the device clock unless a test sets another. With
    /// <paramref name="standInFolder"/> the stand-in keeps its state there and can be restarted.
    /// </summary>
    public static async Task<ServiceBackend> StartAsync(float timeout = 15f, string? standInFolder = null)
    {
        var clock = new ManualClock(DeviceStart);
        var serverClock = new ServerClock(() => new DateTimeOffset(clock.UtcNow));
        StandInServer server = await StandInServer.StartAsync(StandInOptionsFor(serverClock, standInFolder, port: 0,
            "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)), RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength)));
        return new ServiceBackend(server, serverClock, clock, Directory.CreateTempSubdirectory("nimbro-services-").FullName, timeout)
        {
            m_standInFolder = standInFolder,
        };
    }

    private string? m_standInFolder;

    /// <summary>Stops the stand-in and starts it again on its folder, port, key and clock, as after a restart of the server.</summary>
    public async Task RestartStandInAsync()
    {
        if (m_standInFolder is null)
            throw new InvalidOperationException("Only a stand-in with a folder of its own can be restarted.");
        StandInOptions options = StandInOptionsFor(ServerClock, m_standInFolder, Server.Port, Server.AppKey, Server.AppSecret);
        await Server.DisposeAsync();
        Server = await StandInServer.StartAsync(options);
    }

    private static StandInOptions StandInOptionsFor(ServerClock clock, string? folder, int port, string appKey, byte[] appSecret) => new()
    {
        Port = port,
        DataDirectory = folder,
        AppKey = appKey,
        AppSecret = appSecret,
        Clock = clock,
        RecordBodies = true,
        ReceiptPublicKey = ReceiptKey.Public,
    };

    /// <summary>The device's store read afresh from its file, as after a restart.</summary>
    public KeyValueSave OpenStore() => Store = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Folder));

    /// <summary>Adds and starts a service, as the connection manager does.</summary>
    public T Start<T>(T service) where T : OnlineService
    {
        Services.AddService(service);
        Run(() =>
        {
            service.Start(Manager, Services);
            return Task.CompletedTask;
        });
        return service;
    }

    public T Run<T>(Func<Task<T>> body) => Host.RunUntilDone(Host.Invoke(body));

    public void Run(Func<Task> body) => Host.RunUntilDone(Host.Invoke(body));

    /// <summary>The message of each call of a path, in order (the signed envelope's "msg").</summary>
    public IReadOnlyList<JsonElement> Messages(string path) =>
        Server.Requests.To(path).Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("msg").Clone()).ToArray();

    public int Calls(string path) => Server.Requests.To(path).Count;

    public IReadOnlyList<string> Lines(LogLevel level) =>
        LogRecorder.Instance.Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public async ValueTask DisposeAsync()
    {
        foreach (OnlineService service in Services.All)
            service.Stop();
        Manager.Dispose();
        Host.Dispose();
        await Server.DisposeAsync();
        NetworkState.Destroy();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
