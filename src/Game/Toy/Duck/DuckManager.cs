using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The colony's duck registry, as far as the area records need it: the main area's live ducks and
/// the hook that builds the active area's duck objects after a load. The registry's spawning,
/// ticking, breeding queue and duplicate scan grow on this class.
/// </summary>
internal class DuckManager : Component
{
    /// <summary>The main area's live duck objects.</summary>
    public List<DuckV2> DuckList { get; set; } = [];

    public int DuckCount => DuckList?.Count ?? 0;

    /// <summary>The tag the last load asked objects to be built for (<see cref="AreaTags.None"/> before).</summary>
    public AreaTags LastInitialisedArea { get; private set; } = AreaTags.None;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.DuckManager = this;
    }

    /// <summary>Builds the live duck objects of the active area from its records after the records were loaded.</summary>
    public virtual void InitialiseDucksOnLoad(AreaTags activeArea) => LastInitialisedArea = activeArea;

    /// <summary>The first duck of <see cref="DuckList"/> with that id, or none.</summary>
    public DuckV2? GetDuckById(int id) => DuckList?.FirstOrDefault(d => d.IsAlive() && d.ID == id);
}
