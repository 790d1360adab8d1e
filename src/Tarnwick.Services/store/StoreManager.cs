using System.Globalization;
using System.Text.Json;
using Platform.Store;
using Tarnwick.Logging;

namespace Tarnwick.Store;

/// <summary>A product of the store catalogue: what it is and what it grants.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id) => Id = id;

    public StoreProduct(string id, SandboxProductKind kind, string category, string rewardId)
    {
        Id = id;
        Kind = kind;
        Category = category;
        RewardId = rewardId;
    }

    public string Id { get; }

    public SandboxProductKind Kind { get; }

    /// <summary>The analytics category of the product.</summary>
    public string Category { get; } = "";

    /// <summary>The reward a consumable grants (none for the others).</summary>
    public string RewardId { get; } = "";

    /// <summary>The platform purchasing record (none until the platform store has the product).</summary>
    public IPurchaseRecord? m_purchasing;
}

/// <summary>The platform's purchasing record of a product.</summary>
public interface IPurchaseRecord
{
    /// <summary>The product's price information, when the platform has it.</summary>
    IPurchaseInformation? Pricing { get; }
}

/// <summary>A product's price as the platform store gives it.</summary>
public interface IPurchaseInformation
{
    string GetLocalisedPrice(bool includeDiscount);
}

/// <summary>A product's price from the platform store; the sandbox has no discounts, so both forms are the same text.</summary>
public sealed class ProductPrice(decimal price, string currencyCode, string localisedPrice) : IPurchaseInformation
{
    public decimal Price { get; } = price;

    public string CurrencyCode { get; } = currencyCode;

    public string LocalisedPrice { get; } = localisedPrice;

    public string GetLocalisedPrice(bool includeDiscount) => LocalisedPrice;
}

/// <summary>The platform store's record of a catalogue product.</summary>
public sealed class PlatformPurchaseRecord(ProductPrice price) : IPurchaseRecord
{
    public ProductPrice Price { get; } = price;

    public IPurchaseInformation Pricing => Price;
}

/// <summary>The store catalogue: products by identifier.</summary>
public sealed class ProductCatalogue
{
    private readonly Dictionary<string, StoreProduct> m_items = new(StringComparer.Ordinal);

    /// <summary>The product with that identifier, or none.</summary>
    public StoreProduct? this[string id] => m_items.GetValueOrDefault(id);

    public void Add(StoreProduct product) => m_items[product.Id] = product;

    public void Clear() => m_items.Clear();

    public int Count => m_items.Count;

    public IEnumerable<StoreProduct> All => m_items.Values;
}

/// <summary>
/// The store library's catalogue: which products sell, read from
/// {"products": [{"id", "kind", "category", "reward_id"}]} (the backend's resource or the content's copy).
/// Only a product the platform store also has gets its price (<see cref="StoreProduct.m_purchasing"/>).
/// </summary>
public sealed class StoreManager
{
    public ProductCatalogue Item { get; } = new();

    /// <summary>Where the loaded catalogue came from (for the log).</summary>
    public string Source { get; private set; } = "";

    /// <summary>
    /// Replaces the catalogue with the text's products, priced from the platform store. A bad entry
    /// (among them a currency pack whose id has no readable index) is left out with a logged error
    /// naming it. False, with the catalogue unchanged, when the text is no catalogue at all.
    /// </summary>
    public bool Load(string json, string source, SandboxStore? platform)
    {
        JsonElement root;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Error(LogID.STORE, "The product catalogue from {0} is not JSON ({1}); it is not used.", source, e.Message);
            return false;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("products", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            Log.Error(LogID.STORE, "The product catalogue from {0} has no \"products\" list; it is not used.", source);
            return false;
        }
        var products = new List<StoreProduct>();
        foreach (JsonElement entry in list.EnumerateArray())
        {
            if (Read(entry, source) is { } product && !products.Exists(p => p.Id == product.Id))
                products.Add(product);
        }
        Item.Clear();
        foreach (StoreProduct product in products)
        {
            if (platform?.Product(product.Id) is { } sold)
                product.m_purchasing = new PlatformPurchaseRecord(new ProductPrice(sold.Price, sold.Currency, sold.LocalisedPrice));
            Item.Add(product);
        }
        Source = source;
        return true;
    }

    private static StoreProduct? Read(JsonElement entry, string source)
    {
        string? id = entry.ValueKind == JsonValueKind.Object ? Text(entry, "id") : null;
        if (string.IsNullOrEmpty(id))
        {
            Log.Error(LogID.STORE, "A product of the catalogue from {0} has no \"id\"; it is left out.", source);
            return null;
        }
        if (SandboxProducts.KindOf(Text(entry, "kind")) is not { } kind)
        {
            Log.Error(LogID.STORE, "The catalogue product {0} has no kind \"consumable\", \"non_consumable\" or \"subscription\"; it is left out.", id);
            return null;
        }
        if (IsCurrencyPack(id) && !HasPackIndex(id))
        {
            Log.Error(LogID.STORE, "The catalogue product {0} is a currency pack without a readable index; it is left out.", id);
            return null;
        }
        string rewardId = Text(entry, "reward_id") ?? "";
        if (kind == SandboxProductKind.Consumable && rewardId.Length == 0)
        {
            Log.Error(LogID.STORE, "The catalogue product {0} is a consumable without a \"reward_id\"; it is left out.", id);
            return null;
        }
        return new StoreProduct(id, kind, Text(entry, "category") ?? "", rewardId);
    }

    private static bool IsCurrencyPack(string id) => id.Contains("PCPack", StringComparison.Ordinal);

    private static bool HasPackIndex(string id) => TryGetPackIndex(id, out _);

    /// <summary>The integer of a currency pack id's second "_"-separated part (from the first "_" to
    /// the next one or the end); false when the id has no such part or it is not an integer.</summary>
    public static bool TryGetPackIndex(string id, out int index)
    {
        index = -1;
        int first = id.IndexOf('_', StringComparison.Ordinal);
        if (first < 0)
            return false;
        int next = id.IndexOf('_', first + 1);
        string part = next < 0 ? id[(first + 1)..] : id[(first + 1)..next];
        return int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
