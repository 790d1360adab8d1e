/*
 * Holds one achievement row with the player's count and reward state, and saves them as text
 * entries: the row only by its id, the count and state as culture-independent numbers.
 */
using System.Globalization;

namespace KIV;

/// <summary>A player's state of one achievement: its row, progress and reward state.</summary>
internal sealed class AchievementState
{
    public enum RewardStates
    {
        Undefined = -1,
        Uncompleted = 0,
        Unclaimed = 1,
        Claimed = 2,
    }

    public AchievementState(AchievementDatabase.AchievementData data, int progress, bool completed)
    {
        m_achievementData = data;
        m_currentProgress = progress;
        // A finished achievement starts Unclaimed, so Claimed has to be set on the field
        // afterwards.
        m_rewardState = completed ? RewardStates.Unclaimed : RewardStates.Uncompleted;
    }

    public AchievementDatabase.AchievementData m_achievementData;
    public int m_currentProgress;
    public RewardStates m_rewardState;

    /// <summary>The reward bundle, once built from the rewards table (not saved).</summary>
    public RewardInfo? RewardInfo { get; set; }

    /// <summary>
    /// Undefined counts as not completed, like Uncompleted.
    /// </summary>
    public bool Completed => m_rewardState is RewardStates.Unclaimed or RewardStates.Claimed;

    public void Save(IDictionary<string, string> map, bool optimisedSave)
    {
        map[ProfileConstants.AchievementID] = m_achievementData.m_commonID;
        map[ProfileConstants.AchievementsProgress] = m_currentProgress.ToString(CultureInfo.InvariantCulture);
        // The member's number is saved, Claimed as "2", so renumbering RewardStates would change
        // what saved values mean.
        map[ProfileConstants.AchievementsRewardState] = ((int)m_rewardState).ToString(CultureInfo.InvariantCulture);
    }
}
