using Game;

namespace KIV;

/// <summary>The battle egg's grade rule: the share of the battle's rounds won (least form until the battle's own work).</summary>
internal static class PVPEggHelper
{
    /// <summary>
    /// With R the battle's maximum rounds: Best from R − ⌊R ÷ 100 × 20⌋ rounds won, Better from that
    /// minus ⌊R ÷ 100 × 40⌋, else Good (single precision, in that order).
    /// </summary>
    public static PVPEggTypes GetEggForRounds(int roundsWon, int maxRounds)
    {
        int best = maxRounds - (int)MathF.Floor(maxRounds / 100f * 20f);
        int better = best - (int)MathF.Floor(maxRounds / 100f * 40f);
        if (roundsWon >= best)
            return PVPEggTypes.Best;
        return roundsWon >= better ? PVPEggTypes.Better : PVPEggTypes.Good;
    }

    /// <summary>The grade for the run's battle settings' maximum rounds.</summary>
    public static PVPEggTypes GetEggForRounds(int roundsWon) =>
        GetEggForRounds(roundsWon, GameContext.Instance?.BalancingSettings?.PVPSettings.MaxRounds ?? 0);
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
