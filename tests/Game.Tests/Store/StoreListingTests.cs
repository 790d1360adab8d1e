/*
 * Builds a store list from a small fixed catalogue and a set of rule delegates, then compares the
 * list as one string holding section, product id and ownership mark in order. Other tests call the
 * category parser and the price reader directly, with no list around them. xunit makes a new
 * instance for each case, so each gets its own headless host and an empty log. Disposal then
 * checks that log for errors, which makes a logged error fail the case even when its asserts held.
 */
using Engine.Hosting;
using KIV;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace Game.Tests.Store;

/// <summary>Which products the store shows: sections from the catalogue's categories, and the
/// rules of lamps, ownership, the soup, timed offers and the lost duck, as one table.</summary>
public sealed class StoreListingTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

    /// <summary>
    /// Categories are spelled in mixed case and as numbers on purpose: "Lamp", "LAMP" and "16" must
    /// all land in LAMP, and "1" in LTO. The lamps stand before RemoveAds here yet are shown after
    /// it, so sections order the list and catalogue order counts only within a section.
    /// </summary>
    private static readonly StoreItem[] Items =
    [
        new("PCPack_1", "Currency", Consumable: true),
        new("DuckStorage", "Lamp", false),
        new("DuckStorage2", "LAMP", false),
        new("DuckStorage3", "16", false),
        new("RemoveAds", "Upgrades", false),
        new("SoupBuffet", "Soup", false),
        new("FTO_Lamp", "LTO", false),
        new("FTO_Nest", "1", false),
        new("gacha_ticket_common", "GACHA", true, GameCurrency: true, RewardId: "gacha_ticket_common"),
        new(StoreRules.LastKilledDuckItem, "UPGRADES", true, GameCurrency: true),
        new("NotInSandbox", "Upgrades", false),
    ];

    /// <summary>
    /// The order matters: the first lamp here that is not owned is the one for sale.
    /// </summary>
    private static readonly string[] Lamps = ["DuckStorage", "DuckStorage2", "DuckStorage3"];

    /// <summary>
    /// LampAvailable sells one lamp at a time. With DuckStorage owned, the first unowned lamp is
    /// DuckStorage2, so DuckStorage3 stays hidden. With all three owned, no id passes.
    /// </summary>
    private static StoreRules Rules(string[] owned, bool soup, string[] offers, bool lostDuck) => new()
    {
        InSandbox = id => id != "NotInSandbox",
        Owns = id => owned.Contains(id),
        IsLamp = id => Lamps.Contains(id),
        LampAvailable = id => !owned.Contains(id) && Lamps.FirstOrDefault(l => !owned.Contains(l)) == id,
        SoupUnlocked = () => soup,
        OfferActive = id => offers.Contains(id),
        HasLastKilledDuck = () => lostDuck,
    };

    /// <summary>
    /// An owned lamp stays listed with a star, but a bought offer disappears even while it runs.
    /// NotInSandbox appears in no row because InSandbox refuses it.
    /// </summary>
    public static TheoryData<string, string, bool, string, bool, string> Cases => new()
    {
        // owned, soup unlocked, running offers, lost duck -> shown (section:id, * = owned), in list order
        { "nothing owned, soup locked, no offer", "", false, "", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage" },
        { "first lamp owned: it shows owned, the next sells", "DuckStorage", false, "", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage* LAMP:DuckStorage2" },
        { "all lamps and the ad removal owned", "DuckStorage,DuckStorage2,DuckStorage3,RemoveAds", false, "", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds* LAMP:DuckStorage* LAMP:DuckStorage2* LAMP:DuckStorage3*" },
        { "soup unlocked: the buffet sells", "", true, "", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage SOUP:SoupBuffet" },
        { "soup unlocked and the buffet owned", "SoupBuffet", true, "", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage SOUP:SoupBuffet*" },
        { "both offers running", "", false, "FTO_Lamp,FTO_Nest", false,
            "LTO:FTO_Lamp LTO:FTO_Nest CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage" },
        { "an offer running but bought, the other ended", "FTO_Lamp", false, "FTO_Lamp", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage" },
        { "a lost duck: its item sells", "", false, "", true,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds UPGRADES:last_killed_duck LAMP:DuckStorage" },
        { "a consumable stays for sale however often it was bought", "PCPack_1", false, "", false,
            "CURRENCY:PCPack_1 GACHA:gacha_ticket_common UPGRADES:RemoveAds LAMP:DuckStorage" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_store_shows_what_the_rules_allow_in_section_order(string why, string owned, bool soup, string offers, bool lostDuck, string expected)
    {
        // The label only tells the cases apart in the test results.
        _ = why;
        List<StoreEntry> shown = StoreListing.Build(Items, Rules(Split(owned), soup, Split(offers), lostDuck));
        Assert.Equal(expected, string.Join(" ", shown.Select(e => e.Section + ":" + e.Item.Id + (e.Owned ? "*" : ""))));
    }

    /// <summary>
    /// Names match in any case and with blanks around them; numbers must be the single bit of a
    /// known section. 3 is refused for having two bits, and 64 because no section has it.
    /// </summary>
    [Theory]
    [InlineData("Lamp", 16)]
    [InlineData("upgrades", 4)]
    [InlineData(" SOUP ", 32)]
    [InlineData("8", 8)]
    [InlineData("1", 1)]
    [InlineData("0", null)]
    [InlineData("3", null)]
    [InlineData("64", null)]
    [InlineData("-4", null)]
    [InlineData("NONE", null)]
    [InlineData("FTO", null)]
    [InlineData("", null)]
    public void A_category_names_one_section_by_name_or_single_bit(string category, int? section)
    {
        bool named = StoreSections.TryParse(category, out StoreCategories parsed);
        Assert.Equal(section, named ? (int)parsed : null);
    }

    [Fact]
    public void A_product_of_no_section_is_left_out_with_one_warning_naming_it()
    {
        // Cellar stands twice but may warn once, so three refused rows give two warnings. 48 is 32
        // + 16, two sections at once, and is refused.
        StoreItem[] items = [new("Cellar", "Basement", false), new("Bits", "48", false), new("RemoveAds", "Upgrades", false), new("Cellar", "Basement", false)];
        List<StoreEntry> shown = StoreListing.Build(items, Rules([], false, [], false));
        Assert.Equal(["RemoveAds"], shown.Select(e => e.Item.Id));
        string[] warnings = m_host.Log.Messages.Where(m => m.Type == LogType.Warning && m.Text.Contains("names no store section", StringComparison.Ordinal))
            .Select(m => m.Text).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("Cellar", warnings[0], StringComparison.Ordinal);
        Assert.Contains("Bits", warnings[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The amount stays 0.99 EUR in each priced row, so "$1.49" shows that the text comes from the
    /// localised string. Null stands for no pricing at all; blank text or a line break inside gives
    /// dashes.
    /// </summary>
    [Theory]
    [InlineData(null, "--", false)]
    [InlineData("€0.99", "€0.99", true)]
    [InlineData("$1.49", "$1.49", true)]
    [InlineData("", "--", false)]
    [InlineData("   ", "--", false)]
    [InlineData("€1\n99", "--", false)]
    public void A_price_shows_as_the_store_gives_it_or_as_dashes_and_does_not_sell(string? localised, string text, bool sells)
    {
        Tarnwick.Store.IPurchaseInformation? pricing = localised == null ? null : new Tarnwick.Store.ProductPrice(0.99m, "EUR", localised);
        Assert.Equal(sells, StorePrice.TryRead("P", pricing, out string shown));
        Assert.Equal(text, shown);
    }

    /// <summary>
    /// Splitting an empty string would give one empty entry, not none, hence the length check.
    /// </summary>
    private static string[] Split(string list) => list.Length == 0 ? [] : list.Split(',');

    public void Dispose()
    {
        m_host.AssertNoErrors();
        m_host.Dispose();
    }
}
