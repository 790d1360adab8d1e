using System.Globalization;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The battle egg: its grade follows the rounds won; it jumps out of the hole, keeps its place,
/// may be skipped by videos up to its row's limiter, and hatches a duck mixing the player's team
/// duck (its mother) with the rival's (its father).
/// </summary>
internal sealed class PVPEgg : BaseEgg
{
    public const string IsMonsterEggBool = RegularEgg.IsMonsterEggBool;
    public const string GradeKey = "EPT";

    public DuckDNA? m_allyDuck;
    public DuckDNA? m_enemyDuck;
    public PVPEggTypes m_type = PVPEggTypes.Good;

    public PVPEggTypes EggType => m_type;

    /// <summary>Stores both ducks, takes the grade from the rounds won, starts incubating, jumps out of the hole and shows its look.</summary>
    public void Initialize(DuckDNA? enemyData, DuckDNA? allyData, int roundsWon)
    {
        m_enemyDuck = enemyData;
        m_allyDuck = allyData;
        m_type = PVPEggHelper.GetEggForRounds(roundsWon, GameContext.For(Host)?.BalancingSettings?.PVPSettings.MaxRounds ?? 0);
        InitializeDependancies();
        StartIncubation(m_totalIncubationTime);
        m_eggVisuals?.SetEggAnimationBool(IsMonsterEggBool, true);
        JumpFromHole();
        SetSprites();
    }

    public override EggBalancingData.EggData? GetEggData() => GeneticsRun.For(Host).EggTable?.GetPVPEggData(m_type);

    protected override float GetEggIncubationTime()
    {
        float time = base.GetEggIncubationTime();
        if (GeneticsRun.For(Host).BreedingSettings?.UserInheritanceTimers == true)
            time += GetEggIncubationTimeByInheritance(m_allyDuck, m_enemyDuck);
        return time;
    }

    protected override DuckDNA? CalculateDNA() => GeneratedChild = DuckDNA.GetPVPRewardDuckDNA(m_allyDuck, m_enemyDuck, m_type);

    protected override int GetANXEggRarity() => (int)m_type + 6;

    public override string GetNameKey() => string.Format(CultureInfo.InvariantCulture, KIV.Localisation.GeneralKeys.DuckRarity, m_type.ToString().ToLowerInvariant());

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Host).Mapper.GetSpriteForPVPEgg(m_type);

    public override DuckDNA? GetParentDuckInfo(bool isFather) => isFather ? m_enemyDuck : m_allyDuck;

    /// <summary>
    /// The price of the video skips the egg still allows: skips needed (rounded up, at least 1)
    /// capped at the limiter less the skips used, their minutes rounded up, times the price per
    /// minute rounded up (single precision).
    /// </summary>
    public override int CalculateTimeSkipPCCost()
    {
        GameContext? context = GameContext.For(Host);
        int skipTime = context?.BalancingSettings?.IVISettings.IVISkipTime ?? -1;
        float perMinute = context?.BalancingSettings?.PCCostSettings.BattleEggTimePCPerMinute ?? 0f;
        if (skipTime <= 0)
        {
            Log.Warning(LogID.BREEDING, "The seconds one video skips (ivi_skip_time) are {0}; a battle egg's skip is priced as one video of a minute", skipTime);
            skipTime = 60;
        }
        float seconds = Math.Max(0f, GetTimeRemaining());
        int skips = Math.Max(1, (int)MathF.Ceiling(seconds / skipTime));
        skips = Math.Min(skips, GetEggLimiter() - TimesSkippedIVI);
        int minutes = (int)MathF.Ceiling(skips * skipTime / 60f);
        return (int)MathF.Ceiling(minutes * perMinute);
    }

    /// <summary>"WorstEgg", "MidEgg" or "BestEgg"; another value is warned and gives the empty text.</summary>
    public string GetANXStringForPVPEggType()
    {
        switch (m_type)
        {
            case PVPEggTypes.Good:
                return "WorstEgg";
            case PVPEggTypes.Better:
                return "MidEgg";
            case PVPEggTypes.Best:
                return "BestEgg";
            default:
                Log.Warning(LogID.KIV_CORE, "PVPEggType of {0} is missing a ANX name", ((int)m_type).ToString(CultureInfo.InvariantCulture));
                return string.Empty;
        }
    }

    protected override bool SaveEggPosition() => true;

    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        values[GradeKey] = m_type.ToString();
        m_allyDuck?.Save(values, EggRecordKeys.Mother, optimisedSave);
        m_enemyDuck?.Save(values, EggRecordKeys.Father, optimisedSave);
    }

    /// <summary>"EPT" naming a grade (else Good, warned); the team duck under "Mum", the rival under "Dad".</summary>
    protected override bool LoadData(IReadOnlyDictionary<string, object?> values)
    {
        if (values.TryGetValue(GradeKey, out object? grade) && grade != null)
        {
            if (TryGrade(SavedRecord.TextOf(grade), out PVPEggTypes type))
                m_type = type;
            else
                WarnOptional(GradeKey, grade);
        }
        m_allyDuck = EggGenomes.Read(values, EggRecordKeys.Mother, "Battle egg record");
        m_enemyDuck = EggGenomes.Read(values, EggRecordKeys.Father, "Battle egg record");
        return true;
    }

    /// <summary>The base record, both ducks written again, the old "Rarity" as "EPT" (Good when it names no grade).</summary>
    public override Dictionary<string, string> MigrateOldSave(IReadOnlyDictionary<string, object?> values)
    {
        Dictionary<string, string> map = base.MigrateOldSave(values);
        EggGenomes.Rewrite(values, map, EggRecordKeys.Mother, "Old battle egg record");
        EggGenomes.Rewrite(values, map, EggRecordKeys.Father, "Old battle egg record");
        PVPEggTypes type = values.TryGetValue(EggRecordKeys.Rarity, out object? old) && old != null && TryGrade(SavedRecord.TextOf(old), out PVPEggTypes parsed) ? parsed : PVPEggTypes.Good;
        map[GradeKey] = type.ToString();
        return map;
    }

    private static bool TryGrade(string text, out PVPEggTypes type) => Enum.TryParse(text, ignoreCase: false, out type) && Enum.IsDefined(type);
}
