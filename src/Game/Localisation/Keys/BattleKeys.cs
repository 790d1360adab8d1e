using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The battle's own texts: the speed-up label, the round counter and the end screen.</summary>
[LocalisationKeyList]
internal static class BattleKeys
{
    /// <summary>The speed-up button: "{0}" is the speed step's whole factor.</summary>
    [LocalisationKey(1)]
    public const string Speed = "battle.speed";

    /// <summary>The round counter: round "{0}" of "{1}".</summary>
    [LocalisationKey(2)]
    public const string RoundCounter = "battle.round_counter";

    public const string WinTitle = "battle.win_title";
    public const string LoseTitle = "battle.lose_title";
    public const string TieTitle = "battle.tie_title";
    public const string WinBody = "battle.win_generic_body_01";
    public const string TieBody = "battle.tie_generic_body_01";
    public const string LoseBody = "battle.lose_generic_body_01";

    // the battle overlay: the charm popup's button, the state banners, a rival charm's note
    public const string Activate = "button.activate";
    public const string Deactivate = "button.deactivate";
    public const string BannerChooseStat = "battle.banner_choose_stat";
    public const string BannerChooseDuck = "battle.banner_choose_duck";
    public const string BannerRoundWin = "battle.banner_round_win";
    public const string BannerRoundLoss = "battle.banner_round_loss";
    public const string BannerRoundTie = "battle.banner_round_tie";
    public const string BannerSetOfTheWeek = "battle.banner_sotw";
    public const string RivalCharmInfo = "battle.charm_rival_info";
}
