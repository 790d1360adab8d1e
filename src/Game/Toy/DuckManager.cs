using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The colony's duck registry, for now only what the adaptive music and the duck counters read:
/// the ducks held, their count, and <see cref="OnDuckMoved"/> after every spawn, move and removal.
/// The living colony's registry (live duck objects, areas, the breeding queue) replaces this one;
/// until then a duck is its genome.
/// </summary>
internal sealed class DuckManager : Component
{
    private readonly List<DuckDNA> m_duckList = new();

    /// <summary>Raised after a duck is spawned, moved between areas or removed.</summary>
    public event Action? OnDuckMoved;

    /// <summary>Every spawned duck, by index.</summary>
    public IReadOnlyList<DuckDNA> DuckList => m_duckList;

    public int DuckCount => m_duckList.Count;

    /// <summary>How many handlers listen to <see cref="OnDuckMoved"/> (a leak shows here first).</summary>
    internal int OnDuckMovedListenerCount => OnDuckMoved?.GetInvocationList().Length ?? 0;

    protected override void Awake()
    {
        GameContext? context = GameContext.For(Host);
        if (context == null)
            return;
        context.DuckManager = this;
        // the music follows the colony from its first duck on
        context.AudioManager?.MusicSystemController?.InitCallback();
    }

    /// <summary>Adds the duck (once) and raises <see cref="OnDuckMoved"/>.</summary>
    public void SpawnDuck(DuckDNA duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (!m_duckList.Contains(duck))
            m_duckList.Add(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>A duck of the colony went to another area: the count stays, listeners hear of it.</summary>
    public void MoveDuck(DuckDNA duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        OnDuckMoved?.Invoke();
    }

    /// <summary>Takes the duck out and raises <see cref="OnDuckMoved"/>.</summary>
    public void RemoveDuck(DuckDNA duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        m_duckList.Remove(duck);
        OnDuckMoved?.Invoke();
    }
}
