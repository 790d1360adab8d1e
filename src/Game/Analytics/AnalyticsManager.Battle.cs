using System.Globalization;
using Tarnwick.Analytics;

namespace KIV;

/// <summary>How a battle ended, from the local player's side.</summary>
internal enum BattleOutcome
{
    LocalWin = 1,
    OpponentWin = 0,
    Tie = 2,
}

/// <summary>One charm taken into a battle: its kind and level, whether it was used, and the round-win value recorded for it (-1: none).</summary>
internal readonly record struct BattleCharmAnalytics(AbilityBase.AbilityType Kind, int Level, bool Used = false, int RoundResult = -1);

/// <summary>
/// What the battle analytics read of a battle: filled by the battle's driver from its sides and
/// settings. The forced tutorial darkening is read through <see cref="ReadForced"/> and, at the end
/// of a battle, cleared through <see cref="ClearForced"/>.
/// </summary>
internal sealed class BattleAnalyticsInfo
{
    public int Power;
    public int MatchMakingTime;
    public int OpponentPower;
    public int OpponentPowerRanking;

    /// <summary>Opponent parts the player does not own.</summary>
    public int OpponentParts;
    public int OpponentPartRanking;
    public int RoundsWon;
    public int RoundsLost;
    public int RoundsTie;
    public int RoundsPlayed;

    /// <summary>The battle settings' maximum rounds.</summary>
    public int MaxRounds;
    public BattleOutcome Outcome;
    public bool Autoplay;

    /// <summary>The local player's two match charms (fewer when the player has fewer).</summary>
    public IReadOnlyList<BattleCharmAnalytics> Charms = [];

    /// <summary>The opponent's charms: none, one or two.</summary>
    public IReadOnlyList<BattleCharmAnalytics> OpponentCharms = [];

    public Func<bool>? ReadForced;
    public Action? ClearForced;
}

internal sealed partial class AnalyticsManager
{
    public const string LevelStartEvent = "LevelStart";
    public const string LevelEndEvent = "LevelEnd";
    public const string MatchMakingMode = "MatchMaking";
    public const string MultiplayerMode = "Multiplayer";
    public const string CompletionCompleted = "Completed";
    public const string CompletionForfeit = "Forfeit";
    public const string CompletionRetry = "Retry";

    /// <summary>Result 3: the match ended before its rounds were all played (not by forfeit).</summary>
    public const int ResultEndedEarly = 3;

    /// <summary>"LevelStart" of a match-making search: the mode and the player's power.</summary>
    public static void LevelStartAnalytics(string mode, int power)
    {
        AnalyticEvent e = Analytics.Event(LevelStartEvent, true)
            .AddString("Mode", mode)
            .AddInt("Power", power);
        SOTWManager.TryAddSOTWStatus(e);
        e.Send();
    }

    /// <summary>
    /// "LevelStart" of a battle entered: the opponent's figures, "Forced" (1 while the forced
    /// darkening is on; read, not cleared) and the charms of both sides that are there.
    /// </summary>
    public static void LevelStartAnalytics(string mode, int power, int matchMakingTime, int opponentPower, int opponentPowerRanking,
        int opponentPartRanking, int opponentPart, BattleAnalyticsInfo battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        AnalyticEvent e = Analytics.Event(LevelStartEvent, true)
            .AddString("Mode", mode)
            .AddInt("Power", power)
            .AddInt("MatchMakingTime", matchMakingTime)
            .AddInt("OpponentPower", opponentPower)
            .AddInt("OpponentPowerRanking", opponentPowerRanking)
            .AddInt("OpponentParts", opponentPart)
            .AddInt("OpponentPartRanking", opponentPartRanking)
            .AddInt("Forced", battle.ReadForced?.Invoke() == true ? 1 : 0);
        for (int i = 0; i < 2 && i < battle.Charms.Count; i++)
            e.AddString(SkillName(string.Empty, i), GetSkillAbilityNameEvent(battle.Charms[i].Kind, battle.Charms[i].Level));
        for (int i = 0; i < 2 && i < battle.OpponentCharms.Count; i++)
            e.AddString(SkillName("Opponent", i), GetSkillAbilityNameEvent(battle.OpponentCharms[i].Kind, battle.OpponentCharms[i].Level));
        SOTWManager.TryAddSOTWStatus(e);
        e.Send();
    }

    /// <summary>
    /// "Result" of a battle's end: local win 1, opponent win 0, tie 2; 3 when the battle ended with
    /// rounds left to play, unless by forfeit.
    /// </summary>
    public static int BattleResult(string completion, BattleOutcome outcome, int roundsPlayed, int maxRounds)
        => completion != CompletionForfeit && roundsPlayed < maxRounds ? ResultEndedEarly : (int)outcome;

