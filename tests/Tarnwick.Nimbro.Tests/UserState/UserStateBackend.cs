using System.Security.Cryptography;
using Engine.Hosting;
using Engine.Scenes;
using NimbroStandIn;
using NimbroStandIn.Storage;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>A local data handler that notes each store it passes on (whether it carried the document).</summary>
internal sealed class RecordingHandler(IPrivateUserStateLocalDataHandler inner) : IPrivateUserStateLocalDataHandler
{
    public List<(string? Version, bool WrittenToServer, bool WithData)> Saves { get; } = [];

    public (string? Version, bool WrittenToServer, IDictionary<string, object?>? Data) LoadLocalData() => inner.LoadLocalData();

    public void SaveLocalData(string? version, bool writtenToServer, IDictionary<string, object?>? data)
    {
        Saves.Add((version, writtenToServer, data is not null));
        inner.SaveLocalData(version, writtenToServer, data);
    }
}

/// <summary>
/// The started services of one device, in build order. The connection manager is a scene
/// singleton, so devices that share one host keep their services in a list of their own.
/// </summary>
internal sealed class DeviceServices : IOnlineServiceManager
{
    private readonly List<OnlineService> m_services = [];

    public T? GetService<T>() where T : OnlineService => m_services.OfType<T>().FirstOrDefault();

    public IReadOnlyList<OnlineService> All => m_services;

    public void AddService<T>(T service) where T : OnlineService => m_services.Add(service);

    public void StartAll(ARequestManager<Error> manager)
    {
        foreach (OnlineService service in m_services)
            service.Start(manager, this);
    }
}

/// <summary>
/// One device of the game: its own key-value store in its own folder, its own request manager and
/// services, signed in to an account of the stand-in with a session of its own.
/// </summary>
internal sealed class Device : IDisposable
{
    private readonly UserStateBackend m_backend;

    public Device(UserStateBackend backend, string name, float timeout)
    {
        m_backend = backend;
        Folder = Path.Combine(backend.Folder, name);
        Directory.CreateDirectory(Folder);
        Manager = new NimbroRequestManager(backend.Server.BaseUrl, backend.Server.AppKey, backend.Server.AppSecret, new NimbroRequestErrorHandler())
        {
            RequestTimeout = timeout,
            AppVersionSource = () => "1.2.3",
        };
        Users = new UserService();
        Manager.UserServiceLookup = () => Users;
        Services.AddService(Users);
        Services.AddService(new PrivateUserStateService());
        Services.AddService(new PublicUserStateService());
        Services.AddService(new PublicUserStorageService());
        Services.StartAll(Manager);
        OpenStore();
    }

    public string Folder { get; }
    public NimbroRequestManager Manager { get; }
    public DeviceServices Services { get; } = new();
    public UserService Users { get; }
    public KeyValueSave Store { get; private set; } = null!;
    public RecordingHandler Handler { get; private set; } = null!;

    public PrivateUserStateService State => Services.GetService<PrivateUserStateService>()!;
    public PublicUserStateService PublicState => Services.GetService<PublicUserStateService>()!;
    public PublicUserStorageService PublicStorage => Services.GetService<PublicUserStorageService>()!;

