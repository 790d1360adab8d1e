namespace KIV;

/// <summary>One charm level: the charm parts and the prices of reaching it.</summary>
internal sealed class CharmLevelData : BalancingDataBase.BalancingDataBaseData
{
    private int m_level;
    private int m_requiredParts;
    private int m_levelUpCost;
    private int m_levelUpSCCost;

    public int CharmLevel => m_level;

    public int RequiredParts => m_requiredParts;

    /// <summary>Premium-currency price of reaching the level.</summary>
    public int LevelUpCost => m_levelUpCost;

    /// <summary>Soft-currency price of reaching the level.</summary>
    public int LevelUpScCost => m_levelUpSCCost;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        m_level = BalancingColumns.Int(map, "unlock", 0);
        m_requiredParts = BalancingColumns.Int(map, "parts", -1);
        m_levelUpCost = BalancingColumns.Int(map, "cost_fc", -1);
        m_levelUpSCCost = BalancingColumns.Int(map, "sc_cost", -1);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["unlock"] = m_level,
        ["parts"] = m_requiredParts,
        ["cost_fc"] = m_levelUpCost,
        ["sc_cost"] = m_levelUpSCCost,
    };
}

/// <summary>The charm level ladder, ordered by the parts each level needs.</summary>
internal sealed class CharmLevelBalancingData : BalancingTable<CharmLevelData>
{
    public override string SQLTableName => "PVPAbilityLevel";

    public override string CSVTitle => "PVPAbilityLevel";

    protected override int CompareRows(CharmLevelData a, CharmLevelData b) => a.RequiredParts.CompareTo(b.RequiredParts);

    /// <summary>The first row (sorted order) of <paramref name="level"/>; none when there is none.</summary>
    public CharmLevelData? GetDataForLevel(int level)
    {
        foreach (CharmLevelData row in m_data)
        {
            if (row.CharmLevel == level)
                return row;
        }
        return null;
    }

    /// <summary>The parts the next level needs; -1 past the top.</summary>
    public int GetPartsRequiredForLevelUp(int currentLevel) => GetDataForLevel(currentLevel + 1)?.RequiredParts ?? -1;

    /// <summary>The soft-currency price of the next level; -1 past the top.</summary>
    public int GetCostForLevelUp(int currentLevel) => GetDataForLevel(currentLevel + 1)?.LevelUpScCost ?? -1;

    /// <summary>The level of the row that needs the most parts; 0 on an empty table.</summary>
    public int GetMaxLevel() => m_data.Count == 0 ? 0 : m_data[^1].CharmLevel;

    public int GetRewardTierCount() => m_data.Count;
}
