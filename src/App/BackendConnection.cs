using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Notifications;

namespace App;

/// <summary>
/// Puts the backend connection into the running game: the connection configuration for the
/// backend's address and the app's key and secret, then a connection manager (with its
/// force-upgrade handler) on an object that lives for the whole run, which shakes hands as soon
/// as it has initialised and reconnects by itself from then on.
/// </summary>
internal static class BackendConnection
{
    public const string ConfigName = "Desktop";

    public static void Start(EngineHost host, EmbeddedBackend backend)
    {
        if (backend.BaseUrl is not { } url)
            return;
        if (!TryGetCredentials(backend, out NimbroAppCredentials? credentials, out string error))
        {
            Log.Error(Tarnwick.Nimbro.LogID.NIMBRO, "No app key and secret for the backend at {0}: {1}. Playing offline.", url, error);
            return;
        }
        ConfigManager.Instance.SetConfig(new ConnectionConfig(ConfigName, url, credentials!.AppKey, credentials.AppSecretBytes));
        NimbroPushTopics.Install(host);
        host.Post(() =>
        {
            var holder = new SceneObject("Backend");
            holder.SetActive(false);
            holder.KeepAlive();
            holder.Add<ForceUpgradeHandler>();
            NimbroManager manager = holder.Add<NimbroManager>();
            manager.Initialised += m => m.Connect().Forget();
            holder.SetActive(true);
        });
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
