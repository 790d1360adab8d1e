using Tarnwick.Logging;

namespace KIV;

/// <summary>The range of battle stat values a duck part of each rarity gives.</summary>
internal sealed class PVPStatsBalancingData : BalancingTable<PVPStatsBalancingData.PVPStatsData>
{
    public override string SQLTableName => "PVPStats";

    public override string CSVTitle => "PVPStats";

    protected override int CompareRows(PVPStatsData a, PVPStatsData b) => a.Rarity.CompareTo(b.Rarity);

    /// <summary>The first row of <paramref name="rarity"/>, or none.</summary>
    public PVPStatsData? GetDataFromRarity(DuckRarity rarity)
    {
        foreach (PVPStatsData row in m_data)
        {
            if (row.Rarity == rarity)
                return row;
        }
        return null;
    }

    /// <summary>
    /// A duck's stat range: the rounded-up means of its three parts' lowest and highest values. A
    /// rarity without a row counts as 0 to 0, with a warning.
    /// </summary>
    public (int Min, int Max) GetDuckRarityRange(DuckRarity headRarity, DuckRarity wingRarity, DuckRarity bodyRarity)
    {
        PVPStatsData? head = Find(headRarity), wing = Find(wingRarity), body = Find(bodyRarity);
        float min = (MinOf(head) + MinOf(wing) + MinOf(body)) / 3f;
        float max = (MaxOf(head) + MaxOf(wing) + MaxOf(body)) / 3f;
        return ((int)MathF.Ceiling(min), (int)MathF.Ceiling(max));
    }

    /// <summary>The sum of the three parts' average stat values; a rarity without a row adds 0, with a warning.</summary>
    public int GetRarityAveragePower(DuckRarity headRarity, DuckRarity wingRarity, DuckRarity bodyRarity) =>
        AverageOf(Find(headRarity)) + AverageOf(Find(wingRarity)) + AverageOf(Find(bodyRarity));

    private static int MinOf(PVPStatsData? row) => row?.MinRange ?? 0;

    private static int MaxOf(PVPStatsData? row) => row?.MaxRange ?? 0;

    private static int AverageOf(PVPStatsData? row) => row?.GetAverageStatValue() ?? 0;

    private PVPStatsData? Find(DuckRarity rarity)
    {
        PVPStatsData? row = GetDataFromRarity(rarity);
        if (row == null)
            Log.Warning(LogID.BALANCING, "Cannot find PVPStatsData for rarity {0}; it counts as a range of 0 to 0", rarity.ToString());
        return row;
    }

    /// <summary>One rarity's stat range.</summary>
    internal sealed class PVPStatsData : BalancingDataBaseData
    {
        private DuckRarity m_rarity = DuckRarity.Common;
        private int m_minRange = -1;
        private int m_maxRange = -1;

        public DuckRarity Rarity => m_rarity;

        public int MinRange => m_minRange;

        public int MaxRange => m_maxRange;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_rarity = BalancingColumns.Enum(map, "rarity", DuckRarity.Common, DuckRarity.Common);
            m_minRange = BalancingColumns.Int(map, "min_range", -1);
            m_maxRange = BalancingColumns.Int(map, "max_range", -1);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["rarity"] = m_rarity.ToString(),
            ["min_range"] = m_minRange,
            ["max_range"] = m_maxRange,
        };

        /// <summary>The rounded-up mean of the lowest and highest value.</summary>
        public int GetAverageStatValue() => (int)MathF.Ceiling((m_minRange + m_maxRange) / 2f);
    }
}
