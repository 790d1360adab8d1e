namespace KIV;

/// <summary>The achievements the heads-up display can call attention to, walked in file order.</summary>
internal sealed class SurfacedCheevoBalancingData : BalancingTable<SurfacedCheevoBalancingData.SurfacedCheevoData>
{
    public override string SQLTableName => "SurfacedCheevos";

    public override string CSVTitle => "SurfacedCheevos";

    /// <summary>The rows keep their file order: the order is the content.</summary>
    public override void SortData()
    {
    }

    /// <summary>One surfaced achievement.</summary>
    internal sealed class SurfacedCheevoData : BalancingDataBaseData
    {
        private string m_commonID = string.Empty;

        public string CommonID => m_commonID;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_commonID = BalancingColumns.Text(map, "id", string.Empty);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal) { ["id"] = m_commonID };
    }
}
