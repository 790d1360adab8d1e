using System.Globalization;
using KIV.Localisation;
using Game;

namespace KIV;

/// <summary>
/// The battle reward egg's rules: the grade from the share of the battle's rounds won, its name,
/// the reward text shown on it and the fewest wins that still earn a losing player an egg.
/// </summary>
internal static class PVPEggHelper
{
    /// <summary>Per cent of the maximum rounds that may be lost for a Best egg.</summary>
    public const int BEST_MULTIPLIER = 20;

    /// <summary>Further per cent that may be lost for a Better egg.</summary>
    public const int BETTER_MULTIPLIER = 40;

    // the egg grades' names are the rarity names of the grades
    public static readonly string TOP_EGG = string.Format(CultureInfo.InvariantCulture, GeneralKeys.DuckRarity, "best");
    public static readonly string MID_EGG = string.Format(CultureInfo.InvariantCulture, GeneralKeys.DuckRarity, "better");
    public static readonly string BOT_EGG = string.Format(CultureInfo.InvariantCulture, GeneralKeys.DuckRarity, "good");
    public const string MULTI_EGG_RANDOM_DESCRIPTION = ViewKeys.Reward.RandomRivalMultipleParts;
    public const string SINGLE_EGG_RANDOM_DESCRIPTION = ViewKeys.Reward.RandomRivalOnePart;
    public const string MULTI_EGG_CHOSEN_DESCRIPTION = ViewKeys.Reward.ChosenRivalMultipleParts;
    public const string SINGLE_EGG_CHOSEN_DESCRIPTION = ViewKeys.Reward.ChosenRivalOnePart;

    /// <summary>
    /// With R the battle's maximum rounds: Best from R − ⌊R ÷ 100 × 20⌋ rounds won, Better from that
    /// minus ⌊R ÷ 100 × 40⌋, else Good (single precision, in that order).
    /// </summary>
    public static PVPEggTypes GetEggForRounds(int roundsWon, int maxRounds)
    {
        if (roundsWon >= BestMin(maxRounds))
            return PVPEggTypes.Best;
        return roundsWon >= BetterMin(maxRounds) ? PVPEggTypes.Better : PVPEggTypes.Good;
    }

    /// <summary>The grade for the run's battle settings' maximum rounds.</summary>
    public static PVPEggTypes GetEggForRounds(int roundsWon) => GetEggForRounds(roundsWon, MaxRounds);

    /// <summary>The fewest wins for a Better egg.</summary>
    public static int GetBetterWins(int maxRounds) => BetterMin(maxRounds);

    public static int GetBetterWins() => GetBetterWins(MaxRounds);

    /// <summary>The fewest wins that earn a losing player a consolation egg: one below the Better egg's.</summary>
    public static int GetMinWins(int maxRounds) => GetBetterWins(maxRounds) - 1;

    public static int GetMinWins() => GetMinWins(MaxRounds);

    public static string GetEggName(int roundsWon) => GetEggForRounds(roundsWon) switch
    {
        PVPEggTypes.Best => TOP_EGG,
        PVPEggTypes.Better => MID_EGG,
        _ => BOT_EGG,
    };

    /// <summary>The egg's reward text key and its count parameter (-1: none).</summary>
    public static (string Key, int Count) GetRewardInfoString(int roundsWon, bool wonGame) => GetRewardInfoString(GetEggForRounds(roundsWon), wonGame);

    public static (string Key, int Count) GetRewardInfoString(PVPEggTypes grade, bool wonGame) => grade switch
    {
        PVPEggTypes.Best => (wonGame ? MULTI_EGG_CHOSEN_DESCRIPTION : MULTI_EGG_RANDOM_DESCRIPTION, 3),
        PVPEggTypes.Better => (wonGame ? MULTI_EGG_CHOSEN_DESCRIPTION : MULTI_EGG_RANDOM_DESCRIPTION, 2),
        _ => (wonGame ? SINGLE_EGG_CHOSEN_DESCRIPTION : SINGLE_EGG_RANDOM_DESCRIPTION, -1),
    };

