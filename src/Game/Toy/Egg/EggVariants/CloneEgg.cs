using System.Globalization;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// An egg that hatches an exact copy of one duck: same parts and tiers (no set-tier pass), the
/// source as mother. Its row is the regular-egg row of the rarity of one of the clone's parts,
/// drawn each time the row is fetched.
/// </summary>
internal sealed class CloneEgg : BaseEgg
{
    public const int CLONE_ANX_RARITY = 0;
    public const string CLONE_POPUP_INFO_KEY = KIV.Localisation.DuckKeys.Clone;

    public DuckDNA? m_clonedDNA;

    /// <summary>The copy the egg hatches.</summary>
    public DuckDNA? ClonedDNA => m_clonedDNA;

    /// <summary>The copy of <paramref name="m_targetDNA"/> is made now; the egg keeps its tiers, shows the clone look and incubates. No lay animation.</summary>
    public void Initialize(DuckDNA m_targetDNA)
    {
        ArgumentNullException.ThrowIfNull(m_targetDNA);
        m_autoSetTier = false;
        m_clonedDNA = DuckDNA.CreateCloneDNA(m_targetDNA);
        InitializeDependancies();
        StartIncubation(m_totalIncubationTime);
        SetSprites();
    }

    /// <summary>The regular-egg row of the rarity of the clone's head, body or wing, drawn each time.</summary>
    public override EggBalancingData.EggData? GetEggData()
    {
        if (m_clonedDNA == null)
            return null;
        GeneticsRun genetics = GeneticsRun.For(Host);
        PartType slot = (PartType)genetics.Random.Range((int)PartType.Head, (int)PartType.Wing + 1);
        DuckRarity rarity = m_clonedDNA.GetTrait(slot)?.m_rarity ?? DuckRarity.Common;
        return genetics.EggTable?.GetRegularEggData(rarity);
    }

    protected override float GetEggIncubationTime()
    {
        float time = base.GetEggIncubationTime();
        if (GeneticsRun.For(Host).BreedingSettings?.UserInheritanceTimers == true)
            time += GetEggIncubationTimeByInheritance(m_clonedDNA, null);
        return time;
    }

    protected override DuckDNA? CalculateDNA() => m_clonedDNA;

    protected override int GetANXEggRarity() => CLONE_ANX_RARITY;

    public override string GetNameKey() => CLONE_POPUP_INFO_KEY;

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetCloneEggSprite();

    public override DuckDNA? GetParentDuckInfo(bool isFather) => isFather ? null : m_clonedDNA;

    /// <summary>Offset + √minutes × multiplier rounded down, minutes rounded up; none left gives the offset rounded down.</summary>
    public override int CalculateTimeSkipPCCost()
    {
        long seconds = Math.Max(0L, (long)GetTimeRemaining());
        int minutes = (int)MathF.Ceiling(seconds / 60f);
        float offset = m_eggData?.PCSkipTimeOffset ?? 0f;
        float multiplier = GameContext.For(Host)?.BalancingSettings?.PCCostSettings.EggTimeSkipPCMultiplier ?? 0f;
        return (int)MathF.Floor(offset + MathF.Sqrt(minutes) * multiplier);
    }

    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave) => m_clonedDNA?.Save(values, EggRecordKeys.Mother, optimisedSave);

    /// <summary>The cloned genome when "MumHead" is there (a genome that does not load is none, warned).</summary>
    protected override bool LoadData(IReadOnlyDictionary<string, object?> values)
    {
        m_autoSetTier = false;
        m_clonedDNA = EggGenomes.Read(values, EggRecordKeys.Mother, "Clone egg record");
        return true;
    }

    public override Dictionary<string, string> MigrateOldSave(IReadOnlyDictionary<string, object?> values)
    {
        Dictionary<string, string> map = base.MigrateOldSave(values);
        EggGenomes.Rewrite(values, map, EggRecordKeys.Mother, "Old clone egg record");
        return map;
    }
}

/// <summary>Genomes kept in egg records under a key prefix.</summary>
internal static class EggGenomes
{
    public static Dictionary<string, string> Texts(IReadOnlyDictionary<string, object?> values)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, object? value) in values)
        {
            if (value != null)
                texts[key] = SavedRecord.TextOf(value);
        }
        return texts;
    }

    /// <summary>The genome under the prefix when its head key is there; none (warned) when it does not load.</summary>
    public static DuckDNA? Read(IReadOnlyDictionary<string, object?> values, string prefix, string what)
    {
        Dictionary<string, string> texts = Texts(values);
        if (!texts.ContainsKey(prefix + "Head"))
            return null;
        var dna = new DuckDNA();
        if (dna.Load(texts, prefix))
            return dna;
        Log.Warning(LogID.PLAYER_PROFILE, string.Format(CultureInfo.InvariantCulture, "{0}: the genome under \"{1}\" does not load; the egg has none", what, prefix));
        return null;
    }

    /// <summary>The genome under the prefix of an old record, written again in the current form (not optimised); left out when it does not load.</summary>
    public static void Rewrite(IReadOnlyDictionary<string, object?> values, Dictionary<string, string> map, string prefix, string what)
    {
        if (Read(values, prefix, what) is DuckDNA dna)
            dna.Save(map, prefix, false);
    }
}
