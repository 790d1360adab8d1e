/*
 * Holds rows that describe a duck part by part (head, body and wing, each with a mutation flag)
 * plus an egg rarity and two parent numbers, and finds a row by its counter. Load fills a row from
 * a column map and ToDict writes the same columns back. Rows expose getters only, so their values
 * change through Load alone.
 */
namespace KIV;

/// <summary>"ForcedEggs": the scripted first ducks of a new player, by running duck number.</summary>
internal sealed class ForcedEggsBalancingData : BalancingTable<ForcedEggsBalancingData.ForcedEggsData>
{
    public override string SQLTableName => "ForcedEggs";

    public override string CSVTitle => "ForcedEggs";

    /// <summary>
    /// Compares the counters as numbers, so 2 sorts before 10.
    /// </summary>
    protected override int CompareRows(ForcedEggsData a, ForcedEggsData b) => a.IdCounter.CompareTo(b.IdCounter);

    /// <summary>
    /// Scans the rows from the start: the first match wins if a counter repeats, and the result is
    /// null when no row has it, so callers must handle running past the scripted rows.
    /// </summary>
    public ForcedEggsData? GetDuckInfoForID(int id) => m_data.FirstOrDefault(r => r.IdCounter == id);

    /// <summary>One scripted duck.</summary>
    internal sealed class ForcedEggsData : BalancingDataBaseData
    {
        private int m_idCounter;
        private string? m_head;
        private bool m_headMutation;
        private string? m_body;
        private bool m_bodyMutation;
        private string? m_wing;
        private bool m_wingMutation;
        /// <summary>
        /// Stays -1 only until Load runs, which falls back to 0 for this column but to -1 for the
        /// parents.
        /// </summary>
        private int m_eggRarity = -1;
        private int m_parentA = -1;
        private int m_parentB = -1;

        public int IdCounter => m_idCounter;
        public string? Head => m_head;
        public bool HeadMutation => m_headMutation;
        public string? Body => m_body;
        public bool BodyMutation => m_bodyMutation;
        public string? Wing => m_wing;
        public bool WingMutation => m_wingMutation;
        public int EggRarity => m_eggRarity;
        public int ParentA => m_parentA;
        public int ParentB => m_parentB;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            m_idCounter = BalancingRead.Int(map, "id", 0);
            m_head = BalancingRead.Text(map, "head", null);
            m_headMutation = BalancingRead.Bool(map, "head_mutation", false);
            m_body = BalancingRead.Text(map, "body", null);
            m_bodyMutation = BalancingRead.Bool(map, "body_mutation", false);
            m_wing = BalancingRead.Text(map, "wing", null);
            m_wingMutation = BalancingRead.Bool(map, "wing_mutation", false);
            m_eggRarity = BalancingRead.Int(map, "egg_rarity", 0);
            m_parentA = BalancingRead.Int(map, "parent_a", -1);
            m_parentB = BalancingRead.Int(map, "parent_b", -1);
        }

        /// <summary>
        /// The keys must match those Load reads; a key renamed on one side only would come back as
        /// its fallback.
        /// </summary>
        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["id"] = m_idCounter,
            ["head"] = m_head,
            ["head_mutation"] = m_headMutation,
            ["body"] = m_body,
            ["body_mutation"] = m_bodyMutation,
            ["wing"] = m_wing,
            ["wing_mutation"] = m_wingMutation,
            ["egg_rarity"] = m_eggRarity,
            ["parent_a"] = m_parentA,
            ["parent_b"] = m_parentB,
        };
    }
}
