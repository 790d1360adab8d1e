/*
 * Checks how a product catalogue is loaded and which of its products can then be sold. Two JSON
 * texts meet by product id: the sandbox platform's list, which holds the prices, and the catalogue
 * given to StoreManager.Load. PurchaseManager is built on both and answers what sells. Refused
 * entries show up as errors in the host's log, so the host must exist before a load, though no
 * test steps it.
 */
using Engine.Hosting;
using Engine.Timing;
using Platform.Store;
using Tarnwick.Store;

namespace Tarnwick.Services.Tests.Store;

public sealed class StoreCatalogueTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("catalogue-").FullName;
    private readonly EngineHost m_host;

    public StoreCatalogueTests() =>
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, Clock = new ManualClock(), FrameSeconds = 0 });

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Read afresh from the log at each use, so it must be asked after the load whose errors are
    /// counted.
    /// </summary>
    private string[] Errors => m_host.Log.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text).ToArray();

    /// <summary>
    /// Only PCPack_2 and Lamp have a price here. Nest is left out on purpose, to be the catalogue
    /// product that can't be sold.
    /// </summary>
    private SandboxStore Platform() => SandboxStore.Open(m_folder, """
        {"products": [
          {"id": "PCPack_2", "kind": "consumable", "price": 4.99, "currency": "EUR", "localised_price": "€4.99"},
          {"id": "Lamp", "kind": "non_consumable", "price": 1, "currency": "EUR", "localised_price": "€1.00"}
        ]}
        """, new ScriptedSandboxOutcomes(), () => DateTimeOffset.UnixEpoch, (_, _) => { });

    [Fact]
    public void Catalogue_entries_that_cannot_sell_are_refused_at_load_naming_them_and_only_priced_products_sell()
    {
        // One pattern for each of the five bad entries below, registered before the load that logs
        // them; the count of five further down must change with this list.
        foreach (string pattern in (string[])["PCPack_x is a currency", "product PCPack is a currency", "Gift is a consumable without", "Odd has no kind", "has no \"id\""])
            m_host.Log.Expect(pattern);
        SandboxStore platform = Platform();
        var catalogue = new StoreManager();

        // Load still answers true: a bad entry is dropped by itself and the rest are kept. A
        // currency id needs a number at its end, so PCPack_2 stays while PCPack_x and PCPack go.
        Assert.True(catalogue.Load("""
            {"products": [
              {"id": "PCPack_2", "kind": "consumable", "category": "Currency", "reward_id": "gems"},
              {"id": "PCPack_x", "kind": "consumable", "category": "Currency", "reward_id": "gems"},
              {"id": "PCPack", "kind": "consumable", "category": "Currency", "reward_id": "gems"},
              {"id": "Gift", "kind": "consumable", "category": "Currency"},
              {"id": "Odd", "kind": "rental"},
              {"kind": "consumable"},
              {"id": "Lamp", "kind": "non_consumable", "category": "Lamp"},
              {"id": "Nest", "kind": "non_consumable", "category": "Upgrades"}
            ]}
            """, "test", platform));

        Assert.Equal(["PCPack_2", "Lamp", "Nest"], catalogue.Item.All.Select(p => p.Id));
        Assert.Equal(5, Errors.Length);
        Assert.Equal("€4.99", catalogue.Item["PCPack_2"]!.m_purchasing!.Pricing!.GetLocalisedPrice(includeDiscount: true));
        // Being in the catalogue and being for sale are separate: Nest loads but gets no
        // purchasing data, and so Sells answers false for it.
        Assert.Null(catalogue.Item["Nest"]!.m_purchasing);
        var manager = new PurchaseManager(platform, catalogue, new BackendReceiptChecker(() => null));
        Assert.True(manager.Ready);
        Assert.True(manager.Sells("Lamp"));
        Assert.False(manager.Sells("Nest"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"items": []}""")]
    public void A_text_that_is_no_catalogue_keeps_the_current_one(string text)
    {
        m_host.Log.Expect("product catalogue from");
        var catalogue = new StoreManager();
        // A null platform doesn't stop a load; the products are simply there without prices.
        Assert.True(catalogue.Load("""{"products": [{"id": "Lamp", "kind": "non_consumable"}]}""", "content", null));

        Assert.False(catalogue.Load(text, "the backend", null));

        Assert.NotNull(catalogue.Item["Lamp"]);
        // A failed load changes neither the products nor the name of their source. The two rows
        // cover text that can't be parsed and valid JSON without a product list.
        Assert.Equal("content", catalogue.Source);
        // Products alone don't make the manager ready; without a platform it stays unready.
        Assert.False(new PurchaseManager(null, catalogue, new BackendReceiptChecker(() => null)).Ready);
    }
}
