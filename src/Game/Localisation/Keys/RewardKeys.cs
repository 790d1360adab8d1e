using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The reward popups' texts: the rewards popup, the gacha reveal, the odds and the charms popup.</summary>
[LocalisationKeyList]
internal static class RewardKeys
{
    public const string Title = "rewards.title";

    public const string Claim = "rewards.claim";

    public const string TapToSkip = "rewards.tap_to_skip";

    public const string TapToContinue = "rewards.tap_to_continue";

    public const string GenericTitle = "rewards.generic_title";

    public const string Continue = "rewards.continue";

    public const string CharmUnlocked = "rewards.charm_unlocked";

    /// <summary>The player's level in the rewards popup: "{0}" is the level.</summary>
    [LocalisationKey(1)]
    public const string Level = "rewards.level";

    public const string GachaTitle = "gacha.reveal_title";

    public const string OddsTitle = "gacha.odds_title";

    /// <summary>The charm popup's button and line at the last level.</summary>
    public const string MaxLevel = "artifacts.popup_max_level";

    /// <summary>"{0}" parts owned of the "{1}" needed.</summary>
    [LocalisationKey(2)]
    public const string NotEnoughParts = "artifacts.popup_not_enough_parts";

    public const string LevelUp = "artifacts.popup_level_up";

    public const string GetParts = "artifacts.popup_get_parts";

    /// <summary>A gacha line's range of parts: "{0}" the lowest, "{1}" the highest.</summary>
    [LocalisationKey(2)]
    public const string RangeQuantity = "gacha.artifact_amount";

    /// <summary>One number: "{0}".</summary>
    [LocalisationKey(1)]
    public const string SingleQuantity = "customise.number";

    public const string Eggs = "general.eggs_plural";

    public const string Charms = "artifacts.tab_title";

    /// <summary>The odds popup's heading over what the product gives.</summary>
    public const string ContentsTitle = "gacha.contents_title";

    /// <summary>The odds popup's heading over each charm's chance.</summary>
    public const string OddsChances = "gacha.odds_chances";

    /// <summary>The odds popup's heading over each head's chance in an egg.</summary>
    public const string PartOddsChances = "gacha.odds_part_chances";

    /// <summary>A duck reward whose genome matches no full duck of a set.</summary>
    public const string CustomDuck = "settings.inbox_custom_duck";
}
