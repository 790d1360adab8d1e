using System.Globalization;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Game;
using Tarnwick.Logging;
using CosmicSoupOutcome = KIV.CosmicSoupRewardScreen.CosmicSoupOutcome;

namespace KIV;

/// <summary>
/// A soup's rule set: reads the ducks in a confirmed soup and decides the outcome the result
/// screen shows and the genome the soup egg hatches. Built by the soup manager's choice, then
/// <see cref="Init"/> and <see cref="ResetAllValues"/>; the results stay readable until the next reset.
/// </summary>
internal abstract class ASoupOutcomeController
{
    protected string? m_setID;
    protected DuckDNA? m_rewardDNA;
    protected CosmicSoupOutcome m_soupOutcome = CosmicSoupOutcome.TOTAL_RANDOM;
    protected bool m_includesGrimoireDuck;

    /// <summary>The id of this rule set as the soup manager names it.</summary>
    public abstract string Id { get; }

    public virtual void Init()
    {
    }

    /// <summary>
    /// Forgets the last soup: no set, no reward, TOTAL_RANDOM, and no full duck (a soup with a full
    /// duck must not make every later soup report one).
    /// </summary>
    public virtual void ResetAllValues()
    {
        m_setID = null;
        m_rewardDNA = null;
        m_soupOutcome = CosmicSoupOutcome.TOTAL_RANDOM;
        m_includesGrimoireDuck = false;
    }

    /// <summary>The developer readout: its lines are drawn once over the next frame (nothing in the game calls it).</summary>
    public void OnGui()
    {
        List<string> lines = GuiLines();
        if (lines.Count == 0 || EngineHost.CurrentOrNull is not EngineHost host)
            return;
        ScreenOverlay overlay = ScreenOverlay.For(host);
        void Paint(IOverlayCanvas canvas)
        {
            overlay.Remove(Paint);
            for (int i = 0; i < lines.Count; i++)
                canvas.DrawText(lines[i], 10f, 10f + 18f * i, 16, new Color32(255, 255, 255, 255));
        }
        overlay.Add(Paint);
    }

    /// <summary>The readout's lines; none for a rule set without one.</summary>
    internal virtual List<string> GuiLines() => [];

    public abstract void CalculateSoupReward(List<DuckV2> soupDucks);

    /// <summary>(set id, part count) for the soup's analytics.</summary>
    public abstract (string setId, int parts) GetMaxSetData();

    public DuckDNA? GetRewardDNA() => m_rewardDNA;

    public string? GetSetID() => m_setID;

    public bool GetIncludesGrimoireDuck() => m_includesGrimoireDuck;

    public CosmicSoupOutcome GetSoupOutcome() => m_soupOutcome;

    /// <summary>The shared random source every draw of the soup takes from.</summary>
    protected static IRandomSource Random => GeneticsRun.Current.Random;

    protected static DuckPartPoolManager? Pools => GameContext.Instance?.DuckPartPoolManager;

    /// <summary>A part a soup duck already has is no news: its badge on the reward goes.</summary>
    protected static void CheckForUnBadging(DuckDNA reward, IReadOnlyList<DuckV2> soupDucks)
    {
        foreach (DuckV2 duck in soupDucks)
        {
            if (duck.DNA is not DuckDNA dna)
                continue;
            if (SameId(dna.BodyTrait, reward.BodyTrait))
                reward.SetBadge(PartType.Body, PartBadgeType.None);
            if (SameId(dna.HeadTrait, reward.HeadTrait))
                reward.SetBadge(PartType.Head, PartBadgeType.None);
            if (SameId(dna.WingTrait, reward.WingTrait))
                reward.SetBadge(PartType.Wing, PartBadgeType.None);
        }
    }

    protected static bool SameId(VisualTrait? a, VisualTrait? b) => a is not null && b is not null && a.m_stringID == b.m_stringID;

