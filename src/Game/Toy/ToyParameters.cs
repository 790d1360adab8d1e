using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The breeding tuning: a bred egg's rarity from its parents, the chance that a hatching duck
/// mutates, the interval between two eggs of the colony and a duck's feed value for the hole.
/// </summary>
internal sealed class ToyParameters
{
    public BreedingSpecialRulesDatabase m_specialRules = new();

    public BreedingSpecialRulesDatabase BreedingSpecialRules => m_specialRules;

    private static readonly PartType[] s_slots = [PartType.Head, PartType.Body, PartType.Wing];

    /// <summary>
    /// Cursed for a special pair of parents; otherwise a draw over Common..Exotic weighted by
    /// every parent part up to its rarity. No parents, or a draw that yields nothing, give Common.
    /// </summary>
    public DuckRarity GetEggRarity(DuckDNA? mother, DuckDNA? father)
    {
        if (mother is not null && father is not null && m_specialRules.GetSpecialPart(father, mother).partId is not null)
            return DuckRarity.Cursed;

        GeneticsRun genetics = GeneticsRun.Current;
        DuckRarityBalancingData? rarities = genetics.RarityTable;
        var weights = new float[(int)DuckRarity.Exotic + 1];
        var received = new bool[weights.Length];
        foreach (DuckDNA? parent in new[] { mother, father })
        {
            if (parent is null)
                continue;
            foreach (PartType slot in s_slots)
            {
                if (parent.GetTrait(slot) is not VisualTrait part)
                    continue;
                int top = Math.Min((int)part.m_rarity, (int)DuckRarity.Exotic); // Cursed counts up to Exotic
                for (int k = (int)DuckRarity.Common; k <= top; k++)
                {
                    weights[k] += rarities?.GetDataFromRarity((DuckRarity)k)?.Weight ?? 0f;
                    received[k] = true;
                }
            }
        }

        var pool = new RandomWeightedPool<DuckRarity>(-1, weights.Length, genetics.Random);
        for (int k = 0; k < weights.Length; k++)
        {
            if (received[k])
                pool.Add((DuckRarity)k, weights[k], 0f, 1, string.Empty);
        }
        if (pool.Count == 0)
            return DuckRarity.Common;
        return pool.GetRandom(true)?.Object ?? DuckRarity.Common;
    }

    /// <summary>c + g × (1 − c): c the egg rarity's mutation chance, g the force-mutation curve at <paramref name="successiveDucksWithoutMutation"/>.</summary>
    public float GetMutationChance(int successiveDucksWithoutMutation, DuckRarity rarity)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        float c = genetics.EggTable?.GetRegularEggData(rarity)?.MutationChance ?? 0f;
        float g = Curve(genetics, genetics.BreedingSettings?.ForceMutationChanceCurveID, "force mutation", 0f, successiveDucksWithoutMutation);
        return c + g * (1f - c);
    }

    /// <summary>Seconds until the next egg: a time drawn in the reproduction range times the rate curve at the colony's fullness.</summary>
    public float GetReproductionTimer(int colonyCount)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        ReproductionTimeSettings? settings = genetics.ReproductionSettings;
        float time = genetics.Random.Range(settings?.MinDuckReproductionTime ?? 0f, settings?.MaxDuckReproductionTime ?? 0f);
        int limit = genetics.MaxDuckLimit;
        float fullness = limit > 0 ? colonyCount / (float)limit : 0f;
        if (limit <= 0)
            Log.Warning(LogID.BREEDING, "The colony has no maximum duck count; the reproduction rate is read at an empty colony");
        return time * Curve(genetics, settings?.ReproductionRateCurveID, "reproduction rate", 1f, fullness);
    }

    /// <summary>The sum of the "part_feed_value" of the duck's three part rarities.</summary>
    public int GetFeedValueForDuck(DuckDNA? duck)
    {
        if (duck is null)
            return 0;
        DuckRarityBalancingData? rarities = GeneticsRun.Current.RarityTable;
        int sum = 0;
        foreach (PartType slot in s_slots)
        {
            if (duck.GetTrait(slot) is VisualTrait part)
                sum += rarities?.GetDataFromRarity(part.m_rarity)?.PartFeedValue ?? 0;
        }
        return sum;
    }

    /// <summary>The highest of the three part rarities, never below Common; Common for a missing genome.</summary>
    public DuckRarity GetHighestRarityInDuck(DuckDNA? duck)
    {
        DuckRarity highest = DuckRarity.Common;
        if (duck is null)
            return highest;
        foreach (PartType slot in s_slots)
        {
            if (duck.GetTrait(slot) is VisualTrait part)
                highest = GetHighest(highest, part.m_rarity);
        }
        return highest;
    }

    public DuckRarity GetHighest(DuckRarity a, DuckRarity b) => (int)a >= (int)b ? a : b;

    private static float Curve(GeneticsRun genetics, string? id, string what, float fallback, float x)
    {
        CurveBalancingData.CurveData? curve = string.IsNullOrEmpty(id) ? null : genetics.CurveTable?.GetFromID(id);
        if (curve is null)
        {
            Log.Warning(LogID.BREEDING, "No {0} curve \"{1}\"; using {2}", what, id ?? string.Empty, fallback);
            return fallback;
        }
        return curve.Evaluate(x);
    }
}
