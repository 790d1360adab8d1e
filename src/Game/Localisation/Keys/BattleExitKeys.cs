using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The texts around a battle: the pause, its confirmations and the reward duck choice.</summary>
[LocalisationKeyList]
internal static class BattleExitKeys
{
    public const string PauseTitle = "pause.title";
    public const string Forfeit = "pause.forfeit";
    public const string Resume = "pause.resume";
    public const string ExitWarning = "battle.exit_warning";
    public const string SkipWarning = "battle.skip_warning";
    public const string RetryWarning = "battle.retry_warning";
    public const string ExitConfirm = "button.exit_confirm";
    public const string RewardDuckTitle = "reward_duck.title";
    public const string RewardDuckConfirm = "reward_duck.confirm";
    public const string CursedWarning = "reward_duck.cursed_warning";

    /// <summary>A rival duck's parts new to the collection: "{0}" is their number.</summary>
    [LocalisationKey(1)]
    public const string NewPartsBadge = "opponents.new_parts_badge";

    /// <summary>A rival duck's parts in the set of the week: "{0}" is their number.</summary>
    [LocalisationKey(1)]
    public const string SotwPartsBadge = "opponents.sotw_parts_badge";
}
