using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.Store;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace KIV;

/// <summary>The price text of a store product: the platform's localised price with its discount,
/// or "--" (and not for sale) while it has none or a malformed one.</summary>
internal static class StorePrice
{
    public const string NoPrice = "--";

    public static bool TryRead(string productId, IPurchaseInformation? pricing, out string text)
    {
        text = NoPrice;
        if (pricing == null)
            return false;
        string price = pricing.GetLocalisedPrice(true);
        if (string.IsNullOrWhiteSpace(price) || price.Any(char.IsControl))
        {
            Log.Warning(LogID.PROMOTED_IAP, "The store's price of {0} is malformed (\"{1}\"); it shows \"--\" and does not sell.", productId, price ?? "");
            return false;
        }
        text = price.Trim();
        return true;
    }
}

/// <summary>
/// The call-to-action event of a store tile, sent as an impression when shown and not owned, a
/// click on the buy button and a conversion once bought. The daily egg offer (a product whose id
/// holds "daily") is a video offer: IVI, "BuyEgg", at "store". Every other product is IAP at
/// "main", its sub-category "LTO" for a time-limited item (platform or game currency),
/// "FTO~{id}" for a first-time offer, and the product's own id otherwise (the premium packs).
/// </summary>
internal static class StoreCta
{
    public const string DailyMarker = "daily";
    public const string DailyEggSubCategory = "BuyEgg";
    public const string DailyEggLocation = "store";
    public const string Location = "main";
    public const string TimeLimitedSubCategory = "LTO";
    public const string FirstTimePrefix = "FTO_";

    public static CtaEvent For(string productId, StoreCategories section)
    {
        if (productId.Contains(DailyMarker, StringComparison.OrdinalIgnoreCase))
            return new CtaEvent(productId, Tarnwick.Analytics.CTACategory.IVI, DailyEggSubCategory, DailyEggLocation);
        string sub = productId.StartsWith(FirstTimePrefix, StringComparison.Ordinal) ? "FTO~" + productId
            : section == StoreCategories.LTO ? TimeLimitedSubCategory
            : productId;
        return new CtaEvent(productId, Tarnwick.Analytics.CTACategory.IAP, sub, Location);
    }
}

/// <summary>Maps a tile to the product it shows, for the views that read the shown product.</summary>
internal static class StoreProductDataMapper
{
    internal sealed class StoreProductData
    {
        /// <summary>The store product id of the shown product.</summary>
        public string m_productID = string.Empty;

        /// <summary>The catalogue's reward of the product (empty for non-consumables).</summary>
        public string m_rewardID = string.Empty;
    }

    public static StoreProductData Map(StoreItem item) => new() { m_productID = item.Id, m_rewardID = item.RewardId };
}

/// <summary>
/// The store's product tile: the product's name, its localised price ("--" until priced), the new
/// badge, an owned or pending mark and the buy button. The button is interactable only while the
/// product is priced, not owned, no purchase of it runs and the player can pay; a second press
/// while a purchase runs buys nothing. The lamp house's buy tile is one too. The component's
/// enabled flag switches the tile's buying on and off.
/// </summary>
internal class PurchasableProductUI : Component
{
    /// <summary>The product id of the tile.</summary>
    public string m_productName = string.Empty;

    public SceneObject? m_offerTextLayout;
    public SceneObject? m_offerTextLayoutRtl;
    public LocaliseText? m_nameText;
    public Text? m_priceText;
    public KIVButton? m_buyButton;
    public SceneObject? m_ownedMark;
    public SceneObject? m_pendingMark;
    public NewBadgeController? m_newBadge;

    private bool m_buying;
    private bool m_owned;
    private bool m_impressionSent;
    private bool m_shownOnce;

    public string ProductId
    {
        get => m_productName;
        set => m_productName = value ?? string.Empty;
    }

    /// <summary>The section the tile is shown in (NONE outside the store).</summary>
    internal StoreCategories Section { get; private set; }

