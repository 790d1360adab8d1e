/*
 * Turns each frame's mouse and keyboard state into interface events. BaseInput reads the host and
 * can be replaced, BaseInputModule keeps reusable event data and the enter and exit logic,
 * PointerInputModule tracks one record per mouse button, and StandaloneInputModule decides the
 * order of work in Process. There the selected object is updated first, then move and submit are
 * tried if the event is still unused, and the mouse comes last. Pointer records live across
 * frames, since a press in one frame must be matched with a release in a later one, and
 * DeactivateModule discards them. Processing needs an EventSystem on the module's own object.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>How typed text is composed by the system's input method.</summary>
public enum ImeCompositionMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// The input an input module reads: the host's mouse and keys, the frame's key events in order, and
/// the input method's composition (empty on the desktop; the mode and cursor are kept). Tests may
/// derive from it and set <see cref="BaseInputModule.InputOverride"/>.
/// </summary>
public class BaseInput
{
    private readonly EngineHost m_host;
    /// <summary>
    /// Frame that m_keyEventIndex belongs to; it starts at -1 so that the first pop, in a frame
    /// numbered from zero, resets the index.
    /// </summary>
    private int m_keyEventFrame = -1;
    /// <summary>
    /// Position of the next event to take. Callers of the same instance share it, so an event
    /// popped by one is not handed to another.
    /// </summary>
    private int m_keyEventIndex;

    public BaseInput(EngineHost host) => m_host = host ?? throw new ArgumentNullException(nameof(host));

    protected InputSystem Input => Engine.Input.Input.For(m_host);

    /// <summary>The input method's text being composed (the desktop has none).</summary>
    public virtual string CompositionString => string.Empty;

    public virtual ImeCompositionMode ImeCompositionMode { get; set; } = ImeCompositionMode.Auto;

    /// <summary>Where the input method's window goes, in screen pixels.</summary>
    public virtual Vector2 CompositionCursorPos { get; set; }

    public virtual bool MousePresent => true;

    public virtual bool TouchSupported => false;

    public virtual Vector2 MousePosition => Input.MousePosition;

    public virtual Vector2 MouseScrollDelta => Input.MouseScrollDelta;

    /// <summary>
    /// The index is cast directly to MouseButton; the pointer module passes 0 for left, 1 for right
    /// and 2 for middle.
    /// </summary>
    public virtual bool GetMouseButton(int button) => Input.GetMouseButton((MouseButton)button);

    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown((MouseButton)button);

    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp((MouseButton)button);

    public virtual bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);

    /// <summary>Down this frame or repeating while held.</summary>
    public virtual bool GetKeyRepeat(KeyCode key) => Input.GetKeyRepeat(key);

    public virtual IReadOnlyList<KeyEvent> KeyEvents => Input.KeyEvents;

    /// <summary>Takes the frame's next key event, in order; false once all are taken.</summary>
    public virtual bool PopKeyEvent(out KeyEvent keyEvent)
    {
        // A new frame number rewinds the position. With three events in a frame, three calls
        // return them in order and the fourth returns false with a default event.
        int frame = m_host.Time.Frame;
        if (frame != m_keyEventFrame)
        {
            m_keyEventFrame = frame;
            m_keyEventIndex = 0;
        }
        IReadOnlyList<KeyEvent> events = KeyEvents;
        if (m_keyEventIndex < events.Count)
        {
            keyEvent = events[m_keyEventIndex++];
            return true;
        }
        keyEvent = default;
        return false;
    }
}

/// <summary>The base of the modules that turn input into interface events for their event system.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    /// <summary>
    /// Filled and emptied within ProcessMouseEvent, so a raycast needs no new list each frame.
    /// </summary>
    protected readonly List<RaycastResult> m_raycastResultCache = new();
    [NonSerialized] private BaseInput? m_defaultInput;
    [NonSerialized] private AxisEventData? m_axisEventData;
    [NonSerialized] private BaseEventData? m_baseEventData;

    /// <summary>A replacement input source (tests, other devices).</summary>
    public BaseInput? InputOverride { get; set; }

    /// <summary>
    /// The override is checked on each read, so setting or clearing it takes effect at once; the
    /// default is built on first use and then kept.
    /// </summary>
    public BaseInput Input => InputOverride ?? (m_defaultInput ??= new BaseInput(Host));

    [NonSerialized] private EventSystem? m_eventSystem;

    /// <summary>
    /// Looked up again on this object whenever the cached one is missing or no longer alive; null
    /// when the object has none.
    /// </summary>
    public EventSystem? EventSystem => m_eventSystem.IsAlive() ? m_eventSystem : m_eventSystem = SceneObject.Get<EventSystem>();

    public abstract void Process();

    public virtual void UpdateModule() { }

    public virtual bool IsModuleSupported() => true;

    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>
    /// Takes the first candidate that has an object, so the order of the list decides. With none,
    /// the default result has a null object, which callers read as pointing at nothing.
    /// </summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].SceneObject != null)
                return candidates[i];
        }
        return default;
    }

    /// <summary>The direction of a move vector: its larger axis, or none below the dead zone.</summary>
    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        // Squared lengths are compared, which avoids a square root. At 0.6 the limit is 0.36:
        // (0.5, 0.3) gives 0.34 and no direction, while (1, 0) gives Right.
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone)
            return MoveDirection.None;
        // A tie goes to the vertical axis: (1, 1) gives Up.
        if (MathF.Abs(x) > MathF.Abs(y))
            return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>
    /// Tests each ancestor of a, starting with a itself, against b and its ancestors, so the first
    /// match is the nearest shared object. It may be a or b itself, and is null when either is null
    /// or they share no ancestor.
    /// </summary>
    protected static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
            return null;
        for (Transform? ta = a.Transform; ta != null; ta = ta.Parent)
        {
            for (Transform? tb = b.Transform; tb != null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                    return ta.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Sends exits to the objects left and enters to the objects entered, stopping at their common parent.</summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, SceneObject? newEnterTarget)
    {
        // Objects destroyed while hovered get no exit.
        if (data.PointerEnter is { m_destroyed: true })
            data.PointerEnter = null;
        data.Hovered.RemoveAll(static o => o.m_destroyed);
        if (newEnterTarget is { m_destroyed: true })
            newEnterTarget = null;
        // Covers both leaving everything and entering from nothing. In the second case the code
        // goes on below with no common root, so the new target and all its ancestors get an enter.
        if (newEnterTarget == null || data.PointerEnter == null)
        {
            // Innermost first: up from the entered object, then anything else still hovered.
            for (Transform? t = data.PointerEnter?.Transform; t != null; t = t.Parent)
            {
                // Removal guards the exit: an ancestor that is not in the hovered list gets none,
                // and one that is gets it here and not again in the next loop.
                if (data.Hovered.Remove(t.SceneObject))
                    ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
            }
            // What is left was hovered but is no longer above the entered object, for example
            // after being moved to another parent.
            for (int i = 0; i < data.Hovered.Count; i++)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnterTarget == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, newEnterTarget) && newEnterTarget != null)
            return;
        // Moving from A/B/C to A/D makes A the common root: C and B get an exit, D gets an enter,
        // and A gets neither because the pointer never left it.
        SceneObject? commonRoot = FindCommonRoot(data.PointerEnter, newEnterTarget);
        if (data.PointerEnter != null)
        {
            for (Transform? t = data.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (commonRoot != null && ReferenceEquals(commonRoot.Transform, t))
                    break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Changed between the exits and the enters, so exit handlers still see the old object and
        // enter handlers the new one.
        data.PointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget?.Transform; t != null && !ReferenceEquals(t.SceneObject, commonRoot); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// Returns one shared instance, reset on each call, so its result must be read before the next
    /// call and handlers should not keep it.
    /// </summary>
    protected AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        m_axisEventData ??= new AxisEventData(EventSystem!);
        m_axisEventData.Reset();
        m_axisEventData.MoveVector = new Vector2(x, y);
        m_axisEventData.MoveDir = DetermineMoveDirection(x, y, deadZone);
        return m_axisEventData;
    }

    /// <summary>
    /// Shared and reset in the same way: Used has to be read before anything asks for the data
    /// again.
    /// </summary>
    protected BaseEventData GetBaseEventData()
    {
        m_baseEventData ??= new BaseEventData(EventSystem!);
        m_baseEventData.Reset();
        return m_baseEventData;
    }
}

/// <summary>
/// The mouse as pointers: one pointer per button (left, right, middle) sharing the position; press,
/// release and click (same object, one click; presses within <see cref="DoubleClickTime"/> count up),
/// enter and exit, drags past the event system's pixel threshold, and the wheel.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>
    /// Keyed by the mouse ids above. The press, drag and click count stored in a record must
    /// outlast the frame for releases and double clicks to be recognised.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> m_pointerData = new();
    private Vector2 m_lastMousePosition;
    /// <summary>
    /// False until the first position is read, so that the first delta is zero instead of a jump
    /// from the origin.
    /// </summary>
    private bool m_mouseSeen;

    /// <summary>Seconds within which a press on the same object adds to the click count.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>
    /// True means a record was created by this call, not that one was found. With create false and
    /// no record, data comes out null.
    /// </summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (!m_pointerData.TryGetValue(id, out PointerEventData? found) && create)
        {
            found = new PointerEventData(EventSystem!) { PointerId = id };
            m_pointerData[id] = found;
            data = found;
            return true;
        }
        data = found!;
        return false;
    }

    /// <summary>
    /// An id without a record is over nothing.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        m_pointerData.TryGetValue(pointerId, out PointerEventData? d) && d.PointerEnter != null;

    /// <summary>The pointer data of the mouse buttons for this frame, after the raycast.</summary>
    protected void ProcessMouseEvent()
    {
        BaseInput input = Input;
        Vector2 position = input.MousePosition;
        GetPointerData(MouseLeftId, out PointerEventData left, true);
        left.Reset();
        left.Delta = m_mouseSeen ? position - m_lastMousePosition : Vector2.Zero;
        left.Position = position;
        left.ScrollDelta = input.MouseScrollDelta;
        left.Button = InputButton.Left;
        m_mouseSeen = true;
        m_lastMousePosition = position;
        // One raycast serves all three buttons, since they share the position; the first result is
        // copied to the others below.
        EventSystem!.RaycastAll(left, m_raycastResultCache);
        RaycastResult first = FindFirstRaycast(m_raycastResultCache);
        left.PointerCurrentRaycast = first;
        m_raycastResultCache.Clear();

        // Hover is settled before the press, so an object entered and pressed in the same frame
        // gets its enter before its down.
        HandlePointerExitAndEnter(left, first.SceneObject);
        ProcessPress(left, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0));
        ProcessDrag(left);

        // Button 1 uses the right id and button 2 the middle id. They copy the hovered object
        // without sending enter or exit, so their own hovered lists stay empty and
        // DeactivateModule sends no second round of exits.
        for (int b = 1; b <= 2; b++)
        {
            GetPointerData(b == 1 ? MouseRightId : MouseMiddleId, out PointerEventData other, true);
            other.Reset();
            other.Position = left.Position;
            other.Delta = left.Delta;
            other.ScrollDelta = Vector2.Zero;
            other.Button = (InputButton)b;
            other.PointerCurrentRaycast = first;
            other.PointerEnter = left.PointerEnter;
            ProcessPress(other, input.GetMouseButtonDown(b), input.GetMouseButtonUp(b));
            ProcessDrag(other);
        }

        // Only the left record carries the wheel, so one turn gives one scroll event, sent to the
        // nearest scroll handler under the pointer.
        if (left.IsScrolling())
        {
            SceneObject? scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(first.SceneObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.ScrollHandler);
        }
    }

    /// <summary>
    /// A press and release in the same frame are both handled here, press first, so a very quick
    /// click is not lost.
    /// </summary>
    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        SceneObject? current = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            // Set before the handlers run, so one that receives InitializePotentialDrag can turn
            // it off and have the drag start on the first movement.
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Must come before the down handlers, or a selection made by one of them could be
            // cleared again.
            DeselectIfSelectionChanged(current, data);

            // An object with only a click handler has no down handler to run, so it is looked up
            // separately; without this it could never become the pressed object and be clicked.
            SceneObject? newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float time = Host.Time.UnscaledTime;
            // Each press is timed from the one before it. At 0.3 seconds, presses on one object at
            // 1.0, 1.2 and 1.4 count 1, 2 and 3, and another at 1.8 starts again at 1.
            if (newPressed != null && ReferenceEquals(newPressed, data.LastPress) && time - data.ClickTime < DoubleClickTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = time;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            // Found independently of the pressed object and often differs from it: pressing a
            // button inside a draggable list gives the button as pressed and the list as dragged.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            // The up goes to the object that took the press, even if the pointer has since moved
            // off it.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            SceneObject? upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // A click needs the click handler under the release to be the pressed object.
            // Otherwise an active drag is offered as a drop to what lies under the pointer, before
            // the dragged object gets its end event below.
            if (data.PointerPress != null && ReferenceEquals(data.PointerPress, upHandler) && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            // A drag may already have cleared the pressed object; the earlier LastPress is then
            // kept.
            if (data.PointerPress != null)
                data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // Sent before Dragging and PointerDrag are cleared, so the handler still sees the
            // drag's state.
            if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        // PointerDrag is set by a press and cleared by the release, so moving without a held drag
        // target sends nothing.
        if (!data.IsPointerMoving() || data.PointerDrag == null)
            return;
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, EventSystem!.PixelDragThreshold, data.UseDragThreshold))
        {
            // The begin handler runs while Dragging is still false; the first drag event follows
            // in the same call.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
            // A drag is not a click, even when the pressed object is the dragged one.
            data.EligibleForClick = false;
        }
        if (data.Dragging)
        {
            // When a list is dragged by a button inside it, the button gets its up now and is
            // forgotten, so the later release neither clicks it nor sends it a second up.
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    /// <summary>
    /// The limit itself counts: with a threshold of 10, a move of (6, 8) gives 36 + 64 = 100 and
    /// starts the drag.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 press, Vector2 current, float threshold, bool useThreshold) =>
        !useThreshold || (press - current).LengthSquared() >= threshold * threshold;

    /// <summary>A press on something that is not (under) the selected object deselects it.</summary>
    protected void DeselectIfSelectionChanged(SceneObject? current, BaseEventData data)
    {
        // Compares the nearest select handler above the hit with the selection, so pressing a
        // child of the selected object keeps it. Pressing something without a select handler
        // clears it; selecting the new object is left to the handlers.
        SceneObject? selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectHandler, EventSystem!.CurrentSelectedObject))
            EventSystem.SetSelectedObject(null, data);
    }

    public override void DeactivateModule()
    {
        // A null target takes the branch that exits everything still hovered, which must happen
        // before the records are dropped.
        foreach (PointerEventData data in m_pointerData.Values)
            HandlePointerExitAndEnter(data, null);
        m_pointerData.Clear();
        m_mouseSeen = false;
        EventSystem?.SetSelectedObject(null, GetBaseEventData());
    }
}

/// <summary>
/// The desktop's module: the mouse pointers, then the selected object's update, arrow-key moves
/// (with key repeat) and Enter as submit. Escape is left to the game as its back key; a cancel key
/// may be set.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    /// <summary>
    /// Keypad Enter also submits, whatever key is set here.
    /// </summary>
    public KeyCode SubmitKey { get; set; } = KeyCode.Return;

    /// <summary>The key that sends cancel to the selected object (none: Escape stays the back key).</summary>
    public KeyCode CancelKey { get; set; } = KeyCode.None;

    public override void Process()
    {
        EventSystem es = EventSystem!;
        // If the selected object uses its update event, as a text field might while typing, arrows
        // and Enter do not also navigate in that frame.
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (es.SendNavigationEvents)
        {
            if (!usedEvent)
                usedEvent |= SendMoveEventToSelectedObject();
            if (!usedEvent)
                SendSubmitEventToSelectedObject();
        }
        // Runs whether or not the keyboard event was used. Being last, it lets keys act on the
        // selection as it stood before this frame's press changes it.
        ProcessMouseEvent();
    }

    /// <summary>
    /// Returns whether a handler marked the event as used, not whether there was one.
    /// </summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        SceneObject? selected = EventSystem!.CurrentSelectedObject;
        if (selected == null)
            return false;
        BaseEventData data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    protected bool SendMoveEventToSelectedObject()
    {
        BaseInput input = Input;
        float x = 0f, y = 0f;
        // Opposite arrows cancel out, and left with right alone sends nothing. Right with up gives
        // (1, 1), which DetermineMoveDirection resolves to Up.
        if (input.GetKeyRepeat(KeyCode.RightArrow))
            x += 1f;
        if (input.GetKeyRepeat(KeyCode.LeftArrow))
            x -= 1f;
        if (input.GetKeyRepeat(KeyCode.UpArrow))
            y += 1f;
        if (input.GetKeyRepeat(KeyCode.DownArrow))
            y -= 1f;
        if (x == 0f && y == 0f)
            return false;
        AxisEventData axis = GetAxisEventData(x, y, 0.6f);
        // With nothing selected, Execute does nothing and the event stays unused.
        if (axis.MoveDir != MoveDirection.None)
            ExecuteEvents.Execute(EventSystem!.CurrentSelectedObject, axis, ExecuteEvents.MoveHandler);
        return axis.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        SceneObject? selected = EventSystem!.CurrentSelectedObject;
        if (selected == null)
            return false;
        BaseInput input = Input;
        BaseEventData data = GetBaseEventData();
        // Submit and cancel share one event object and can both be sent in a frame. If the submit
        // handler destroys the selected object, the cancel reaches nobody.
        if (input.GetKeyDown(SubmitKey) || input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (CancelKey != KeyCode.None && input.GetKeyDown(CancelKey))
            ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
        return data.Used;
    }
}
