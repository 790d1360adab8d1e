namespace KIV;

/// <summary>One day of the daily login calendar: the consecutive day and the reward given on it.</summary>
internal sealed class DailyRewardData : BalancingDataBase.BalancingDataBaseData
{
    private int m_dayID = -1;
    private string m_rewardID = string.Empty;

    public int DayID => m_dayID;

    public string RewardID => m_rewardID;

    public override void Load(IDictionary<string, object?> map)
    {
        base.Load(map);
        m_dayID = BalancingColumns.Int(map, "consecutive_day", 0);
        m_rewardID = BalancingColumns.Text(map, "reward_ID", string.Empty);
    }

    public override Dictionary<string, object?> ToDict() => new(StringComparer.Ordinal)
    {
        ["consecutive_day"] = m_dayID,
        ["reward_ID"] = m_rewardID,
    };
}

/// <summary>The daily login calendar's reward per consecutive day; the calendar reads it by position.</summary>
internal sealed class DailyRewardBalancingData : BalancingTable<DailyRewardData>
{
    public override string SQLTableName => "DailyLoginRewardData";

    public override string CSVTitle => "DailyLoginRewardData";

    protected override int CompareRows(DailyRewardData a, DailyRewardData b) => a.DayID.CompareTo(b.DayID);
}
