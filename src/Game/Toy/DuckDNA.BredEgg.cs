using Engine.Assets;
using Engine.Hosting;
using Game;
using KIV.Localisation;
using Platform.CrashReporting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The genome of a hatching bred egg: each part inherited from one parent by the parts'
/// inheritance weights, sometimes one part mutated into a part neither parent has (from the set of
/// the week, the sets filling the colony, the full duck the colony almost has, or at random), the
/// quack inherited or drawn, monster eggs of the hole, special rules and the Cursed-head re-roll.
/// Every draw comes from the run's shared random source in a fixed order (the slot draw included on
/// every call), or from a weighted pool made for that one draw.
/// </summary>
internal partial class DuckDNA
{
    private static readonly PartType[] s_slots = [PartType.Head, PartType.Body, PartType.Wing];

    /// <summary>The genome of the hatching duck of a bred egg (the egg may be none).</summary>
    public static DuckDNA GetDNARegularEgg(DuckDNA? mother, DuckDNA? father, DuckRarity rarity, bool hasUpgraded, RegularEgg? sourceEgg)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        GameContext? context = GameContext.Instance;
        IRandomSource random = genetics.Random;
        var dna = new DuckDNA();

        bool mutationDue = IsMutationForced(hasUpgraded, genetics, context)
            || random.Range(0f, 1f) <= genetics.Parameters.GetMutationChance(genetics.SuccessiveDucksWithNoMutations, rarity);
        PartType mutatingSlot = s_slots[random.Range(0, 3)];

        foreach ((bool isMother, DuckDNA? parent) in new[] { (true, mother), (false, father) })
        {
            if (parent is null)
                continue;
            dna.SetParent(isMother, parent);
            if (isMother)
            {
                dna.m_motherIndex = parent.m_duckIndex;
                dna.m_motherTiers = (parent.m_headTier, parent.m_bodyTier, parent.m_wingTier);
            }
            else
            {
                dna.m_fatherIndex = parent.m_duckIndex;
                dna.m_fatherTiers = (parent.m_headTier, parent.m_bodyTier, parent.m_wingTier);
            }
        }

        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        if (ScriptedGenome(context) is (DuckDNA scripted, List<PartType> mutated))
        {
            dna.m_headTrait = scripted.m_headTrait;
            dna.m_bodyTrait = scripted.m_bodyTrait;
            dna.m_wingTrait = scripted.m_wingTrait;
            foreach (PartType slot in mutated)
                dna.SetBadge(slot, PartBadgeType.Mutation);
        }
        else if (mother is not null || father is not null)
        {
            foreach (PartType slot in s_slots)
                dna.SetTrait(slot, GetRandomWeightedPart(mother, father, slot));
            if (mutationDue)
                GetMutation(dna, mother, father, sourceEgg, mutatingSlot, rarity, true);
        }
        else
        {
            foreach (PartType slot in s_slots)
                dna.SetTrait(slot, pools?.GetPoolForType(slot).GetDefault());
        }

        dna.GenerateQuackData(mother, father);
        dna.GenerateDescriptionAndWeight();

        if (sourceEgg is not null && !string.IsNullOrEmpty(sourceEgg.m_sourceHoleEvent))
        {
            HoleEventManager? hole = context?.HoleEventManager;
            HoleEventDatabaseObject? holeEvent = hole?.HoleEventDatabase.GetEventById(sourceEgg.m_sourceHoleEvent);
            if (holeEvent is null)
            {
                Log.Warning(LogID.BREEDING, "The hole event \"{0}\" of the egg is not known; the duck hatches without the monster parts", sourceEgg.m_sourceHoleEvent);
                return dna;
            }
            dna.m_headTrait = pools?.HeadPool.GetTrait(holeEvent.RandomEggHeadId()) ?? dna.m_headTrait;
            DuckDNA? fed1 = hole!.m_lastTraits.ElementAtOrDefault(0);
            DuckDNA? fed2 = hole.m_lastTraits.ElementAtOrDefault(1);
            GetMutation(dna, fed1, fed2, sourceEgg, PartType.Body, rarity, false);
            GetMutation(dna, fed1, fed2, sourceEgg, PartType.Wing, rarity, false);
            return dna;
        }

        (PartType ruleSlot, string? ruleOutput) = genetics.Parameters.BreedingSpecialRules.GetSpecialPart(mother, father);
        if (ruleOutput is not null)
        {
            if (pools?.GetTrait(ruleSlot, ruleOutput) is VisualTrait rulePart)
                dna.SetTrait(ruleSlot, rulePart);
            else
                Log.Warning(LogID.BREEDING, "The special rule's {0} part \"{1}\" is in no pool; the inherited part stays", ruleSlot, ruleOutput);
            return dna;
        }

