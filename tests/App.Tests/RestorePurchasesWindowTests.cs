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
public sealed class RestorePurchasesWindowTests() : BackendFolderTest("app-restore-window-")
{
    [Fact]
    public async Task The_settings_restore_on_a_fresh_data_folder_brings_the_owned_lamps_back()
    {
        using EngineHost host = OnlineGameWindow.Open("Restore", m_folder);
        byte[]? key = SandboxStoreStartup.Install(host, m_folder);
        Assert.NotNull(key);
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder, key);
        OnlineGameWindow.Boot(host, m_backend);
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
        host.RunUntil(() => flow.GetTopmostPopupName() == SettingsPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 600);
        host.Step(30);
        var settings = (SettingsPopup)flow.GetTopMostPopup()!;
        Assert.True(settings.m_restorePurchasesButton!.ActiveInHierarchy);
        Click(inject, "RestorePurchases", settings);
        host.RunUntil(() => KIVPurchasing.Instance.TotalOwnedLamps() == 2, 600);

        Assert.Equal(["DuckStorage", "DuckStorage2"], KIVPurchasing.ReadStoredList(ProfileConstants.KIVPurchasing));
        host.AssertNoErrors();
    }
}
