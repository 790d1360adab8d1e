namespace KIV;

/// <summary>"SoupComponentOdds": the odds a set adds to the soup by how many distinct part kinds of it are in.</summary>
internal sealed class SoupComponentBalancingData : BalancingTable<SoupComponentBalancingData.SoupComponentOdds>
{
    public override string SQLTableName => "SoupComponentOdds";

    public override string CSVTitle => "SoupComponentOdds";

    protected override int CompareRows(SoupComponentOdds a, SoupComponentOdds b) => a.SetComponents.CompareTo(b.SetComponents);

    /// <summary>The odds of the count; 0 when it has no row.</summary>
    public float GetOddsFromDuckComponents(int parts) => m_data.FirstOrDefault(r => r.SetComponents == parts)?.Odds ?? 0f;

    /// <summary>The odds for one count of distinct part kinds.</summary>
    internal sealed class SoupComponentOdds : BalancingDataBaseData
    {
        private int m_setComponents = -1;
        private float m_odds = -1f;

        public int SetComponents => m_setComponents;
        public float Odds => m_odds;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_setComponents = BalancingRead.Int(map, "components", -1);
            m_odds = BalancingRead.Float(map, "odds", -1f);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["components"] = m_setComponents,
            ["odds"] = m_odds,
        };
    }
}

/// <summary>"SoupPartOdds": the odds a set adds to the soup by how many of its parts are in.</summary>
internal sealed class SoupPartBalancingData : BalancingTable<SoupPartBalancingData.SoupPartOdds>
{
    public override string SQLTableName => "SoupPartOdds";

    public override string CSVTitle => "SoupPartOdds";

    protected override int CompareRows(SoupPartOdds a, SoupPartOdds b) => a.SetParts.CompareTo(b.SetParts);

    /// <summary>The odds of the count; 0 when it has no row.</summary>
    public float GetOddsFromDuckParts(int parts) => m_data.FirstOrDefault(r => r.SetParts == parts)?.Odds ?? 0f;

    /// <summary>The odds for one count of parts.</summary>
    internal sealed class SoupPartOdds : BalancingDataBaseData
    {
        private int m_setParts = -1;
        private float m_odds = -1f;

        public int SetParts => m_setParts;
        public float Odds => m_odds;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_setParts = BalancingRead.Int(map, "set_parts", -1);
            m_odds = BalancingRead.Float(map, "odds", -1f);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["set_parts"] = m_setParts,
            ["odds"] = m_odds,
        };
    }
}
