using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The keys of the nests' views: the build popup and the nest slots' names.</summary>
[LocalisationKeyList]
internal static class NestKeys
{
    public const string BuildTitle = "nest.build_title";
    public const string BuildBody = "nest.build_body";

    /// <summary>{0}: the price in feathers.</summary>
    [LocalisationKey(1)]
    public const string BuildCostSoft = "nest.build_cost_soft";

    /// <summary>{0}: the price in flockcoins.</summary>
    [LocalisationKey(1)]
    public const string BuildCostPremium = "nest.build_cost_premium";

    public const string BuildFree = "nest.build_free";
    public const string StoreButton = "nest.store_button";
    public const string BadgeFree = "nest.badge_free";
    public const string BadgeUpgrade = "nest.badge_upgrade";

    public const string EditModeTitle = "skins.edit_title";
    public const string EditModeLeave = "skins.edit_leave";
    public const string InUse = "skins.in_use";
    public const string Equip = "skins.equip";

    /// <summary>{0}: the free copies.</summary>
    [LocalisationKey(1)]
    public const string FreeCopies = "skins.free_copies";

    /// <summary>{0}: the price in feathers.</summary>
    [LocalisationKey(1)]
    public const string Price = "skins.price";

    /// <summary>{0}: the regular price during a sale.</summary>
    [LocalisationKey(1)]
    public const string RegularPrice = "skins.regular_price";

    /// <summary>{0}: the price in feathers.</summary>
    [LocalisationKey(1)]
    public const string Buy = "skins.buy";

    /// <summary>{0}: the price in feathers the player does not have.</summary>
    [LocalisationKey(1)]
    public const string NotEnoughFeathers = "skins.not_enough";

    /// <summary>{0}: the slot's nest number.</summary>
    [LocalisationKey(1)]
    public const string SlotName = "skins.slot_name";
}
