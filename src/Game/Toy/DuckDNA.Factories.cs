using System.Globalization;
using Engine.Assets;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Every other way a genome is made: battle reward eggs, clones, gifts, battle cards, set eggs
/// popping distinct parts from shared lists, egg offers, random eggs and full ducks. Each begins
/// with a new genome and leaves what it does not mention at its default. Every factory returns a
/// complete genome: a part it cannot find becomes its pool's default part, with a warning.
/// </summary>
internal partial class DuckDNA
{
    // Shared by the set and offer factories for the whole process, not saved.
    private static List<VisualTrait>? m_headPopPool;
    private static List<VisualTrait>? m_bodyPopPool;
    private static List<VisualTrait>? m_wingPopPool;
    private static HashSet<string> m_cachedVisualTraitPool = new(StringComparer.Ordinal);

    /// <summary>The parts still available to the set draws (none until first filled).</summary>
    internal static IReadOnlyList<VisualTrait>? PopPool(PartType type) => PopList(type);

    /// <summary>The part ids the set and offer draws accept.</summary>
    internal static IReadOnlySet<string> CachedVisualTraitPool => m_cachedVisualTraitPool;

    /// <summary>Forgets the shared lists (a new run starts with none).</summary>
    internal static void ResetSharedLists()
    {
        m_headPopPool = m_bodyPopPool = m_wingPopPool = null;
        m_cachedVisualTraitPool = new HashSet<string>(StringComparer.Ordinal);
    }

    // ---- battle reward ----

    /// <summary>A battle reward egg's genome: Best is the rival's duck, Better two rival parts, Good one; the rest the player's.</summary>
    public static DuckDNA GetPVPRewardDuckDNA(DuckDNA? ownDuck, DuckDNA? rivalDuck, PVPEggTypes eggType)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        var dna = new DuckDNA();
        if (eggType is not (PVPEggTypes.Good or PVPEggTypes.Better or PVPEggTypes.Best))
        {
            Log.Error(LogID.BREEDING, "No case for PVPEggType: {0} in GeneratePVPRewardPartData", eggType);
            eggType = PVPEggTypes.Good;
        }
        var fromRival = new List<PartType>(3);
        if (eggType == PVPEggTypes.Best)
        {
            fromRival.AddRange(s_slots);
        }
        else
        {
            var remaining = new List<PartType>(s_slots);
            for (int i = eggType == PVPEggTypes.Better ? 2 : 1; i > 0; i--)
            {
                int at = genetics.Random.Range(0, remaining.Count);
                fromRival.Add(remaining[at]);
                remaining.RemoveAt(at);
            }
        }
        foreach (PartType slot in s_slots)
        {
            DuckDNA? source = fromRival.Contains(slot) ? rivalDuck : ownDuck;
            dna.SetTrait(slot, source?.GetTrait(slot), source?.GetTierForPartType(slot) ?? 0);
        }

        dna.GenerateQuackData(ownDuck, rivalDuck);
        dna.GenerateDescriptionAndWeight();

        if (dna.m_headTrait?.m_rarity == DuckRarity.Cursed)
        {
            var highest = (DuckRarity)Math.Max(HighestRarity(ownDuck), HighestRarity(rivalDuck));
            VisualTrait? head = GameContext.Instance?.DuckPartPoolManager?.HeadPool.GetTrait(DuckRarity.Common, highest, ownDuck?.m_headTrait, rivalDuck?.m_headTrait);
            if (head is not null)
                dna.m_headTrait = head;
            else
                Log.Warning(LogID.BREEDING, "No head up to {0} to replace the Cursed head of a battle reward; it stays", highest);
            dna.m_headBadgeType = PartBadgeType.Mutation;
        }

