namespace KIV;

/// <summary>The stat points a battle building adds at each of its levels, one row per level from 0.</summary>
internal sealed class PVPPassiveBoostsBalancingData : BalancingTable<PVPPassiveBoostsBalancingData.PVPPassiveBoostData>
{
    public override string SQLTableName => "PVPPassiveBoosts";

    public override string CSVTitle => "PVPPassiveBoosts";

    protected override int CompareRows(PVPPassiveBoostData a, PVPPassiveBoostData b) => a.Level.CompareTo(b.Level);

    /// <summary>The boost of the first row of <paramref name="level"/>; 0 when there is none.</summary>
    public int GetBoostValueForLevel(int level)
    {
        foreach (PVPPassiveBoostData row in m_data)
        {
            if (row.Level == level)
                return row.Boost;
        }
        return 0;
    }

    /// <summary>One building level's boost.</summary>
    internal sealed class PVPPassiveBoostData : BalancingDataBaseData
    {
        private int m_level;
        private int m_boost;

        public int Level => m_level;

        public int Boost => m_boost;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_level = BalancingColumns.Int(map, "level", 0);
            m_boost = BalancingColumns.Int(map, "boost", 0);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal) { ["level"] = m_level, ["boost"] = m_boost };
    }
}
