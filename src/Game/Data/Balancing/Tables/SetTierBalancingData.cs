using Tarnwick.Logging;

namespace KIV;

/// <summary>"SetTiers": per set tier, the battle points a part of that tier adds and the factor on its conversion value.</summary>
internal sealed class SetTierBalancingData : BalancingTable<SetTierBalancingData.SetTierData>
{
    public override string SQLTableName => "SetTiers";

    public override string CSVTitle => "SetTiers";

    protected override int CompareRows(SetTierData a, SetTierData b) => a.Tier.CompareTo(b.Tier);

    /// <summary>The tier's row, or none with a warning.</summary>
    public SetTierData? GetBonusDataForTier(int tier)
    {
        SetTierData? row = m_data.FirstOrDefault(r => r.Tier == tier);
        if (row == null)
            Log.Warning(LogID.BALANCING, "Couldn't find Set Tier data for TIER: {0}", tier);
        return row;
    }

    /// <summary>The tier's bonus points; 0 with a warning when it has no row.</summary>
    public int GetBonusForTier(int tier) => GetBonusDataForTier(tier)?.Bonus ?? 0;

    /// <summary>The tier's conversion factor; 1 with a warning when it has no row.</summary>
    public float GetFeatherMultiplierForTier(int tier) => GetBonusDataForTier(tier)?.FeatherMultiplier ?? 1f;

    /// <summary>The last row, the highest tier; none with a warning on an empty table.</summary>
    public SetTierData? GetLastTier()
    {
        if (m_data.Count == 0)
        {
            Log.Warning(LogID.BALANCING, "Set Tier balancing has no tiers");
            return null;
        }
        return m_data[^1];
    }

    /// <summary>One set tier.</summary>
    internal sealed class SetTierData : BalancingDataBaseData
    {
        private int m_tier = -1;
        private int m_bonus = -1;
        private float m_featherMultiplier;

        public int Tier => m_tier;
        public int Bonus => m_bonus;
        public float FeatherMultiplier => m_featherMultiplier;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_tier = BalancingRead.Int(map, "tier", 0);
            m_bonus = BalancingRead.Int(map, "bonus", 0);
            m_featherMultiplier = BalancingRead.Float(map, "conversion_multiplier", 0f);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["tier"] = m_tier,
            ["bonus"] = m_bonus,
            ["conversion_multiplier"] = m_featherMultiplier,
        };
    }
}
