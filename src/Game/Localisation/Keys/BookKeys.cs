using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The collection book's own texts: the bookmarks, the sets and charms pages, the set info and the set helper.</summary>
[LocalisationKeyList]
internal static class BookKeys
{
    /// <summary>A set complete at the last tier.</summary>
    public const string SetCompleted = "sets.tab_completed";

    /// <summary>A set tier's name: "{0}" is the tier number.</summary>
    [LocalisationKey(Members = ["0", "1", "2", "3"])]
    public const string TierName = "sets.tab_evolution_tier_{0}";

    /// <summary>How often a full duck was bred: "{0}" times.</summary>
    [LocalisationKey(1)]
    public const string BreedAmount = "helper.breed_amount";

    /// <summary>Bred once, in Maori.</summary>
    [LocalisationKey(1)]
    public const string BreedAmountMaoriSingular = "helper.breed_amount_maori_singular";

    /// <summary>Bred ten times or more, in Maori.</summary>
    [LocalisationKey(1)]
    public const string BreedAmountMaoriTenPlus = "helper.breed_amount_maori_tenplus";

    /// <summary>The part belongs to no full duck.</summary>
    public const string NoSet = "helper.no_set";

    /// <summary>How often the player has beaten a monster: "{0}" kills (English "{0} Kills").</summary>
    [LocalisationKey(1)]
    public const string MonsterKills = "monsters.kill_count";

    /// <summary>The book's title.</summary>
    public const string Title = "sets.book_title";

    /// <summary>A bookmark's label: "{0}" names its page.</summary>
    [LocalisationKey(Members = ["sets", "parts", "cheevos", "charms", "monsters"])]
    public const string TabName = "book.tab_{0}";

    /// <summary>A charm's level: "{0}".</summary>
    [LocalisationKey(1)]
    public const string CharmLevel = "charms.level";

    /// <summary>The collect-all button of the parts page.</summary>
    public const string CollectAll = "book.collect_all";
}
