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

    /// <summary>Adds the duck (once) and raises <see cref="OnDuckMoved"/>.</summary>
    public void SpawnDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        DuckList ??= [];
        if (!DuckList.Contains(duck))
            DuckList.Add(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>A duck of the colony went to another area: listeners hear of it.</summary>
    public void MoveDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>Takes the duck out and raises <see cref="OnDuckMoved"/>.</summary>
    public void RemoveDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        DuckList?.Remove(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>The tag the last load asked objects to be built for (<see cref="AreaTags.None"/> before).</summary>
    public AreaTags LastInitialisedArea { get; private set; } = AreaTags.None;

    protected override void Awake()
    {
        if (GameContext.For(Host) is not GameContext context)
            return;
        context.DuckManager = this;
        // the music follows the colony from its first duck on
        context.AudioManager?.MusicSystemController?.InitCallback();
    }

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

    /// <summary>A random other live duck of the main area's list, or none when the duck is alone.</summary>
    public DuckV2? GetRandomPartnerDuck(DuckV2 duck)
    {
        List<DuckV2> others = DuckList?.Where(d => d.IsAlive() && !ReferenceEquals(d, duck)).ToList() ?? [];
        return others.Count == 0 ? null : others[GeneticsRun.For(Host).Random.Range(0, others.Count)];
    }

    /// <summary>The first duck of <see cref="DuckList"/> with that id, or none.</summary>
    public DuckV2? GetDuckById(int id) => DuckList?.FirstOrDefault(d => d.IsAlive() && d.ID == id);
}