    /// <summary>The device's store read afresh from its file, as after a restart.</summary>
    public void OpenStore() => Store = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Folder));

    /// <summary>Restarts the service (as the connection manager does) and loads the stored copy from disc.</summary>
    public void Boot()
    {
        OpenStore();
        State.Start(Manager, Services);
        Handler = new RecordingHandler(new GenericPrivateUserStateLocalDataHandler(Store));
        State.InitialiseLocalData(Handler);
    }

    /// <summary>Puts a stored copy on disc, as an earlier run left it.</summary>
    public void Seed(string? json, string? version, bool synced)
    {
        KeyValueSave store = new(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Folder));
        store.SetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataKey, json);
        store.SetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataVersionKey, version);
        store.SetBool(GenericPrivateUserStateLocalDataHandler.StorageCurrentSyncKey, synced);
        store.Save();
    }

    /// <summary>Signs in to the account of the guid token.</summary>
    public void SignIn(string guidToken)
    {
        UserService.UserOpCompleted login = m_backend.Run(() => Users.Login(User.GuidAuthType, guidToken));
        Assert.True(login.Success, login.ToString());
    }

    public (int Memory, int Disc, int Confirmed) Revisions =>
        (State.DataRevisionInMemory, State.DataRevisionOnDisc, State.DataRevisionConfirmedServer);

    /// <summary>The three stored keys as they are on disc now.</summary>
    public (string? Data, string? Version, bool Synced) OnDisc()
    {
        var store = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, Folder));
        return (store.GetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataKey),
            store.GetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataVersionKey),
            store.GetBool(GenericPrivateUserStateLocalDataHandler.StorageCurrentSyncKey));
    }

    public SynchroniseResult? Sync(bool force = false) => m_backend.Run(() => State.Synchronise(force));

    /// <summary>A synchronisation whose call to <paramref name="path"/> gets no reply in time: it ends
    /// at the time-out on the host's clock.</summary>
    public SynchroniseResult? SyncUntilTimedOut(string path) => m_backend.RunUntilTimedOut(() => State.Synchronise(false), path);

    public SynchroniseResult? Resolve(ResolveChoice choice) => m_backend.Run(() => State.Resolve(choice));

    public void Dispose() => Manager.Dispose();
}

/// <summary>
/// A headless host with the force-upgrade handler the backend's error policy needs, a stand-in
/// on a loopback port with its built-in modules and data in memory, a temporary folder for the
/// devices' stores, and accounts made through the login calls.
/// </summary>
internal sealed class UserStateBackend : IAsyncDisposable
{
    private readonly List<Device> m_devices = [];

    private UserStateBackend(StandInServer server)
    {
        Server = server;
        Folder = Directory.CreateTempSubdirectory("userstate-test-").FullName;
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = Folder });
        Host.Step();
        var nimbro = new SceneObject("Nimbro");
        nimbro.Add<ForceUpgradeHandler>();
        LogRecorder.Instance.Lines.Clear();
    }

    public StandInServer Server { get; }
    public EngineHost Host { get; }
    public string Folder { get; }
    public PrivateStates Documents => new(Server.Database);

    public static async Task<UserStateBackend> StartAsync()
    {
        StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
            RecordBodies = true,
        });
        return new UserStateBackend(server);
    }

    /// <summary>A new device, its services started, nothing loaded yet.</summary>
    public Device NewDevice(string name, float timeout = 15f)
    {
        var device = new Device(this, name, timeout);
        m_devices.Add(device);
        return device;
    }

    /// <summary>Creates an anonymous account through <paramref name="device"/> and gives its id and guid token.</summary>
    public (long Id, string Token) CreateAccount(Device device)
    {
        UserService.UserOpCompleted created = Run(() => device.Users.CreateAnonymousUser());
        Assert.True(created.Success, created.ToString());
        return (created.User!.NimbroID, created.User.PrimaryAuthService!.Token!);
    }

    /// <summary>A booted device signed in to a new account.</summary>
    public (Device Device, long UserId, string Token) SignedInDevice(string name, float timeout = 15f)
    {
        Device device = NewDevice(name, timeout);
        (long id, string token) = CreateAccount(device);
        device.SignIn(token);
        device.Boot();
        return (device, id, token);
    }

    /// <summary>Runs asynchronous code on the frame loop and steps frames until it is done.</summary>
    public T Run<T>(Func<Task<T>> body) => Host.RunUntilDone(Host.Invoke(body));

    public void Run(Func<Task> body) => Host.RunUntilDone(Host.Invoke(body));

    /// <summary>Runs asynchronous code whose call to <paramref name="path"/> gets no reply in time:
    /// frames carry the host's clock past the time-out instead of waiting for it in real time.</summary>
    public T RunUntilTimedOut<T>(Func<Task<T>> body, string path) => Host.StepPastTimeOut(Host.Invoke(body), Server, path);

    public async ValueTask DisposeAsync()
    {
        foreach (Device device in m_devices)
            device.Dispose();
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
