using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

// Stand-ins for the colony's duck transport boxes and for the live duck's own pick-up and drop
// (the carrying of ducks between areas is its own work): replace these when those land.

/// <summary>A world drop box of the storage screen (stand-in for the duck transport box): where a duck
/// dropped on it goes, and who is over it.</summary>
internal sealed class LampDropBox : Component, IDuckDropBox
{
    public AreaTags m_targetArea = AreaTags.StorageArea;
    public int m_lampIndex = -1;

    /// <summary>Half the box's width and height, in world units.</summary>
    public Vector2 m_halfSize = new(0.7f, 0.7f);

    public AreaTags TargetArea => m_targetArea;

    public int LampIndex => m_lampIndex;

    public event Action<DuckV2>? DuckEntered;

    public event Action<DuckV2>? DuckLeft;

    public bool Contains(Vector3 world)
    {
        Vector3 at = Transform.Position;
        return MathF.Abs(world.X - at.X) <= m_halfSize.X && MathF.Abs(world.Y - at.Y) <= m_halfSize.Y;
    }

    internal void RaiseEntered(DuckV2 duck) => DuckEntered?.Invoke(duck);

    internal void RaiseLeft(DuckV2 duck) => DuckLeft?.Invoke(duck);
}

/// <summary>
/// Stand-in for the duck's pick-up and drop on the storage screen: a duck of the storage area picked
/// up opens the drop menu; over a box it enters it; released on a box it moves through the move code
/// (another lamp, or home); released anywhere else it goes back into its lamp.
/// </summary>
internal sealed class StorageDuckCarrier : Component
{
    private DuckV2? m_held;
    private LampDropBox? m_over;

    protected override void Update()
    {
        StorageScreen? screen = GameContext.For(Host)?.StorageScreen;
        if (screen == null || screen.StorageArea is not Area area)
            return;
        DuckV2? held = area.GetDuckObjectsInArea().FirstOrDefault(d => d.IsAlive() && d.Held);
        if (!ReferenceEquals(held, m_held))
        {
            if (m_held.IsAlive())
                Drop(screen, m_held);
            m_held = held;
            if (held != null)
            {
                held.IsHeld = true;
                screen.ToggleRadialMenu(true);
            }
        }
        if (m_held.IsAlive())
            Track(m_held);
    }

    private void Track(DuckV2 duck)
    {
        LampDropBox? over = Boxes().FirstOrDefault(b => b.Contains(duck.Transform.Position));
        if (ReferenceEquals(over, m_over))
            return;
        m_over?.RaiseLeft(duck);
        m_over = over;
        over?.RaiseEntered(duck);
    }

    private void Drop(StorageScreen screen, DuckV2 duck)
    {
        duck.IsHeld = false;
        LampDropBox? box = Boxes().FirstOrDefault(b => b.Contains(duck.Transform.Position));
        m_over?.RaiseLeft(duck);
        m_over = null;
        DuckMoveManager? mover = GameContext.For(Host)?.DuckMoveManager;
        bool moved = false;
        if (box != null && mover != null)
        {
            moved = box.TargetArea == AreaTags.StorageArea
                ? box.LampIndex != screen.CurrentLampIndex && mover.MoveDuckToArea(duck, DuckMoveManager.StorageArea, DuckMoveManager.StorageArea, box.LampIndex, false)
                : mover.MoveDuckToArea(duck, DuckMoveManager.MainArea, DuckMoveManager.StorageArea, -1, false);
            if (moved && box.TargetArea == AreaTags.StorageArea)
                screen.PlayDuckPoofAnimationAtPosition(box.Transform.Position);
        }
        if (!moved)
            BackIntoLamp(screen.CurrentLamp, duck);
        screen.ToggleRadialMenu(false);
    }

    private static void BackIntoLamp(Lamp? lamp, DuckV2 duck)
    {
        if (lamp?.AreaObjectLocation is not RectTransform inside || !inside.SceneObject.IsAlive())
            return;
        duck.Transform.SetParent(inside, true);
        Vector3 local = duck.Transform.LocalPosition;
        float w = inside.Rect.Width / 2f, h = inside.Rect.Height / 2f;
        duck.Transform.LocalPosition = new Vector3(Math.Clamp(local.X, -w, w), Math.Clamp(local.Y, -h, h), 0f);
    }

    private readonly List<LampDropBox> m_boxes = [];

    // the shown boxes only: the menu hides them while no duck is held
    private List<LampDropBox> Boxes()
    {
        m_boxes.Clear();
        SceneObject.GetAllInChildren(m_boxes);
        return m_boxes;
    }
}

/// <summary>
/// Stand-in for the colony's area-transition object at the lamp house: a tap opens the storage
/// screen, and a colony duck released on the house is stored in the first lamp with room.
/// </summary>
internal sealed class LampHouseEntrance : InteractableWorldObject
{
    public Vector2 m_halfSize = new(1f, 1.1f);
    public Vector2 m_centre = new(0f, 1f);

    private DuckV2? m_held;

    protected override void OnPressed() => StorageTransitions.GoToStorage(Host);

    protected override void Update()
    {
        GameContext? context = GameContext.For(Host);
        if (context?.AreaManager?.GetArea(AreaTags.MainArea) is not Area main || context.AreaManager.ActiveAreaTag != AreaTags.MainArea)
            return;
        DuckV2? held = main.GetDuckObjectsInArea().FirstOrDefault(d => d.IsAlive() && d.Held);
        if (ReferenceEquals(held, m_held))
            return;
        if (m_held.IsAlive() && Over(m_held.Transform.Position))
            context.DuckMoveManager?.MoveDuckToArea(m_held, DuckMoveManager.StorageArea, DuckMoveManager.MainArea, -1, false);
        m_held = held;
    }

    private bool Over(Vector3 world)
    {
        Vector3 at = Transform.Position;
        return MathF.Abs(world.X - at.X - m_centre.X) <= m_halfSize.X && MathF.Abs(world.Y - at.Y - m_centre.Y) <= m_halfSize.Y;
    }
}
