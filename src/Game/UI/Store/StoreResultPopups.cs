using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using KIV.Localisation;

namespace KIV;

/// <summary>
/// The popup after a finished purchase: what was bought, its purchase sound, and the premium
/// counter over it when the grant holds premium currency ("ShowPremiumCurrency"). Opened by
/// "GoToStoreTransactionPopup".
/// </summary>
internal class StoreTransactionPopup : KIVPopup
{
    public const string PopupViewName = "StoreTransactionPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        public string ProductId { get; set; } = string.Empty;

        /// <summary>The items the purchase granted (none for an upgrade).</summary>
        public List<RewardsBalancingData.SingleRewardBalancingData> Items { get; set; } = [];

        public bool AwardsPremiumCurrency => Items.Exists(i => i.Type == REWARD_TYPE.PC);
    }

    public LocaliseText? m_bodyText;
    public PurchaseAudioController? m_purchaseAudio;

    internal EnterParams? Record { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        Record = viewEnterParams as EnterParams ?? new EnterParams();
        FrameStateOverride.SetOverride(nameof(FrameState.ShowPremiumCurrency), Record.AwardsPremiumCurrency);
        base.OnViewEnter(viewEnterParams);
        if (m_bodyText.IsAlive())
            m_bodyText.SetText(StoreKeys.TransactionBody, LocalisedTexts.Translate(PurchasableProductUI.NameKey(Record.ProductId)));
        ShowItems(Record);
        m_purchaseAudio.OrNull()?.HandleUniqueAudio(Record.ProductId);
    }

    protected virtual void ShowItems(EnterParams record)
    {
    }
}

/// <summary>The popup after buying a bundle of several items: one row per item. Opened by "GoToStoreMultiRewardPopup".</summary>
internal sealed class StoreMultiRewardPopup : StoreTransactionPopup
{
    public new const string PopupViewName = "StoreMultiRewardPopup";

    public Text? m_rowTemplate;
    public RectTransform? m_rows;
    private readonly List<Text> m_made = [];

    internal IReadOnlyList<string> RowTexts => m_made.Where(t => t.SceneObject.ActiveSelf).Select(t => t.text).ToList();

    protected override void ShowItems(EnterParams record)
    {
        if (!m_rowTemplate.IsAlive() || m_rows is not { } rowsParent || !rowsParent.SceneObject.IsAlive())
            return;
        m_rowTemplate.SceneObject.SetActive(false);
        for (int i = 0; i < record.Items.Count; i++)
        {
            if (i >= m_made.Count)
                m_made.Add(SceneObject.Clone(m_rowTemplate, rowsParent));
            Text row = m_made[i];
            row.SceneObject.SetActive(true);
            if (row.Transform is RectTransform rt)
                rt.AnchoredPosition = new System.Numerics.Vector2(0f, -i * 60f);
            row.text = ItemLine(record.Items[i]);
        }
        for (int i = record.Items.Count; i < m_made.Count; i++)
            m_made[i].SceneObject.SetActive(false);
    }

    internal static string ItemLine(RewardsBalancingData.SingleRewardBalancingData item) => Amount(item.Type, item.Quantity);

    /// <summary>An amount of a reward item in the player's language ("120 Flockcoins"); other kinds as "3 x EGG".</summary>
    internal static string Amount(REWARD_TYPE type, long quantity)
    {
        string number = quantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return type switch
        {
            REWARD_TYPE.PC => LocalisedTexts.TranslateWithParameter(StoreKeys.AmountPremium, [number]),
            REWARD_TYPE.SC => LocalisedTexts.TranslateWithParameter(StoreKeys.AmountSoft, [number]),
            _ => number + " x " + type.ToString(),
        };
    }
}

/// <summary>The report of a purchase restore: the products it brought back, or that there were none. Opened by "GoToRestorePurchasesPopup".</summary>
internal sealed class RestorePurchasesPopup : KIVPopup
{
    public const string PopupViewName = "RestorePurchasesPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        public List<string> Restored { get; set; } = [];
    }

    public Text? m_listText;
    public LocaliseText? m_noneText;

    internal IReadOnlyList<string> Listed { get; private set; } = [];

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        Listed = (viewEnterParams as EnterParams)?.Restored.Distinct(StringComparer.Ordinal).ToList() ?? [];
        if (m_listText.IsAlive())
            m_listText.text = string.Join("\n", Listed.Select(id => LocalisedTexts.Translate(PurchasableProductUI.NameKey(id))));
        m_noneText.OrNull()?.SceneObject.SetActive(Listed.Count == 0);
    }
}

/// <summary>The offer of the two ad-removal products, each on its own tile. Opened by "GoToRemoveAds".</summary>
internal sealed class RemoveAdsPopup : KIVPopup
{
    public const string PopupViewName = "RemoveAdsPopup";
    public static readonly string[] Products = [nameof(KIVPurchasing.PurchasesType.RemoveAds), nameof(KIVPurchasing.PurchasesType.RemoveBannerAds)];

    public readonly List<PurchasableProductUI> m_tiles = [];

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        for (int i = 0; i < m_tiles.Count && i < Products.Length; i++)
        {
            string id = Products[i];
            bool owned = KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsProduct(id);
            m_tiles[i].Show(new StoreEntry(new StoreItem(id, nameof(StorePopup.StoreCategories.UPGRADES), false), StorePopup.StoreCategories.UPGRADES, owned));
        }
    }
}

/// <summary>The notice before a real-money purchase; its answer goes back to the purchase. Opened by "GoToPurchaseDisclosurePopup".</summary>
internal sealed class PurchaseDisclosurePopup : KIVPopup
{
    public const string PopupViewName = "PurchaseDisclosurePopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        public string ProductId { get; set; } = string.Empty;

        /// <summary>True to go on with the purchase; false when the player cancelled or the popup closed otherwise.</summary>
        public TaskCompletionSource<bool> Answer { get; } = new();
    }

    private EnterParams? m_record;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_record = viewEnterParams as EnterParams;
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_record?.Answer.TrySetResult(false);
        m_record = null;
    }

    public void OnContinue() => Answer(true);

    public void OnCancel() => Answer(false);

    private void Answer(bool go)
    {
        m_record?.Answer.TrySetResult(go);
        ClosePopup();
    }
}
