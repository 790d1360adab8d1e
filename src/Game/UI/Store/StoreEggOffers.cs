using Game;

namespace KIV;

/// <summary>
/// The egg offer's two bundles as store items ("trio_egg_offer_small", "trio_egg_offer_big", in
/// the offers section): shown while the running offer still sells the bundle, priced and paid as
/// the offer says, and, bought, their eggs go straight to the reveal.
/// </summary>
internal static class StoreEggOffers
{
    public const string SmallItem = EggOfferManager.TrioProduct + "_" + EggOfferManager.SmallBundle;
    public const string BigItem = EggOfferManager.TrioProduct + "_" + EggOfferManager.BigBundle;

    /// <summary>The bundle ("small", "big") an item sells; none for other items.</summary>
    public static string? BundleOf(string itemId) => itemId switch
    {
        SmallItem => EggOfferManager.SmallBundle,
        BigItem => EggOfferManager.BigBundle,
        _ => null,
    };

    public static bool Available(string itemId) =>
        BundleOf(itemId) is { } bundle && EggOfferManager.Exists && EggOfferManager.Instance.BundleAvailable(bundle);

    /// <summary>The bundle's cost and currency in the running offer; none without one.</summary>
    public static (long Cost, CurrencyTypes Currency)? Price(string itemId)
    {
        if (BundleOf(itemId) is not { } bundle || !EggOfferManager.Exists || EggOfferManager.Instance.m_eggOfferData is not { } offer)
            return null;
        return (bundle == EggOfferManager.BigBundle ? offer.m_bigCost : offer.m_smallCost, offer.m_currency);
    }

    /// <summary>Buys the bundle (the offer pays it) and opens the reveal of its eggs; false when nothing was bought.</summary>
    public static bool Buy(string itemId)
    {
        if (BundleOf(itemId) is not { } bundle || !EggOfferManager.Exists || !EggOfferManager.Instance.PurchaseBundle(bundle))
            return false;
        EggRewardData.GoToEggReveal();
        return true;
    }
}