    internal StoreProductDataMapper.StoreProductData Data { get; private set; } = new();

    /// <summary>The buy requests made, in order (the purchase flow's seam).</summary>
    internal event Action<string>? BuyRequested;

    /// <summary>A purchase from the tile went through (the product's id).</summary>
    internal event Action<string>? Bought;

    /// <summary>The tile's purchase runs.</summary>
    internal bool Buying => m_buying;

    internal bool Owned => m_owned;

    /// <summary>What the price text shows.</summary>
    internal string PriceText { get; private set; } = StorePrice.NoPrice;

    /// <summary>Shows a store entry on the tile (a recycled tile forgets its last product).</summary>
    public void Show(StoreEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        bool changed = m_productName != entry.Item.Id || m_shownOnce == false;
        m_shownOnce = true;
        if (m_productName != entry.Item.Id)
            m_impressionSent = false;
        m_productName = entry.Item.Id;
        m_owned = entry.Owned;
        Section = entry.Section;
        Data = StoreProductDataMapper.Map(entry.Item);
        if (m_nameText.IsAlive() && (changed || entry.Item.Id == StoreRules.LastKilledDuckItem))
        {
            string? lostDuck = entry.Item.Id == StoreRules.LastKilledDuckItem ? GameContext.For(Host)?.DuckMoveManager.OrNull()?.LastKilledDuck.Name : null;
            if (lostDuck != null)
                m_nameText.SetText(KIV.Localisation.StoreKeys.LastKilledDuck, lostDuck);
            else
                m_nameText.SetText(NameKey(entry.Item.Id));
        }
        if (m_newBadge.IsAlive())
        {
            m_newBadge.m_purchasableProductUI = entry.Item.Id;
            if (SceneObject.ActiveInHierarchy)
                m_newBadge.Refresh();
        }
        Refresh();
        if (!m_owned && !m_impressionSent && SceneObject.ActiveInHierarchy)
        {
            m_impressionSent = true;
            Cta().Impression();
        }
    }

    public static string NameKey(string productId) => KIV.Localisation.StoreKeys.ProductName.Replace("{0}", productId, StringComparison.Ordinal);

    /// <summary>Price, marks and whether the button can be pressed, from the product's state now.</summary>
    public void Refresh()
    {
        bool priced = TryGetPrice(out string price);
        PriceText = price;
        if (m_priceText.IsAlive())
        {
            if (m_priceText.text != price)
                m_priceText.text = price;
            if (m_priceText.SceneObject.ActiveSelf == m_owned)
                m_priceText.SceneObject.SetActive(!m_owned);
        }
        KIVPurchasing.TransactionState state = State;
        bool pending = state is KIVPurchasing.TransactionState.PaymentPending or KIVPurchasing.TransactionState.PendingCollection;
        if (m_ownedMark.IsAlive())
            SetShown(m_ownedMark, m_owned);
        if (m_buyButton.IsAlive() && m_ownedMark.IsAlive())
            SetShown(m_buyButton.SceneObject, !m_owned);
        if (m_pendingMark.IsAlive())
            SetShown(m_pendingMark, pending && !m_owned);
        bool running = m_buying || state == KIVPurchasing.TransactionState.Purchasing || pending;
        SetProductAvailable(priced && !m_owned && !running && CanPay() && SellsNow());
    }

    private static void SetShown(SceneObject target, bool shown)
    {
        if (target.ActiveSelf != shown)
            target.SetActive(shown);
    }

    /// <summary>Makes the buy button interactable or not.</summary>
    public void SetProductAvailable(bool available)
    {
        if (m_buyButton.IsAlive())
            m_buyButton.Interactable = available;
    }

    /// <summary>Whether the buy button can be pressed now.</summary>
    public bool IsProductAvailable => m_buyButton.IsAlive() && m_buyButton.Interactable;

    protected virtual KIVPurchasing.TransactionState State =>
        KIVPurchasing.Exists && m_productName.Length > 0 ? KIVPurchasing.Instance.GetTransactionState(m_productName) : KIVPurchasing.TransactionState.None;

