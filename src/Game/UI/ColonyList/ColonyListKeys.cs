using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The colony list's texts.</summary>
[LocalisationKeyList]
internal static class ColonyListKeys
{
    public const string ColonyTitle = "manage.colony_title";
    public const string ToLamp = "To Lamp";
    public const string ToMain = "To Main";
    public const string TooManyEggs = "tip.too_many_eggs";
    public const string SortNewest = "manage.sort_newest";
    public const string SortName = "manage.sort_name";
    public const string SortPower = "manage.sort_power";
    public const string SortHead = "manage.sort_head";
    public const string SortBody = "manage.sort_body";
    public const string SortWing = "manage.sort_wing";
    public const string Sacrifice = "manage.sacrifice";
    public const string Confirm = "manage.sacrifice_confirm";

    /// <summary>The sacrifice button while a soup cooks. {0}: ducks ticked.</summary>
    [LocalisationKey(1)]
    public const string SacrificeSoup = "manage.sacrifice_soup";

    public const string Tip = "manage.tip";
    public const string StorageTab = "manage.storage_tab";

    /// <summary>{0}: ducks ticked, {1}: the most cloned at once.</summary>
    [LocalisationKey(2)]
    public const string CloneMain = "manage.clone_count";

    public const string CloneLamp = "manage.clone_storage";
}
