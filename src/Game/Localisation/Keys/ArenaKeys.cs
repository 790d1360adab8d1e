using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The arena's texts: the stat choice panel's prompts and a value label's range.</summary>
[LocalisationKeyList]
internal static class ArenaKeys
{
    /// <summary>The local player's turn to choose the round's stat.</summary>
    [LocalisationKey(0)]
    public const string ChooseStat = "battle.choose_stat";

    /// <summary>The rival's turn: "{0}" is the rival's alias.</summary>
    [LocalisationKey(1)]
    public const string OpponentChosenStat = "battle.opponent_chosen_stat";

    /// <summary>A charm's preview range on a value label: "{0}" to "{1}".</summary>
    [LocalisationKey(2)]
    public const string StatRange = "stat.range";
}
