namespace Tarnwick.Store;

/// <summary>A product of the store catalogue.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id) => Id = id;

    public string Id { get; }

    /// <summary>The platform purchasing record (none until the platform store answers).</summary>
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

/// <summary>The store catalogue: products by identifier.</summary>
public sealed class ProductCatalogue
{
    private readonly Dictionary<string, StoreProduct> m_items = new(StringComparer.Ordinal);

    /// <summary>The product with that identifier, or none.</summary>
    public StoreProduct? this[string id] => m_items.GetValueOrDefault(id);

    public void Add(StoreProduct product) => m_items[product.Id] = product;

    public int Count => m_items.Count;
}

/// <summary>The store library's catalogue holder.</summary>
public sealed class StoreManager
{
    public ProductCatalogue Item { get; } = new();
}

/// <summary>The store library's purchase handling.</summary>
public sealed class PurchaseManager
{
    /// <summary>The platform billing is ready and the catalogue has products (never without a platform store).</summary>
    public bool Ready { get; private set; }
}
