using System.Numerics;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// A nest of the colony, as far as laying needs it: its laying point, the duck on its way to lay
/// in it and the egg it holds. Building, skins and taps grow on this class with the nests' own work.
/// </summary>
internal class Nest : Component
{
    /// <summary>Where a duck sits to lay (the nest itself when not set).</summary>
    public SceneObject? m_nestLayingPosition;

    /// <summary>The egg the nest holds, or none.</summary>
    public BaseEgg? m_egg;

    /// <summary>The duck assigned to lay here, or none.</summary>
    public DuckV2? m_layingDuck;

    public bool m_isBuilt = true;

    public Vector3 LayingPoint => (m_nestLayingPosition.IsAlive() ? m_nestLayingPosition.Transform : Transform).Position;

    public bool HasEgg => m_egg.IsAlive();

    /// <summary>Built, active, holding no egg and no duck on its way.</summary>
    public bool IsAvailable => m_isBuilt && SceneObject.ActiveInHierarchy && !HasEgg && !m_layingDuck.IsAlive();

    /// <summary>The nest holds the egg, and no longer waits for a laying duck.</summary>
    public void AddEgg(BaseEgg egg)
    {
        m_egg = egg;
        m_layingDuck = null;
    }

    protected override void Awake() => GameContext.For(Host)?.NestManager?.AddNest(this);

    protected override void OnDestroy() => GameContext.For(Host)?.NestManager?.RemoveNest(this);
}

/// <summary>The colony's nests, as far as laying needs them: the closest free one and the duck links.</summary>
internal class NestManager : Component
{
    private readonly List<Nest> m_nests = [];

    public IReadOnlyList<Nest> Nests => m_nests;

    public bool IsEmptyNest => m_nests.Any(n => n.IsAlive() && n.IsAvailable);

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.NestManager = this;
    }

    public void AddNest(Nest nest)
    {
        if (!m_nests.Contains(nest))
            m_nests.Add(nest);
    }

    public void RemoveNest(Nest nest) => m_nests.Remove(nest);

    public Nest? GetAvailableNest() => m_nests.FirstOrDefault(n => n.IsAlive() && n.IsAvailable);

    /// <summary>The available nest nearest to the point (straight-line distance), or none.</summary>
    public Nest? GetClosestAvailableNest(Vector3 position)
    {
        Nest? best = null;
        float bestDistance = float.MaxValue;
        foreach (Nest nest in m_nests)
        {
            if (!nest.IsAlive() || !nest.IsAvailable)
                continue;
            float d = Vector3.DistanceSquared(nest.Transform.Position, position);
            if (d < bestDistance)
                (best, bestDistance) = (nest, d);
        }
        return best;
    }

    public void AssignDuckToNest(DuckV2 duck, Nest nest)
    {
        ArgumentNullException.ThrowIfNull(duck);
        ArgumentNullException.ThrowIfNull(nest);
        duck.TargetNest = nest;
        nest.m_layingDuck = duck;
    }

    public void RemoveDuckFromNest(DuckV2 duck, Nest? nest)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (nest.IsAlive() && ReferenceEquals(nest.m_layingDuck, duck))
            nest.m_layingDuck = null;
        duck.TargetNest = null;
    }
}

/// <summary>The colony's eggs, as far as laying needs them: spawning bred and clone eggs.</summary>
internal class EggManager : Component
{
    private readonly List<BaseEgg> m_eggs = [];

    public event Action<BaseEgg>? OnEggSpawned;

    public int EggCount => m_eggs.Count(e => e.IsAlive());

    public IReadOnlyList<BaseEgg> Eggs => m_eggs;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.EggManager = this;
    }

    /// <summary>A bred egg at the point with the two genomes as parents (the father may be none).</summary>
    public RegularEgg SpawnRegularEgg(Vector3 position, DuckDNA? mother, DuckDNA? father, bool spawnReady)
    {
        var o = new SceneObject("Egg");
        o.Transform.Position = position;
        RegularEgg egg = o.Add<RegularEgg>();
        egg.m_motherDNA = mother;
        egg.m_fatherDNA = father;
        egg.m_rarity = GeneticsRun.For(Host).Parameters.GetEggRarity(mother, father);
        return Spawned(egg);
    }

    /// <summary>A clone egg of the genome.</summary>
    public BaseEgg SpawnCloneEgg(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        BaseEgg egg = new SceneObject("Clone egg").Add<BaseEgg>();
        egg.GeneratedChild = DuckDNA.CreateCloneDNA(dna);
        return Spawned(egg);
    }

    private T Spawned<T>(T egg) where T : BaseEgg
    {
        m_eggs.Add(egg);
        OnEggSpawned?.Invoke(egg);
        return egg;
    }
}
