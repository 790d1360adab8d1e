using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The egg colony ducks lay, and the cursed egg a beaten hole monster leaves: a rarity and up to two
/// parents. Its incubation, look, name and prices follow its rarity's row; at hatch the bred-egg
/// recipe makes the duck from the parents. Once in its life it can be upgraded to the next rarity.
/// </summary>
internal class RegularEgg : BaseEgg
{
    public const string NameKeyFormat = KIV.Localisation.GeneralKeys.DuckRarity;
    public const string IsMonsterEggBool = "IsMonsterEgg";
    public const string ForceEntryTrigger = "ForceEntry";

    public DuckRarity m_rarity = DuckRarity.Unknown;
    public DuckDNA? m_motherDNA;
    public DuckDNA? m_fatherDNA;
    public bool m_hasUpgraded;

    public DuckRarity Rarity => m_rarity;

    public bool HasUpgraded => m_hasUpgraded;

    /// <summary>Stores the rarity and parents, takes the row, shows the look and starts incubating (at once when <paramref name="spawnReady"/>).</summary>
    public void Initialize(DuckRarity rarity, bool spawnReady, DuckDNA? motherDNA, DuckDNA? fatherDNA)
    {
        m_rarity = rarity;
        m_motherDNA = motherDNA;
        m_fatherDNA = fatherDNA;
        InitializeDependancies();
        SetSprites();
        StartIncubation(spawnReady ? 0f : m_totalIncubationTime);
        m_eggVisuals?.SetEggAnimationTrigger(s_layTrigger);
    }

    /// <summary>Marks the egg as left by the hole event; with <paramref name="playAnim"/> it takes the monster entry pose at once.</summary>
    public void InitMonsterEgg(string sourceMonster, bool playAnim)
    {
        m_sourceHoleEvent = sourceMonster ?? string.Empty;
        if (!playAnim)
            return;
        m_eggVisuals?.SetEggAnimationBool(IsMonsterEggBool, true);
        m_eggVisuals?.SetEggAnimationTrigger(ForceEntryTrigger);
        m_eggVisuals?.UpdateAnim(0f);
    }

    /// <summary>The special breeding rules' part for the pair; the id is empty when no rule matches.</summary>
    public (PartType type, string id) GetSpecialBreedingPart()
    {
        (PartType type, string? id) = GeneticsRun.For(Host).Parameters.BreedingSpecialRules.GetSpecialPart(m_fatherDNA, m_motherDNA);
        return (type, id ?? string.Empty);
    }

    public override EggBalancingData.EggData? GetEggData() => GeneticsRun.For(Host).EggTable?.GetRegularEggData(m_rarity);

    protected override DuckDNA? CalculateDNA() => DuckDNA.GetDNARegularEgg(m_motherDNA, m_fatherDNA, m_rarity, m_hasUpgraded, this);

    protected override int GetANXEggRarity() => (int)m_rarity;

    public override string GetNameKey() => string.Format(CultureInfo.InvariantCulture, NameKeyFormat, m_rarity.ToString().ToLowerInvariant());

    public override DuckDNA? GetParentDuckInfo(bool isFather) => isFather ? m_fatherDNA : m_motherDNA;

    /// <summary>The look of the special rule's part rarity when a rule matches, else of the egg's rarity.</summary>
    public override EggSpriteSet? GetEggSprite()
    {
        EggSpriteMapper? mapper = (m_eggManager.IsAlive() ? m_eggManager : GameContext.For(Host)?.EggManager)?.EggSpriteMapper ?? EggLooks.For(Host).Mapper;
        (PartType type, string id) = GetSpecialBreedingPart();
        if (id.Length > 0 && GameContext.For(Host)?.DuckPartPoolManager?.GetTrait(type, id) is VisualTrait special)
            return mapper.GetRegularEggSprite(special.m_rarity);
        return mapper.GetRegularEggSprite(m_rarity);
    }

    /// <summary>Instant for Common under the instant-common test; else the row's time, plus the parents' inheritance when inheritance timers are on.</summary>
    protected override float GetEggIncubationTime()
    {
        GameContext? context = GameContext.For(Host);
        if (context?.ABTestingManager is { m_isInstantCommonEggs: true } && m_rarity == DuckRarity.Common)
            return 0f;
        float time = base.GetEggIncubationTime();
        if (GeneticsRun.For(Host).BreedingSettings?.UserInheritanceTimers == true)
            time += GetEggIncubationTimeByInheritance(m_motherDNA, m_fatherDNA);
        return time;
    }

    /// <summary>The base start, then a running egg-time boost takes its effect off at once.</summary>
    protected override void StartIncubation(float timeToHatch)
    {
        base.StartIncubation(timeToHatch);
        if (GameContext.For(Host)?.LimitedTimeBoostManager is { } boosts
            && boosts.HasBoostOfID(LimitedTimeBoostsBalancingData.BoostIDs.egg_time_multiplier) is { } boost)
            SkipTime(boost.GetBoostEffect());
    }