    /// <summary>A uniformly chosen item of a non-empty list, from the shared source.</summary>
    protected static T Pick<T>(IReadOnlyList<T> list) => list[Random.Range(0, list.Count)];

    /// <summary>
    /// Draws a fresh random head while the reward's head is Cursed. A catalogue whose heads are
    /// all cursed would never end: after <see cref="MaxCursedRerolls"/> draws the head stays, with a warning.
    /// </summary>
    protected static void RerollCursedHead(DuckDNA reward)
    {
        for (int i = 0; reward.HeadTrait?.m_rarity == DuckRarity.Cursed; i++)
        {
            if (i == MaxCursedRerolls)
            {
                Log.Warning(LogID.KIV_SOUP, "The soup's reward head is still cursed after {0} draws; it stays {1}", MaxCursedRerolls, reward.HeadTrait.m_stringID);
                return;
            }
            reward.SetTrait(PartType.Head, DuckDNA.RandomDNA().HeadTrait);
        }
    }

    internal const int MaxCursedRerolls = 100;
}

/// <summary>
/// The odds rule the three full rule sets share. Each soup-duck part counts toward every full duck
/// of the book that uses it; full ducks are tried from the most counted down, each with the odds of
/// its part count plus the odds of its distinct slots, one roll each, until one succeeds.
/// </summary>
internal abstract class ABaseSoupOutcomeController : ASoupOutcomeController
{
    /// <summary>The slot a soup duck's part sits in (not the order of <see cref="PartType"/>).</summary>
    internal enum DuckComponent
    {
        Body = 0,
        Head = 1,
        Wing = 2,
    }

    /// <summary>The full duck that is never cooked.</summary>
    public const string ProtoduckId = "DUCKY_Protoduck";

    protected Dictionary<string, int> m_partCache = new(StringComparer.Ordinal);
    protected Dictionary<string, List<int>> m_componentCache = new(StringComparer.Ordinal);
    protected DuckSetDatabase? m_setDatabase;
    protected SoupPartBalancingData? m_soupPartBalancing;
    protected SoupComponentBalancingData? m_soupComponentBalancing;
    protected List<DuckV2> m_soupDucks = [];
    protected float m_partOdds;
    protected float m_componentOdds;
    protected float m_totalOdds;
    protected float m_roll;

    // the order definitions entered the part map, for the ordering's ties
    private readonly List<string> m_countOrder = [];

    /// <summary>Tables and book given up front (fixtures); <see cref="Init"/> fills only what is unset.</summary>
    public SoupPartBalancingData? PartOdds { get => m_soupPartBalancing; init => m_soupPartBalancing = value; }

    public SoupComponentBalancingData? ComponentOdds { get => m_soupComponentBalancing; init => m_soupComponentBalancing = value; }

    public DuckSetDatabase? SetDatabase { get => m_setDatabase; init => m_setDatabase = value; }

    /// <summary>The part counts by definition id, as the last soup counted them.</summary>
    public IReadOnlyDictionary<string, int> PartCounts => m_partCache;

    /// <summary>The distinct slots by definition id, as the last soup counted (and filled) them.</summary>
    public IReadOnlyDictionary<string, List<int>> ComponentSlots => m_componentCache;

    public override void Init()
    {
        GameContext? context = GameContext.Instance;
        m_setDatabase ??= context?.CollectionManager?.SetDatabase;
        m_soupPartBalancing ??= context?.BalancingManager?.Get<SoupPartBalancingData>();
        m_soupComponentBalancing ??= context?.BalancingManager?.Get<SoupComponentBalancingData>();
        if (m_setDatabase is null)
            Log.Warning(LogID.KIV_SOUP, "The soup's rule set {0} has no set database: no full duck can be cooked", Id);
    }

