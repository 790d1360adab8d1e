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

    /// <summary>{0}: the slot's nest number.</summary>
    [LocalisationKey(1)]
    public const string SlotName = "skins.slot_name";
}
