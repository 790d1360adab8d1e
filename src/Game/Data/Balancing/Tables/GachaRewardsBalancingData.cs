namespace KIV;

/// <summary>One entry of a gacha's pool: what a pull can give and its draw weight.</summary>
internal sealed class SingleGachaRewardBalancing : BalancingDataBase.BalancingDataBaseData, IDeserializable
{
    private REWARD_TYPE m_type = REWARD_TYPE.UNKNOWN;
    private int m_primaryData = -1;
    private int m_quantityMin = -1;
    private int m_quantityMax = -1;
    private int m_chance = -1;

    public REWARD_TYPE Type => m_type;

    /// <summary>The entry's subject (for charm parts the charm id), also its identity within the pool.</summary>
    public int PrimaryData => m_primaryData;

    public int QuantityMin => m_quantityMin;

    public int QuantityMax => m_quantityMax;

    /// <summary>Draw weight; entries below 1 are never drawn.</summary>
    public int Chance => m_chance;

    /// <exception cref="ArgumentException">"Type" is a text that names no reward kind (an empty one included).</exception>
    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        DataSerialization.ProcessValueEnum(map, false, "Type", ref m_type);
        m_primaryData = BalancingColumns.Int(map, "primary_data", 0);
        m_quantityMin = BalancingColumns.Int(map, "quantity_min", 0);
        m_quantityMax = BalancingColumns.Int(map, "quantity_max", 0);
        m_chance = BalancingColumns.Int(map, "chance", 0);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["Type"] = m_type.ToString(),
        ["primary_data"] = m_primaryData,
        ["quantity_min"] = m_quantityMin,
        ["quantity_max"] = m_quantityMax,
        ["chance"] = m_chance,
    };

    public void Import(IDictionary<string, object?> data) => Load(data);

    public Dictionary<string, object?> Export() => ToDict();
}

/// <summary>A charm-part gacha: its pulls per opening and the pool each pull draws from.</summary>
internal sealed class GachaRewardBalancingData : BalancingDataBase.BalancingDataBaseData
{
    private string m_gachaRewardID = string.Empty;
    private int m_pullQuantity = -1;
    private List<SingleGachaRewardBalancing>? m_pool = [];
    private string m_tooltipPartsCount = string.Empty;

    public GachaRewardBalancingData() => m_memberClassListName = "pool";

    public string GachaRewardID => m_gachaRewardID;

    public int PullQuantity => m_pullQuantity;

    public string TooltipPartsCount => m_tooltipPartsCount;

    public IReadOnlyList<SingleGachaRewardBalancing> Pool => m_pool ?? [];

    /// <summary>
    /// Reads the pull count from the sheet's "primary_data" cell, or from "pulls" (the name the
    /// export writes it under) when that is absent, so an exported gacha loads back whole.
    /// </summary>
    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        m_gachaRewardID = BalancingColumns.Text(map, "gacha_id", string.Empty);
        m_pullQuantity = map.TryGetValue("primary_data", out object? cell) && cell != null
            ? BalancingColumns.Int(map, "primary_data", -1)
            : BalancingColumns.Int(map, "pulls", -1);
        DataSerialization.ProcessValue(map, false, "pool", ref m_pool);
        m_pool ??= [];
        m_tooltipPartsCount = BalancingColumns.Text(map, "tooltip_parts_count", string.Empty);
    }

    public override Dictionary<string, object?> ToDict()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["gacha_id"] = m_gachaRewardID };
        DataSerialization.ProcessValue(map, true, "pool", ref m_pool);
        map["pulls"] = m_pullQuantity;
        map["tooltip_parts_count"] = m_tooltipPartsCount;
        return map;
    }

    /// <summary>The first pool entry whose "primary_data" is <paramref name="primaryData"/>; none when there is none.</summary>
    public SingleGachaRewardBalancing? GetGachaRewardItem(int primaryData)
    {
        foreach (SingleGachaRewardBalancing entry in Pool)
        {
            if (entry.PrimaryData == primaryData)
                return entry;
        }
        return null;
    }
}

/// <summary>The charm-part gachas, each with its pool on the lines below it.</summary>
internal sealed class GachaRewardsBalancingData : BalancingTable<GachaRewardBalancingData, SingleGachaRewardBalancing>
{
    public override string SQLTableName => "GachaRewards";

    public override string CSVTitle => "GachaRewards";

    protected override int CompareRows(GachaRewardBalancingData a, GachaRewardBalancingData b) =>
        string.CompareOrdinal(a.GachaRewardID, b.GachaRewardID);

    /// <summary>The first gacha (sorted order) whose id is <paramref name="id"/> exactly; none when there is none.</summary>
    public GachaRewardBalancingData? GetGachaData(string id)
    {
        foreach (GachaRewardBalancingData row in m_data)
        {
            if (string.Equals(row.GachaRewardID, id, StringComparison.Ordinal))
                return row;
        }
        return null;
    }
}