    protected virtual bool TryGetPrice(out string text)
    {
        IPurchaseInformation? pricing = KIVPurchasing.Exists ? KIVPurchasing.Instance.Manager?.Catalogue.Item[m_productName]?.m_purchasing?.Pricing : null;
        return StorePrice.TryRead(m_productName, pricing, out text);
    }

    protected virtual bool CanPay() => true;

    /// <summary>The purchases would sell the product now (the soup buffet only once the soup is unlocked, a lamp in its turn).</summary>
    protected virtual bool SellsNow() => KIVPurchasing.Exists && KIVPurchasing.Instance.IsForSale(m_productName);

    public void ShowAppropriateTextLayoutForLanguage(bool show)
    {
        if (m_offerTextLayout.IsAlive())
            m_offerTextLayout.SetActive(show);
        if (m_offerTextLayoutRtl.IsAlive())
            m_offerTextLayoutRtl.SetActive(false);
    }

    /// <summary>The buy button: one purchase at a time, through the store's purchase flow.</summary>
    public void OnBuyPressed()
    {
        if (!Enabled || string.IsNullOrEmpty(m_productName) || m_buying || m_owned)
            return;
        if (m_buyButton.IsAlive() && !m_buyButton.Interactable)
            return;
        BuyRequested?.Invoke(m_productName);
        Cta().Click();
        BuyAndRefresh().Forget();
    }

    private async Task BuyAndRefresh()
    {
        m_buying = true;
        Refresh();
        bool bought;
        try
        {
            bought = await Buy().ConfigureAwait(true);
        }
        finally
        {
            m_buying = false;
        }
        if (bought)
        {
            Cta().Conversion();
            Bought?.Invoke(m_productName);
        }
        if (this.IsAlive())
            Refresh();
    }

    /// <summary>Buys the product; true when it was bought.</summary>
    protected virtual async Task<bool> Buy()
    {
        if (!KIVPurchasing.Exists || !KIVPurchasing.Instance.CanPurchase)
        {
            Log.Info(LogID.PROMOTED_IAP, "Cannot buy {0}: purchases are not available", m_productName);
            return false;
        }
        return await StorePurchaseFlow.Purchase(Host, m_productName).ConfigureAwait(true) == KIVPurchasing.TransactionState.CompleteAndActive;
    }

    /// <summary>The tile's call-to-action event (see <see cref="StoreCta"/>).</summary>
    private CtaEvent Cta() => StoreCta.For(m_productName, Section);

    protected override void OnEnable()
    {
        if (m_productName.Length == 0)
            return;
        Refresh();
        m_newBadge.OrNull()?.Refresh();
        if (!m_owned && !m_impressionSent && Section != StoreCategories.NONE)
        {
            m_impressionSent = true;
            Cta().Impression();
        }
    }
}

/// <summary>
/// A store tile paid with the game's own currency: its price and currency from "StorePurchases",
/// paid from the wallet; not interactable while the wallet is short. A bought item pays its reward
/// (the lost-duck item brings the last duck sent to the pit back to the colony).
/// </summary>
internal sealed class GameCurrencyPurchasableItem : PurchasableProductUI
{
    public const string SpendSource = "Store";

    private KIVWallet? m_wallet;

    protected override void Awake()
    {
        m_wallet = KIVWallet.For(Host);
        m_wallet.CurrencyCountChanged += Refresh;
    }

    protected override void OnDestroy()
    {
        if (m_wallet != null)
            m_wallet.CurrencyCountChanged -= Refresh;
    }

    /// <summary>(cost, currency) of the item; (−1, NONE) without a price row.</summary>
    internal (int Cost, CurrencyTypes Currency) Cost()
    {
        if (StoreEggOffers.IsEggOffer(m_productName))
            return StoreEggOffers.Price(m_productName) is { } offer ? ((int)Math.Clamp(offer.Cost, 0, int.MaxValue), offer.Currency) : (-1, CurrencyTypes.NONE);
        StorePurchaseBalancingData? table = NestTables.Get<StorePurchaseBalancingData>(Host);
        if (table == null || m_productName.Length == 0 || !table.ProductExistsCheck(m_productName))
            return (-1, CurrencyTypes.NONE);
        return (table.GetCostForProductID(m_productName), table.GetCurrencyTypeForProductID(m_productName));
    }

