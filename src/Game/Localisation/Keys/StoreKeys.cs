/*
 * Names the store's texts by key, so code that shows one refers to a constant and not to a loose
 * string. Most entries are whole keys; ProductName is a pattern whose {0} is filled with a product
 * id to make the key, so "SoupBuffet" gives "store.product.SoupBuffet". A new product id has to
 * join its Members list to be declared.
 */
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The store's texts: its title and tabs, the tiles' marks, and the popups after a purchase.</summary>
[LocalisationKeyList]
internal static class StoreKeys
{
    public const string Title = "store.title";
    public const string TabOffers = "store.tab_offers";
    public const string TabCurrency = "store.tab_currency";
    public const string TabUpgrades = "store.tab_upgrades";
    public const string TabCharms = "store.tab_charms";
    public const string TabLamps = "store.tab_lamps";
    public const string TabSoup = "store.tab_soup";
    public const string Owned = "store.owned";
    public const string Free = "store.free";
    public const string PaymentPending = "store.payment_pending";
    public const string Odds = "store.odds";
    public const string TransactionTitle = "store.transaction_title";
    /// <summary>
    /// The 1 declares one value for the text's {0}; the key itself is used as it stands.
    /// </summary>
    [LocalisationKey(1)]
    public const string TransactionBody = "store.transaction_body";
    public const string MultiRewardTitle = "store.multi_reward_title";
    public const string RestoreTitle = "store.restore_title";
    public const string RestoreNone = "store.restore_none";
    public const string RemoveAdsTitle = "store.remove_ads_title";
    public const string DisclosureTitle = "store.disclosure_title";
    public const string DisclosureBody = "store.disclosure_body";
    /// <summary>
    /// Continue and Cancel are the store's own keys: a new wording for "button.cancel" or
    /// "rewards.continue" leaves these two as they were.
    /// </summary>
    public const string Continue = "store.continue";
    public const string Cancel = "store.cancel";
    /// <summary>A product's name, by its product id.</summary>
    [LocalisationKey(Members = ["RemoveAds", "RemoveBannerAds", "ExtraNest1", "PopulationIncrease1", "SoupBuffet", "DuckStorage", "DuckStorage2",
        "DuckStorage3", "DuckStorage4", "DuckStorage5", "DuckStorage6", "FTO_Lamp", "FTO_Nest", "PCPack_1", "PCPack_2",
        "gacha_ticket_common", "gacha_ticket_rare", "gacha_ticket_epic", "last_killed_duck", "trio_egg_offer_small", "trio_egg_offer_big"])]
    public const string ProductName = "store.product.{0}";
    [LocalisationKey(1)]
    public const string AmountPremium = "store.amount_premium";
    [LocalisationKey(1)]
    public const string AmountSoft = "store.amount_soft";
    /// <summary>
    /// The odds names declare no value, so an amount belongs with AmountPremium or AmountSoft.
    /// </summary>
    public const string OddsPremium = "store.odds_premium";
    public const string OddsSoft = "store.odds_soft";
    public const string OddsCharmParts = "store.odds_charm_parts";
    public const string GachaOddsTitle = "store.gacha_odds_title";
    /// <summary>
    /// Takes one value and is separate from the product's name, which is
    /// "store.product.last_killed_duck".
    /// </summary>
    [LocalisationKey(1)]
    public const string LastKilledDuck = "store.last_killed_duck";
}
