using System.Numerics;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// A nest of the colony that holds one egg. Least form until the nests' own work replaces it:
/// whether it is active and built, the egg in it, the duck on its way to lay in it, its laying
/// point, and the saved map it was loaded with, written back unchanged. Building, skins and taps
/// grow on this class with the nests' own work. A nest in the scene registers with the nest manager.
/// </summary>
internal class Nest : Component, ISavable
{
    private readonly KeptSavedMap m_saved = new();
    private Vector3? m_layingPosition;
    private bool m_inScene;

    /// <summary>Where a duck sits to lay (the nest itself when not set).</summary>
    public SceneObject? m_nestLayingPosition;

    /// <summary>The egg the nest holds, or none.</summary>
    public BaseEgg? m_egg;

    /// <summary>The duck assigned to lay here, or none.</summary>
    public DuckV2? m_layingDuck;

    public bool m_isBuilt = true;

    public bool Active { get; set; } = true;

    public bool Built { get => m_isBuilt; set => m_isBuilt = value; }

    public BaseEgg? Egg => m_egg;

    /// <summary>A duck is on its way to lay into the nest (also while no duck object is assigned).</summary>
    public bool DuckLaying { get; set; }

    /// <summary>The laying point; set directly for a nest without a scene object of its own.</summary>
    public Vector3 LayingPosition
    {
        get => LayingPoint;
        set => m_layingPosition = value;
    }

    public Vector3 LayingPoint =>
        m_layingPosition ?? (m_nestLayingPosition.IsAlive() ? m_nestLayingPosition.Transform.Position : m_inScene ? Transform.Position : Vector3.Zero);

    public bool HasEgg => m_egg is not null && m_egg.IsAlive();

    public KeptSavedMap SavedMap => m_saved;

    /// <summary>Active, built, holding no egg and with no duck on its way.</summary>
    public bool IsAvailable => Active && m_isBuilt && (!m_inScene || SceneObject.ActiveInHierarchy) && !HasEgg && !DuckLaying && !m_layingDuck.IsAlive();

    /// <summary>The nest holds the egg, and no longer waits for a laying duck.</summary>
    public void AddEgg(BaseEgg egg)
    {
        m_egg = egg ?? throw new ArgumentNullException(nameof(egg));
        m_layingDuck = null;
        DuckLaying = false;
    }

    public void ClearNest() => m_egg = null;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);

    protected override void Awake()
    {
        m_inScene = true;
        GameContext.For(Host)?.NestManager?.AddNest(this);
    }

    protected override void OnDestroy() => GameContext.For(Host)?.NestManager?.RemoveNest(this);
}
