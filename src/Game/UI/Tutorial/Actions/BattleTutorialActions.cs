using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV.Tutorial;

/// <summary>Switches off the battle's animation skipping (outside a battle it does nothing).</summary>
internal sealed class DissableAnimationSkip(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine()
    {
        Context?.PVP_Toy.OrNull()?.AnimationSkipper.OrNull()?.SetSkippingEnabled(false);
        yield break;
    }
}

/// <summary>
/// Weakens the coming battle's opponent: every stat of each opponent duck loses the variance, the
/// larger of <see cref="m_minVariance"/> and the power difference; a value that would fall to 0 or
/// below is reflected upwards (1 plus the shortfall).
/// </summary>
internal sealed class ForceOpponentAction(EngineHost? host = null) : AOpponentStatsAction(host)
{
    public int m_minVariance = 3;

    protected override IEnumerator PerformRoutine()
    {
        if (ReadMatch() is { } match)
        {
            int variance = Variance(match.Local, match.Opponent, m_minVariance);
            Apply(match.Team, value => Weaken(value, variance));
        }
        yield return null;
    }

    /// <summary>The larger of the minimum and the size of the power difference, the difference held to the 32-bit range.</summary>
    public static int Variance(long local, long opponent, int minVariance)
    {
        long difference = Math.Clamp(local - opponent, int.MinValue, int.MaxValue);
        // |int.MinValue| does not fit: held at int.MaxValue
        int size = difference == int.MinValue ? int.MaxValue : Math.Abs((int)difference);
        return Math.Max(minVariance, size);
    }

    public static int Weaken(int value, int variance)
    {
        long x = (long)value - variance;
        return (int)Math.Clamp(x > 0 ? x : 1 - x, int.MinValue, int.MaxValue);
    }
}

/// <summary>Scales every stat of the coming battle's opponent by (opponent × −0.2) ÷ local + 1.</summary>
internal sealed class ForceOpponentStatValuesAction(EngineHost? host = null) : AOpponentStatsAction(host)
{
    protected override IEnumerator PerformRoutine()
    {
        if (ReadMatch() is { } match)
        {
            if (Factor(match.Local, match.Opponent) is { } factor)
                Apply(match.Team, value => Scale(value, factor));
            else
                Log.Warning(LogID.GAME_PVP, "The player's power level is {0}: the opponent's stats are left as they are", match.Local);
        }
        yield return null;
    }

    /// <summary>The stat factor in single precision; none when the local power is 0 or below.</summary>
    public static float? Factor(long local, long opponent)
    {
        if (local <= 0)
            return null;
        float l = local;
        float o = opponent;
        return o * -0.2f / l + 1f;
    }

    /// <summary>The single-precision product rounded (in double precision) to the nearest whole number, halves to even.</summary>
    public static int Scale(int value, float factor)
    {
        float product = factor * value;
        return (int)Math.Clamp(Math.Round((double)product, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }
}

/// <summary>Fixes the stat names of the next battle: one name per stat slot, in slot order.</summary>
internal sealed class ForcePvpStats(EngineHost? host = null) : AGameRoutineAction(host)
{
    public UserFacingStatTypes[] m_stats = [];

    protected override IEnumerator PerformRoutine()
    {
        List<PVPStatType> slots = EnumExtensions.GetStatList();
        if (m_stats.Length < slots.Count)
            Log.Error(LogID.GAME_PVP, "The forced battle stats name {0} of {1} stat slots; the next battle keeps its own names", m_stats.Length, slots.Count);
        else if (Context?.ToyManager.OrNull() is { } toy)
        {
            for (int i = 0; i < slots.Count; i++)
                toy.ForceDuckStats.Add(m_stats[i]);
        }
        yield return null;
    }
}

/// <summary>A step that changes the stats of the opponent chosen for the battle being launched.</summary>
internal abstract class AOpponentStatsAction(EngineHost? host) : AGameRoutineAction(host)
{
    protected sealed record Match(long Local, long Opponent, IReadOnlyList<PVPDuckInfo> Team);

    /// <summary>Gives the chosen opponent; the hub's by default (a test's seam).</summary>
    internal Func<KIVLeaderboardEntry?> OpponentSource { get; set; } = MainScreen.GetOtherTeamEntry;

    /// <summary>The match's powers and opponent team; none (logged) without the league's local profile or a chosen opponent.</summary>
    protected Match? ReadMatch()
    {
        PlayerInfo? local = Context?.LeaderboardManager.OrNull()?.m_localPlayerInfo;
        PlayerInfo? opponent = OpponentSource()?.PlayerInfo;
        if (local == null || opponent == null)
        {
            Log.Error(LogID.GAME_PVP, "A tutorial changes the opponent's stats with no opponent chosen or no local battle profile; nothing changes");
            return null;
        }
        return new Match(local.PowerLevel, opponent.PowerLevel, opponent.Team);
    }

    /// <summary>Sets every duck's stats from its active stats through <paramref name="change"/>.</summary>
    protected static void Apply(IReadOnlyList<PVPDuckInfo> team, Func<int, int> change)
    {
        foreach (PVPDuckInfo duck in team)
        {
            var values = new Dictionary<PVPStatType, int>(3);
            foreach ((PVPStatType slot, int value) in (duck.Stats ?? duck.BaseStats).StatValues)
                values[slot] = change(value);
            duck.SetStats(values);
            // the changed values become the duck's own: the battle's set-up reloads the defaults before its bonuses
            duck.BaseStats.CacheDefaultStats();
        }
    }
}
