using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The duck reveal popup's texts and the egg names it shows.</summary>
[LocalisationKeyList]
internal static class RevealKeys
{
    /// <summary>An egg's name by its rarity, or "special" for the kinds without one.</summary>
    [LocalisationKey(Members = ["common", "rare", "epic", "legendary", "exotic", "cursed", "special"])]
    public const string EggName = "egg.name_{0}";

    public const string UpgradeTitle = "duckreveal.upgrade_egg_title";
    public const string TapToHatch = "duckreveal.tap_to_hatch";
    public const string Upgrade = "duckreveal.button_upgrade";
    public const string Continue = "duckreveal.button_continue";
    public const string Rename = "duckreveal.button_rename";
    public const string FamilyTree = "duckreveal.button_family_tree";
    public const string Rival = "duckreveal.rival";
    public const string Duplicate = "duckreveal.label_duplicate";
    public const string Hybrid = "duckreveal.label_hybrid";
    public const string HybridSet = "duckreveal.label_hybrid_set";

    /// <summary>{0}: the full duck's name.</summary>
    [LocalisationKey(1)]
    public const string NewSet = "duckreveal.label_new_set";

    /// <summary>{0}: parts of the full duck the duck wears, {1}: its parts.</summary>
    [LocalisationKey(2)]
    public const string BannerHybridSet = "duckreveal.banner_hybrid_set";

    public const string NewBadge = "duckreveal.badge_new";

    /// <summary>{0}: full ducks collected, {1}: full ducks of the set, {2}: the set's name.</summary>
    [LocalisationKey(3)]
    public const string SetProgress = "duckreveal.set_progress";

    public const string Evolve = "duckreveal.evolve";

    /// <summary>{0}: a part seen for the first time.</summary>
    [LocalisationKey(1)]
    public const string NewPart = "duckreveal.part_new";
}

/// <summary>The skip-options popup's buttons.</summary>
[LocalisationKeyList]
internal static class SkipOptionsKeys
{
    public const string Watch = "skip_options.button_watch";

    /// <summary>{0}: the premium price.</summary>
    [LocalisationKey(1)]
    public const string Pay = "skip_options.button_pay";
}

/// <summary>The egg timer popup's skip labels.</summary>
[LocalisationKeyList]
internal static class EggTimerKeys
{
    /// <summary>{0}: the time a skip removes.</summary>
    [LocalisationKey(1)]
    public const string SkipTime = "button.skip_time";

    public const string SkipForward = "advertising.skip_forward";
    public const string Hatch = "egg_timer.button_hatch";
}