    public override void CalculateSoupReward(List<DuckV2> soupDucks)
    {
        ArgumentNullException.ThrowIfNull(soupDucks);
        m_soupDucks = soupDucks;
        m_partCache = new Dictionary<string, int>(StringComparer.Ordinal);
        m_componentCache = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        m_countOrder.Clear();
        m_partOdds = m_componentOdds = m_totalOdds = m_roll = 0f;

        foreach (DuckV2 duck in soupDucks)
        {
            if (duck.DNA is not DuckDNA dna)
                continue;
            Count(dna.BodyTrait, DuckComponent.Body);
            Count(dna.HeadTrait, DuckComponent.Head);
            Count(dna.WingTrait, DuckComponent.Wing);
        }

        List<string> order = CreateLookupDict();
        m_setID = order.Count > 0 ? order[0] : null;

        int max = -1;
        bool success = false;
        m_soupOutcome = CosmicSoupOutcome.TOTAL_RANDOM;
        foreach (string id in order)
        {
            int parts = m_partCache[id];
            int slots = m_componentCache[id].Count;
            if (max < 0 && parts <= 1)
                continue;
            if (id == ProtoduckId)
                continue;
            if (max <= parts)
            {
                max = parts;
                m_setID = id;
            }
            m_partOdds = m_soupPartBalancing?.GetOddsFromDuckParts(parts) ?? 0f;
            m_componentOdds = m_soupComponentBalancing?.GetOddsFromDuckComponents(slots) ?? 0f;
            m_totalOdds = m_partOdds + m_componentOdds;
            m_roll = Random.Range(0f, 1f);
            if (m_roll < m_totalOdds)
            {
                success = true;
                m_setID = id;
                m_soupOutcome = parts >= 3 && parts == max ? CosmicSoupOutcome.PRIMARY_SUCCESS : CosmicSoupOutcome.SECONDARY_SUCCESS;
                break;
            }
            if (m_totalOdds >= 0.5f)
                m_soupOutcome = CosmicSoupOutcome.RANDOM_UNLUCKY;
        }

        m_rewardDNA = CreateRewardDuck(success);
        CheckForGrimoireDuck();
    }

    /// <summary>Adds one soup-duck part to every full duck that uses it, in the book's order.</summary>
    private void Count(VisualTrait? part, DuckComponent slot)
    {
        if (part is null || m_setDatabase is null)
            return;
        string partId = part.m_stringID;
        foreach (DuckSetDatabase.DuckSet set in m_setDatabase.Sets)
        {
            foreach (DuckSetDatabase.FullDuckDefinition def in set.DuckCombinations)
            {
                if (def.HeadPartId != partId && def.WingPartId != partId && def.BodyPartId != partId)
                    continue;
                if (m_partCache.TryGetValue(def.Id, out int count))
                {
                    m_partCache[def.Id] = count + 1;
                }
                else
                {
                    m_partCache[def.Id] = 1;
                    m_componentCache[def.Id] = [];
                    m_countOrder.Add(def.Id);
                }
                List<int> slots = m_componentCache[def.Id];
                if (!slots.Contains((int)slot))
                    slots.Add((int)slot);
            }
        }
    }

    /// <summary>The counted definitions, most parts first; between equal counts the one counted last comes first.</summary>
    private List<string> CreateLookupDict()
    {
        var reversed = new List<string>(m_countOrder);
        reversed.Reverse();
        // OrderByDescending is stable, so the reversed entry order decides ties
        return reversed.OrderByDescending(id => m_partCache[id]).ToList();
    }

    /// <summary>The reward genome: the rule set's random duck, with the winning definition applied on a success.</summary>
    public virtual DuckDNA CreateRewardDuck(bool success)
    {
        DuckDNA reward = CreateRandomDuck();
        if (!string.IsNullOrEmpty(m_setID) && success && m_partCache.Count > 0 && m_componentCache.Count > 0)
        {
            DuckSetDatabase.FullDuckDefinition? def = m_setDatabase?.GetDuckDefinitionByID(m_setID);
            if (def is null)
            {
                Log.Warning(LogID.KIV_SOUP, "The soup's winning full duck {0} is not in the set database; the reward is random", m_setID);
                m_soupOutcome = CosmicSoupOutcome.TOTAL_RANDOM;
                return reward;
            }
            if (m_componentCache.TryGetValue(m_setID, out List<int>? slots))
            {
                DefineSoupOutcome(reward, def, slots);
                reward.CalculateAllPartTierQuality();
            }
        }
        else
        {
            CheckForUnBadging(reward, m_soupDucks);
        }
        return reward;
    }

