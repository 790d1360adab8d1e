using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The scripted eggs of a new player's first hatches: the "ForcedEggs" rows say, by duck index,
/// which rarity, parents, parts and forced mutations the egg of that index gets. The egg manager
/// asks at the lay (whatever the feature flag), the genome factory at the hatch (only while the
/// scripted start ducks are switched on). Rows may also be given in code (<see cref="SetForcedEgg"/>);
/// those win over the table's.
/// </summary>
internal class ForcedEggManager : Component
{
    /// <summary>The scripted egg of a duck index: its mother, father and rarity (Unknown for no scripted egg).</summary>
    internal readonly record struct ForcedEggData(DuckDNA? MotherDuck, DuckDNA? FatherDuck, DuckRarity Rarity)
    {
        public static ForcedEggData None => new(null, null, DuckRarity.Unknown);
    }

    private static readonly PartType[] s_slots = [PartType.Head, PartType.Body, PartType.Wing];

    private ForcedEggsBalancingData? m_forcedEggsBalancingData;
    private readonly Dictionary<int, (DuckDNA dna, List<PartType> mutations)> m_rows = [];

    /// <summary>The scripted rows (the balancing table once it is loaded, unless set).</summary>
    public ForcedEggsBalancingData? Table
    {
        get => m_forcedEggsBalancingData ??= GameContext.For(Host)?.BalancingManager?.Get<ForcedEggsBalancingData>();
        set => m_forcedEggsBalancingData = value;
    }

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.ForcedEggManager = this;
    }

    protected override void Start() => _ = Table;

    /// <summary>Scripts the genome of the duck made at that index, with the slots it marks as mutated (a row given in code).</summary>
    public void SetForcedEgg(int id, DuckDNA dna, params PartType[] mutations) => m_rows[id] = (dna, [.. mutations]);

    /// <summary>The scripted egg laid for that duck index: the row's genome's rarity and the parents it names; none without a row.</summary>
    public ForcedEggData CheckForForcedEgg(int id)
    {
        if (m_rows.TryGetValue(id, out var scripted))
            return new ForcedEggData(null, null, scripted.dna.StoredRarity);
        if (Table?.GetDuckInfoForID(id) is not { } row || DuckCreator(id) is not DuckDNA dna)
            return ForcedEggData.None;
        return new ForcedEggData(Parent(id, row.ParentA), Parent(id, row.ParentB), dna.StoredRarity);
    }

    /// <summary>The scripted genome hatched at that duck index, its parents recorded; none without a row or while the scripted start ducks are off.</summary>
    public DuckDNA? CheckForForcedDNA(int id)
    {
        bool coded = m_rows.TryGetValue(id, out var scripted);
        ForcedEggsBalancingData.ForcedEggsData? row = coded ? null : Table?.GetDuckInfoForID(id);
        if (!coded && row == null)
            return null;
        if (GameContext.For(Host)?.RemoteConfigManager is { Complete: true } remote && remote.IsFeatureDisabled(FeatureFlag.SCRIPTED_FTUE_START_DUCKS))
            return null;
        if (coded)
            return scripted.dna;
        DuckDNA? dna = DuckCreator(id);
        if (dna == null)
            return null;
        if (Parent(id, row!.ParentA) is DuckDNA mother)
            dna.SetParent(true, mother);
        if (Parent(id, row.ParentB) is DuckDNA father)
            dna.SetParent(false, father);
        return dna;
    }

    /// <summary>The slots the row marks as mutated, in head, body, wing order; none without a row.</summary>
    public List<PartType>? GetMutations(int id)
    {
        if (m_rows.TryGetValue(id, out var scripted))
            return [.. s_slots.Where(scripted.mutations.Contains)];
        if (Table?.GetDuckInfoForID(id) is not { } row)
            return null;
        var mutations = new List<PartType>(3);
        if (row.HeadMutation)
            mutations.Add(PartType.Head);
        if (row.BodyMutation)
            mutations.Add(PartType.Body);
        if (row.WingMutation)
            mutations.Add(PartType.Wing);
        return mutations;
    }

    /// <summary>A new genome of the row's parts (an unknown part id takes its pool's default, warned) with the row's rarity; none without a row.</summary>
    internal DuckDNA? DuckCreator(int id)
    {
        if (Table?.GetDuckInfoForID(id) is not { } row)
            return null;
        DuckPartPoolManager? pools = GameContext.For(Host)?.DuckPartPoolManager;
        VisualTrait? Part(PartType type, string? partId)
        {
            VisualTraitPool? pool = pools?.GetPoolForType(type);
            if (pool?.GetTrait(partId) is VisualTrait part)
                return part;
            Log.Warning(LogID.BREEDING, "Scripted egg {0}: the {1} \"{2}\" is not in the parts; the pool's default is used", id, type.ToString(), partId ?? string.Empty);
            return pool?.GetDefault();
        }
        var dna = new DuckDNA(Part(PartType.Head, row.Head), Part(PartType.Body, row.Body), Part(PartType.Wing, row.Wing), (0, 0, 0))
        {
            StoredRarity = Enum.IsDefined((DuckRarity)row.EggRarity) ? (DuckRarity)row.EggRarity : DuckRarity.Common,
        };
        return dna;
    }

    /// <summary>The parent row's duck; none for -1, and (warned) for an id no row has.</summary>
    private DuckDNA? Parent(int id, int parentId)
    {
        if (parentId < 0)
            return null;
        if (Table?.GetDuckInfoForID(parentId) == null)
        {
            Log.Warning(LogID.BREEDING, "Scripted egg {0} names the parent {1}, which is no scripted egg; it has no such parent", id, parentId);
            return null;
        }
        return DuckCreator(parentId);
    }
}
