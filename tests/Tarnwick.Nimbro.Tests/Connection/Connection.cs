using Engine.Hosting;
using Engine.Scenes;
using NimbroStandIn;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.Connection;

/// <summary>
/// Keeps the topics the connection manager subscribes, in order, as "category_topic", and plays the
/// push front's token: <see cref="Register"/> stores a new token and raises the event.
/// </summary>
internal sealed class RecordingTopics : IPushTopicSubscriber
{
    public List<string> Subscribed { get; } = [];

    public string? PushToken { get; set; }

    public event Action<string>? DeviceRegistered;

    /// <summary>How many handlers listen for new tokens.</summary>
    public int Listeners => DeviceRegistered?.GetInvocationList().Length ?? 0;

    public void Register(string token)
    {
        PushToken = token;
        DeviceRegistered?.Invoke(token);
    }

    public Task SubscribeToTopic(PushTopicCategory category, string topic)
    {
        Assert.True(category.IsExclusive, category.Name + " is exclusive");
        Subscribed.Add(category.Name + "_" + topic);
        return Task.CompletedTask;
    }

    public List<string> Unsubscribed { get; } = [];

    public Task UnsubscribeFromTopic(PushTopicCategory category, string topic)
    {
        Unsubscribed.Add(category.Name + "_" + topic);
        return Task.CompletedTask;
    }

    public IReadOnlyCollection<string> SubscribedTopics() => Subscribed.Except(Unsubscribed).ToArray();

    /// <summary>The last topic of a category, or none.</summary>
    public string? Last(PushTopicCategory category) =>
        Subscribed.LastOrDefault(t => t.StartsWith(category.Name + "_", StringComparison.Ordinal));
}

/// <summary>A connectivity source the test switches.</summary>
internal sealed class SwitchableNetwork : INetworkConnectivity
{
    private Action<bool>? m_callback;

    public NetworkState.Status Answer { get; set; } = NetworkState.Status.Online;

    public void Start(Action<bool> callback) => m_callback = callback;

    public void Stop() => m_callback = null;

    public NetworkState.Status GetNetworkState() => Answer;

    public void Report(bool connected) => m_callback?.Invoke(connected);
}

/// <summary>
/// A stand-in on a loopback port, a headless host on a temporary folder, and a connection manager
/// (with a force-upgrade handler beside it) configured for the stand-in. The manager is enabled,
/// and so initialised, by <see cref="Enable"/>. The shared state of the backend client (the
/// configuration registry, the topic subscriber, the language, the network state) is set up here
/// and put back on dispose; tests of it run one at a time.
/// </summary>
internal sealed class Connection : IAsyncDisposable
{
    private readonly string m_folder;

    private Connection(StandInServer server, string folder, Engine.Timing.ManualClock clock, bool withForceUpgradeHandler)
    {
        Server = server;
        m_folder = folder;
        Clock = clock;
        NetworkState.Destroy();
        Config = new ConnectionConfig("Test connection", server.BaseUrl, server.AppKey, server.AppSecret);
        ConfigManager.Instance.SetConfig(Config);
        LogRecorder.Instance.Lines.Clear();

        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = folder, EchoLog = false, Clock = clock });
        // the remote-configuration service reads its local copy from the default store when it starts
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME, folder));
        CorePlatform.For(Host).CreateNetworkConnectivity = () => Network;
        PushTopicSubscriber.Install(Host, Topics);
        Host.Step();
        Holder = new SceneObject("Backend");
        Holder.SetActive(false);
        if (withForceUpgradeHandler)
            Holder.Add<ForceUpgradeHandler>();
        Manager = Holder.Add<NimbroManager>();
    }

    public StandInServer Server { get; }
    public EngineHost Host { get; }
    public Engine.Timing.ManualClock Clock { get; }
    public SceneObject Holder { get; }
    public NimbroManager Manager { get; }
    public ConnectionConfig Config { get; }
    public RecordingTopics Topics { get; } = new();
    public SwitchableNetwork Network { get; } = new();

    public UserService Users => Manager.GetService<UserService>()!;

    public static async Task<Connection> StartAsync(StandInOptions? options = null, TimeSpan? baseUtcOffset = null, bool withForceUpgradeHandler = true)
    {
        options ??= new StandInOptions();
        options.RecordBodies = true; // the tests read what the server received
        StandInServer server = await StandInServer.StartAsync(options);
        var clock = new Engine.Timing.ManualClock(new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        if (baseUtcOffset is { } offset)
        {
            clock.UtcOffset = offset;
            clock.BaseUtcOffset = offset;
        }
        return new Connection(server, Directory.CreateTempSubdirectory("nimbro-").FullName, clock, withForceUpgradeHandler);
    }

    /// <summary>Activates the manager's object on the loop (the manager initialises) and runs a frame.</summary>
    public void Enable()
    {
        Host.Post(() => Holder.SetActive(true));
        Host.Step();
    }

    /// <summary>Runs an operation on the loop and steps frames until it is done.</summary>
    public T Run<T>(Func<Task<T>> operation) => Host.RunUntilDone(Host.Invoke(operation));

    public void Run(Func<Task> operation) => Host.RunUntilDone(Host.Invoke(operation));

    /// <summary>Steps frames until the host's real time has reached <paramref name="seconds"/>.</summary>
    public void RunUntilTime(double seconds) =>
        Host.RunUntil(() => Host.Time.RealTimeSinceStartPrecise >= seconds, maxFrames: 100_000);

    public int Handshakes => Server.Requests.To(NimbroManager.HandshakePath).Count;

    /// <summary>Every line the backend client and the engine's console logged, as text.</summary>
    public IEnumerable<string> AllLogText() =>
        LogRecorder.Instance.Lines.Select(l => l.Text).Concat(Host.Log.Messages.Select(m => m.Text));

    public IReadOnlyList<string> Lines(LogLevel level) =>
        LogRecorder.Instance.Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public async ValueTask DisposeAsync()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            await Server.DisposeAsync();
            NetworkState.Destroy();
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
