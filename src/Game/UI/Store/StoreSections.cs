using System.Globalization;
using KIV.Localisation;
using StoreCategories = KIV.StorePopup.StoreCategories;

namespace KIV;

/// <summary>The store list's sections: their order in the list, their tab titles, and how a
/// catalogue product's "category" names one.</summary>
internal static class StoreSections
{
    /// <summary>The sections, top of the list first.</summary>
    public static readonly IReadOnlyList<StoreCategories> Order =
        [StoreCategories.LTO, StoreCategories.CURRENCY, StoreCategories.GACHA, StoreCategories.UPGRADES, StoreCategories.LAMP, StoreCategories.SOUP];

    public static string TabTitleKey(StoreCategories section) => section switch
    {
        StoreCategories.LTO => StoreKeys.TabOffers,
        StoreCategories.CURRENCY => StoreKeys.TabCurrency,
        StoreCategories.UPGRADES => StoreKeys.TabUpgrades,
        StoreCategories.GACHA => StoreKeys.TabCharms,
        StoreCategories.LAMP => StoreKeys.TabLamps,
        StoreCategories.SOUP => StoreKeys.TabSoup,
        _ => throw new ArgumentOutOfRangeException(nameof(section), section, "Not a store section"),
    };

    /// <summary>
    /// The section a catalogue category names: a section's name in any case ("Lamp", "UPGRADES"), or
    /// the decimal value of exactly one section bit. NONE, combined bits and unknown names name none.
    /// </summary>
    public static bool TryParse(string? category, out StoreCategories section)
    {
        section = StoreCategories.NONE;
        if (string.IsNullOrWhiteSpace(category))
            return false;
        string text = category.Trim();
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int bit))
        {
            foreach (StoreCategories s in Order)
            {
                if ((int)s == bit)
                {
                    section = s;
                    return true;
                }
            }
            return false;
        }
        foreach (StoreCategories s in Order)
        {
            if (string.Equals(s.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                section = s;
                return true;
            }
        }
        return false;
    }
}