        if (dna.m_headTrait?.m_rarity == DuckRarity.Cursed)
            GetMutation(dna, mother, father, sourceEgg, PartType.Head, rarity, false);
        return dna;
    }

    private static bool IsMutationForced(bool hasUpgraded, GeneticsRun genetics, GameContext? context)
    {
        if (hasUpgraded && genetics.BreedingSettings?.UpgradeEggsAlwaysForceMutation == true)
            return true;
        if (context?.ABTestingManager?.IsForcingAMutation == true)
            return true;
        return context?.SOTWManager is SOTWManager sotw && sotw.SOTWActive && !sotw.SOTWFirstTime;
    }

    /// <summary>The scripted genome and its mutated slots for the account's current duck id counter, or none.</summary>
    private static (DuckDNA dna, List<PartType> mutated)? ScriptedGenome(GameContext? context)
    {
        if (context?.ForcedEggManager is not ForcedEggManager forced || !UserManager.Exists)
            return null;
        int counter = UserManager.Instance.m_duckIDCounter;
        return forced.CheckForForcedDNA(counter) is DuckDNA scripted ? (scripted, forced.GetMutations(counter) ?? []) : null;
    }

    /// <summary>
    /// The inherited part of one slot: the present parent's; the mother's when both are Cursed;
    /// otherwise drawn between the two by their rarities' inheritance weights (one element when
    /// both carry the same part).
    /// </summary>
    public static VisualTrait? GetRandomWeightedPart(DuckDNA? mother, DuckDNA? father, PartType partType)
    {
        if (mother is null)
            return father?.GetTrait(partType);
        if (father is null)
            return mother.GetTrait(partType);
        VisualTrait? mothers = mother.GetTrait(partType);
        VisualTrait? fathers = father.GetTrait(partType);
        if (mothers?.m_rarity == DuckRarity.Cursed && fathers?.m_rarity == DuckRarity.Cursed)
            return mothers;
        GeneticsRun genetics = GeneticsRun.Current;
        DuckRarityBalancingData? rarities = genetics.RarityTable;
        var pool = new RandomWeightedPool<VisualTrait>(-1, 2, genetics.Random);
        foreach (VisualTrait? part in new[] { mothers, fathers })
        {
            if (part is not null)
                pool.Add(part, rarities?.GetDataFromRarity(part.m_rarity)?.InheritanceWeight ?? 0f, 0f, 1, string.Empty);
        }
        if (pool.Count == 0)
            return null;
        return pool.GetRandom(true)?.Object ?? mothers ?? fathers;
    }

    /// <summary>
    /// Mutates one slot: a part of the mutation rarity (one step lower when none) that neither
    /// parent has in the slot, from the first source that gives one (weighted: set of the week,
    /// colony, dominant gene, each by its chance draw; then unweighted). The slot is badged
    /// Mutation. When no part can be chosen the slot keeps its part without a badge and the result
    /// is <see cref="MutationType.Error"/>.
    /// </summary>
    public static MutationType GetMutation(DuckDNA genome, DuckDNA? mother, DuckDNA? father, RegularEgg? egg, PartType partType, DuckRarity backupRarity, bool weighted)
    {
        ArgumentNullException.ThrowIfNull(genome);
        GeneticsRun genetics = GeneticsRun.Current;
        GameContext? context = GameContext.Instance;
        IRandomSource random = genetics.Random;

        var excluded = new List<VisualTrait>(2);
        if (mother?.GetTrait(partType) is VisualTrait mothers)
            excluded.Add(mothers);
        if (father?.GetTrait(partType) is VisualTrait fathers)
            excluded.Add(fathers);

        DuckRarity rarity = GetMutationRarity(mother, father, egg, backupRarity);
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        List<VisualTrait> candidates = pools?.GetPoolForType(partType).GetAllPartsForRarity(rarity, excluded) ?? [];
        if (candidates.Count == 0 && pools is not null)
            candidates = pools.GetPoolForType(partType).GetAllPartsForRarity(rarity - 1, excluded);

        MutationWeightManager? weights = context?.MutationWeightManager;
        bool trySotw = false, tryColony = false, tryDominant = false;
        if (weighted)
        {
            float u1 = random.Range(0f, 1f), u2 = random.Range(0f, 1f), u3 = random.Range(0f, 1f);
            trySotw = u1 <= (weights?.SOTWWeighting ?? 0f);
            tryColony = u2 <= (weights?.ColonyWeighting ?? 0f);
            tryDominant = u3 <= (weights?.DominantGeneWeighting ?? 0f);
            if ((tryColony || tryDominant) && context?.RemoteConfigManager is { Complete: true } remote && remote.IsFeatureDisabled(FeatureFlag.MUTATIONS_1_27))
                tryColony = tryDominant = false;
        }

        string slotName = partType.ToString();
        VisualTrait? chosen = null;
        MutationType source = MutationType.Error;

        if (trySotw && context?.SOTWManager is SOTWManager sotw && sotw.SOTWActive && sotw.SetOfTheWeekID.Length > 0)
        {
            string? id = sotw.GetRandomPartInSOTW(partType, rarity);
            chosen = id is null ? null : pools?.GetTrait(id);
            if (chosen is not null)
            {
                source = MutationType.SOTW;
                Log.Info(LogID.EVENTS, "Mutation: " + slotName + " type part for set of the week ID: " + sotw.SetOfTheWeekID);
            }
            else
            {
                Log.Warning(LogID.EVENTS, "Mutation: no " + slotName + " type part for set of the week ID: " + sotw.SetOfTheWeekID);
            }
        }
        if (chosen is null && tryColony)
        {
            chosen = DrawFrom(weights?.GetWeightedPool(candidates, colonyWeighted: true));
            if (chosen is not null)
            {
                source = MutationType.ColonyWeighted;
                Log.Info(LogID.EVENTS, "Mutation: " + slotName + " type part was colony weighted");
            }
        }
        if (chosen is null && tryDominant && context?.AreaManager?.GetArea(AreaTags.MainArea) is Area main)
        {
            chosen = main.GetMissingPart(partType, rarity);
            if (chosen is not null)
            {
                source = MutationType.DominantGene;
                Log.Info(LogID.EVENTS, "Mutation: " + slotName + " type part was dominant gene");
            }
        }
        if (chosen is null)
        {
            chosen = DrawFrom(weights is not null ? weights.GetWeightedPool(candidates, colonyWeighted: false) : UnweightedPool(candidates, genetics));
            if (chosen is not null)
            {
                source = MutationType.Unweighted;
                Log.Info(LogID.EVENTS, "Mutation: " + slotName + " was an unweighted mutation");
            }
        }

        if (chosen is null)
        {
            Log.Warning(LogID.BREEDING, "No {0} part of rarity {1} could mutate; the slot keeps its part", slotName, rarity);
            return MutationType.Error;
        }
        genome.SetTrait(partType, chosen);
        genome.SetBadge(partType, PartBadgeType.Mutation);
        return source;
    }

    private static VisualTrait? DrawFrom(RandomWeightedPool<VisualTrait>? pool) => pool?.GetRandom(true)?.Object;

    /// <summary>The unweighted candidate pool when no weight manager is in the scene: the candidates of a set, weight 1.</summary>
    private static RandomWeightedPool<VisualTrait>? UnweightedPool(List<VisualTrait> candidates, GeneticsRun genetics)
    {
        if (candidates.Count == 0)
            return null;
        var pool = new RandomWeightedPool<VisualTrait>(-1, candidates.Count, genetics.Random);
        foreach (VisualTrait part in candidates)
        {
            if (part.DuckSet is not null)
                pool.Add(part, 1f, 0f, 1, string.Empty);
        }
        return pool;
    }

    /// <summary>
    /// The rarity of a mutated part: drawn over Common to one above the egg's rarity (never above
    /// Exotic) by the egg row's base weights, each parent part adding its rarity's parent weight
    /// (capped at the top). Without an egg the backup rarity's row is used and the miss reported.
    /// </summary>
    public static DuckRarity GetMutationRarity(DuckDNA? mother, DuckDNA? father, RegularEgg? egg, DuckRarity backupRarity)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        DuckRarity eggRarity;
        EggBalancingData.EggData? row;
        if (egg is not null)
        {
            eggRarity = egg.m_rarity;
            row = egg.GetEggData();
        }
        else
        {
            eggRarity = backupRarity;
            row = genetics.EggTable?.GetRegularEggData(backupRarity);
            const string message = "GetMutationRarity was missing targetEgg";
            Log.Error(LogID.BREEDING, message);
            if (EngineHost.CurrentOrNull is EngineHost host)
                CrashReporter.For(host).RecordNonFatal(message);
        }

        int cap = Math.Clamp((int)eggRarity + 1, (int)DuckRarity.Common, (int)DuckRarity.Exotic);
        var weights = new float[cap + 1];
        for (int k = 0; k <= cap; k++)
            weights[k] = row?.EggMutationWeight.GetValueOrDefault((DuckRarity)k) ?? 0;

        var listed = new List<DuckRarity>(6);
        foreach (DuckDNA? parent in new[] { mother, father })
        {
            if (parent is null)
                continue;
            foreach (PartType slot in s_slots)
            {
                if (parent.GetTrait(slot) is not VisualTrait part || part.m_rarity == DuckRarity.Cursed || part.m_rarity < DuckRarity.Common)
                    continue;
                listed.Add((DuckRarity)Math.Min((int)part.m_rarity, cap));
            }
        }
        foreach (DuckRarity r in listed)
            weights[(int)r] += row?.ParentPartMutationWeight.GetValueOrDefault(r) ?? 0;

        var pool = new RandomWeightedPool<DuckRarity>(-1, cap + 1, genetics.Random);
        for (int k = 0; k <= cap; k++)
            pool.Add((DuckRarity)k, weights[k], 0f, 1, string.Empty);
        if (pool.GetRandom(true) is { } drawn)
            return drawn.Object;
        return listed.Count > 0 ? listed[genetics.Random.Range(0, listed.Count)] : DuckRarity.Common;
    }

    /// <summary>
    /// The quack: with parents, type and then pitch are each inherited (from a parent picked by a
    /// draw when both are there) with the chance of the regular-egg row of the parents' highest part
    /// rarity, else drawn from its curve; without parents both are drawn from the curves.
    /// </summary>
    public void GenerateQuackData(DuckDNA? mother, DuckDNA? father)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        if (mother is null && father is null)
        {
            m_quackType = CurveInt(genetics, genetics.GeneSettings?.QuackTypeCurveID, "quack type");
            m_quackPitch = CurveInt(genetics, genetics.GeneSettings?.QuackPitchCurveID, "quack pitch");
            return;
        }
        int highest = Math.Max(HighestRarity(mother), HighestRarity(father));
        float chance = genetics.EggTable?.GetRegularEggData((DuckRarity)highest)?.MutationChance ?? 0f;
        IRandomSource random = genetics.Random;

        if (random.Range(0f, 1f) <= chance)
            m_quackType = PickParent(mother, father, random).m_quackType;
        else
            m_quackType = CurveInt(genetics, genetics.GeneSettings?.QuackTypeCurveID, "quack type");

        if (random.Range(0f, 1f) <= chance)
            m_quackPitch = PickParent(mother, father, random).m_quackPitch;
        else
            m_quackPitch = CurveInt(genetics, genetics.GeneSettings?.QuackPitchCurveID, "quack pitch");
    }

    private static DuckDNA PickParent(DuckDNA? mother, DuckDNA? father, IRandomSource random)
    {
        if (mother is not null && father is not null)
            return random.Range(0, 2) == 0 ? mother : father;
        return (mother ?? father)!;
    }

    /// <summary>A duck's highest part rarity as a number (Cursed is 5), never below 0; 0 without a duck.</summary>
    internal static int HighestRarity(DuckDNA? duck)
    {
        int highest = 0;
        if (duck is null)
            return highest;
        foreach (PartType slot in s_slots)
        {
            if (duck.GetTrait(slot) is VisualTrait part)
                highest = Math.Max(highest, (int)part.m_rarity);
        }
        return highest;
    }

    private static int CurveInt(GeneticsRun genetics, string? id, string what)
    {
        CurveBalancingData.CurveData? curve = string.IsNullOrEmpty(id) ? null : genetics.CurveTable?.GetFromID(id);
        if (curve is null)
        {
            Log.Warning(LogID.BREEDING, "No {0} curve \"{1}\"; using 0", what, id ?? string.Empty);
            return 0;
        }
        return curve.GetRandomIntValue(genetics.Random);
    }

    /// <summary>Weight drawn in [min duck weight, max duck weight) and the two description words.</summary>
    public void GenerateDescriptionAndWeight()
    {
        GeneticsRun genetics = GeneticsRun.Current;
        DuckSettings? settings = genetics.DuckSettings;
        if (settings is null)
            Log.Warning(LogID.BREEDING, "No duck settings; the duck keeps the weight {0}", m_weight);
        else
            m_weight = genetics.Random.Range(settings.MinDuckWeight, settings.MaxDuckWeight);
        (m_descriptionIndex1, m_descriptionIndex2) = DescriptionLocalisationHelper.Instance.RandomDescriptions();
    }
}
