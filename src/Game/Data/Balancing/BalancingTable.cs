namespace KIV;

/// <summary>
/// A balancing table of one row class in the one-row-per-line layout: every operation passes the
/// table's row list to the generic operation of its name. A table class names its titles and
/// may give its own sort key (<see cref="CompareRows"/>) and checks (<see cref="BalancingDataBase.ValidateData"/>).
/// </summary>
internal abstract class BalancingTable<TRow> : BalancingDataBase where TRow : BalancingDataBase.BalancingDataBaseData, new()
{
    protected readonly List<TRow> m_data = [];

    /// <summary>The rows, sorted.</summary>
    public IReadOnlyList<TRow> Data => m_data;

    /// <summary>The table's own sort key, after the versions; none by default.</summary>
    protected virtual int CompareRows(TRow a, TRow b) => 0;

    public override void Load(object? data) => LoadList(data, m_data);

    public override List<object?> Save() => SaveList(m_data);

    public override void ImportFromCSV(IReadOnlyList<string> lines, string version, string minClientVersion, bool clearData) =>
        ImportListFromCSV(lines, m_data, version, minClientVersion, clearData);

    public override void SortData() => SortRows(m_data, CompareRows);

    public override void CullDataForVersion(Version version) => CullDataForVersion(version, m_data);

    public override void RemoveDataNotForVersion(Version version) => RemoveDataNotForVersion(version, m_data);

    public override void DeleteClientVersionData(Version version) => DeleteClientVersionData(version, m_data);

    public override void DeleteBalancingABVersion(string abVersion) => DeleteABVersion(abVersion, m_data);

    public override List<Version> GetClientVersions() => GetClientVersions(m_data);

    public override List<string> GetABVersions() => GetABVersions(m_data);

    public override bool ValidateABDefaultDataExists() => ValidateABDefaultDataExists(m_data);

    /// <summary>The rows that apply to a client version and A/B version.</summary>
    public List<TRow> GetDataForVersions(Version clientVersion, string abVersion) => GetDataForVersions(m_data, clientVersion, abVersion);
}

/// <summary>A balancing table whose records own member rows on the lines below them.</summary>
internal abstract class BalancingTable<TRow, TMember> : BalancingTable<TRow>
    where TRow : BalancingDataBase.BalancingDataBaseData, new()
    where TMember : BalancingDataBase.BalancingDataBaseData, IDeserializable, new()
{
    public override void ImportFromCSV(IReadOnlyList<string> lines, string version, string minClientVersion, bool clearData) =>
        ImportMultipleRowListFromCSV<TRow, TMember>(lines, m_data, version, minClientVersion, clearData);
}
