using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// The hole's bookkeeping, as far as the genome recipe needs it: the genomes of the last two ducks
/// fed to the hole and the database of its monster events, and the saved map it was loaded with
/// ("Hole"), written back unchanged. The hole's own behaviour grows on this class.
/// </summary>
internal class HoleEventManager : Component, ISavable
{
    private readonly KeptSavedMap m_saved = new();

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);

    /// <summary>The genomes of the last two ducks fed to the hole (two slots filled in turn; either may be none).</summary>
    public DuckDNA?[] m_lastTraits = new DuckDNA?[2];

    public HoleEventDatabase m_holeEventDatabase = new();

    public HoleEventDatabase HoleEventDatabase => m_holeEventDatabase;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.HoleEventManager = this;
    }
}

/// <summary>The hole's monster events.</summary>
internal sealed class HoleEventDatabase
{
    public List<HoleEventDatabaseObject> m_events = [];

    /// <summary>The event with that id, or none.</summary>
    public HoleEventDatabaseObject? GetEventById(string id) => m_events.FirstOrDefault(e => string.Equals(e.m_id, id, StringComparison.Ordinal));
}

/// <summary>One monster event of the hole and the heads of the eggs it leaves.</summary>
internal sealed class HoleEventDatabaseObject
{
    public string m_id = string.Empty;
    public List<string> m_eggHeadIds = [];

    /// <summary>One of the event's egg head ids, chosen uniformly (none without any).</summary>
    public string? RandomEggHeadId()
        => m_eggHeadIds.Count == 0 ? null : m_eggHeadIds[GeneticsRun.Current.Random.Range(0, m_eggHeadIds.Count)];
}
