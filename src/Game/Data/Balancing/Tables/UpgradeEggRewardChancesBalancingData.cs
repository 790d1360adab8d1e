/*
 * Holds, for each duck rarity, the initial weight and the increment used for egg upgrade rewards.
 * Load does not reject a rarity it cannot parse but stores Unknown, and ValidateData later reports
 * such rows, so a bad name surfaces as a failed check and not as a failed read. SortData is empty
 * on purpose of order: GetFromID returns the first match, which is then the first in the file.
 */
using Tarnwick.Logging;

namespace KIV;

/// <summary>"UpgradeEggRewardChances": an initial weight and a weight increment per duck rarity, in file order.</summary>
internal sealed class UpgradeEggRewardChancesBalancingData : BalancingTable<UpgradeEggRewardChancesBalancingData.UpgradeEggRewardChancesData>
{
    public override string SQLTableName => "UpgradeEggRewardChances";

    public override string CSVTitle => "UpgradeEggRewardChances";

    /// <summary>The rows stay in file order.</summary>
    public override void SortData()
    {
    }

    /// <summary>The first row (file order) of the rarity, or none.</summary>
    public UpgradeEggRewardChancesData? GetFromID(DuckRarity rewardType) => m_data.FirstOrDefault(r => r.DuckRarity == rewardType);

    /// <summary>Fails on every row in force whose rarity did not parse.</summary>
    public override bool ValidateData(IReadOnlyList<BalancingDataBase> tables, Version clientVersion, string abVersion)
    {
        bool valid = true;
        List<UpgradeEggRewardChancesData> rows = GetDataForVersions(clientVersion, abVersion);
        for (int i = 0; i < rows.Count; i++)
        {
            // The loop goes on after a failure so that one run logs all the bad rows. The index is
            // the place among the rows in force, which can differ from the place in the file.
            if (rows[i].DuckRarity != DuckRarity.Unknown)
                continue;
            Log.Error(LogID.BALANCING, "[EggRewardChance at index " + i + " with type " + rows[i].DuckRarity + "] Could not parse Duck type. Duck type is Unknown, check string matches enum");
            valid = false;
        }
        return valid;
    }

    /// <summary>The weights of one rarity.</summary>
    internal sealed class UpgradeEggRewardChancesData : BalancingDataBaseData
    {
        private DuckRarity m_duckRarity = DuckRarity.Common;
        private float m_initialWeight = -1f;
        private float m_weightIncrement = -1f;

        public DuckRarity DuckRarity => m_duckRarity;
        public float InitialWeight => m_initialWeight;
        public float WeightIncrement => m_weightIncrement;

        public override void Load(IDictionary<string, object?> map)
        {
            base.Load(map);
            // No text for the column gives Common, while text that does not parse gives Unknown: a
            // misspelt "Rair" becomes Unknown and fails ValidateData, but a missing column passes
            // as Common.
            m_duckRarity = BalancingRead.Text(map, "duck_rarity", null) is string text
                ? BalancingRead.TryNameOrNumber(text, out DuckRarity rarity) ? rarity : DuckRarity.Unknown
                : DuckRarity.Common;
            m_initialWeight = BalancingRead.Float(map, "initial_weight", -1f);
            m_weightIncrement = BalancingRead.Float(map, "weight_increment", -1f);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["duck_rarity"] = m_duckRarity.ToString(),
            ["initial_weight"] = m_initialWeight,
            ["weight_increment"] = m_weightIncrement,
        };
    }
}
