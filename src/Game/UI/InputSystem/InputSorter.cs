using System.Numerics;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The world's touch router. When the left button goes down over the world (not over the interface,
/// and with no popup blocking the world) it collects every <see cref="IInputCatcher"/> under the
/// point where the button went down, front to back as the physics ray query returns them (then
/// those under the pointer's new position when it moved in the same frame), picks the
/// tap winner and the drag winner by priority (stable: ties go to the one hit first) and watches
/// the gesture once per frame until release:
/// a release before the pointer moved past <see cref="DRAG_DISTANCE"/> pixels (counted from where it
/// was at the end of the press's frame) is a tap of the tap winner, however long the press up to the
/// pick-up time; a move past it is a drag of the drag winner, from that frame on; a press held
/// still for the pick-up time a drag when the drag winner consumes drags, else a tap that lands on
/// release only while the tap winner is still under the pointer; a drag winner that uses no taps is
/// dragged at once.
/// The pick-up time is <see cref="MOUSE_PICKUP_TIME"/> for the mouse, whose clicks last longer than
/// a finger's taps (<see cref="PICKUP_TIME"/>).
/// A drag whose pointer leaves the screen or that gets a second button is cancelled (the carried
/// object goes back where it was lifted), as is every gesture when a popup opens. One gesture runs
/// at a time.
/// </summary>
internal sealed class InputSorter : Singleton<InputSorter>
{
    public enum INPUT_MODE
    {
        NONE = 0,
        TAP = 1,
        DRAG = 2,
    }

    /// <summary>A finger held still this long picks up.</summary>
    public const float PICKUP_TIME = 0.1f;

    /// <summary>A mouse press held still this long picks up; released sooner it is a click.</summary>
    public const float MOUSE_PICKUP_TIME = 0.35f;

    public const float DRAG_DISTANCE = 10f;

    public Camera? m_camera;
    private float m_lastDown;
    private Vector2 m_initialDown;
    private Vector2 m_dragOrigin;
    private readonly Dictionary<SceneObject, IInputCatcher> m_cachedCatchers = [];

    private readonly List<RaycastHit2D> m_hits = [];
    private readonly List<IInputCatcher> m_candidates = [];
    private readonly List<SceneObject> m_deadKeys = [];

    private bool m_running;
    private bool m_pressFrame;
    private IInputCatcher? m_tapWinner;
    private IInputCatcher? m_dragWinner;
    private IInputCatcher? m_target;

    /// <summary>The mode of the running gesture (for the views that show it and for tests).</summary>
    internal INPUT_MODE CurrentMode { get; private set; }

    /// <summary>True while a gesture is being watched.</summary>
    internal bool GestureRunning => m_running;

    internal int CachedCatcherCount => m_cachedCatchers.Count;

    /// <summary>The hold that picks up (the router reads the mouse).</summary>
    internal static float PickupTime => MOUSE_PICKUP_TIME;

    private InputSystem Pointer => Engine.Input.Input.For(Host);

    protected override void OnDestroy()
    {
        CancelCurrentInputs();
        m_cachedCatchers.Clear();
        base.OnDestroy();
    }

    /// <summary>
    /// Ends the running gesture at once: a carried object goes back where it was lifted
    /// (<see cref="IInputCatcher.OnCancelInput"/>), a press not yet sorted taps nothing.
    /// </summary>
    public void CancelCurrentInputs()
    {
        if (!m_running)
            return;
        IInputCatcher? target = m_target;
        bool dragging = CurrentMode == INPUT_MODE.DRAG;
        Reset();
        if (dragging && target != null && !Gone(target))
            target.OnCancelInput();
    }

    protected override void Update()
    {
        InputSystem pointer = Pointer;
        if (pointer.GetMouseButtonDown(MouseButton.Left))
        {
            // a press in the frame a gesture ended (a click within one frame) starts the next one
            CancelCurrentInputs();
            StartGesture(pointer);
        }
        if (m_running)
            Watch(pointer);
    }

    private void StartGesture(InputSystem pointer)
    {
        if (!m_camera.IsAlive() || !m_camera.SceneObject.ActiveInHierarchy)
            m_camera = Camera.Main;
        m_lastDown = Host.Time.Time;
        m_initialDown = pointer.GetMousePressPosition(MouseButton.Left);
        // a move in the frame of the press may have come before it: only what follows counts as dragging
        m_dragOrigin = pointer.MousePosition;
        if (!m_camera.IsAlive() || !WorldTakesPress())
            return;

        m_candidates.Clear();
        AddCandidatesAt(m_initialDown);
        // the window tells one pointer position a frame: when the pointer also moved in the frame of
        // the press, the press may have come at either end of that move (a hand presses where the
        // pointer rested, a script may move and press at once), so what lies under the new position
        // competes too, after what lies under the old one
        if (pointer.MousePosition != m_initialDown)
            AddCandidatesAt(pointer.MousePosition);
        PruneCache();
        if (m_candidates.Count == 0)
            return;

        IInputCatcher tapWinner = m_candidates[0], dragWinner = m_candidates[0];
        // a strict comparison keeps the first met among equal priorities, as a stable sort would
        foreach (IInputCatcher c in m_candidates)
        {
            if (c.GetTapPriority < tapWinner.GetTapPriority)
                tapWinner = c;
            if (c.GetDragPriority < dragWinner.GetDragPriority)
                dragWinner = c;
        }
        m_candidates.Clear();

        (m_tapWinner, m_dragWinner, m_target) = (tapWinner, dragWinner, null);
        m_running = true;
        m_pressFrame = true;
        CurrentMode = INPUT_MODE.NONE;
    }

