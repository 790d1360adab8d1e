using Tarnwick.Logging;

namespace KIV;

/// <summary>Per temple level: the caps of the other buildings, the battle stat bonus and the reward of reaching it.</summary>
internal sealed class TempleBuildingBalancingData : BalancingTable<TempleBuildingBalancingData.TempleBuildingData>
{
    public override string SQLTableName => "TempleLevels";

    public override string CSVTitle => "TempleLevels";

    protected override int CompareRows(TempleBuildingData a, TempleBuildingData b) => a.Level.CompareTo(b.Level);

    /// <summary>The first row of temple level <paramref name="level"/>; none, with a warning, when there is none.</summary>
    public TempleBuildingData? GetDataForLevel(int level)
    {
        foreach (TempleBuildingData row in m_data)
        {
            if (row.Level == level)
                return row;
        }
        Log.Warning(LogID.BALANCING, "Cannot find TempleBuildingData for level #{0}", level);
        return null;
    }

    /// <summary>The highest temple level (the last row's); 0 on an empty table.</summary>
    public int GetMaxLevel() => m_data.Count == 0 ? 0 : m_data[^1].Level;

    /// <summary>
    /// The highest level building <paramref name="id"/> may reach at <paramref name="templeLevel"/>;
    /// for the temple itself its top level. Without a row for the temple level the four buildings
    /// are capped at 0; any other building gives -1.
    /// </summary>
    public int GetMaxLevelForBuilding(UpgraedableBuildingID id, int templeLevel)
    {
        TempleBuildingData? row = GetDataForLevel(templeLevel);
        if (id == UpgraedableBuildingID.Temple)
            return GetMaxLevel();
        if (!IsCappedBuilding(id))
            return -1;
        return row == null ? 0 : CapOf(row, id);
    }

    /// <summary>The lowest temple level whose cap for the building is exactly <paramref name="newLevel"/>; -1 when none.</summary>
    public int GetTempleLevelRequired(UpgraedableBuildingID id, int newLevel)
    {
        if (!IsCappedBuilding(id))
            return -1;
        foreach (TempleBuildingData row in m_data)
        {
            if (CapOf(row, id) == newLevel)
                return row.Level;
        }
        return -1;
    }

    /// <summary>The battle stat bonus of the temple level; 0 (after the warning) without a row.</summary>
    public int GetPVPStatBonus(int templeLevel) => GetDataForLevel(templeLevel)?.PVPStatBonus ?? 0;

    /// <summary>The reward of reaching the temple level; none (after the warning) without a row.</summary>
    public string? GetRewardIDForLevel(int level) => GetDataForLevel(level)?.RewardID;

    private static bool IsCappedBuilding(UpgraedableBuildingID id) => id is UpgraedableBuildingID.BonusWheel
        or UpgraedableBuildingID.PVP_Body_Mid or UpgraedableBuildingID.PVP_Mind_Top or UpgraedableBuildingID.PVP_Spirit_Bot;

    private static int CapOf(TempleBuildingData row, UpgraedableBuildingID id) => id switch
    {
        UpgraedableBuildingID.BonusWheel => row.MaxWheelLevel,
        UpgraedableBuildingID.PVP_Body_Mid => row.MaxBodyLevel,
        UpgraedableBuildingID.PVP_Mind_Top => row.MaxMindLevel,
        UpgraedableBuildingID.PVP_Spirit_Bot => row.MaxSpiritLevel,
        _ => -1,
    };

    /// <summary>One temple level.</summary>
    internal sealed class TempleBuildingData : BalancingDataBaseData
    {
        private int m_level = -1;
        private int m_maxWheelLevel = -1;
        private int m_maxMindLevel = -1;
        private int m_maxBodyLevel = -1;
        private int m_maxSpiritLevel = -1;
        private int m_pvpStatBonus = -1;
        private string? m_rewardID = string.Empty;

        public int Level => m_level;

        public int MaxWheelLevel => m_maxWheelLevel;

        public int MaxMindLevel => m_maxMindLevel;

        public int MaxBodyLevel => m_maxBodyLevel;

        public int MaxSpiritLevel => m_maxSpiritLevel;

        public int PVPStatBonus => m_pvpStatBonus;

        /// <summary>Id of the reward granted on reaching the level; none when the column is absent.</summary>
        public string? RewardID => m_rewardID;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_level = BalancingColumns.Int(map, "level", 0);
            m_maxWheelLevel = BalancingColumns.Int(map, "wheel_level", 0);
            m_maxMindLevel = BalancingColumns.Int(map, "mind_level", 0);
            m_maxBodyLevel = BalancingColumns.Int(map, "body_level", 0);
            m_maxSpiritLevel = BalancingColumns.Int(map, "spirit_level", 0);
            m_pvpStatBonus = BalancingColumns.Int(map, "pvp_bonus", 0);
            m_rewardID = BalancingColumns.TextOrNone(map, "rewardID");
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["level"] = m_level,
            ["wheel_level"] = m_maxWheelLevel,
            ["mind_level"] = m_maxMindLevel,
            ["body_level"] = m_maxBodyLevel,
            ["spirit_level"] = m_maxSpiritLevel,
            ["pvp_bonus"] = m_pvpStatBonus,
            ["rewardID"] = m_rewardID,
        };
    }
}
