using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The main game manager at the centre of the colony. This is its least form: the pause flag and
/// the popups that block touches to the world, which every world object asks through
/// <see cref="CanInteractWithMainScreen"/>. It registers itself in the registry when created.
/// </summary>
internal class ToyManager : Component
{
    private readonly List<KIVPopup> m_inputBlockerPopups = [];

    /// <summary>The set-tier materials of duck parts (authored; none until set).</summary>
    public PartTierMaterialMapper? PartTierMaterials { get; set; }

    /// <summary>The world height of the hole's line: ducks below it draw on the held layer (none: no line).</summary>
    public float DuckHoleY { get; set; } = float.NegativeInfinity;

    /// <summary>Ducks and eggs together reach the colony's limit (no limit set: never full).</summary>
    public bool IsColonyFull
    {
        get
        {
            GameContext? context = GameContext.For(Host);
            int limit = GeneticsRun.For(Host).MaxDuckLimit;
            int count = (context?.DuckManager.OrNull()?.DuckCount ?? 0) + (context?.EggManager.OrNull()?.EggCount ?? 0);
            return limit > 0 && count >= limit;
        }
    }

    /// <summary>The duck simulation is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>No pause and no input-blocking popup open (also one that is not the top one).</summary>
    public bool CanInteractWithMainScreen => !IsPaused && m_inputBlockerPopups.Count == 0;

    /// <summary>The open popups that block world input, in the order they opened.</summary>
    internal IReadOnlyList<KIVPopup> InputBlockers => m_inputBlockerPopups;

    protected override void Awake()
    {
        if (GameContext.For(Host) is { } context)
            context.ToyManager = this;
    }

    public void Pause(bool pause) => IsPaused = pause;

    /// <summary>Blocks world input while <paramref name="popup"/> is open; a popup already blocking is
    /// logged and counted once.</summary>
    public void AddInputBlocker(KIVPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (m_inputBlockerPopups.Contains(popup))
        {
            Log.Error(LogID.KIV_UI, "Could not add popup " + popup.SceneObject.Name + ", already in blocker list");
            return;
        }
        m_inputBlockerPopups.Add(popup);
        if (InputSorter.Exists)
            InputSorter.Instance.CancelCurrentInputs();
    }

    /// <summary>Ends the block of <paramref name="popup"/>; a popup that does not block is logged.</summary>
    public void RemoveInputBlocker(KIVPopup popup)
    {
        ArgumentNullException.ThrowIfNull(popup);
        if (!m_inputBlockerPopups.Remove(popup))
            Log.Error(LogID.KIV_UI, "Could not remove popup " + popup.SceneObject.Name + ", not in blocker list");
    }
}
