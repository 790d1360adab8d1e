using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>"FTUE": each first-time gate with the unlock condition and requirement that open it.</summary>
internal sealed class FTUEUnlockBalancingData : BalancingTable<FTUEUnlockBalancingData.FTUEUnlockData>
{
    private bool m_warnedNoManager;

    public override string SQLTableName => "FTUE";

    public override string CSVTitle => "FTUE";

    protected override int CompareRows(FTUEUnlockData a, FTUEUnlockData b) => a.ID.CompareTo(b.ID);

    /// <summary>
    /// Whether the gate's condition has reached its requirement; an open answer sends the gate's
    /// tutorial funnel step. A gate without a row is closed (an error each time); without an
    /// unlock-condition manager every gate is closed (one warning).
    /// </summary>
    public bool IsFTUEConditionMet(FTUE_Step step) => IsFTUEConditionMet(step, GameContext.Instance);

    /// <summary>The same question, answered by the unlock conditions of the given registry.</summary>
    public bool IsFTUEConditionMet(FTUE_Step step, GameContext? context)
    {
        FTUEUnlockData? row = Find(step);
        if (row == null)
            return false;
        UnlockConditionManager? conditions = context?.UnlockConditionManager;
        if (conditions == null)
        {
            if (!m_warnedNoManager)
            {
                m_warnedNoManager = true;
                Log.Warning(LogID.BALANCING, "No unlock condition manager: first-time gates stay closed");
            }
            return false;
        }
        if (!conditions.IsConditionMet(row.UnlockCondition, row.Requirement))
            return false;
        // sent on every open answer: the funnel keeps the steps it has recorded and ignores them
        context!.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, StepName(step));
        return true;
    }

    private static readonly Dictionary<FTUE_Step, string> s_stepNames = Enum.GetValues<FTUE_Step>().ToDictionary(s => s, s => s.ToString());

    // the member name without a new string per question (gates are asked every frame)
    private static string StepName(FTUE_Step step) => s_stepNames.TryGetValue(step, out string? name) ? name : step.ToString();

    /// <summary>The gate's requirement; -1 when it has no row (with an error).</summary>
    public int GetFTUERequirement(FTUE_Step step) => Find(step)?.Requirement ?? -1;

    private FTUEUnlockData? Find(FTUE_Step step)
    {
        foreach (FTUEUnlockData row in m_data)
        {
            if (row.ID == step)
                return row;
        }
        Log.Error(LogID.BALANCING, "No FTUE Balancing for ID {0}", step);
        return null;
    }

    /// <summary>One gate.</summary>
    internal sealed class FTUEUnlockData : BalancingDataBaseData
    {
        private FTUE_Step m_id = FTUE_Step.UNKNOWN;
        private UnlockConditionEnum m_unlockCondition = UnlockConditionEnum.None;
        private int m_requirement = -1;

        public FTUE_Step ID => m_id;
        public UnlockConditionEnum UnlockCondition => m_unlockCondition;
        public int Requirement => m_requirement;

        public override void Load(IDictionary<string, object?> map)
        {
            if (BalancingRead.Text(map, "ftue_id", null) is string id)
            {
                if (!BalancingRead.TryName(id, out m_id))
                {
                    Log.Error(LogID.BALANCING, "Unable to parse FTUE_ID to enum for " + id);
                    m_id = FTUE_Step.UNKNOWN;
                }
            }
            m_requirement = BalancingRead.Int(map, "requirement", -1);
            if (BalancingRead.Text(map, "unlock_condition", null) is string condition)
            {
                if (!BalancingRead.TryName(condition, out m_unlockCondition))
                {
                    Log.Error(LogID.BALANCING, "Unable to parse FTUE Unlock Condition to enum for " + condition);
                    m_unlockCondition = UnlockConditionEnum.UNKNOWN;
                }
            }
            base.Load(map);
        }

        public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
        {
            ["ftue_id"] = m_id.ToString(),
            ["unlock_condition"] = m_unlockCondition.ToString(),
            ["requirement"] = m_requirement,
        };
    }
}
