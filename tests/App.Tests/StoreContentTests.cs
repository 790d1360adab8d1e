/*
 * Checks the shipped store data against itself without running the game's flow. One products text
 * feeds both the parsed list and the sandbox store, the catalogue is then loaded against that
 * store, and the loaded items are compared with the products, the rewards table and the listing
 * built for the store popup. A single problems list gathers what the parser and the store report.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Timing;
using Platform.Store;
using Tarnwick.Store;

namespace App.Tests;

/// <summary>The shipped store content: every catalogue product is sold by the sandbox store, and every consumable's reward is a row of the rewards table.</summary>
public sealed class StoreContentTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("store-content-").FullName;

    /// <summary>
    /// xUnit calls this after the test method returns, when its using declaration has already
    /// disposed the host that has this folder as its data path.
    /// </summary>
    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_shipped_catalogue_loads_whole_and_each_product_sells_and_pays_a_known_reward()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, Clock = new ManualClock(), FrameSeconds = 0 });
        var problems = new List<string>();
        string products = Resources.LoadText(SandboxStoreStartup.ProductsContentPath)!;
        List<SandboxProduct> sold = SandboxProducts.Parse(products, problems);
        Assert.Empty(problems);
        SandboxStore store = SandboxStore.Open(m_folder, products, new ScriptedSandboxOutcomes(), () => DateTimeOffset.UnixEpoch, (_, text) => problems.Add(text));
        var catalogue = new StoreManager();

        Assert.True(catalogue.Load(Resources.LoadText(KIV.KIVPurchasing.CatalogueContentPath)!, "content", store));

        // Empty after parsing too, so an entry here came from the store's callback, while opening
        // or during the catalogue load.
        Assert.Empty(problems);
        Assert.DoesNotContain(host.Log.Messages, m => m.Type == LogType.Error);
        // Both sides are sorted the same way and compared as sequences, so a missing, extra or
        // repeated id on one side fails.
        Assert.Equal(sold.Select(p => p.Id).Order(StringComparer.Ordinal), catalogue.Item.All.Select(p => p.Id).Order(StringComparer.Ordinal));
        Assert.All(catalogue.Item.All, p => Assert.Equal(store.Product(p.Id)!.Kind, p.Kind));
        Assert.All(KIV.KIVPurchasing.DefaultStorageIAPIDs, id => Assert.NotNull(catalogue.Item[id]));
        // The first three lines are skipped and the text before the first comma is the id; rows
        // with an empty first cell are dropped.
        HashSet<string> rewards = File.ReadLines(Path.Combine(Resources.ContentRoot, "Balancing", "tables", "Rewards.csv")).Skip(3)
            .Select(l => l.Split(',')[0]).Where(id => id.Length > 0).ToHashSet(StringComparer.Ordinal);
        Assert.All(catalogue.Item.All.Where(p => p.Kind == SandboxProductKind.Consumable), p => Assert.Contains(p.RewardId, rewards));
        // every product the purchases name by type is sold, the set-of-the-week duck and set among them
        Assert.All(Enum.GetNames<KIV.KIVPurchasing.PurchasesType>().Except(["None", "All"]), id => Assert.NotNull(catalogue.Item[id]));
        // OfferActive answers true for every offer, so the two checks below don't hang on which
        // offers are running.
        List<KIV.StoreEntry> offers = KIV.StoreListing.Build(
            catalogue.Item.All.Select(p => new KIV.StoreItem(p.Id, p.Category, p.Kind == SandboxProductKind.Consumable, false, p.RewardId)),
            new KIV.StoreRules { InSandbox = id => store.Product(id) != null, OfferActive = _ => true });
        Assert.Contains(offers, e => e.Item.Id == "LTO_SingleDuck" && e.Section == KIV.StorePopup.StoreCategories.LTO);
        Assert.Contains(offers, e => e.Item.Id == "LTO_WholeSet" && e.Section == KIV.StorePopup.StoreCategories.LTO);
    }
}
