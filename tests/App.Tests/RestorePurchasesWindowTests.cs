using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Game.UI.Screens;
using KIV;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>
/// The game in a real window on a fresh data folder, its account holding lamp receipts on the
/// built-in backend: the settings show the restore button (the sandbox store is there), and a press
/// brings the lamps back.
/// </summary>
[Collection(PlaceholderCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class RestorePurchasesWindowTests : IAsyncDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("app-restore-window-").FullName;
    private EmbeddedBackend? m_backend;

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
    }

    [Fact]
    public async Task The_settings_restore_on_a_fresh_data_folder_brings_the_owned_lamps_back()
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        NetworkState.Destroy();
        using EngineHost host = EngineHost.Create(new WindowBackend(new WindowOptions { Title = "Restore " + Guid.NewGuid().ToString("N")[..8], Width = 540, Height = 960, TargetFrameRate = 240 }),
            new HostOptions { DataPath = m_folder, RecordLog = true, EchoLog = false });
        byte[]? key = SandboxStoreStartup.Install(host, m_folder);
        Assert.NotNull(key);
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder, key);
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        AudioModule.Install(host, new SilentAudioBackend());
        ShellStartup.Install(host);
        BackendConnection.Start(host, m_backend);
        _ = host.Scenes.LoadAsync(BootScenes.BootSceneName);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        InputInjector inject = Engine.Input.Input.For(host).Inject;

        // the account's lamps, bought on another device: open receipts on the backend
        UserService users = CoreObjectManager.ServiceManager!.GetService<UserService>()!;
        host.RunUntil(() => users.CurrentUser != null, 600);
        int me = (int)users.CurrentUser!.NimbroID;
        var receipts = new ReceiptStore(m_backend.Server!.Database);
        long now = m_backend.Server.UnixNow;
        foreach (string lamp in (string[])["DuckStorage", "DuckStorage2"])
            Assert.True(receipts.TryAdd(new ReceiptRow("token-" + lamp, me, lamp, "order-" + lamp, false, now, null, false, false, now, 0.99, "EUR", "{}")));
        Assert.Equal(0, KIVPurchasing.Instance.TotalOwnedLamps());

        OnLoop(host, () => flow.Trigger(SettingsPopup.OpenTrigger));
        host.RunUntil(() => flow.GetTopmostPopupName() == SettingsPopup.PopupViewName && !flow.IsTransitioning, 600);
        host.Step(30);
        var settings = (SettingsPopup)flow.GetTopMostPopup()!;
        Assert.True(settings.m_restorePurchasesButton!.ActiveInHierarchy);
        Click(inject, "RestorePurchases", settings);
        host.RunUntil(() => KIVPurchasing.Instance.TotalOwnedLamps() == 2, 600);

        Assert.Equal(["DuckStorage", "DuckStorage2"], KIVPurchasing.ReadStoredList(ProfileConstants.KIVPurchasing));
        host.AssertNoErrors();
    }
}
