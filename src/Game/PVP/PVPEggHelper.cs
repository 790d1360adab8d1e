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

/// <summary>What a won battle hands the egg manager: the rival's duck, the player's team duck and the rounds won (least form).</summary>
internal sealed class PVPEggRewardData
{
    public DuckDNA? m_enemyDuck;
    public DuckDNA? m_teamDuck;
    public int m_roundsWon;
}
