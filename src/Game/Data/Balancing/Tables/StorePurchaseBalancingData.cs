using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>"StorePurchases": prices in the game's own currencies, by exact product id.</summary>
internal sealed class StorePurchaseBalancingData : BalancingTable<StorePurchaseBalancingData.StorePurchaseData>
{
    public override string SQLTableName => "StorePurchases";

    public override string CSVTitle => "StorePurchases";

    protected override int CompareRows(StorePurchaseData a, StorePurchaseData b) => string.CompareOrdinal(a.ItemID, b.ItemID);

    /// <summary>The product id of the nest with index <paramref name="nestIndex"/> (from 0): "nest_" and the index + 1.</summary>
    public static string NestProductID(int nestIndex) => "nest_" + (nestIndex + 1).ToString(CultureInfo.InvariantCulture);

    public bool ProductExistsCheck(string productID) => Find(productID) != null;

    /// <summary>The product's cost; -1 with an error when it has no row.</summary>
    public int GetCostForProductID(string productID)
    {
        StorePurchaseData? row = Find(productID);
        if (row == null)
        {
            Log.Error(LogID.BALANCING, "No Store Price Balancing for " + productID);
            return -1;
        }
        return row.Cost;
    }

    /// <summary>The product's currency (NONE when its text names none); NONE with an error when it has no row.</summary>
    public CurrencyTypes GetCurrencyTypeForProductID(string productID)
    {
        StorePurchaseData? row = Find(productID);
        if (row == null)
        {
            Log.Error(LogID.BALANCING, "No store product Balancing for " + productID);
            return CurrencyTypes.NONE;
        }
        return BalancingRead.TryNameOrNumber(row.CurrencyType, out CurrencyTypes currency) ? currency : CurrencyTypes.NONE;
    }

    /// <summary>A nest's build price: its product's cost and currency, or nothing (0, NONE) without a product row.</summary>
    public (int Cost, CurrencyTypes Currency) GetNestCost(int nestIndex)
    {
        string product = NestProductID(nestIndex);
        return ProductExistsCheck(product) ? (GetCostForProductID(product), GetCurrencyTypeForProductID(product)) : (0, CurrencyTypes.NONE);
    }

    private StorePurchaseData? Find(string productID) => m_data.FirstOrDefault(r => string.Equals(r.ItemID, productID, StringComparison.Ordinal));

    /// <summary>One product's price.</summary>
    internal sealed class StorePurchaseData : BalancingDataBaseData
    {
        private string m_itemID = string.Empty;
        private string m_currencyType = string.Empty;
        private int m_cost;

        public string ItemID => m_itemID;
        public string CurrencyType => m_currencyType;
        public int Cost => m_cost;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_itemID = BalancingRead.Text(map, "item_id", string.Empty)!;
            m_currencyType = BalancingRead.Text(map, "currency_type", string.Empty)!;
            m_cost = BalancingRead.Int(map, "cost", 0);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["item_id"] = m_itemID,
            ["currency_type"] = m_currencyType,
            ["cost"] = m_cost,
        };
    }
}
