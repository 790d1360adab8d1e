using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Claiming a done achievement's reward: the bundle its reward id names in the rewards table,
/// paid into the wallet ("Achievement~{reward id}" as the source), after which the reward is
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
        set => m_rewardsTable = value;
    }

    /// <summary>The achievement's reward bundle, built once from the rewards table; none while the table or its row is missing.</summary>
    public RewardInfo? GetRewardInfo(AchievementState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.RewardInfo != null)
            return state.RewardInfo;
        if (RewardsTable?.GetRewardData(state.m_achievementData.m_rewardID) is not { } row)
            return null;
        var items = new List<RewardData>();
        foreach (RewardsBalancingData.SingleRewardBalancingData prize in row.Data)
            items.Add(prize.Type == REWARD_TYPE.PC ? new PCRewardData(prize.Quantity) : new RewardData(prize.Type, prize.Quantity));
        state.RewardInfo = new RewardInfo([.. items]);
        return state.RewardInfo;
    }

    /// <summary>
    /// Claims a done achievement's reward: pays its soft and premium currency, marks it claimed,
    /// marks the profile for saving and tells the listeners. An achievement not done, already
    /// claimed, without a readable reward, or whose reward holds a prize the achievements cannot
    /// pay stays as it is (warned for the last two), so nothing is lost. True when claimed.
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
        if (reward.Rewards.FirstOrDefault(r => r.RewardType is not (REWARD_TYPE.SC or REWARD_TYPE.PC)) is { } unpaid)
        {
            Log.Warning(LogID.ACHIEVEMENTS, "The reward {0} of achievement {1} holds a {2} prize, which an achievement cannot pay; it stays unclaimed", rewardId, commonId, unpaid.RewardType.ToString());
            return false;
        }
        KIVWallet wallet = KIVWallet.For(RunHost!);
        string source = string.Format(CultureInfo.InvariantCulture, RewardSource, rewardId);
        foreach (RewardData item in reward.Rewards)
        {
            long amount = item is PCRewardData pc ? pc.PCCount : item.Quantity;
            wallet.AddCurrencyValue(amount, item.RewardType == REWARD_TYPE.PC ? CurrencyTypes.PREMIUM : CurrencyTypes.SOFT, source);
        }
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
