using Engine.Scenes;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The odds of a gacha product of the store: the odds list of the first gacha its reward holds.
/// Opened by "GoToGachaOddsPopup" with the product. A product without a gacha shows an empty list,
/// with a warning naming it.
/// </summary>
internal sealed class GachaOddsPopup : KIVPopup
{
    public const string OpenTrigger = "GoToGachaOddsPopup";
    public const string PopupViewName = "GachaOddsPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>The product whose gacha odds the popup shows.</summary>
        public string Product { get; set; } = string.Empty;
    }

    public GachaOddsListView? m_odds;

    internal string Product { get; private set; } = string.Empty;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        Product = (viewEnterParams as EnterParams)?.Product ?? string.Empty;
        if (GachaOf(Product) is { } gacha)
            m_odds.OrNull()?.Show(gacha);
        else
        {
            Log.Warning(LogID.PROMOTED_IAP, "The store product {0} holds no gacha; its odds list is empty.", Product);
            m_odds.OrNull()?.Hide();
        }
    }

    /// <summary>The gacha of the product's reward: the reward's first gacha item's primary data.</summary>
    private GachaRewardBalancingData? GachaOf(string product)
    {
        string rewardId = StoreGameItems.LoadShipped().FirstOrDefault(i => i.Id == product)?.RewardId
            ?? (KIVPurchasing.Exists ? KIVPurchasing.Instance.Manager?.Catalogue.Item[product]?.RewardId : null) ?? "";
        RewardsBalancingData.RewardBalancingData? reward = rewardId.Length == 0 ? null : GameContext.For(Host)?.RewardManager.OrNull()?.RewardsTable?.GetRewardData(rewardId);
        if (reward?.GetRewardOfType(REWARD_TYPE.GACHA)?.PrimaryData is not { Length: > 0 } gachaId)
            return null;
        return NestTables.Get<GachaRewardsBalancingData>(Host)?.GetGachaData(gachaId);
    }
}
