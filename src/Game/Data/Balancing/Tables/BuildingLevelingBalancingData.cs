using Tarnwick.Logging;

namespace KIV;

/// <summary>One level of an upgradable building: the soft-currency price and build time of reaching it.</summary>
internal sealed class BuildingLevelingData : BalancingDataBase.BalancingDataBaseData
{
    private UpgraedableBuildingID m_buildingID = UpgraedableBuildingID.UNKNOWN;
    private int m_level = -1;
    private int m_cost = -1;
    private int m_buildTime = -1;

    public UpgraedableBuildingID BuildingID => m_buildingID;

    public int Level => m_level;

    public int Cost => m_cost;

    /// <summary>Seconds the upgrade to this level takes.</summary>
    public int BuildTime => m_buildTime;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        m_buildingID = BalancingColumns.Enum(map, "building_id", UpgraedableBuildingID.UNKNOWN, UpgraedableBuildingID.UNKNOWN);
        m_level = BalancingColumns.Int(map, "level", 0);
        m_cost = BalancingColumns.Int(map, "cost", 0);
        m_buildTime = BalancingColumns.Int(map, "build_time_secs", 0);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["building_id"] = m_buildingID.ToString(),
        ["level"] = m_level,
        ["cost"] = m_cost,
        ["build_time_secs"] = m_buildTime,
    };
}

/// <summary>The price and build time of every level of every upgradable building.</summary>
internal sealed class BuildingLevelingBalancingData : BalancingTable<BuildingLevelingData>
{
    public override string SQLTableName => "BuildingLevels";

    public override string CSVTitle => "BuildingLevels";

    protected override int CompareRows(BuildingLevelingData a, BuildingLevelingData b)
    {
        int byBuilding = a.BuildingID.CompareTo(b.BuildingID);
        return byBuilding != 0 ? byBuilding : a.Level.CompareTo(b.Level);
    }

    /// <summary>The level of the building's last row; 0, with a warning, when the building has no rows.</summary>
    public int GetMaxLevel(UpgraedableBuildingID id)
    {
        BuildingLevelingData? last = null;
        foreach (BuildingLevelingData row in m_data)
        {
            if (row.BuildingID == id)
                last = row;
        }
        if (last == null)
        {
            Log.Warning(LogID.BALANCING, "Cannot find any BuildingLevelingData for {0}", id.ToString());
            return 0;
        }
        return last.Level;
    }

    /// <summary>
    /// The row of the building at <paramref name="level"/>; none above its top level (silently)
    /// and none, with a warning, for a level up to the top that has no row.
    /// </summary>
    public BuildingLevelingData? GetDataForLevel(UpgraedableBuildingID id, int level)
    {
        if (level > GetMaxLevel(id))
            return null;
        foreach (BuildingLevelingData row in m_data)
        {
            if (row.BuildingID == id && row.Level == level)
                return row;
        }
        Log.Warning(LogID.BALANCING, "Cannot find BuildingLevelingData for {0} level #{1}", id.ToString(), level);
        return null;
    }
}