    /// <summary>1 with under a minute rounded up to none left; else offset + √minutes × multiplier, rounded down (single precision).</summary>
    public override int CalculateTimeSkipPCCost()
    {
        long seconds = Math.Max(0L, (long)GetTimeRemaining());
        int minutes = (int)MathF.Ceiling(seconds / 60f);
        if (minutes == 0)
            return 1;
        float offset = m_eggData?.PCSkipTimeOffset ?? 0f;
        float multiplier = GameContext.For(Host)?.BalancingSettings?.PCCostSettings.EggTimeSkipPCMultiplier ?? 0f;
        return (int)MathF.Floor(offset + MathF.Sqrt(minutes) * multiplier);
    }

    /// <summary>Not upgraded yet, at most Legendary, and with a mother.</summary>
    public override bool CanUpgradeEgg() => !m_hasUpgraded && m_rarity <= DuckRarity.Legendary && m_rarity >= DuckRarity.Common && m_motherDNA != null;

    public override int GetUpgradeEggPCCost() => m_eggData?.PCUpgradeCost ?? 0;

    /// <summary>One rarity up (row, total and timer stay as they were until the next load).</summary>
    public override void PerformEggUpgrade()
    {
        if (m_rarity > DuckRarity.Legendary)
            return;
        m_rarity++;
        m_hasUpgraded = true;
        RaiseRarityUpgraded();
        SetSprites();
    }

    protected override bool SaveEggPosition() => m_rarity == DuckRarity.Cursed;

    protected override void SaveData(IDictionary<string, string> values, bool optimisedSave)
    {
        m_motherDNA?.Save(values, EggRecordKeys.Mother, optimisedSave);
        m_fatherDNA?.Save(values, EggRecordKeys.Father, optimisedSave);
        values[EggRecordKeys.Rarity] = m_rarity.ToString();
        if (m_hasUpgraded)
            values[EggRecordKeys.HasUpgraded] = bool.TrueString;
    }

    /// <summary>The rarity (a name or a number) must read; a parent that does not load is none; an unreadable "HasUpgraded" stays false.</summary>
    protected override bool LoadData(IReadOnlyDictionary<string, object?> values)
    {
        string rarity = values.TryGetValue(EggRecordKeys.Rarity, out object? r) && r != null ? SavedRecord.TextOf(r) : string.Empty;
        if (!Enum.TryParse(rarity, ignoreCase: false, out DuckRarity parsed) || !Enum.IsDefined(parsed))
        {
            Log.Error(LogID.PLAYER_PROFILE, "Regular egg record: its \"Rarity\" \"{0}\" names no rarity; the record is kept as it is", rarity);
            return false;
        }
        m_rarity = parsed;
        Dictionary<string, string> texts = Texts(values);
        m_motherDNA = ReadParent(texts, EggRecordKeys.Mother);
        m_fatherDNA = ReadParent(texts, EggRecordKeys.Father);
        if (values.TryGetValue(EggRecordKeys.HasUpgraded, out object? up) && up != null)
        {
            if (bool.TryParse(SavedRecord.TextOf(up), out bool upgraded))
                m_hasUpgraded = upgraded;
            else
                WarnOptional(EggRecordKeys.HasUpgraded, up);
        }
        if (values.TryGetValue(EggRecordKeys.SourceHoleEvent, out object? hole) && hole != null)
            m_sourceHoleEvent = SavedRecord.TextOf(hole);
        return true;
    }

    private DuckDNA? ReadParent(Dictionary<string, string> texts, string prefix)
    {
        if (!texts.ContainsKey(prefix + "Head"))
            return null;
        var dna = new DuckDNA();
        if (dna.Load(texts, prefix))
            return dna;
        Log.Warning(LogID.PLAYER_PROFILE, "Regular egg record: the parent genome under \"{0}\" does not load; the egg has no such parent", prefix);
        return null;
    }

    private static Dictionary<string, string> Texts(IReadOnlyDictionary<string, object?> values)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, object? value) in values)
        {
            if (value != null)
                texts[key] = SavedRecord.TextOf(value);
        }
        return texts;
    }

    /// <summary>The base record, "Rarity" copied, the parents read from the old keys and written again, "HasUpgraded" copied.</summary>
    public override Dictionary<string, string> MigrateOldSave(IReadOnlyDictionary<string, object?> values)
    {
        Dictionary<string, string> map = base.MigrateOldSave(values);
        if (values.TryGetValue(EggRecordKeys.Rarity, out object? rarity) && rarity != null)
            map[EggRecordKeys.Rarity] = SavedRecord.TextOf(rarity);
        Dictionary<string, string> texts = Texts(values);
        foreach (string prefix in new[] { EggRecordKeys.Father, EggRecordKeys.Mother })
        {
            if (!texts.ContainsKey(prefix + "Head"))
                continue;
            var dna = new DuckDNA();
            if (dna.Load(texts, prefix))
                dna.Save(map, prefix, false);
            else
                Log.Warning(LogID.PLAYER_PROFILE, "Old regular egg record: the parent genome under \"{0}\" does not load and is left out", prefix);
        }
        if (values.TryGetValue(EggRecordKeys.HasUpgraded, out object? up) && up != null)
            map[EggRecordKeys.HasUpgraded] = SavedRecord.TextOf(up);
        return map;
    }
}
