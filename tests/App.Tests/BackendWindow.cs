using Engine.Hosting;
using KIV;

namespace App.Tests;

/// <summary>The game booting in a real window against a started built-in backend, with the inbox as the app adds it.</summary>
internal static class BackendWindow
{
    public static EngineHost Open(string title, string dataFolder, EmbeddedBackend backend)
    {
        EngineHost host = OnlineGameWindow.Open(title, dataFolder);
        // as the app does once its backend is there
        OnlineGameWindow.Boot(host, backend, () => host.Post(OnlineServices.AddInbox));
        return host;
    }
}
