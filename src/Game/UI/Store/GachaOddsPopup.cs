using Engine.Scenes;
using Game;
using KIV.Localisation;
using Tarnwick.Logging;
using Tarnwick.Store;
using Tarnwick.UI;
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
    /// <summary>The part odds: an egg offer's heads, or the set of the week's for an egg of that set.</summary>
    public SceneObject? m_partSection;
    public SceneObject? m_contentsTitle;
    public LocaliseText? m_oddsTitle;
    public PartOddsInformationView? m_offerParts;
    public GachaOddsInfoView? m_setParts;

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
        GachaRewardBalancingData? gacha = GachaOf(reward?.GetRewardOfType(REWARD_TYPE.GACHA));
        bool parts = ShowParts(gacha == null ? reward : null);
        if (m_oddsTitle.IsAlive())
            m_oddsTitle.Key = parts ? RewardKeys.PartOddsChances : RewardKeys.OddsChances;
        if (parts)
            m_odds.OrNull()?.SceneObject.SetActive(false);
        else if (gacha != null)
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

    /// <summary>The egg offer a product sells, as its odds name it ("trio_egg_offer", "duo_egg_offer"); none for another product.</summary>
    internal static string? EggOfferOf(string product) =>
        StoreEggOffers.BundleOf(product) != null || product == PartOddsInformationView.TrioProduct ? PartOddsInformationView.TrioProduct
        : product == PartOddsInformationView.DuoProduct ? PartOddsInformationView.DuoProduct : null;

    // the part odds of an egg offer, or of a reward's set-of-the-week egg; false when there are none to show
    private bool ShowParts(RewardsBalancingData.RewardBalancingData? reward)
    {
        string? offer = EggOfferOf(Product);
        bool sotwEgg = offer == null && reward?.Data.Any(l => l.Type == REWARD_TYPE.EGG_SOTW_RESERVED) == true;
        m_partSection.OrNull()?.SetActive(offer != null || sotwEgg);
        EngineUtils.SetActiveSafe(m_offerParts.OrNull()?.SceneObject, offer != null);
        EngineUtils.SetActiveSafe(m_setParts.OrNull()?.SceneObject, sotwEgg);
        if (offer != null)
            m_offerParts.OrNull()?.Show(new StoreProduct(offer));
        else if (sotwEgg)
            m_setParts.OrNull()?.Show((PartType.Head, []));
        return offer != null || sotwEgg;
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
        // the template is no line of its own, and with no lines there is no heading over them
        EngineUtils.SetActiveSafe(m_contentTemplate.OrNull()?.SceneObject, false);
        EngineUtils.SetActiveSafe(m_contentsTitle, shown > 0);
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
