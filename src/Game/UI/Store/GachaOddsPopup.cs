using Engine.Scenes;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The odds of a gacha product of the store: what its reward gives (one contents line per egg or
/// gacha line) and the odds of the first gacha it holds. Opened by "GoToGachaOddsPopup" with the
/// product. A product without a gacha shows an empty odds list, with a warning naming it.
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

    public GachaProbabilityInfoView? m_odds;
    public GachaContentUI? m_contentTemplate;
    public Transform? m_contents;

    private readonly List<GachaContentUI> m_contentLines = [];

    internal string Product { get; private set; } = string.Empty;

    /// <summary>The contents lines shown now.</summary>
    internal IEnumerable<GachaContentUI> ContentLines => m_contentLines.Where(l => l.SceneObject.ActiveSelf);

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        Product = (viewEnterParams as EnterParams)?.Product ?? string.Empty;
        RewardsBalancingData.RewardBalancingData? reward = RewardOf(Product);
        ShowContents(reward);
        if (GachaOf(reward?.GetRewardOfType(REWARD_TYPE.GACHA)) is { } gacha)
        {
            m_odds.OrNull()?.SceneObject.SetActive(true);
            m_odds.OrNull()?.Show(gacha);
        }
        else
        {
            Log.Warning(LogID.PROMOTED_IAP, "The store product {0} holds no gacha; its odds list is empty.", Product);
            m_odds.OrNull()?.SceneObject.SetActive(false);
        }
    }

    // one line per egg or gacha line of the reward, made from the template and kept
    private void ShowContents(RewardsBalancingData.RewardBalancingData? reward)
    {
        int shown = 0;
        foreach (RewardsBalancingData.SingleRewardBalancingData line in reward?.Data ?? [])
        {
            GachaRewardBalancingData? gacha = line.Type == REWARD_TYPE.GACHA ? GachaOf(line) : null;
            if (line.Type is not (REWARD_TYPE.EGG or REWARD_TYPE.EGG_SOTW_RESERVED) && gacha == null)
                continue;
            if (shown == m_contentLines.Count)
            {
                if (!m_contentTemplate.IsAlive())
                    return;
                m_contentTemplate.SceneObject.SetActive(false);
                m_contentLines.Add(SceneObject.Clone(m_contentTemplate, m_contents ?? m_contentTemplate.Transform.Parent));
            }
            GachaContentUI ui = m_contentLines[shown++];
            ui.SceneObject.SetActive(true);
            if (gacha != null)
                ui.Show(REWARD_TYPE.GACHA, gacha);
            else
                ui.Show(line);
        }
        for (int i = shown; i < m_contentLines.Count; i++)
            m_contentLines[i].SceneObject.SetActive(false);
    }

    /// <summary>The product's reward row: the shipped store item's, else the platform catalogue's.</summary>
    private RewardsBalancingData.RewardBalancingData? RewardOf(string product)
    {
        string rewardId = StoreGameItems.LoadShipped().FirstOrDefault(i => i.Id == product)?.RewardId
            ?? (KIVPurchasing.Exists ? KIVPurchasing.Instance.Manager?.Catalogue.Item[product]?.RewardId : null) ?? "";
        return rewardId.Length == 0 ? null : GameContext.For(Host)?.RewardManager.OrNull()?.RewardsTable?.GetRewardData(rewardId);
    }

    private GachaRewardBalancingData? GachaOf(RewardsBalancingData.SingleRewardBalancingData? line) =>
        line?.PrimaryData is { Length: > 0 } gachaId ? NestTables.Get<GachaRewardsBalancingData>(Host)?.GetGachaData(gachaId) : null;
}