    protected override KIVPurchasing.TransactionState State => KIVPurchasing.TransactionState.None;

    protected override bool SellsNow() => true;

    protected override bool TryGetPrice(out string text)
    {
        (int cost, CurrencyTypes currency) = Cost();
        if (cost < 0 || currency is CurrencyTypes.NONE)
        {
            text = StorePrice.NoPrice;
            return false;
        }
        text = currency == CurrencyTypes.FREE
            ? LocalisedTexts.Translate(KIV.Localisation.StoreKeys.Free)
            : StoreMultiRewardPopup.Amount(currency == CurrencyTypes.PREMIUM ? REWARD_TYPE.PC : REWARD_TYPE.SC, cost);
        return true;
    }

    protected override bool CanPay()
    {
        (int cost, CurrencyTypes currency) = Cost();
        return cost >= 0 && currency is not CurrencyTypes.NONE && (currency == CurrencyTypes.FREE || KIVWallet.For(Host).GetCurrencyValue(currency) >= cost);
    }

    protected override Task<bool> Buy()
    {
        (int cost, CurrencyTypes currency) = Cost();
        if (cost < 0 || !CanPay())
            return Task.FromResult(false);
        if (StoreEggOffers.IsEggOffer(m_productName))
            return Task.FromResult(StoreEggOffers.Buy(m_productName));
        GameContext? context = GameContext.For(Host);
        if (m_productName == StoreRules.LastKilledDuckItem)
        {
            DuckMoveManager? moves = context?.DuckMoveManager.OrNull();
            DuckManager? ducks = context?.DuckManager.OrNull();
            if (moves?.LastKilledDuck.Dna is not { } dna || ducks == null)
                return Task.FromResult(false);
            if (!KIVWallet.For(Host).TrySpendValue(cost, currency, SpendSource))
                return Task.FromResult(false);
            ducks.SpawnDuck(dna);
            moves.ForgetLastKilledDuck();
            return Task.FromResult(true);
        }
        RewardManager? rewards = context?.RewardManager.OrNull();
        if (rewards?.RewardsTable?.GetRewardData(Data.m_rewardID) == null)
        {
            Log.Error(LogID.PROMOTED_IAP, "The store item {0} has no reward \"{1}\"; nothing is spent.", m_productName, Data.m_rewardID);
            return Task.FromResult(false);
        }
        if (!KIVWallet.For(Host).TrySpendValue(cost, currency, SpendSource))
            return Task.FromResult(false);
        rewards.ClaimRewards(Data.m_rewardID, SpendSource + ":" + m_productName);
        StorePurchaseFlow.ShowResult(Host, m_productName, Data.m_rewardID);
        return Task.FromResult(true);
    }
}

/// <summary>
/// A gacha tile's info button: opens the gacha odds popup with the tile's product. On an offers
/// tile the button shows for the egg offers only (their odds are the heads they can give).
/// </summary>
internal sealed class GachaStoreOffer : Component
{
    public string m_productName = string.Empty;
    public SceneObject? m_infoButton;
    public bool m_eggOffersOnly;

    /// <summary>The product the tile shows now, and the info button for it.</summary>
    public void SetProduct(string productName)
    {
        m_productName = productName ?? string.Empty;
        EngineUtils.SetActiveSafe(m_infoButton, !m_eggOffersOnly || GachaOddsPopup.EggOfferOf(m_productName) != null);
    }

    public void OnInfoPressed() =>
        FlowManager.For(Host)?.Trigger(GachaOddsPopup.OpenTrigger, new GachaOddsPopup.EnterParams { Product = m_productName });
}
