using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// "Rewards": the reward bundles features grant by reward id, each a list of prizes on the lines
/// below its own. Ids are looked up trimmed and ignoring case through a cache built on first use.
/// </summary>
internal sealed class RewardsBalancingData : BalancingTable<RewardsBalancingData.RewardBalancingData, RewardsBalancingData.SingleRewardBalancingData>
{
    private Dictionary<string, RewardBalancingData>? m_cachedData;
    private string[]? m_allRewardIDs;

    public override string SQLTableName => "Rewards";

    public override string CSVTitle => "Rewards";

    protected override int CompareRows(RewardBalancingData a, RewardBalancingData b) =>
        string.Compare(a.RewardID, b.RewardID, CultureInfo.InvariantCulture, CompareOptions.None);

    /// <summary>The reward of the id (trimmed, any letter case), or none with a warning.</summary>
    public RewardBalancingData? GetRewardData(string? ID)
    {
        if (m_cachedData == null)
        {
            m_cachedData = new Dictionary<string, RewardBalancingData>(StringComparer.Ordinal);
            foreach (RewardBalancingData row in m_data)
            {
                // the first row of an id wins; a later one of the same id is never reached
                if (!m_cachedData.TryAdd(row.RewardID.ToLowerInvariant(), row))
                    Log.Warning(LogID.BALANCING, "Reward ID {0} is in the table more than once; the first row is used", row.RewardID);
            }
        }
        if (ID == null)
        {
            Log.Warning(LogID.BALANCING, "Reward ID is NULL");
            return null;
        }
        string trimmed = ID.Trim();
        if (m_cachedData.TryGetValue(trimmed.ToLowerInvariant(), out RewardBalancingData? cached))
            return cached;
        foreach (RewardBalancingData row in m_data)
        {
            if (string.Equals(row.RewardID, trimmed, StringComparison.InvariantCultureIgnoreCase))
            {
                m_cachedData.TryAdd(trimmed, row);
                return row;
            }
        }
        Log.Warning(LogID.BALANCING, "Couldn't find reward balancing data for ID: {0}", trimmed);
        return null;
    }

    /// <summary>Every reward id in row order; the same array while the row count stays the same.</summary>
    public string[] GetAllRewardIDs()
    {
        if (m_allRewardIDs == null || m_allRewardIDs.Length != m_data.Count)
            m_allRewardIDs = m_data.Select(r => r.RewardID).ToArray();
        return m_allRewardIDs;
    }

    /// <summary>The values a prize type's primary data stands for, or none.</summary>
    public static Array? GetDataArrayForType(REWARD_TYPE type)
    {
        switch (type)
        {
            case REWARD_TYPE.CUSTOMISATION:
                return Enum.GetValues<CustomisationData.CustomisableType>();
            case REWARD_TYPE.EGG:
                return Enum.GetValues<DuckRarity>();
            case REWARD_TYPE.EGG_SOTW_RESERVED:
                return Enum.GetValues<SPECIAL_EGG>();
            case REWARD_TYPE.PC:
            case REWARD_TYPE.Duck:
            case REWARD_TYPE.GACHA:
            case REWARD_TYPE.SC:
                return null;
            default:
                Log.Error(LogID.BALANCING, "[RewardData] Expected enum for reward " + type + ". Is Reward Type in Balancing correct? Does a type exist in RewardsBalancingData validation");
                return null;
        }
    }

    /// <summary>
    /// Reports prize types without a known item and item prizes whose primary data is not the
    /// decimal value of a member of their kind; always succeeds.
    /// </summary>
    public override bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion)
    {
        foreach (RewardBalancingData reward in GetDataForVersions(clientVersion, abVersion))
        {
            foreach (SingleRewardBalancingData prize in reward.Data)
            {
                Array? values = GetDataArrayForType(prize.Type);
                if (values == null)
                    continue;
                bool named = int.TryParse(prize.PrimaryData, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)
                    && values.Cast<object>().Any(v => Convert.ToInt32(v, CultureInfo.InvariantCulture) == number);
                if (!named)
                    Log.Error(LogID.BALANCING, "[RewardData] Reward " + reward.RewardID + ": " + prize.Type + " prize primary data \"" + prize.PrimaryData + "\" is not the number of a " + values.GetType().GetElementType()!.Name + " value");
            }
        }
        return true;
    }

    /// <summary>One reward: its id, its prizes in file order and its icon.</summary>
    internal sealed class RewardBalancingData : BalancingDataBaseData
    {
        private string m_rewardID = string.Empty;
        private List<SingleRewardBalancingData>? m_data = [];
        private string m_spriteID = string.Empty;

        public RewardBalancingData() => m_memberClassListName = "prizes";

        public string RewardID => m_rewardID;

        public IReadOnlyList<SingleRewardBalancingData> Data => m_data ?? [];

        public string SpriteID => m_spriteID;

        /// <summary>The first prize of the type, or none.</summary>
        public SingleRewardBalancingData? GetRewardOfType(REWARD_TYPE type) => Data.FirstOrDefault(p => p.Type == type);

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_rewardID = BalancingRead.Text(map, "reward_id", string.Empty)!;
            DataSerialization.ProcessValue(map, false, "prizes", ref m_data);
            m_data ??= [];
            m_spriteID = BalancingRead.Text(map, "sprite_id", string.Empty)!;
        }

        public override Dictionary<string, object?> ToDict()
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["reward_id"] = m_rewardID, ["sprite_id"] = m_spriteID };
            DataSerialization.ProcessValue(map, true, "prizes", ref m_data);
            return map;
        }
    }

    /// <summary>One prize: its kind, item keys and quantity.</summary>
    internal sealed class SingleRewardBalancingData : BalancingDataBaseData, IDeserializable
    {
        private REWARD_TYPE m_type = REWARD_TYPE.UNKNOWN;
        private string? m_primaryData;
        private int m_secondaryData = -1;
        private int m_quantity;

        public REWARD_TYPE Type => m_type;
        public string? PrimaryData => m_primaryData;
        public int SecondaryData => m_secondaryData;
        public int Quantity => m_quantity;

        /// <exception cref="ArgumentException">The type text is neither a member name nor a number.</exception>
        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_type = REWARD_TYPE.UNKNOWN;
            DataSerialization.ProcessValueEnum(map, false, "Type", ref m_type);
            m_primaryData = BalancingRead.Text(map, "primary_data", null);
            m_secondaryData = BalancingRead.Int(map, "secondary_data", 0);
            m_quantity = BalancingRead.Int(map, "quantity", 0);
        }

        public override Dictionary<string, object?> ToDict()
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            DataSerialization.ProcessValueEnum(map, true, "Type", ref m_type);
            map["primary_data"] = m_primaryData;
            map["secondary_data"] = m_secondaryData;
            map["quantity"] = m_quantity;
            return map;
        }

        public void Import(IDictionary<string, object?> data) => Load(data);

        public Dictionary<string, object?> Export() => ToDict();
    }
}
