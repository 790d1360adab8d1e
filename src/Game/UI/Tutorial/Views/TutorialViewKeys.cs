using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The keys the tutorials' own views show.</summary>
[LocalisationKeyList]
internal static class TutorialViewKeys
{
    public const string TapToContinue = "tutorial.tap_to_continue";

    /// <summary>The first battle's help: page n (from 1) reads this with n.</summary>
    [LocalisationKey(From = 1, To = TutorialViewScenes.BattleHelpPages)]
    public const string BattleHelpBodyFormat = "battle.help_body_0{0}";
}
