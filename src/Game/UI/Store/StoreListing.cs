using Engine.Hosting;
using Engine.Scenes;
using Platform.Store;
using Tarnwick.Logging;
using Tarnwick.Store;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace KIV;

/// <summary>One thing the store can sell: a platform product of the catalogue, or an item paid
/// with the game's own currencies (priced by "StorePurchases").</summary>
internal sealed record StoreItem(string Id, string Category, bool Consumable, bool GameCurrency = false, string RewardId = "");

/// <summary>A shown tile: the item, its section, and whether it is owned (shown as owned, not sold).</summary>
internal sealed record StoreEntry(StoreItem Item, StoreCategories Section, bool Owned);

/// <summary>What decides whether a product shows now; each answer is asked of the run's managers.</summary>
internal sealed class StoreRules
{
    public const string LastKilledDuckItem = "last_killed_duck";
    public const string DailyEggOffer = "daily_egg_offer";

    /// <summary>The platform's sandbox store has the product.</summary>
    public Func<string, bool> InSandbox { get; init; } = static _ => false;

    public Func<string, bool> Owns { get; init; } = static _ => false;

    public Func<string, bool> IsLamp { get; init; } = static _ => false;

    /// <summary>A lamp sells now (lamps sell in order).</summary>
    public Func<string, bool> LampAvailable { get; init; } = static _ => false;

    public Func<bool> SoupUnlocked { get; init; } = static () => false;

    /// <summary>The timed offer of the product runs now.</summary>
    public Func<string, bool> OfferActive { get; init; } = static _ => false;

    public Func<bool> HasLastKilledDuck { get; init; } = static () => false;

    /// <summary>The item's egg offer sells it now (the event offer its bundle, the daily offer today's eggs).</summary>
    public Func<string, bool> EggBundleAvailable { get; init; } = static _ => false;

    /// <summary>The rules of a run, from its purchases registry and its offer, soup and duck managers.</summary>
    public static StoreRules For(EngineHost host)
    {
        // the run's managers, looked up once for a whole listing
        Game.GameContext? context = Game.GameContext.For(host);
        KIVPurchasing? purchasing = KIVPurchasing.Exists ? KIVPurchasing.Instance : null;
        SandboxStore? sandbox = SandboxStore.Of(host);
        return new StoreRules
        {
            InSandbox = id => sandbox?.Product(id) != null,
            Owns = id => purchasing?.OwnsProduct(id) == true,
            IsLamp = id => purchasing?.ProductIsLamp(id) == true,
            LampAvailable = id => purchasing?.IsProductAvailable(id) == true,
            SoupUnlocked = () => context?.SoupManager.OrNull()?.IsSoupUnlocked() == true,
            OfferActive = id => IsOfferActive(context, id),
            HasLastKilledDuck = () => context?.DuckMoveManager.OrNull()?.LastKilledDuck.Dna != null,
            EggBundleAvailable = StoreEggOffers.Available,
        };
    }

    /// <summary>The offers' own queries: the first-time and lamp offers, the set-of-the-week duck
    /// offers (while the week's offer has a duck or set to give) and the daily egg offer; any other
    /// offer product is not running.</summary>
    internal static bool IsOfferActive(Game.GameContext? context, string productId)
    {
        OfferManager? offers = context?.OfferManager.OrNull();
        return productId switch
        {
            nameof(KIVPurchasing.PurchasesType.FTO_Lamp) => offers != null && (offers.LampFTOActive || offers.LampLTOIsAvailable),
            nameof(KIVPurchasing.PurchasesType.FTO_Nest) => offers?.NestFTOActive == true,
            SOTWLTOManager.SingleDuckProduct or SOTWLTOManager.WholeSetProduct => context?.SOTWLTOManager.OrNull()?.Sells(productId) == true,
            DailyEggOffer => EggOfferManager.Exists && EggOfferManager.Instance.DailyOfferAvailable,
            _ => false,
        };
    }
}

/// <summary>
/// Which products the store shows, in which section and in what order: the sections in
/// <see cref="StoreSections.Order"/>, each with its products in catalogue order. A product shows
/// only when the sandbox store has it (game-currency items need no platform) and the rules allow
/// it: a lamp when owned (as owned) or next in turn, the soup buffet while the soup is unlocked,
/// an offer only while it runs and not bought, the lost-duck item while there is a lost duck,
/// an egg offer's item (a bundle, or the daily eggs) while its offer sells it;
/// other owned non-consumables show as owned. A product whose category names no section is left
/// out with one warning naming it.
/// </summary>
internal static class StoreListing
{
    public static List<StoreEntry> Build(IEnumerable<StoreItem> items, StoreRules rules)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(rules);
        var shown = new List<StoreEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (StoreItem item in items)
        {
            if (!seen.Add(item.Id))
                continue;
            if (!StoreSections.TryParse(item.Category, out StoreCategories section))
            {
                Log.Warning(LogID.PROMOTED_IAP, "The store product {0} has the category \"{1}\", which names no store section; it is not shown.", item.Id, item.Category);
                continue;
            }
            if (Decide(item, section, rules) is { } entry)
                shown.Add(entry);
        }
        return [.. shown.OrderBy(e => IndexOf(e.Section))];
    }

    private static int IndexOf(StoreCategories section)
    {
        for (int i = 0; i < StoreSections.Order.Count; i++)
        {
            if (StoreSections.Order[i] == section)
                return i;
        }
        return StoreSections.Order.Count;
    }

    private static StoreEntry? Decide(StoreItem item, StoreCategories section, StoreRules rules)
    {
        string id = item.Id;
        if (item.GameCurrency)
        {
            if (id == StoreRules.LastKilledDuckItem && !rules.HasLastKilledDuck())
                return null;
            if (StoreEggOffers.IsEggOffer(id) && !rules.EggBundleAvailable(id))
                return null;
            return new StoreEntry(item, section, false);
        }
        if (!rules.InSandbox(id))
            return null;
        bool owned = !item.Consumable && rules.Owns(id);
        if (rules.IsLamp(id))
            return owned || rules.LampAvailable(id) ? new StoreEntry(item, section, owned) : null;
        if (id == nameof(KIVPurchasing.PurchasesType.SoupBuffet) && !rules.SoupUnlocked())
            return null;
        if (section == StoreCategories.LTO)
            return !owned && rules.OfferActive(id) ? new StoreEntry(item, section, false) : null;
        return new StoreEntry(item, section, owned);
    }

    /// <summary>The items of a run: the catalogue's products, then the game-currency items of the content.</summary>
    public static List<StoreItem> ItemsOf(PurchaseManager? manager, IEnumerable<StoreItem> gameCurrencyItems)
    {
        var items = new List<StoreItem>();
        if (manager != null)
        {
            foreach (StoreProduct product in manager.Catalogue.Item.All)
                items.Add(new StoreItem(product.Id, product.Category, product.Kind == SandboxProductKind.Consumable, false, product.RewardId));
        }
        items.AddRange(gameCurrencyItems);
        return items;
    }
}
