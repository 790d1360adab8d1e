using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Notifications;

namespace App;

/// <summary>
/// Puts the backend connection into the running game: the connection configuration for the
/// backend's address and the app's key and secret, then a connection manager (with its
/// force-upgrade handler) on an object that lives for the whole run, which shakes hands as soon
/// as it has initialised and reconnects by itself from then on. Each time the connection becomes
/// ready the server time is synchronised and the latest remote configuration requested; offline
/// the game runs on the remote configuration stored by the last run.
/// </summary>
internal static class BackendConnection
{
    public const string ConfigName = "Desktop";

    /// <summary>The stored remote configuration the game runs on offline; none while a backend is used.</summary>
    public static RemoteConfigService? OfflineConfig { get; private set; }

    public static void Start(EngineHost host, EmbeddedBackend backend)
    {
        if (backend.BaseUrl is not { } url)
        {
            host.Post(LoadOfflineConfig);
            return;
        }
        if (!TryGetCredentials(backend, out NimbroAppCredentials? credentials, out string error))
        {
            Log.Error(Tarnwick.Nimbro.LogID.NIMBRO, "No app key and secret for the backend at {0}: {1}. Playing offline.", url, error);
            return;
        }
        ConfigManager.Instance.SetConfig(new ConnectionConfig(ConfigName, url, credentials!.AppKey, credentials.AppSecretBytes));
        Platform.RemoteConfig.HostedRemoteConfig.For(host).ServiceUrl = url; // the hosted remote configuration's stand-in is served beside it
        Tarnwick.CrossPromotion.CrossPromoConfig.UseEndpoint(host, url); // and so is the promotion endpoint
        NimbroPushTopics.Install(host);
        host.Post(() =>
        {
            var holder = new SceneObject("Backend");
            holder.SetActive(false);
            holder.KeepAlive();
            holder.Add<KIV.KIVForceUpgradeHandler>();
            NimbroManager manager = holder.Add<NimbroManager<KIV.KIVRequestErrorHandler>>();
            // the game's own service list (content/Config/ServiceVersionConfig.json): with it the timed events, the
            // public storage and the match-making; the built-in list when the file is missing
            manager.ServicesUsed = ConfigManager.Instance.GetConfig<ServiceVersionConfig>();
            manager.Initialised += m => m.Connect().Forget();
            manager.Initialised += ListenToServerTime;
            manager.ReadyStateChanged += OnReadyStateChanged;
            holder.SetActive(true);
            // the backend starts after the first frame: a login the boot asked for before is made now
            if (KIV.UserManager.Exists)
                KIV.UserManager.Instance.OnBackendArrived();
        });
    }

    /// <summary>Asks for the server time and the latest remote configuration whenever the connection becomes ready.</summary>
    private static void OnReadyStateChanged(NimbroManager manager, bool ready)
    {
        if (!ready)
            return;
        manager.GetService<TimeService>()?.Synchronise(false);
        if (manager.GetService<ARemoteConfigService>() is { } config)
            RequestConfig(config).Forget();
    }

    private static void ListenToServerTime(NimbroManager manager)
    {
        if (manager.GetService<TimeService>() is not { } time)
            return;
        time.Synchronised += (ok, _) =>
        {
            if (ok)
                Log.Info(Tarnwick.Nimbro.LogID.NIMBRO, "Server time {0}, {1} s ahead of the device clock", time.LastServerTime.ToString("u", System.Globalization.CultureInfo.InvariantCulture), time.LocalToServerOffsetRaw);
            else
                Log.Warning(Tarnwick.Nimbro.LogID.NIMBRO, "The server time could not be read; the clock is {0}.", time.ServerTimeReliability);
        };
    }

    private static async Task RequestConfig(ARemoteConfigService config)
    {
        bool complete = await KIV.RemoteConfigRequests.RequestLatest(config);
        if (config.ConfigLoadedFromServer)
            Log.Info(Tarnwick.Nimbro.LogID.NIMBRO, "Remote configuration from the server: {0} resources, payloads {1}", config.Resources.Count, complete ? "complete" : "not all downloaded");
        else
            Log.Warning(Tarnwick.Nimbro.LogID.NIMBRO, "The remote configuration could not be requested; {0} stored resources stay in force.", config.Resources.Count);
    }

    /// <summary>Offline: the remote configuration the last run stored, without any request.</summary>
    private static void LoadOfflineConfig()
    {
        var config = new RemoteConfigService();
        config.LoadOfflineResources();
        OfflineConfig = config;
        Log.Info(Tarnwick.Nimbro.LogID.NIMBRO, "Offline: {0} stored remote-configuration resources in force.", config.Resources.Count);
    }

    /// <summary>The embedded stand-in's own key and secret; for another server, the settings of the
    /// environment or of the key file in the data folder.</summary>
    private static bool TryGetCredentials(EmbeddedBackend backend, out NimbroAppCredentials? credentials, out string error)
    {
        if (backend.Server is { } server)
        {
            credentials = new NimbroAppCredentials(server.AppKey, server.AppSecret);
            error = "";
            return true;
        }
        return NimbroAppCredentials.TryLoad(Environment.GetEnvironmentVariable, NimbroAppCredentials.DefaultFilePath, out credentials, out error);
    }
}