    private static int MaxRounds => GameContext.Instance?.BalancingSettings?.PVPSettings.MaxRounds ?? 0;

    private static int BestMin(int maxRounds) => maxRounds - (int)MathF.Floor(maxRounds / 100f * BEST_MULTIPLIER);

    private static int BetterMin(int maxRounds) => BestMin(maxRounds) - (int)MathF.Floor(maxRounds / 100f * BETTER_MULTIPLIER);
}

/// <summary>
/// The battle egg as a reward item: the rival's duck, the player's team duck, the rounds won and
/// whether the battle was won. Claiming hands it to the egg manager, which lays the battle egg.
/// </summary>
internal sealed class PVPEggRewardData : RewardData
{
    public const string SaveKey = "RewardDNA";
    public const string ENEMY_KEY = "RewardDNADad";
    public const string TEAMDUCK_KEY = "RewardDNAMum";
    public const string ROUNDSWON_KEY = "RewardDNARoundsWon";
    public const string WONPVP_KEY = "RewardDNAPGW";

    public DuckDNA? EnemyDNA { get; set; }

    public DuckDNA? TeamDuckDNA { get; set; }

    public int RoundsWon { get; set; }

    public bool WonPVP { get; set; }

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.PVP_EGG;

    public override void ClaimRewardData() => GameContext.Instance?.EggManager?.ClaimBattleEggReward(this);

    public override void SaveData(IDictionary<string, string> map)
    {
        SaveGenome(map, ENEMY_KEY, EnemyDNA);
        SaveGenome(map, TEAMDUCK_KEY, TeamDuckDNA);
        if (RoundsWon > 0)
            map[ROUNDSWON_KEY] = Tarnwick.Core.JSON.Serialise(Decimal(RoundsWon));
        if (WonPVP)
            map[WONPVP_KEY] = Tarnwick.Core.JSON.Serialise(bool.TrueString);
    }

    private static void SaveGenome(IDictionary<string, string> map, string key, DuckDNA? dna)
    {
        if (dna == null)
            return;
        var genome = new Dictionary<string, string>(StringComparer.Ordinal);
        dna.Save(genome, key, false);
        map[key] = Tarnwick.Core.JSON.Serialise(genome);
    }

    /// <exception cref="RewardRecordException">A genome, the rounds or the won flag does not read.</exception>
    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        EnemyDNA = LoadGenome(map, ENEMY_KEY) ?? EnemyDNA;
        TeamDuckDNA = LoadGenome(map, TEAMDUCK_KEY) ?? TeamDuckDNA;
        if (Quoted(map, ROUNDSWON_KEY) is { } rounds)
        {
            var holder = new Dictionary<string, object?>(StringComparer.Ordinal) { [ROUNDSWON_KEY] = rounds.Length == 0 ? "1" : rounds };
            RoundsWon = ReadInt(holder, ROUNDSWON_KEY, RoundsWon);
        }
        if (Quoted(map, WONPVP_KEY) is { } won)
            WonPVP = bool.TryParse(won, out bool flag) ? flag : throw new RewardRecordException(WONPVP_KEY, won);
    }

    private static DuckDNA? LoadGenome(IReadOnlyDictionary<string, object?> map, string key)
    {
        if (ReadObject(map, key) is not { } genome)
            return null;
        var dna = new DuckDNA();
        return dna.Load(genome, key) ? dna : throw new RewardRecordException(key, "a genome");
    }

    // a value written as the JSON text of a string
    private static string? Quoted(IReadOnlyDictionary<string, object?> map, string key)
    {
        if (Text(map, key) is not { } text)
            return null;
        return SavedJson.ParseOrNull(text) is { } parsed ? SavedRecord.TextOf(parsed) : throw new RewardRecordException(key, text);
    }
}