    /// <summary>
    /// "LevelEnd": sent only while the run has the local player's battle profile. "Forced" is read
    /// and cleared; a charm's result is left out while its round-win value is -1; the opponent's
    /// charm attributes only for the charms it has.
    /// </summary>
    public void LevelEndAnalytics(string completion, BattleAnalyticsInfo battle)
    {
        ArgumentNullException.ThrowIfNull(completion);
        ArgumentNullException.ThrowIfNull(battle);
        int result = BattleResult(completion, battle.Outcome, battle.RoundsPlayed, battle.MaxRounds);
        if (Context?.LeaderboardManager?.m_localPlayerInfo == null)
            return;
        bool forced = battle.ReadForced?.Invoke() == true;
        battle.ClearForced?.Invoke();
        AnalyticEvent e = Analytics.Event(LevelEndEvent, true)
            .AddString("Mode", MultiplayerMode)
            .AddString("Completion", completion)
            .AddInt("Power", battle.Power)
            .AddInt("OpponentPower", battle.OpponentPower)
            .AddInt("OpponentPowerRanking", battle.OpponentPowerRanking)
            .AddInt("OpponentParts", battle.OpponentParts)
            .AddInt("OpponentPartRanking", battle.OpponentPartRanking)
            .AddInt("RoundsWon", battle.RoundsWon)
            .AddInt("RoundsLost", battle.RoundsLost)
            .AddInt("RoundsTie", battle.RoundsTie)
            .AddInt("Result", result)
            .AddInt("Forced", forced ? 1 : 0);
        for (int i = 0; i < 2 && i < battle.Charms.Count; i++)
            AddCharm(e, string.Empty, i, battle.Charms[i]);
        for (int i = 0; i < 2 && i < battle.OpponentCharms.Count; i++)
            AddCharm(e, "Opponent", i, battle.OpponentCharms[i]);
        e.AddInt("Autoplay", battle.Autoplay ? 1 : 0);
        SOTWManager.TryAddSOTWStatus(e);
        e.Send();
    }

    private static void AddCharm(AnalyticEvent e, string side, int index, BattleCharmAnalytics charm)
    {
        string name = SkillName(side, index);
        e.AddString(name, GetSkillAbilityNameEvent(charm.Kind, charm.Level));
        e.AddInt(name + "Use", charm.Used ? 1 : 0);
        if (charm.RoundResult != -1)
            e.AddInt(name + "Result", charm.RoundResult);
    }

    private static string SkillName(string side, int index) => index == 0 ? side + "Skill1" : side + "Skill2";

    /// <summary>"{0}~{1}": the ability's class name and the charm's level.</summary>
    public static string GetSkillAbilityNameEvent(AbilityBase.AbilityType kind, int level)
        => string.Format(CultureInfo.InvariantCulture, "{0}~{1}", AbilityClassName(kind), level);

    /// <summary>A charm was used when it is no longer among the player's usable abilities.</summary>
    public static bool WasAbilityUsed<T>(T ability, IEnumerable<T> usableAbilities)
    {
        ArgumentNullException.ThrowIfNull(usableAbilities);
        return !usableAbilities.Contains(ability);
    }

    /// <summary>The class name of an ability kind, as the events name charms.</summary>
    public static string AbilityClassName(AbilityBase.AbilityType kind) => kind switch
    {
        AbilityBase.AbilityType.BASIC_BOOST => "AbilityBasicBoost",
        AbilityBase.AbilityType.CHAOS_BOOST => "AbilityChaosBoost",
        AbilityBase.AbilityType.TARGETED_BOOST => "AbilityTargetedBoost",
        AbilityBase.AbilityType.TARGETED_CHAOS => "AbilityTargetedChaos",
        AbilityBase.AbilityType.SHAPESHIFTER => "Shapeshifter",
        AbilityBase.AbilityType.EVEN_SHAPESHIFTER => "EvenShapeshifter",
        AbilityBase.AbilityType.PREDICTABLY_RANDOM => "PredictablyRandom",
        AbilityBase.AbilityType.MIDDLING => "Middling",
        AbilityBase.AbilityType.CHAOTIC_NEUTRAL => "ChaoticNeutral",
        AbilityBase.AbilityType.UPSIDE_DUCK => "UpsideDuck",
        AbilityBase.AbilityType.TRANSMUTE => "AbilityTransmute",
        AbilityBase.AbilityType.DECOY => "AbilityDecoy",
        AbilityBase.AbilityType.PARRY => "AbilityParry",
        AbilityBase.AbilityType.DENIED => "AbilityDenied",
        AbilityBase.AbilityType.RANDOMISER => "AbilityRandomiser",
        _ => kind.ToString(),
    };
}
