using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Claiming a done achievement's reward: the bundle its reward id names in the rewards table,
/// its currency paid into the wallet with "Achievement~{reward id}" as the source, after which the reward is
/// claimed for good and the callout moves on.
/// </summary>
internal sealed partial class KIVAchievementManager
{
    public const string RewardSource = "Achievement~{0}";

    private RewardsBalancingData? m_rewardsTable;

    /// <summary>The rewards table: the run's balancing table unless a test gives its own.</summary>
    internal RewardsBalancingData? RewardsTable
    {
        get => m_rewardsTable ?? GameContext.For(RunHost)?.BalancingManager?.Get<RewardsBalancingData>();
        set
        {
            m_rewardsTable = value;
            m_lookupHost = null;
        }
    }

    /// <summary>The achievement's reward bundle, built once from the rewards table; none while the table or its row is missing.</summary>
    public RewardInfo? GetRewardInfo(AchievementState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.RewardInfo != null)
            return state.RewardInfo;
        if (RewardsTable?.GetRewardData(state.m_achievementData.m_rewardID) is not { } row)
            return null;
        RewardInfo reward;
        try
        {
            reward = new RewardInfo(row);
        }
        catch (FormatException)
        {
            Log.Warning(LogID.ACHIEVEMENTS, "The reward {0} holds a prize whose data is not a number; it cannot be paid", row.RewardID);
            return null;
        }
        foreach (ACurrencyRewardData currency in reward.Rewards.OfType<ACurrencyRewardData>())
            currency.SetAchievment_ANX(state.m_achievementData.m_rewardID);
        state.RewardInfo = reward;
        return state.RewardInfo;
    }

    /// <summary>
    /// Claims a done achievement's reward: claims its own bundle (never listed by the reward
    /// manager), marks it claimed, marks the profile for saving and tells the listeners. An
    /// achievement not done, already claimed or without a readable reward stays as it is (warned
    /// for the last), so nothing is lost. True when claimed.
    /// </summary>
    public bool ClaimAchievementReward(string commonId)
    {
        if (!m_states.TryGetValue(commonId, out AchievementState? state) || state.m_rewardState != AchievementState.RewardStates.Unclaimed)
            return false;
        string rewardId = state.m_achievementData.m_rewardID;
        if (GetRewardInfo(state) is not { } reward)
        {
            Log.Warning(LogID.ACHIEVEMENTS, "The reward {0} of achievement {1} is not in the rewards table; it stays unclaimed", rewardId, commonId);
            return false;
        }
        // the bundle pays every kind of item, once
        reward.ClaimRewardInfo();
        state.m_rewardState = AchievementState.RewardStates.Claimed;
        Log.Info(LogID.ACHIEVEMENTS, "Claimed the reward {0} of achievement {1}", rewardId, commonId);
        GameContext? context = GameContext.For(RunHost);
        context?.PlayerProfile?.MarkAsDirty();
        OnCheevoCollected?.Invoke();
        if (context?.UIFrame.OrNull() is { } frame && RunHost is { } host)
            frame.RefreshSurfacedCheevo(SurfacedAchievementManager.For(host).CurrentSurfacedCheevo);
        return true;
    }
}
