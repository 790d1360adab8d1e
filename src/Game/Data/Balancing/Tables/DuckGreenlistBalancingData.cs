namespace KIV;

/// <summary>A full duck the daily login may offer.</summary>
internal sealed class DuckGreenlistData : BalancingDataBase.BalancingDataBaseData
{
    private string m_duckID = string.Empty;

    public string DuckID => m_duckID;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        m_duckID = BalancingColumns.Text(map, "Duck_ID", string.Empty);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal) { ["Duck_ID"] = m_duckID };
}

/// <summary>The ducks the daily login may offer, in id order.</summary>
internal sealed class DuckGreenlistBalancingData : BalancingTable<DuckGreenlistData>
{
    public override string SQLTableName => "DuckGreenList";

    public override string CSVTitle => "DuckGreenList";

    /// <summary>The row list itself: the daily login shuffles it in place.</summary>
    public new List<DuckGreenlistData> Data => m_data;

    protected override int CompareRows(DuckGreenlistData a, DuckGreenlistData b) => string.CompareOrdinal(a.DuckID, b.DuckID);
}