    /// <summary>A press over the interface, or under a popup that blocks the world, is not the world's.</summary>
    private bool WorldTakesPress()
    {
        if (Utils.IsPointerOverUI())
            return false;
        ToyManager? toys = GameContext.For(Host)?.ToyManager;
        return !toys.IsAlive() || toys.CanInteractWithMainScreen;
    }

    private void Watch(InputSystem pointer)
    {
        bool pressFrame = m_pressFrame;
        m_pressFrame = false;
        // a carry that left the screen (released there or not) or got a second button goes back
        if (CurrentMode == INPUT_MODE.DRAG
            && (!pointer.PointerOnScreen || pointer.GetMouseButtonDown(MouseButton.Right) || pointer.GetMouseButtonDown(MouseButton.Middle)))
        {
            CancelCurrentInputs();
            return;
        }
        // the press of this frame is held even when its release came in the same frame (seen next frame)
        if (!pointer.GetMouseButton(MouseButton.Left) && !pressFrame)
        {
            EndGesture(pointer);
            return;
        }
        if (CurrentMode == INPUT_MODE.NONE)
            Sort(pointer);
        if (CurrentMode == INPUT_MODE.DRAG && !Gone(m_target!))
            m_target!.OnDragged(new Vector3(m_initialDown.X, m_initialDown.Y, 0f));
    }

    private void Sort(InputSystem pointer)
    {
        IInputCatcher drag = m_dragWinner!;
        if (!drag.UsesTapEvent || Vector2.Distance(m_dragOrigin, pointer.MousePosition) > DRAG_DISTANCE)
            (CurrentMode, m_target) = (INPUT_MODE.DRAG, drag);
        else if (Host.Time.Time - m_lastDown > PickupTime)
            (CurrentMode, m_target) = drag.ConsumeDragEvent ? (INPUT_MODE.DRAG, drag) : (INPUT_MODE.TAP, null);
    }

    private void EndGesture(InputSystem pointer)
    {
        INPUT_MODE mode = CurrentMode;
        IInputCatcher? target = m_target, tapWinner = m_tapWinner;
        Reset();
        if (mode == INPUT_MODE.DRAG)
        {
            // a carried object destroyed during its drag has nothing left to put down
            if (target != null && !Gone(target))
                target.OnEndInput();
            return;
        }
        if (!m_camera.IsAlive() || tapWinner == null)
            return;
        foreach (RaycastHit2D hit in HitsAt(pointer.MousePosition))
        {
            if (hit.Collider.IsAlive()
                && m_cachedCatchers.TryGetValue(hit.Collider.SceneObject, out IInputCatcher? catcher)
                && ReferenceEquals(catcher, tapWinner))
            {
                catcher.OnTapped();
                catcher.OnEndInput();
                return;
            }
        }
    }

    private void Reset()
    {
        m_running = false;
        m_pressFrame = false;
        (m_tapWinner, m_dragWinner, m_target) = (null, null, null);
        CurrentMode = INPUT_MODE.NONE;
    }

    private void AddCandidatesAt(Vector2 screen)
    {
        foreach (RaycastHit2D hit in HitsAt(screen))
        {
            if (CatcherOf(hit.Collider!.SceneObject, cacheNew: true) is IInputCatcher catcher && !m_candidates.Contains(catcher))
                m_candidates.Add(catcher);
        }
    }

    private static bool Gone(IInputCatcher catcher) => catcher is EngineObject o && !o.IsAlive();

    private List<RaycastHit2D> HitsAt(Vector2 screen)
    {
        m_hits.Clear();
        Ray ray = m_camera!.ScreenPointToRay(screen);
        Physics2DWorld.For(Host).GetRayIntersectionAll(ray, m_hits);
        return m_hits;
    }

    private IInputCatcher? CatcherOf(SceneObject sceneObject, bool cacheNew)
    {
        if (m_cachedCatchers.TryGetValue(sceneObject, out IInputCatcher? cached))
            return cached;
        if (!cacheNew || sceneObject.Get<IInputCatcher>() is not IInputCatcher found)
            return null;
        m_cachedCatchers[sceneObject] = found;
        return found;
    }

    private void PruneCache()
    {
        m_deadKeys.Clear();
        foreach (SceneObject key in m_cachedCatchers.Keys)
        {
            if (!key.IsAlive())
                m_deadKeys.Add(key);
        }
        foreach (SceneObject key in m_deadKeys)
            m_cachedCatchers.Remove(key);
        m_deadKeys.Clear();
    }
}
