using Engine.Audio;
using Engine.Hosting;
using KIV;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace App.Tests;

/// <summary>A test's data folder and the built-in backend started on it; both gone when the test ends.</summary>
public abstract class BackendFolderTest(string prefix) : IAsyncDisposable
{
    protected string m_folder = Directory.CreateTempSubdirectory(prefix).FullName;
    internal EmbeddedBackend? m_backend;

    /// <summary>Starts the built-in backend, boots the game in <paramref name="host"/> and runs to the hub with every start-up popup closed
    /// (with the inbox as the app adds it, which also fetches the events and leagues, when asked).</summary>
    internal async Task<(FlowManager Flow, Game.GameContext Context)> BootToQuietHub(EngineHost host, bool withInbox = false)
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder);
        OnlineGameWindow.Boot(host, m_backend, withInbox ? () => host.Post(OnlineServices.AddInbox) : null);
        (FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        host.RunUntil(() => !flow.IsTransitioning && flow.PopupStack.Count == 0 || flow.GetTopmostPopupName() != null, 600);
        while (flow.PopupStack.Count > 0)
        {
            TourSteps.OnLoop(host, () => flow.ClosePopup());
            host.RunUntil(() => !flow.IsTransitioning, 600);
            host.Step(5);
        }
        return (flow, context);
    }

    /// <summary>Opens the window, starts the built-in backend with the sandbox store on the folder,
    /// boots the game (with the inbox, which fetches the events, when asked; <paramref name="seed"/>
    /// changes the backend's data first) and closes the popups the hub opens with.</summary>
    internal async Task<(EngineHost Host, Tarnwick.UI.Flow.FlowManager Flow, Game.GameContext Context)> OpenWithSandboxStore(string title,
        bool withInbox = false, Action<EmbeddedBackend>? seed = null)
    {
        EngineHost host = OnlineGameWindow.Open(title, m_folder);
        byte[]? key = SandboxStoreStartup.Install(host, m_folder);
        Xunit.Assert.NotNull(key);
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder, key);
        seed?.Invoke(m_backend);
        OnlineGameWindow.Boot(host, m_backend, withInbox ? () => host.Post(OnlineServices.AddInbox) : null);
        (Tarnwick.UI.Flow.FlowManager flow, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
        TourSteps.CloseAllPopups(host, flow);
        return (host, flow, context);
    }

    public async ValueTask DisposeAsync()
    {
        NetworkState.Destroy();
        if (m_backend != null)
            await m_backend.DisposeAsync();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>The game in a real window against a backend, booted as the app boots it.</summary>
internal static class OnlineGameWindow
{
    public static EngineHost Open(string title, string folder)
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        NetworkState.Destroy();
        return EngineHost.Create(new WindowBackend(new WindowOptions { Title = title + " " + Guid.NewGuid().ToString("N")[..8], Width = 540, Height = 960, TargetFrameRate = 240 }),
            new HostOptions { DataPath = folder, RecordLog = true, EchoLog = false });
    }

    /// <summary>The save file, silent audio, the shell and the backend's connection, then the boot scene.</summary>
    public static void Boot(EngineHost host, EmbeddedBackend backend, Action? beforeBoot = null)
    {
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        AudioModule.Install(host, new SilentAudioBackend());
        ShellStartup.Install(host);
        BackendConnection.Start(host, backend);
        beforeBoot?.Invoke();
        _ = host.Scenes.LoadAsync(BootScenes.BootSceneName);
        // a new player's consent question is answered yes, as a player who goes on to the hub does
        ConsentAnswerer.Install(host, accept: true);
    }
}
