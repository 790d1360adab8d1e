using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The texts of the way into a battle: the pit, the search for rivals, their choice and the league alias.</summary>
[LocalisationKeyList]
internal static class PitKeys
{
    public const string Title = "battle.pit_title";
    public const string Battle = "battle.pit_battle";
    public const string ErrorTeamSingular = "battle.error_team_singular";

    /// <summary>"{0}": the ducks still needed in the pit.</summary>
    [LocalisationKey(1)]
    public const string ErrorTeamPlural = "battle.error_team_plural";

    public const string ErrorEgg = "battle.error_egg";
    public const string ErrorInternet = "battle.error_internet";
    public const string ErrorLeaderboard = "battle.error_leaderboard";
    public const string ErrorServer = "battle.error_server";

    public const string Searching = "opponents.searching";
    public const string Found = "opponents.found";
    public const string Cancel = "opponents.cancel";
    public const string ChooseTitle = "opponents.choose_title";
    public const string YourTeam = "opponents.your_team";

    /// <summary>The search's tips, numbered with two digits; tip 4 is never shown and tip 10 is <see cref="RoundsTip"/>.</summary>
    [LocalisationKey(Members = ["01", "02", "03", "05", "06", "07", "08", "09", "11", "12", "13", "14"])]
    public const string Tip = "opponents.tip_{0}";

    /// <summary>"{0}": the rounds more than the rival a win takes (1); "{1}": the rounds of a battle.</summary>
    [LocalisationKey(2)]
    public const string RoundsTip = "opponents.tip_10";

    public const string StarterName = "leaderboard.starter_name";
    public const string AliasTitle = "leaderboard.alias_title";
    public const string AliasTip = "leaderboard.alias_tip";
    public const string AliasConfirm = "leaderboard.alias_confirm";
}
