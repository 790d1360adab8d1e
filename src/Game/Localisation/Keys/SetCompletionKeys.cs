using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The texts of the popups after a reveal: the set's collection, its evolution and the sets found.</summary>
[LocalisationKeyList]
internal static class SetCompletionKeys
{
    public const string CollectionTitle = "sets.collection_title";

    /// <summary>{0}: the name of the tier reached, {1}: the set's name.</summary>
    [LocalisationKey(2)]
    public const string EvolutionDescription = "sets.evolution_description";

    public const string EvolutionTitle = "sets.evolution_title";

    public const string TapToContinue = "sets.tap_to_continue";

    public const string FoundTitle = "sets.found_title";

    public const string FoundHint = "sets.found_hint";
}
