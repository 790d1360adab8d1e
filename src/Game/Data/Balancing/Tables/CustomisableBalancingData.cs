/*
 * Turns rows of the nest-skin table into typed objects and back, and finds a skin by its id. Load
 * fills a row from a column map and keeps a default for a column it can't read, while ToDict
 * writes the same column names so that a saved row loads again. The table sorts its rows by id,
 * and its lookup uses that order to settle duplicates.
 */
namespace KIV;

/// <summary>A nest skin of the catalogue: its names, prices and sale prices.</summary>
internal sealed class CustomisableDataInfo : BalancingDataBase.BalancingDataBaseData
{
    public const string SCCostKey = "sc_cost";
    public const string SaleSCCostKey = "sale_sc_cost";

    /// <summary>
    /// The price a row gets when a price column is absent or mistyped, so a gap in the data reads
    /// as 999 and not as a price of 0.
    /// </summary>
    private const int DefaultPrice = 999;

    private int m_ID;
    private string m_anxName = string.Empty;
    private string m_localisationKey = string.Empty;
    private int m_PCCost = DefaultPrice;
    private int m_salePCCost = DefaultPrice;
    private int m_SCCost = DefaultPrice;
    private int m_saleSCCost = DefaultPrice;
    private bool m_isPurchasable;

    public int ID => m_ID;

    public string ANXName => m_anxName;

    public string LocalisationKey => m_localisationKey;

    public int PCCost => m_PCCost;

    public int SalePCCost => m_salePCCost;

    public int SCCost => m_SCCost;

    public int SaleSCCost => m_saleSCCost;

    public bool IsPurchasable => m_isPurchasable;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        // Rows without a readable id share id 0, so they sort together.
        m_ID = BalancingColumns.Int(map, "customisable_id", 0);
        m_anxName = BalancingColumns.Text(map, "anx_name", string.Empty);
        m_localisationKey = BalancingColumns.Text(map, "localise_Key", string.Empty);
        m_PCCost = BalancingColumns.Int(map, "pc_cost", DefaultPrice);
        m_salePCCost = BalancingColumns.Int(map, "sale_pc_cost", DefaultPrice);
        m_SCCost = BalancingColumns.Int(map, SCCostKey, DefaultPrice);
        m_saleSCCost = BalancingColumns.Int(map, SaleSCCostKey, DefaultPrice);
        // Only a real boolean counts: the text "true" or the number 1 is a mistyped value and
        // leaves the skin not purchasable.
        m_isPurchasable = BalancingColumns.Bool(map, "purchasable", false);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["customisable_id"] = m_ID,
        ["anx_name"] = m_anxName,
        ["localise_Key"] = m_localisationKey,
        ["pc_cost"] = m_PCCost,
        ["sale_pc_cost"] = m_salePCCost,
        [SCCostKey] = m_SCCost,
        [SaleSCCostKey] = m_saleSCCost,
        ["purchasable"] = m_isPurchasable,
    };
}

/// <summary>The nest-skin catalogue.</summary>
internal sealed class CustomisableBalancingData : BalancingTable<CustomisableDataInfo>
{
    public override string SQLTableName => "CustomisableData";

    public override string CSVTitle => "CustomisableData";

    protected override int CompareRows(CustomisableDataInfo a, CustomisableDataInfo b) => a.ID.CompareTo(b.ID);

    /// <summary>The last row (sorted order) of skin <paramref name="id"/>; none when there is none.</summary>
    public CustomisableDataInfo? GetCustomisationData(int id)
    {
        // Walking backwards makes the later duplicate win: with sorted ids 1, 2, 2 a lookup of 2
        // returns the row at index 2.
        for (int i = m_data.Count - 1; i >= 0; i--)
        {
            if (m_data[i].ID == id)
                return m_data[i];
        }
        return null;
    }
}
