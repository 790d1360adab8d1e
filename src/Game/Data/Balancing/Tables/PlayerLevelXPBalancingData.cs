using Tarnwick.Logging;

namespace KIV;

/// <summary>Per player level, the experience needed to reach it and the reward granted on reaching it.</summary>
internal sealed class PlayerLevelXPBalancingData : BalancingTable<PlayerLevelXPBalancingData.PlayerLevelXPData>
{
    public override string SQLTableName => "PVPLevelUpXP";

    public override string CSVTitle => "PVPLevelUpXP";

    protected override int CompareRows(PlayerLevelXPData a, PlayerLevelXPData b) => a.Level.CompareTo(b.Level);

    /// <summary>
    /// The experience needed to go from <paramref name="currentLevel"/> to the next level; past the
    /// table, the last row's. The experience loop subtracts it until the player's experience falls
    /// short, so it is never below 1: an empty table, or a requirement of 0 or less, gives the
    /// largest 32-bit integer with an error.
    /// </summary>
    public int GetXPRequiredForLevelUp(int currentLevel)
    {
        if (m_data.Count == 0)
        {
            Log.Error(LogID.BALANCING, "The player level table has no rows; no level can be reached");
            return int.MaxValue;
        }
        PlayerLevelXPData row = Find(currentLevel + 1) ?? m_data[^1];
        if (row.RequiredXP <= 0)
        {
            Log.Error(LogID.BALANCING, "Player level {0} needs {1} XP; a level needs at least 1, so it cannot be reached", row.Level, row.RequiredXP);
            return int.MaxValue;
        }
        return row.RequiredXP;
    }

    /// <summary>The reward id of <paramref name="level"/>; past the table, the last row's; empty on an empty table.</summary>
    public string GetRewardIDForLevel(int level)
    {
        if (m_data.Count == 0)
            return string.Empty;
        return (Find(level) ?? m_data[^1]).RewardID;
    }

    private PlayerLevelXPData? Find(int level)
    {
        foreach (PlayerLevelXPData row in m_data)
        {
            if (row.Level == level)
                return row;
        }
        return null;
    }

    /// <summary>One player level.</summary>
    internal sealed class PlayerLevelXPData : BalancingDataBaseData
    {
        private int m_level;
        private int m_requiredXP = -1;
        private string m_rewardID = string.Empty;

        public int Level => m_level;

        /// <summary>Experience needed to go from the level below to this one.</summary>
        public int RequiredXP => m_requiredXP;

        /// <summary>Id of the reward granted on reaching the level; empty for none.</summary>
        public string RewardID => m_rewardID;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_level = BalancingColumns.Int(map, "unlock", 0);
            m_requiredXP = BalancingColumns.Int(map, "XP", -1);
            m_rewardID = BalancingColumns.Text(map, "reward_id", string.Empty);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["unlock"] = m_level,
            ["XP"] = m_requiredXP,
            ["reward_id"] = m_rewardID,
        };
    }
}
