using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using KIV;
using NimbroStandIn;
using NimbroStandIn.Modules;
using NimbroStandIn.Storage;
using Platform.RemoteConfig;
using Tarnwick.Nimbro;

namespace Game.Tests.RemoteConfig;

[CollectionDefinition(nameof(RemoteConfigCollection))]
public sealed class RemoteConfigCollection;

/// <summary>
/// A headless host on a manual clock (local time two hours ahead of UTC) with its own data folder,
/// the game's registry, the backend stand-in on loopback serving the hosted configuration of one
/// environment, and the platform's hosted service pointed at it. Tests using it run one at a time:
/// the manager's events are static.
/// </summary>
internal sealed class RemoteConfigRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    public static readonly TimeSpan LocalOffset = TimeSpan.FromHours(2);

    private readonly List<Action> m_cleanup = [];

    private readonly bool m_ownsData;

    /// <summary>A rig on a new data folder of its own, or on <paramref name="dataPath"/>, which it leaves in place.</summary>
    public RemoteConfigRig(string? dataPath = null)
    {
        m_ownsData = dataPath == null;
        DataPath = dataPath ?? NewDataPath();
        Directory.CreateDirectory(DataPath);
        Clock = new ManualClock(Start, LocalOffset);
        Host = EngineHost.CreateHeadless(new HostOptions { Clock = Clock, FrameSeconds = 0, EchoLog = false, DataPath = DataPath });
        Server = StartServer();
        Service = HostedRemoteConfig.For(Host);
        Service.ServiceUrl = Server.BaseUrl;
        Context = new SceneObject("Shell").Add<GameContext>();
    }

    public static string NewDataPath() => Path.Combine(Path.GetTempPath(), "remotecfg-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)));

    public ManualClock Clock { get; }
    public EngineHost Host { get; }
    public string DataPath { get; }
    public StandInServer Server { get; }
    public HostedRemoteConfig Service { get; }
    public GameContext Context { get; }
    public HostedConfigStore Store => HostedConfigModule.Store(Server);

    /// <summary>The environment the shipped configuration asset names (the manager sets it on the service).</summary>
    public string Environment { get; } = RemoteConfigConfig.Find()?.EnvironmentId
        ?? throw new InvalidOperationException("The shipped configuration names no remote-configuration environment.");

    /// <summary>The manager in its own scene object; initialised (the service's steps are local).</summary>
    public RemoteConfigManager NewManager()
    {
        RemoteConfigManager manager = new SceneObject("RemoteConfigManager").Add<RemoteConfigManager>();
        Host.RunUntilDone(manager.Initialisation);
        return manager;
    }

    /// <summary>The environment's default of a key (so the environment is known to the stand-in).</summary>
    public void SetDefault(string key, JsonNode? value) => Store.SetDefault(Environment, key, value);

    public void SetUser(string userId, string key, JsonNode? value) => Store.SetUserValue(Environment, userId, key, value);

    public void Request(RemoteConfigManager manager, string userId) =>
        Host.RunUntilDone(Host.Invoke(() => manager.RequestRemoteConfig(userId)));

    /// <summary>Counts the manager's events in order ("tests", "config") until the rig goes.</summary>
    public List<string> RecordEvents()
    {
        var heard = new List<string>();
        Action tests = () => heard.Add("tests");
        Action config = () => heard.Add("config");
        RemoteConfigManager.OnIsolationTestsUpdated += tests;
        RemoteConfigManager.OnRemoteConfigUpdated += config;
        m_cleanup.Add(() =>
        {
            RemoteConfigManager.OnIsolationTestsUpdated -= tests;
            RemoteConfigManager.OnRemoteConfigUpdated -= config;
        });
        return heard;
    }

    public IEnumerable<string> Lines(string part) =>
        Host.Log.Messages.Select(m => m.Text).Where(t => t.Contains(part, StringComparison.Ordinal));

    private static StandInServer StartServer()
    {
        Task<StandInServer> start = StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
            RecordBodies = true,
        });
        return start.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (Action undo in m_cleanup)
            undo();
        try
        {
            Host.Dispose();
        }
        finally
        {
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (m_ownsData)
                DeleteFolder(DataPath);
        }
    }

    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>A test of the tests list, as the remote value holds it.</summary>
    public static JsonObject TestEntry(string id, string expiry, string? enable = null, string? disable = null,
        string? controlEnable = null, string? controlDisable = null) => new()
    {
        ["TestID"] = id,
        ["TestExpiry"] = expiry,
        ["TestConfig"] = new JsonObject
        {
            ["Test"] = new JsonObject { ["ForceFeatureEnable"] = enable, ["ForceFeatureDisable"] = disable },
            ["Control"] = new JsonObject { ["ForceFeatureEnable"] = controlEnable, ["ForceFeatureDisable"] = controlDisable },
        },
    };

    public static JsonObject TestList(params JsonObject[] tests) => new() { ["tests"] = new JsonArray([.. tests]) };

    public static JsonObject Group(string name) => new() { ["TestGroup"] = name };
}
