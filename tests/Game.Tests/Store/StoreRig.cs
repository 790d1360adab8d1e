using Engine.Scenes;
using Game.Tests.UI;
using KIV;
using Platform.Store;
using Tarnwick.Store;
using Tarnwick.UI.Flow;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace Game.Tests.Store;

/// <summary>A receipt check that answers as the test says (accepted unless set), without a backend.</summary>
internal sealed class ScriptedReceipts : IReceiptChecker
{
    public ReceiptCheck Answer { get; set; } = ReceiptCheck.Accepted;

    public int Checks { get; private set; }

    public Task<ReceiptCheck> Check(StoreTransaction transaction)
    {
        Checks++;
        return Task.FromResult(Answer);
    }

    public Task<bool> Close(StoreTransaction transaction) => Task.FromResult(true);
}

/// <summary>
/// The shipped game booted headless to the hub with a sandbox store of our own: a small catalogue
/// (two lamps, an upgrade, the soup buffet, a currency pack, a two-item bundle, a lamp offer and a
/// product of no section) priced by the sandbox except one, scripted outcomes and receipts answered
/// by the test.
/// </summary>
internal sealed class StoreRig : IDisposable
{
    public const string Catalogue = """
        {"products": [
          {"id": "DuckStorage", "kind": "non_consumable", "category": "Lamp", "reward_id": ""},
          {"id": "DuckStorage2", "kind": "non_consumable", "category": "Lamp", "reward_id": ""},
          {"id": "PopulationIncrease1", "kind": "non_consumable", "category": "Upgrades", "reward_id": ""},
          {"id": "SoupBuffet", "kind": "non_consumable", "category": "Soup", "reward_id": ""},
          {"id": "PCPack_1", "kind": "consumable", "category": "Currency", "reward_id": "iap_pcpack_1"},
          {"id": "Bundle_1", "kind": "consumable", "category": "Currency", "reward_id": "welcome"},
          {"id": "FTO_Lamp", "kind": "non_consumable", "category": "LTO", "reward_id": ""},
          {"id": "Mystery", "kind": "non_consumable", "category": "Basement", "reward_id": ""}
        ]}
        """;

    public const string Products = """
        {"products": [
          {"id": "DuckStorage", "kind": "non_consumable", "price": 0.99, "currency": "EUR", "localised_price": "€0.99"},
          {"id": "DuckStorage2", "kind": "non_consumable", "price": 1.49, "currency": "EUR", "localised_price": "€1.49"},
          {"id": "PopulationIncrease1", "kind": "non_consumable", "price": 2.99, "currency": "USD", "localised_price": "$2.99"},
          {"id": "SoupBuffet", "kind": "non_consumable", "price": 4.99, "currency": "EUR", "localised_price": "€4.99"},
          {"id": "PCPack_1", "kind": "consumable", "price": 0.99, "currency": "EUR", "localised_price": "€0.99"},
          {"id": "Bundle_1", "kind": "consumable", "price": 1.99, "currency": "EUR", "localised_price": "€1.99"},
          {"id": "FTO_Lamp", "kind": "non_consumable", "price": 0.49, "currency": "EUR", "localised_price": "€0.49"},
          {"id": "Mystery", "kind": "non_consumable", "price": 0.49, "currency": "EUR", "localised_price": "€0.49"}
        ]}
        """;

    private readonly string m_storeFolder = Directory.CreateTempSubdirectory("store-rig-").FullName;

    public StoreRig(Action<StoreRig>? before = null)
    {
        Boot = new BootRig(r =>
        {
            r.Services.ConfigComplete = true;
            Store = SandboxStore.Open(m_storeFolder, Products, Outcomes, () => DateTimeOffset.UnixEpoch.AddDays(20000), (_, _) => { });
            SandboxStore.Install(r.Host, Store);
            var catalogue = new StoreManager();
            Assert.True(catalogue.Load(Catalogue, "test", Store));
            Manager = new PurchaseManager(Store, catalogue, Receipts);
            r.Host.SetService(Manager);
            // the store's call-to-action events keep their history in the analytics storage, as after the game's start-up
            AnalyticsConfig.Install(r.Host, null);
            before?.Invoke(this);
        });
        Boot.RunBoot();
        Tarnwick.Analytics.Analytics.For(Boot.Host).EventSent += e => Sent.Add(e);
    }

    public BootRig Boot { get; }
    public SandboxStore Store { get; private set; } = null!;
    public PurchaseManager Manager { get; private set; } = null!;
    public ScriptedSandboxOutcomes Outcomes { get; } = new();
    public ScriptedReceipts Receipts { get; } = new();
    public List<Tarnwick.Analytics.AnalyticEvent> Sent { get; } = [];

    public Engine.Hosting.EngineHost Host => Boot.Host;
    public FlowManager Flow => Boot.Flow;
    public KIVWallet Wallet => KIVWallet.For(Host);

    public void Settle()
    {
        Host.Step(2);
        Host.RunUntil(() => !Flow.IsTransitioning && !Flow.IsClosingPopups, 300);
        Host.Step(3);
    }

    /// <summary>Opens the store with the trigger (and record) and waits for it.</summary>
    public StorePopup Open(StoreCategories? focus = null, StoreCategories flag = StoreCategories.NONE, string trigger = StorePopup.OpenTrigger)
    {
        ViewEnterParams? record = focus is { } f ? new StorePopup.StoreEnterParams { FocusTab = f, VisibilityFlag = flag } : null;
        Host.Post(() => Flow.Trigger(trigger, record));
        Settle();
        Assert.Equal(StorePopup.PopupViewName, Flow.GetTopmostPopupName());
        return (StorePopup)Flow.GetTopMostPopup()!;
    }

    public void CloseTop()
    {
        Host.Post(() => Flow.ClosePopup());
        Settle();
    }

    /// <summary>Presses a tile's buy button as its button would and lets the purchase run.</summary>
    public void Press(PurchasableProductUI tile)
    {
        Host.Post(tile.OnBuyPressed);
        Settle();
        Host.RunUntil(() => !tile.Buying && !Flow.IsTransitioning && !Flow.IsClosingPopups, 300);
        Settle();
    }

    public string? TopPopup => Flow.GetTopmostPopupName();

    public void Dispose()
    {
        try
        {
            Boot.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(m_storeFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