    /// <summary>The rule set's reward when no definition decides it.</summary>
    protected abstract DuckDNA CreateRandomDuck();

    /// <summary>Puts the winning definition's parts on the reward, by the number of its slots the soup held.</summary>
    protected abstract void DefineSoupOutcome(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def, List<int> slots);

    /// <summary>Unbadges parts a soup duck had, then marks the definition's new parts as the soup's.</summary>
    protected void BadgeDefinitionParts(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def)
    {
        CheckForUnBadging(reward, m_soupDucks);
        foreach (PartType type in new[] { PartType.Body, PartType.Head, PartType.Wing })
        {
            if (Badge(reward, type) != PartBadgeType.None && reward.GetTrait(type)?.m_stringID == def.GetPart(type))
                reward.SetBadge(type, PartBadgeType.Soup);
        }
    }

    protected static PartBadgeType Badge(DuckDNA dna, PartType type) => type switch
    {
        PartType.Head => dna.HeadBadgeType,
        PartType.Body => dna.BodyBadgeType,
        _ => dna.WingBadgeType,
    };

    /// <summary>The definition's part of that slot, looked up in its pool (none when unknown).</summary>
    protected static void SetDefinitionPart(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def, PartType type)
    {
        string id = def.GetPart(type);
        VisualTrait? part = Pools?.GetTrait(type, id);
        if (part is null)
        {
            Log.Warning(LogID.KIV_SOUP, "The soup's full duck {0} names the {1} part {2}, which no pool has; that part stays", def.Id, type, id);
            return;
        }
        reward.SetTrait(type, part);
    }

    protected static void SetAllDefinitionParts(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def)
    {
        SetDefinitionPart(reward, def, PartType.Body);
        SetDefinitionPart(reward, def, PartType.Wing);
        SetDefinitionPart(reward, def, PartType.Head);
    }

    /// <summary>A single slot: random slots are added until two distinct ones are listed, and those parts are set.</summary>
    protected static void SetTwoDefinitionParts(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def, List<int> slots)
    {
        while (slots.Distinct().Count() < 2)
        {
            int slot = Random.Range(0, 3);
            if (!slots.Contains(slot))
                slots.Add(slot);
        }
        if (slots.Contains((int)DuckComponent.Head))
            SetDefinitionPart(reward, def, PartType.Head);
        if (slots.Contains((int)DuckComponent.Body))
            SetDefinitionPart(reward, def, PartType.Body);
        if (slots.Contains((int)DuckComponent.Wing))
            SetDefinitionPart(reward, def, PartType.Wing);
    }

    /// <summary>Each part from an independently chosen soup duck: head, then body, then wing; tiers 0, no badges.</summary>
    protected DuckDNA CreateRandomDuckFromSoupDucks()
    {
        List<DuckDNA> genomes = m_soupDucks.Select(d => d.DNA).OfType<DuckDNA>().ToList();
        if (genomes.Count == 0)
            return new DuckDNA();
        VisualTrait? head = Pick(genomes).HeadTrait;
        VisualTrait? body = Pick(genomes).BodyTrait;
        VisualTrait? wing = Pick(genomes).WingTrait;
        return new DuckDNA(head, body, wing, (0, 0, 0));
    }

    /// <summary>Full duck check: a soup duck that is exactly a full duck of the book, unless the secret anti-soup set is done.</summary>
    private void CheckForGrimoireDuck()
    {
        if (KIVAchievementManager.Exists && KIVAchievementManager.Instance.HasFinishedAchievmentSet(AchievementRequirements.Secret_AntiSoup))
            return;
        if (m_setDatabase is null)
            return;
        foreach (DuckV2 duck in m_soupDucks)
        {
            if (duck.DNA is DuckDNA dna && m_setDatabase.GetDuckSetInfoForParts(dna).count == 3)
            {
                m_includesGrimoireDuck = true;
                return;
            }
        }
    }

