using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using KIV;
using Tarnwick.Core;

namespace App.Tests;

/// <summary>The game booting in a real window against a started built-in backend, with the inbox as the app adds it.</summary>
internal static class BackendWindow
{
    public static EngineHost Open(string title, string dataFolder, EmbeddedBackend backend)
    {
        NetworkState.Destroy();
        EngineHost host = EngineHost.Create(new WindowBackend(new WindowOptions { Title = title + " " + Guid.NewGuid().ToString("N")[..8], Width = 540, Height = 960, TargetFrameRate = 240 }),
            new HostOptions { DataPath = dataFolder, RecordLog = true, EchoLog = false });
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        AudioModule.Install(host, new SilentAudioBackend());
        ShellStartup.Install(host);
        BackendConnection.Start(host, backend);
        // as the app does once its backend is there
        host.Post(OnlineServices.AddInbox);
        _ = host.Scenes.LoadAsync(BootScenes.BootSceneName);
        // a new player's consent question is answered yes, as a player who goes on to the hub does
        ConsentAnswerer.Install(host, accept: true);
        return host;
    }
}
