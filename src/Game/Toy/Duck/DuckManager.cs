using Engine.Assets;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The colony's duck registry, as far as the area records and the adaptive music need it: the main
/// area's live ducks, <see cref="OnDuckMoved"/> after every spawn, move and removal, and the hook
/// that builds the active area's duck objects after a load. The registry's ticking, breeding queue
/// and duplicate scan grow on this class.
/// </summary>
internal class DuckManager : Component
{
    /// <summary>The main area's live duck objects.</summary>
    public List<DuckV2> DuckList { get; set; } = [];

    public int DuckCount => DuckList?.Count ?? 0;

    /// <summary>Raised when a duck hatched from an egg (the egg is none for other sources).</summary>
    public event Action<DuckV2, BaseEgg?>? OnNewDuckSpawned;

    internal void RaiseNewDuckSpawned(DuckV2 duck, BaseEgg? egg) => OnNewDuckSpawned?.Invoke(duck, egg);

    /// <summary>Raised after a duck is spawned, moved between areas or removed.</summary>
    public event Action? OnDuckMoved;

    /// <summary>How many handlers listen to <see cref="OnDuckMoved"/> (a leak shows here first).</summary>
    internal int OnDuckMovedListenerCount => OnDuckMoved?.GetInvocationList().Length ?? 0;

    /// <summary>Where random picks come from (the genetics' shared source unless set).</summary>
    public IRandomSource Random { get => m_random ?? GeneticsRun.Current.Random; set => m_random = value; }

    private IRandomSource? m_random;

    /// <summary>A new duck object in <paramref name="area"/> (no location), added to the list.</summary>
    public DuckV2 CreateDuckObject(int area)
    {
        DuckV2 duck = new SceneObject("Duck").Add<DuckV2>();
        duck.Area = area;
        DuckList ??= [];
        DuckList.Add(duck);
        OnDuckMoved?.Invoke();
        return duck;
    }

    /// <summary>A duck of <paramref name="dna"/> in the main area.</summary>
    public DuckV2 SpawnDuck(DuckDNA? dna)
    {
        DuckV2 duck = CreateDuckObject(DuckMoveManager.MainArea);
        duck.DNA = dna;
        return duck;
    }

    /// <summary>A duck of the colony went to another area: listeners hear of it.</summary>
    public void MoveDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>A uniformly random duck of the list other than <paramref name="mother"/>; none when there is no other.</summary>
    public DuckV2? GetRandomPartnerDuck(DuckV2 mother)
    {
        List<DuckV2> ducks = DuckList?.Where(d => d.IsAlive()).ToList() ?? [];
        int others = ducks.Count(d => !ReferenceEquals(d, mother));
        if (others == 0)
            return null;
        int pick = Random.Range(0, others);
        foreach (DuckV2 duck in ducks)
        {
            if (ReferenceEquals(duck, mother))
                continue;
            if (pick-- == 0)
                return duck;
        }
        return null;
    }

    /// <summary>Takes a duck out of the list (moved into storage, or gone); listeners hear of it when it was there.</summary>
    public bool RemoveDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        bool removed = DuckList?.Remove(duck) ?? false;
        if (removed)
            OnDuckMoved?.Invoke();
        return removed;
    }

    /// <summary>Removes every duck.</summary>
    public void DeleteAllDucks()
    {
        DuckList?.Clear();
        OnDuckMoved?.Invoke();
    }

    protected override void Awake()
    {
        if (GameContext.For(Host) is not GameContext context)
            return;
        context.DuckManager = this;
        // the music follows the colony from its first duck on
        context.AudioManager?.MusicSystemController?.InitCallback();
    }

    /// <summary>The tag the last load asked objects to be built for (<see cref="AreaTags.None"/> before).</summary>
    public AreaTags LastInitialisedArea { get; private set; } = AreaTags.None;

    /// <summary>Builds the live duck objects of the active area from its records after the records were loaded.</summary>
    public virtual void InitialiseDucksOnLoad(AreaTags activeArea) => LastInitialisedArea = activeArea;

    private readonly List<DuckBase> m_layingDucks = [];

    /// <summary>Ducks the breeding queue has sent to lay and that have not sat down yet.</summary>
    internal IReadOnlyList<DuckBase> LayingDucks => m_layingDucks;

    internal void AddLayingDuck(DuckBase duck)
    {
        if (!m_layingDucks.Contains(duck))
            m_layingDucks.Add(duck);
    }

    /// <summary>A duck sat down on its nest: it leaves the list of ducks on their way to lay.</summary>
    public void RemoveLayingDuckFromList(DuckBase duck) => m_layingDucks.Remove(duck);

    /// <summary>The first duck of <see cref="DuckList"/> with that id, or none.</summary>
    public DuckV2? GetDuckById(int id) => DuckList?.FirstOrDefault(d => d.IsAlive() && d.ID == id);
}