    public override (string setId, int parts) GetMaxSetData()
    {
        if (!string.IsNullOrEmpty(m_setID) && m_partCache.TryGetValue(m_setID, out int parts))
            return (m_setID, parts);
        Log.Error(LogID.KIV_SOUP, "Tried to get ANX data for max set but outcome controller had no data");
        return (string.Empty, 0);
    }

    internal override List<string> GuiLines() =>
    [
        Line("Part Odds: {0}", m_partOdds),
        Line("Component Odds: {0}", m_componentOdds),
        Line("Total Odds: {0}", m_totalOdds),
        Line("Roll: {0}", m_roll),
        Line("Success: {0}", m_roll < m_totalOdds),
        Line("Soup Outcome: {0}", m_soupOutcome),
        "SetID: " + m_setID,
    ];

    private static string Line(string format, object value) => string.Format(CultureInfo.InvariantCulture, format, value);
}

/// <summary>
/// "CLASSIC": the random reward is made of parts at the soup's mean rarity, all badged as
/// mutations; a winning definition gives two parts for one slot, all three for more, unless a soup
/// duck already is that full duck (RANDOM_TOOMANY).
/// </summary>
internal sealed class SoupOutcomeController : ABaseSoupOutcomeController
{
    public override string Id => SoupManager.Classic;

    protected override DuckDNA CreateRandomDuck()
    {
        DuckDNA reward = CreateRandomDuckFromMedianRarity();
        RerollCursedHead(reward);
        return reward;
    }

    /// <summary>
    /// A random genome whose three parts are of the soup's mean part rarity (all parts of all soup
    /// ducks, truncated), set body, wing, then head, each badged as a mutation.
    /// </summary>
    private DuckDNA CreateRandomDuckFromMedianRarity()
    {
        DuckDNA reward = DuckDNA.RandomDNA();
        DuckRarity rarity = (DuckRarity)MeanRarity(m_soupDucks);
        foreach (PartType type in new[] { PartType.Body, PartType.Wing, PartType.Head })
        {
            if (Pools?.GetPoolForType(type).RandomTraitOfRarity(rarity) is VisualTrait part)
                reward.SetTrait(type, part);
        }
        reward.SetBadge(PartType.Head, PartBadgeType.Mutation);
        reward.SetBadge(PartType.Body, PartBadgeType.Mutation);
        reward.SetBadge(PartType.Wing, PartBadgeType.Mutation);
        return reward;
    }

    /// <summary>The sum of every part rarity over three per duck, truncated; 0 for no ducks.</summary>
    internal static int MeanRarity(IReadOnlyList<DuckV2> ducks)
    {
        int sum = 0, count = 0;
        foreach (DuckV2 duck in ducks)
        {
            if (duck.DNA is not DuckDNA dna)
                continue;
            sum += (int)(dna.HeadTrait?.m_rarity ?? 0) + (int)(dna.BodyTrait?.m_rarity ?? 0) + (int)(dna.WingTrait?.m_rarity ?? 0);
            count++;
        }
        return count == 0 ? 0 : sum / (3 * count);
    }

    protected override void DefineSoupOutcome(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def, List<int> slots)
    {
        if (slots.Count >= 3)
        {
            foreach (DuckV2 duck in m_soupDucks)
            {
                if (duck.DNA is DuckDNA dna && dna.BodyTrait?.m_stringID == def.BodyPartId
                    && dna.HeadTrait?.m_stringID == def.HeadPartId && dna.WingTrait?.m_stringID == def.WingPartId)
                {
                    m_soupOutcome = CosmicSoupOutcome.RANDOM_TOOMANY;
                    return;
                }
            }
        }
        if (slots.Count >= 2)
            SetAllDefinitionParts(reward, def);
        else
            SetTwoDefinitionParts(reward, def, slots);
        BadgeDefinitionParts(reward, def);
    }
}

