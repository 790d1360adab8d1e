using Game;

namespace KIV;

/// <summary>
/// The egg offers as store items, in the offers section: the event offer's two bundles
/// ("trio_egg_offer_small", "trio_egg_offer_big") while the running offer still sells the bundle,
/// and the daily offer ("daily_egg_offer") while today's is not claimed; each is priced and paid as
/// its offer says and, bought, its eggs go straight to the reveal.
/// </summary>
internal static class StoreEggOffers
{
    public const string SmallItem = EggOfferManager.TrioProduct + "_" + EggOfferManager.SmallBundle;
    public const string BigItem = EggOfferManager.TrioProduct + "_" + EggOfferManager.BigBundle;
    public const string DailyItem = EggOfferManager.DailyProduct;

    /// <summary>The item is one of the egg offers.</summary>
    public static bool IsEggOffer(string itemId) => itemId == DailyItem || BundleOf(itemId) != null;

    /// <summary>The bundle ("small", "big") an item sells; none for other items.</summary>
    public static string? BundleOf(string itemId) => itemId switch
    {
        SmallItem => EggOfferManager.SmallBundle,
        BigItem => EggOfferManager.BigBundle,
        _ => null,
    };

    public static bool Available(string itemId)
    {
        if (!EggOfferManager.Exists)
            return false;
        if (itemId == DailyItem)
            return EggOfferManager.Instance.DailyOfferAvailable;
        return BundleOf(itemId) is { } bundle && EggOfferManager.Instance.BundleAvailable(bundle);
    }

    /// <summary>The item's cost and currency in its offer (the daily offer's single price); none without one.</summary>
    public static (long Cost, CurrencyTypes Currency)? Price(string itemId)
    {
        if (!EggOfferManager.Exists)
            return null;
        if (itemId == DailyItem)
            return EggOfferManager.Instance.RemoteConfig?.DailyOffer is { } daily ? (daily.m_smallCost, daily.m_currency) : null;
        if (BundleOf(itemId) is not { } bundle || EggOfferManager.Instance.m_eggOfferData is not { } offer)
            return null;
        return (bundle == EggOfferManager.BigBundle ? offer.m_bigCost : offer.m_smallCost, offer.m_currency);
    }

    /// <summary>Buys the item (its offer pays it) and opens the reveal of its eggs; false when nothing was bought.</summary>
    public static bool Buy(string itemId)
    {
        if (!EggOfferManager.Exists)
            return false;
        bool bought = itemId == DailyItem
            ? EggOfferManager.Instance.PurchaseDailyOffer()
            : BundleOf(itemId) is { } bundle && EggOfferManager.Instance.PurchaseBundle(bundle);
        if (!bought)
            return false;
        EggRewardData.GoToEggReveal();
        return true;
    }
}