        foreach (PartType slot in new[] { PartType.Wing, PartType.Body, PartType.Head })
        {
            VisualTrait? rivals = rivalDuck?.GetTrait(slot);
            if (rivals is not null && ReferenceEquals(dna.GetTrait(slot), rivals))
                dna.SetBadge(slot, PartBadgeType.Rival);
        }
        dna.SetParent(true, ownDuck);
        dna.SetParent(false, rivalDuck);
        return dna;
    }

    // ---- clone ----

    /// <summary>A copy of the target's parts, tiers, quack, weight and description, with the target as mother.</summary>
    public static DuckDNA CreateCloneDNA(DuckDNA target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var dna = new DuckDNA(target.m_headTrait, target.m_bodyTrait, target.m_wingTrait, (target.m_headTier, target.m_bodyTier, target.m_wingTier))
        {
            m_quackType = target.m_quackType,
            m_quackPitch = target.m_quackPitch,
            m_weight = target.m_weight,
            m_descriptionIndex1 = target.m_descriptionIndex1,
            m_descriptionIndex2 = target.m_descriptionIndex2,
        };
        dna.SetParent(true, target);
        dna.m_motherIndex = target.m_duckIndex;
        dna.m_motherTiers = (target.m_headTier, target.m_bodyTier, target.m_wingTier);
        return dna;
    }

    // ---- gift ----

    /// <summary>
    /// A gift duck from an inbox message's JSON: "Head", "Body", "Wing" part ids (a missing or
    /// unknown one is the pool's default) and "HT", "BT", "WT" tiers (0 when missing); the quack
    /// and the rest drawn. Text that is not a JSON object gives default parts, with a warning.
    /// </summary>
    public static DuckDNA GetGiftDuckDNA(string? messageData)
    {
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        Dictionary<string, object?>? map = null;
        try
        {
            map = JSON.Deserialise(messageData) as Dictionary<string, object?>;
        }
        catch (JSONException)
        {
            map = null;
        }
        if (map is null)
        {
            Log.Warning(LogID.BREEDING, "The gift duck's data is not a JSON object; it hatches with the default parts");
            map = [];
        }
        var dna = new DuckDNA();
        foreach ((PartType slot, string partKey, string tierKey) in new[] { (PartType.Head, "Head", "HT"), (PartType.Body, "Body", "BT"), (PartType.Wing, "Wing", "WT") })
        {
            VisualTraitPool? pool = pools?.GetPoolForType(slot);
            string? id = map.TryGetValue(partKey, out object? value) ? TextForm(value) : null;
            dna.SetTrait(slot, (id is null ? null : pool?.GetTrait(id)) ?? pool?.GetDefault());
            int tier = map.TryGetValue(tierKey, out object? tierValue) && int.TryParse(TextForm(tierValue), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int t) ? t : 0;
            dna.SetPartTier(slot, tier);
        }
        dna.QuackFromCurves();
        dna.GenerateDescriptionAndWeight();
        return dna;
    }

    private static string? TextForm(object? value) => value switch
    {
        null => null,
        string s => s,
        long n => n.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => null,
    };

    // ---- battle card ----

    /// <summary>A duck from a battle card: its part ids (an unknown one is the pool's default, with a warning) and tiers; the quack and the rest drawn.</summary>
    public static DuckDNA GetDNAFromPVPInfo(PVPDuckInfo card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var dna = new DuckDNA();
        dna.SetTrait(PartType.Head, KnownOrDefault(PartType.Head, card.m_headID, "battle card"), card.m_headTier);
        dna.SetTrait(PartType.Wing, KnownOrDefault(PartType.Wing, card.m_wingID, "battle card"), card.m_wingTier);
        dna.SetTrait(PartType.Body, KnownOrDefault(PartType.Body, card.m_bodyID, "battle card"), card.m_bodyTier);
        dna.QuackFromCurves();
        dna.GenerateDescriptionAndWeight();
        return dna;
    }

    private static VisualTrait? KnownOrDefault(PartType slot, string? id, string what)
    {
        VisualTraitPool? pool = GameContext.Instance?.DuckPartPoolManager?.GetPoolForType(slot);
        if (pool?.GetTrait(id) is VisualTrait part)
            return part;
        Log.Warning(LogID.BREEDING, "The {0}'s {1} part \"{2}\" is in no pool; the default part is used", what, slot, id ?? string.Empty);
        return pool?.GetDefault();
    }

    // ---- set eggs ----

    /// <summary>A set egg's duck: head, wing and body popped from the shared lists for the set; the quack and the rest drawn.</summary>
    public static DuckDNA GetRandomDNAFromSet(string setID)
    {
        var dna = new DuckDNA();
        dna.m_headTrait = Pop(PartType.Head, setID);
        dna.m_wingTrait = Pop(PartType.Wing, setID);
        dna.m_bodyTrait = Pop(PartType.Body, setID);
        dna.QuackFromCurves();
        dna.GenerateDescriptionAndWeight();
        return dna;
    }

    /// <summary>Fills the accepted ids for the set when one is given, then refills the three shared lists from the pools.</summary>
    public static void RefreshPopTraits(string? setID)
    {
        if (setID is not null)
            FillAccepted(setID);
        RefreshPopPools();
    }

    /// <summary>The three shared lists become fresh copies of every part of their pools, in catalogue order.</summary>
    public static void RefreshPopPools()
    {
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        m_headPopPool = [.. pools?.HeadPool.m_traits ?? []];
        m_bodyPopPool = [.. pools?.BodyPool.m_traits ?? []];
        m_wingPopPool = [.. pools?.WingPool.m_traits ?? []];
    }

    private static List<VisualTrait>? PopList(PartType type) => type switch
    {
        PartType.Head => m_headPopPool,
        PartType.Body => m_bodyPopPool,
        _ => m_wingPopPool,
    };

    private static string CurrentSotwSetId() => GameContext.Instance?.SOTWManager?.SetOfTheWeekID ?? string.Empty;

    private static void FillAccepted(string setID)
    {
        if (setID.Length > 0 && setID == CurrentSotwSetId())
            return;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if (GameContext.Instance?.CollectionManager?.DuckSetDatabase.GetSetById(setID) is DuckSetDatabase.DuckSet set)
        {
            foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
            {
                ids.Add(duck.HeadPartId);
                ids.Add(duck.BodyPartId);
                ids.Add(duck.WingPartId);
            }
        }
        m_cachedVisualTraitPool = ids;
    }

    /// <summary>
    /// Takes out of the shared list, from the end of a shuffled copy, the first part the set
    /// accepts (the week's parts for the set of the week). Lists never filled are filled first; a
    /// pop that finds nothing gives the pool's default part, with a warning.
    /// </summary>
    private static VisualTrait? Pop(PartType type, string setID)
    {
        if (PopList(type) is null)
            RefreshPopPools();
        List<VisualTrait> list = PopList(type)!;
        List<VisualTrait> shuffled = ShuffledCopy(list);
        IReadOnlySet<string> accepted;
        if (setID.Length > 0 && setID == CurrentSotwSetId())
        {
            accepted = GameContext.Instance!.SOTWManager!.m_SOTWVisualTraitPool;
        }
        else
        {
            if (m_cachedVisualTraitPool.Count == 0)
                FillAccepted(setID);
            accepted = m_cachedVisualTraitPool;
        }
        for (int i = shuffled.Count - 1; i >= 0; i--)
        {
            if (accepted.Contains(shuffled[i].StringID))
            {
                list.Remove(shuffled[i]);
                return shuffled[i];
            }
        }
        Log.Warning(LogID.BREEDING, "No {0} part of set \"{1}\" is left to draw; the default part is used", type, setID);
        return GameContext.Instance?.DuckPartPoolManager?.GetPoolForType(type).GetDefault();
    }

    /// <summary>A copy shuffled from the back with the run's shared random source.</summary>
    private static List<VisualTrait> ShuffledCopy(List<VisualTrait> list)
    {
        var copy = new List<VisualTrait>(list);
        IRandomSource random = GeneticsRun.Current.Random;
        for (int n = copy.Count; n > 1;)
        {
            int k = random.Range(0, n);
            n--;
            (copy[k], copy[n]) = (copy[n], copy[k]);
        }
        return copy;
    }

    // ---- offers ----

    /// <summary>
    /// The free egg offer's duck: a duck of parts the player has found, with one slot (drawn)
    /// holding a part not found yet (any part when every part was found); quack and the rest drawn again.
    /// </summary>
    public static DuckDNA GetRandomDNAFromUndiscoverdParts()
    {
        GameContext? context = GameContext.Instance;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        CollectionManager? book = context?.CollectionManager;
        var dna = new DuckDNA();
        foreach (PartType slot in new[] { PartType.Head, PartType.Wing, PartType.Body })
        {
            VisualTraitPool? pool = pools?.GetPoolForType(slot);
            VisualTrait? part = pool?.RandomDiscoveredTrait() ?? pool?.GetDefault();
            dna.SetTrait(slot, part, SetTier(part, context));
        }
        dna.SetWeightAndPitch();

        RefreshPopPools();
        PartType chosen = s_slots[GeneticsRun.Current.Random.Range(0, 3)];
        List<VisualTrait> shuffled = ShuffledCopy(PopList(chosen)!);
        VisualTrait? undiscovered = null;
        for (int i = shuffled.Count - 1; i >= 0; i--)
        {
            VisualTrait part = shuffled[i];
            if (book?.HasObtainedPart(part.StringID) != true && part.m_rarity != DuckRarity.Cursed)
            {
                undiscovered = part;
                break;
            }
        }
        if (undiscovered is null && shuffled.Count > 0)
            undiscovered = shuffled[GeneticsRun.Current.Random.Range(0, shuffled.Count)];
        if (undiscovered is not null)
            dna.SetTrait(chosen, undiscovered, SetTier(undiscovered, context));

        dna.QuackFromCurves();
        dna.GenerateDescriptionAndWeight();
        return dna;
    }

    private static int SetTier(VisualTrait? part, GameContext? context)
        => part is null ? 0 : context?.SetTierManager?.GetTierForPart(part.StringID) ?? 0;

    /// <summary>An egg offer's duck: head, wing and body each drawn, from the end of a shuffled copy of its list, among the given ids.</summary>
    public static DuckDNA GetRandomDNAFromList(IEnumerable<string> partIds)
    {
        ArgumentNullException.ThrowIfNull(partIds);
        m_cachedVisualTraitPool = new HashSet<string>(partIds, StringComparer.Ordinal);
        RefreshPopPools();
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        var dna = new DuckDNA();
        foreach (PartType slot in new[] { PartType.Head, PartType.Wing, PartType.Body })
        {
            List<VisualTrait> shuffled = ShuffledCopy(PopList(slot)!);
            VisualTrait? part = null;
            if (m_cachedVisualTraitPool.Count == 0)
            {
                Log.Error(LogID.EGG_OFFER, "Part Pool for egg offer was empty!");
            }
            else
            {
                for (int i = shuffled.Count - 1; i >= 0 && part is null; i--)
                {
                    if (m_cachedVisualTraitPool.Contains(shuffled[i].StringID))
                        part = shuffled[i];
                }
                if (part is null)
                    Log.Warning(LogID.EGG_OFFER, "No {0} part of the egg offer is in the catalogue; the default part is used", slot);
            }
            dna.SetTrait(slot, part ?? pools?.GetPoolForType(slot).GetDefault());
        }
        dna.QuackFromCurves();
        dna.GenerateDescriptionAndWeight();
        return dna;
    }

    // ---- random ----

    /// <summary>Random available parts (head, wing, body), then quack, weight and description.</summary>
    public static DuckDNA RandomDNA() => RandomParts(pool => pool.RandomTrait());

    /// <summary>Random available parts of the rarity (lowered until a part exists), then quack, weight and description.</summary>
    public static DuckDNA RandomDNAofRarity(DuckRarity rarity) => RandomParts(pool => pool.RandomTraitOfRarity(rarity));

    /// <summary>Random available parts, each of a rarity drawn anew by the egg row's weights, then quack, weight and description.</summary>
    public static DuckDNA RandomRewardEggDNA(DuckRarity eggRarity)
    {
        GeneticsRun genetics = GeneticsRun.Current;
        EggBalancingData.RegularEggData? row = genetics.EggTable?.GetRegularEggData(eggRarity);
        if (row is null)
            Log.Warning(LogID.BREEDING, "No regular-egg row for {0}; the reward egg's parts are Common", eggRarity);
        return RandomParts(pool => pool.RandomTraitOfRarity(row?.GetWeightedRarity(genetics.Random) ?? DuckRarity.Common));
    }

    private static DuckDNA RandomParts(Func<VisualTraitPool, VisualTrait?> draw)
    {
        DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
        var dna = new DuckDNA();
        foreach (PartType slot in new[] { PartType.Head, PartType.Wing, PartType.Body })
        {
            VisualTraitPool? pool = pools?.GetPoolForType(slot);
            dna.SetTrait(slot, pool is null ? null : draw(pool) ?? pool.GetDefault());
        }
        dna.SetWeightAndPitch();
        return dna;
    }

    // ---- full duck ----

    /// <summary>The full duck's three parts (an unknown id is the pool's default, with a warning); quack and the rest drawn; tiers 0.</summary>
    public static DuckDNA GetDNAFromDuckDefinition(DuckSetDatabase.FullDuckDefinition fullDuck)
    {
        ArgumentNullException.ThrowIfNull(fullDuck);
        var dna = new DuckDNA();
        dna.m_headTrait = KnownOrDefault(PartType.Head, fullDuck.HeadPartId, "full duck");
        dna.m_bodyTrait = KnownOrDefault(PartType.Body, fullDuck.BodyPartId, "full duck");
        dna.m_wingTrait = KnownOrDefault(PartType.Wing, fullDuck.WingPartId, "full duck");
        dna.QuackFromCurves();
        dna.GenerateDescriptionAndWeight();
        return dna;
    }

    // ---- shared draws ----

    /// <summary>Quack type and pitch from their curves (type first), then weight and description.</summary>
    public void SetWeightAndPitch()
    {
        QuackFromCurves();
        GenerateDescriptionAndWeight();
    }

    private void QuackFromCurves()
    {
        GeneticsRun genetics = GeneticsRun.Current;
        m_quackType = CurveInt(genetics, genetics.GeneSettings?.QuackTypeCurveID, "quack type");
        m_quackPitch = CurveInt(genetics, genetics.GeneSettings?.QuackPitchCurveID, "quack pitch");
    }
}
