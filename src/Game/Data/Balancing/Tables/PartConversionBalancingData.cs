using Tarnwick.Logging;

namespace KIV;

/// <summary>"PartConversion": per part rarity, the conversion value of a part.</summary>
internal sealed class PartConversionBalancingData : BalancingTable<PartConversionBalancingData.PartConversionData>
{
    public override string SQLTableName => "PartConversion";

    public override string CSVTitle => "PartConversion";

    protected override int CompareRows(PartConversionData a, PartConversionData b) => string.CompareOrdinal(a.Rarity, b.Rarity);

    /// <summary>
    /// The value of the first row whose rarity text (member name in exact case, or number) is
    /// <paramref name="rarity"/>; 0 with a warning when there is none.
    /// </summary>
    public float GetValueForRarity(DuckRarity rarity)
    {
        foreach (PartConversionData row in m_data)
        {
            if (BalancingRead.TryNameOrNumber(row.Rarity, out DuckRarity parsed) && parsed == rarity)
                return row.Value;
        }
        Log.Warning(LogID.BALANCING, "Cannot find PartConversionData for rarity #{0}", rarity);
        return 0f;
    }

    /// <summary>One rarity's conversion value.</summary>
    internal sealed class PartConversionData : BalancingDataBaseData
    {
        private string m_rarity = string.Empty;
        private float m_value = -1f;

        public string Rarity => m_rarity;
        public float Value => m_value;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_rarity = BalancingRead.Text(map, "rarity", string.Empty)!;
            m_value = BalancingRead.Float(map, "value", 0f);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["rarity"] = m_rarity,
            ["value"] = m_value,
        };
    }
}
