/*
 * Times a popup's round trip, open then close, through posted actions on a headless frame loop.
 * Setup writes the same product ids into two JSON texts, one pricing them in the sandbox store and
 * one sorting them into sections for the store manager, and puts services and scenes in place
 * before the hub is loaded. Both benchmarks go through OpenAndClose, which waits for an empty
 * popup stack, so the next round starts from the hub alone.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Game;
using KIV;
using Platform.Store;
using Tarnwick.Store;
using Tarnwick.UI.Flow;

namespace Bench;

/// <summary>
/// Opening the store over a catalogue of 60 products spread over its sections (all priced by the
/// sandbox store) and closing it again, against opening and closing the settings popup, on the
/// real flow manager and frame loop. The store's scene is built once; each opening lists the
/// products again on the tiles kept from before. Goal: within 2x of the settings popup.
/// </summary>
[MemoryDiagnoser]
public class StoreOpenBenchmark
{
    private const int Products = 60;
    /// <summary>
    /// Indexed by i % 6, so "Upgrades", which stands here twice, gets 20 of the 60 products and the
    /// other sections get 10 each.
    /// </summary>
    private static readonly string[] Categories = ["Currency", "Upgrades", "Soup", "Lamp", "Gacha", "Upgrades"];

    private EngineHost m_host = null!;
    private string m_dataPath = null!;
    private FlowManager m_flow = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_dataPath = Directory.CreateTempSubdirectory("bench-store-").FullName;
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_dataPath, RecordLog = false });
        PopupScenes.Register(m_host.Scenes);
        m_host.Scenes.Register("HubScene", _ => new SceneObject("Hub").Add<KIVScreen>());
        m_host.Scenes.Register("LoadingScene", _ => new SceneObject("Loading").Add<LoadingScreen>());

        var catalogue = new StringBuilder("{\"products\": [");
        var priced = new StringBuilder("{\"products\": [");
        // The ids run from Product0 to Product59 and must match in both texts, as they tie a
        // catalogue entry to its price.
        for (int i = 0; i < Products; i++)
        {
            string id = "Product" + i.ToString(CultureInfo.InvariantCulture);
            string sep = i == 0 ? "" : ",";
            catalogue.Append(sep).Append("{\"id\": \"").Append(id).Append("\", \"kind\": \"consumable\", \"category\": \"")
                .Append(Categories[i % Categories.Length]).Append("\", \"reward_id\": \"r\"}");
            priced.Append(sep).Append("{\"id\": \"").Append(id).Append("\", \"kind\": \"consumable\", \"price\": 0.99, \"currency\": \"EUR\", \"localised_price\": \"€0.99\"}");
        }
        catalogue.Append("]}");
        priced.Append("]}");
        SandboxStore store = SandboxStore.Open(m_dataPath, priced.ToString(), new ScriptedSandboxOutcomes(), () => DateTimeOffset.UnixEpoch, (_, _) => { });
        SandboxStore.Install(m_host, store);
        var products = new StoreManager();
        products.Load(catalogue.ToString(), "bench", store);
        m_host.SetService(new PurchaseManager(store, products, new NoReceipts()));

        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        shell.Add<GameContext>();
        shell.Add<KIVPurchasing>();
        m_flow = shell.Add<FlowManager>();
        // A trigger leads to a view name and the view name to a scene name, so the scene names
        // here must be ones registered with the host above.
        m_flow.FlowDefinitions = new FlowDefinitions(
            new UIScreenDefinition("Loading").Set(sceneName: "LoadingScene", neverUnload: true),
            [new UIScreenDefinition("Hub").Set(sceneName: "HubScene", phase: "Game")],
            [
                new UIPopupDefinition(StorePopup.PopupViewName).Set(sceneName: StoreScenes.StoreScene),
                new UIPopupDefinition(SettingsPopup.PopupViewName).Set(sceneName: SettingsPopupScene.SceneName),
            ],
            [
                new UIViewTrigger(StorePopup.OpenTrigger, StorePopup.PopupViewName),
                new UIViewTrigger(SettingsPopup.OpenTrigger, SettingsPopup.PopupViewName),
            ]);
        m_host.Scenes.LoadAsync("HubScene", LoadSceneMode.Single);
        m_host.RunUntil(() => !m_flow.IsTransitioning && m_flow.CurrentScreen != null, 600);
        // both scenes are built before the timing starts
        OpenAndCloseSettings();
        // The returned count proves that the timed work covers the full catalogue; a store listing
        // fewer than 60 products stops the run here.
        if (OpenAndCloseStore() < Products)
            throw new InvalidOperationException("The store did not list every product.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because the folder deleted next is its data path.
        m_host.Dispose();
        Directory.Delete(m_dataPath, recursive: true);
    }

    private void OpenAndClose(string trigger, string view)
    {
        m_host.Post(() => m_flow.Trigger(trigger));
        // The name alone is not enough: the popup may be topmost while its transition still runs,
        // and closing is posted only once that has ended.
        m_host.RunUntil(() => m_flow.GetTopmostPopupName() == view && !m_flow.IsTransitioning, 600);
        m_host.Post(() => m_flow.ClosePopup());
        m_host.RunUntil(() => m_flow.PopupStack.Count == 0 && !m_flow.IsTransitioning, 600);
    }

    [Benchmark(Baseline = true)]
    public void OpenAndCloseSettings() => OpenAndClose(SettingsPopup.OpenTrigger, SettingsPopup.PopupViewName);

    [Benchmark]
    public int OpenAndCloseStore()
    {
        OpenAndClose(StorePopup.OpenTrigger, StorePopup.PopupViewName);
        // The popup is closed by now, so inactive objects are searched too; Single throws unless
        // exactly one store popup exists, which holds while its scene is kept between openings.
        return m_host.Scenes.FindAll<StorePopup>(includeInactive: true).Single().Shown.Count;
    }

    private sealed class NoReceipts : IReceiptChecker
    {
        public Task<ReceiptCheck> Check(StoreTransaction transaction) => Task.FromResult(ReceiptCheck.NoAnswer);

        public Task<bool> Close(StoreTransaction transaction) => Task.FromResult(false);
    }
}
