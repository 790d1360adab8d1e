/*
 * Holds the tip table: each row is read from a column map into a TipData, and the rows sit in the
 * inherited m_data list. CompareRows orders them by ascending id, and GetTipStringKey walks them
 * to turn an id into a text key. The unlock condition and its requirement are only stored and
 * exposed; this class does not evaluate them.
 */
namespace KIV;

/// <summary>The game's tips: id, text key, first-time priority and the condition that unlocks each.</summary>
internal sealed class TipBalancingData : BalancingTable<TipBalancingData.TipData>
{
    public override string SQLTableName => "tips";

    public override string CSVTitle => "tips";

    protected override int CompareRows(TipData a, TipData b) => a.ID.CompareTo(b.ID);

    /// <summary>The text key of tip <paramref name="id"/>; empty when there is none.</summary>
    public string GetTipStringKey(int id)
    {
        foreach (TipData row in m_data)
        {
            // The scan stops at the first match, so if two rows shared an id, the earlier one in
            // m_data would win.
            if (row.ID == id)
                return row.StringKey;
        }
        return string.Empty;
    }

    /// <summary>One tip.</summary>
    internal sealed class TipData : BalancingDataBaseData
    {
        /// <summary>
        /// A row that has not been through Load has the id -1, while Load itself passes 0 as the
        /// default, so the two states can be told apart.
        /// </summary>
        private int m_id = -1;
        private string m_stringKey = string.Empty;
        private int m_firstTimePriority = -1;
        private UnlockConditionEnum m_tipUnlockCondition = UnlockConditionEnum.None;
        private int m_unlockRequirement = -1;

        public int ID => m_id;

        public string StringKey => m_stringKey;

        public int FirstTimePriority => m_firstTimePriority;

        public UnlockConditionEnum TipUnlockCondition => m_tipUnlockCondition;

        public int UnlockRequirement => m_unlockRequirement;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_id = BalancingColumns.Int(map, "tip_id", 0);
            m_stringKey = BalancingColumns.Text(map, "string_key", string.Empty);
            m_firstTimePriority = BalancingColumns.Int(map, "priority", 0);
            m_tipUnlockCondition = BalancingColumns.Enum(map, "unlock_condition", UnlockConditionEnum.None, UnlockConditionEnum.UNKNOWN);
            m_unlockRequirement = BalancingColumns.Int(map, "unlock_requirement", 0);
        }

        /// <summary>The columns, the condition as its number.</summary>
        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["tip_id"] = m_id,
            ["string_key"] = m_stringKey,
            ["priority"] = m_firstTimePriority,
            ["unlock_condition"] = (int)m_tipUnlockCondition,
            ["unlock_requirement"] = m_unlockRequirement,
        };
    }
}