/// <summary>"NO_MUTATION": the soup ducks' own parts; a definition gives only the slots the soup held (none for one).</summary>
internal sealed class NoMutationSoupOutcomeController : ABaseSoupOutcomeController
{
    public override string Id => SoupManager.NoMutation;

    protected override DuckDNA CreateRandomDuck() => CreateRandomDuckFromSoupDucks();

    protected override void DefineSoupOutcome(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def, List<int> slots)
    {
        if (slots.Count >= 3)
        {
            SetAllDefinitionParts(reward, def);
        }
        else if (slots.Count == 2)
        {
            foreach (int slot in slots)
            {
                SetDefinitionPart(reward, def, (DuckComponent)slot switch
                {
                    DuckComponent.Wing => PartType.Wing,
                    DuckComponent.Head => PartType.Head,
                    _ => PartType.Body,
                });
            }
        }
        BadgeDefinitionParts(reward, def);
    }
}

/// <summary>"BLESSINGS_ONLY": the soup ducks' own parts; a definition gives two parts for one slot, all three for more.</summary>
internal sealed class BlessingsSoupOutcomeController : ABaseSoupOutcomeController
{
    public override string Id => SoupManager.BlessingsOnly;

    protected override DuckDNA CreateRandomDuck() => CreateRandomDuckFromSoupDucks();

    protected override void DefineSoupOutcome(DuckDNA reward, DuckSetDatabase.FullDuckDefinition def, List<int> slots)
    {
        if (slots.Count >= 2)
            SetAllDefinitionParts(reward, def);
        else
            SetTwoDefinitionParts(reward, def, slots);
        BadgeDefinitionParts(reward, def);
    }
}

/// <summary>"SIMPLE": each reward part drawn from the soup ducks' parts of that slot (a part several ducks share is likelier); always TOTAL_RANDOM.</summary>
internal sealed class SimpleSoupOutcomeController : ASoupOutcomeController
{
    private List<VisualTrait> m_heads = [];
    private List<VisualTrait> m_bodies = [];
    private List<VisualTrait> m_wings = [];
    private List<DuckV2> m_soupDucks = [];

    public override string Id => SoupManager.Simple;

    public override void Init()
    {
        m_heads = [];
        m_bodies = [];
        m_wings = [];
    }

    public override void CalculateSoupReward(List<DuckV2> soupDucks)
    {
        ArgumentNullException.ThrowIfNull(soupDucks);
        m_heads.Clear();
        m_bodies.Clear();
        m_wings.Clear();
        m_soupDucks = soupDucks;
        foreach (DuckV2 duck in soupDucks)
        {
            if (duck.DNA is not DuckDNA dna)
                continue;
            if (dna.BodyTrait is { } body)
                m_bodies.Add(body);
            if (dna.WingTrait is { } wing)
                m_wings.Add(wing);
            if (dna.HeadTrait is { } head)
                m_heads.Add(head);
        }

        DuckDNA reward = DuckDNA.RandomDNA();
        if (m_bodies.Count > 0)
            reward.SetTrait(PartType.Body, Pick(m_bodies));
        if (m_wings.Count > 0)
            reward.SetTrait(PartType.Wing, Pick(m_wings));
        if (m_heads.Count > 0)
            reward.SetTrait(PartType.Head, Pick(m_heads));
        RerollCursedHead(reward);
        CheckForUnBadging(reward, m_soupDucks);
        reward.CalculateAllPartTierQuality();
        m_rewardDNA = reward;
        m_soupOutcome = CosmicSoupOutcome.TOTAL_RANDOM;
        m_setID = null;
    }

    public override (string setId, int parts) GetMaxSetData() => (m_setID ?? string.Empty, 0);
}
