using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>Where the clipboard lives: the desktop's (window) or a field (headless).</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>A clipboard kept in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}

/// <summary>
/// One host's input: raw events (from the window or injected by tests) applied once per frame,
/// and what game code reads from them. The mouse is touch 0: its left button down makes a touch
/// that begins, moves or stays, and ends. A desktop has no second finger, so two stand-ins make
/// pinches: the wheel (two fingers about the pointer move apart or together by
/// <see cref="WheelPinchPixelsPerNotch"/> per notch) and a Control-drag (the second finger mirrors
/// the pointer about the screen centre). Injected touches replace all of that while any is down.
/// A press and release within one frame are seen as a press in that frame and a release in the next;
/// a key pressed again in the same frame is pressed again in the next one (with what came after it).
/// The pointer off the screen (on the window's letterbox bars, or outside the window) presses
/// nothing and turns no wheel, as a finger cannot touch a phone beside its screen (a press told
/// while the pointer is off it counts when a move of the same frame brings the pointer onto it);
/// a press made on the screen is followed wherever the pointer goes until it is released.
/// </summary>
public sealed class InputSystem
{
    private const int ButtonCount = 3;

    private readonly Func<Vector2> m_screenSize;
    private readonly Queue<InputEvent> m_pending = new();
    private readonly Queue<InputEvent> m_device = new();
    private readonly List<Touch> m_touches = new();

    private Vector2 m_mouse;
    private Vector2 m_prevMouse;
    private readonly bool[] m_held = new bool[ButtonCount];
    private readonly bool[] m_downThisFrame = new bool[ButtonCount];
    private readonly bool[] m_upThisFrame = new bool[ButtonCount];
    private readonly bool[] m_deferredUp = new bool[ButtonCount];
    private readonly Vector2[] m_pressPosition = new Vector2[ButtonCount];
    private readonly bool[] m_pressAfterMove = new bool[ButtonCount];
    private Vector2 m_wheel;

    private readonly HashSet<KeyCode> m_keysHeld = new();
    private readonly HashSet<KeyCode> m_keysDown = new();
    private readonly HashSet<KeyCode> m_keysUp = new();
    private readonly HashSet<KeyCode> m_keysRepeated = new();
    private readonly HashSet<KeyCode> m_keysDeferredUp = new();
    private readonly StringBuilder m_text = new();
    private string m_inputString = string.Empty;
    private readonly List<KeyEvent> m_keyEvents = new();
    private readonly HashSet<object> m_backKeyHolders = new(ReferenceEqualityComparer.Instance);
    private bool m_backKeyTaken;

    private readonly SortedDictionary<int, Finger> m_fingers = new();
    private readonly List<int> m_fingerScratch = new();

    private bool m_mouseTouchDown;
    private bool m_mouseTouchBeginDeferred;
    private PinchMode m_pinch;
    private Vector2 m_pinchCentre;
    private float m_pinchHalf;
    private float m_pinchPendingSpread;
    private int m_pinchIdleFrames;

    public InputSystem(Func<Vector2> screenSize, IClipboard? clipboard = null)
    {
        m_screenSize = screenSize ?? throw new ArgumentNullException(nameof(screenSize));
        Clipboard = clipboard ?? new MemoryClipboard();
        Inject = new InputInjector(this);
    }

    private enum PinchMode
    {
        None,
        Wheel,
        Modifier,
    }

    private sealed class Finger
    {
        public Vector2 Position;
        public Vector2 FramePosition;
        public TouchPhase Phase;
        public bool Touched;
        public bool PendingEnd;
    }

    /// <summary>Scripts input for the next frames (tests and tools); used the same way by both hosts.</summary>
    public InputInjector Inject { get; }

    public IClipboard Clipboard { get; set; }

    /// <summary>Distance in screen pixels that one wheel notch adds to (or takes from) the stand-in pinch.</summary>
    public float WheelPinchPixelsPerNotch { get; set; } = 20f;

    /// <summary>Half the distance between the two stand-in fingers when a wheel pinch begins.</summary>
    public float WheelPinchStartHalfDistance { get; set; } = 100f;

    /// <summary>Frames without wheel movement after which the wheel pinch's fingers lift.</summary>
    public int WheelPinchIdleFrames { get; set; } = 6;

    /// <summary>Raises every frame's touches from the stand-ins; off, the mouse is only a mouse.</summary>
    public bool SimulateTouches { get; set; } = true;

    // ---- what game code reads ----

    public Vector2 MousePosition => m_mouse;
    public Vector2 MouseDelta => m_mouse - m_prevMouse;
    public Vector2 MouseScrollDelta => m_wheel;

    public bool GetMouseButton(MouseButton button) => m_held[(int)button];
    public bool GetMouseButtonDown(MouseButton button) => m_downThisFrame[(int)button];
    public bool GetMouseButtonUp(MouseButton button) => m_upThisFrame[(int)button];

    /// <summary>Where the pointer was when the button last went down: a press followed by a move in
    /// the same frame began here, not at <see cref="MousePosition"/>.</summary>
    public Vector2 GetMousePressPosition(MouseButton button) => m_pressPosition[(int)button];

    /// <summary>The pointer is on the screen (not on the letterbox bars nor outside the window).</summary>
    public bool PointerOnScreen => OnScreen(m_mouse);

    public bool GetKey(KeyCode key) => m_keysHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => m_keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => m_keysUp.Contains(key);
    /// <summary>True in the frame the key went down and in every frame the system repeats it while held.</summary>
    public bool GetKeyRepeat(KeyCode key) => m_keysDown.Contains(key) || m_keysRepeated.Contains(key);
    public bool AnyKey => m_keysHeld.Count > 0 || m_held[0] || m_held[1] || m_held[2];
    public bool AnyKeyDown => m_keysDown.Count > 0 || m_downThisFrame[0] || m_downThisFrame[1] || m_downThisFrame[2];

    public bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);
    public bool Alt => GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt);
    public bool Super => GetKey(KeyCode.LeftSuper) || GetKey(KeyCode.RightSuper);

    /// <summary>The phone's back key: Escape pressed this frame, unless a text field being edited has it
    /// (on a phone the on-screen keyboard takes the back key to close itself; see <see cref="HoldBackKey"/>).</summary>
    public bool BackKeyPressed => GetKeyDown(KeyCode.Escape) && !m_backKeyTaken && m_backKeyHolders.Count == 0;

    /// <summary>While held (by a text field editing), Escape is not the back key: it is the editor's.</summary>
    public void HoldBackKey(object holder) => m_backKeyHolders.Add(holder ?? throw new ArgumentNullException(nameof(holder)));

    /// <summary>Gives the back key back. Given back in a frame whose Escape ended the editing, that
    /// Escape stays the editor's: whatever reads the back key later in the frame does not see it.</summary>
    public void ReleaseBackKey(object holder)
    {
        if (holder != null && m_backKeyHolders.Remove(holder) && GetKeyDown(KeyCode.Escape))
            m_backKeyTaken = true;
    }

    /// <summary>Text typed this frame (printable characters only; editing keys are keys).</summary>
    public string InputString => m_inputString;

    /// <summary>The frame's key presses, repeats, typed characters and editing commands ("SelectAll"), in order.</summary>
    public IReadOnlyList<KeyEvent> KeyEvents => m_keyEvents;

    public int TouchCount => m_touches.Count;
    public IReadOnlyList<Touch> Touches => m_touches;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)m_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {m_touches.Count} touches this frame.");
        return m_touches[index];
    }

    // ---- feeding ----

    /// <summary>Queues a scripted raw event for the next frame.</summary>
    public void Enqueue(in InputEvent e) => m_pending.Enqueue(e);

    /// <summary>Queues an event read from the device. Each frame applies the device's events before the
    /// scripted ones, so a script decides where the pointer is even if the real pointer moved.</summary>
    internal void EnqueueFromDevice(in InputEvent e) => m_device.Enqueue(e);

    /// <summary>Applies the queued events: the frame's input step. Called once per frame by the host.</summary>
    public void Sample()
    {
        BeginFrame();
        if (ApplyAll(m_device))
            ApplyAll(m_pending);
        m_inputString = m_text.ToString();
        BuildTouches();
    }

    /// <summary>Applies the queue's events in order, up to a second press of a key pressed already this
    /// frame: that press and what follows it stay queued for the next frame, so each press is seen in
    /// a frame of its own. False when events were left.</summary>
    private bool ApplyAll(Queue<InputEvent> queue)
    {
        while (queue.Count > 0)
        {
            InputEvent e = queue.Peek();
            if (e.Kind == InputEventKind.Key && e.Down && !e.Repeat && m_keysDown.Contains((KeyCode)e.Code))
                return false;
            Apply(queue.Dequeue());
        }
        return true;
    }

    private void BeginFrame()
    {
        m_prevMouse = m_mouse;
        m_wheel = Vector2.Zero;
        m_backKeyTaken = false;
        m_text.Clear();
        m_keyEvents.Clear();
        m_keysDown.Clear();
        m_keysUp.Clear();
        m_keysRepeated.Clear();
        for (int b = 0; b < ButtonCount; b++)
        {
            m_downThisFrame[b] = false;
            m_upThisFrame[b] = false;
            m_pressAfterMove[b] = false;
            if (m_deferredUp[b])
            {
                m_deferredUp[b] = false;
                m_held[b] = false;
                m_upThisFrame[b] = true;
            }
        }
        foreach (KeyCode k in m_keysDeferredUp)
        {
            m_keysHeld.Remove(k);
            m_keysUp.Add(k);
        }
        m_keysDeferredUp.Clear();
        AgeFingers();
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                m_mouse = e.Position;
                for (int b = 0; b < ButtonCount; b++)
                {
                    if (m_pressAfterMove[b] && OnScreen(m_mouse))
                    {
                        m_pressAfterMove[b] = false;
                        Press(b);
                    }
                }
                break;
            case InputEventKind.MouseButton:
            {
                int b = e.Code;
                if ((uint)b >= ButtonCount)
                    break;
                if (e.Down)
                {
                    if (!m_held[b] && OnScreen(m_mouse))
                        Press(b);
                    else if (!m_held[b])
                        m_pressAfterMove[b] = true; // the frame's move may bring the pointer onto the screen
                    m_deferredUp[b] = false;
                }
                else if (m_pressAfterMove[b])
                {
                    m_pressAfterMove[b] = false;
                }
                else if (m_held[b])
                {
                    if (m_downThisFrame[b])
                        m_deferredUp[b] = true;
                    else
                    {
                        m_held[b] = false;
                        m_upThisFrame[b] = true;
                    }
                }
                break;
            }
            case InputEventKind.Wheel:
                if (OnScreen(m_mouse))
                    m_wheel += e.Position;
                break;
            case InputEventKind.Key:
            {
                var key = (KeyCode)e.Code;
                if (e.Down && e.Repeat)
                {
                    if (m_keysHeld.Contains(key))
                    {
                        m_keysRepeated.Add(key);
                        RecordKey(key);
                    }
                }
                else if (e.Down)
                {
                    if (m_keysHeld.Add(key))
                    {
                        m_keysDown.Add(key);
                        RecordKey(key);
                    }
                    m_keysDeferredUp.Remove(key);
                }
                else if (m_keysHeld.Contains(key))
                {
                    if (m_keysDown.Contains(key))
                        m_keysDeferredUp.Add(key);
                    else
                    {
                        m_keysHeld.Remove(key);
                        m_keysUp.Add(key);
                    }
                }
                break;
            }
            case InputEventKind.Char:
                if (e.Code >= 0x20 && e.Code != 0x7F && e.Code <= 0x10FFFF && !(e.Code >= 0xD800 && e.Code <= 0xDFFF))
                {
                    string typed = char.ConvertFromUtf32(e.Code);
                    m_text.Append(typed);
                    foreach (char ch in typed)
                        m_keyEvents.Add(new KeyEvent(KeyEventType.KeyDown, KeyCode.None, ch, Shift, Control, Alt, Super));
                }
                break;
            case InputEventKind.Touch:
                ApplyFinger(e.Code, e.Phase, e.Position);
                break;
        }
    }

    private void Press(int b)
    {
        m_held[b] = true;
        m_downThisFrame[b] = true;
        m_pressPosition[b] = m_mouse;
    }

    private bool OnScreen(Vector2 position)
    {
        Vector2 size = m_screenSize();
        return position.X >= 0f && position.Y >= 0f && position.X <= size.X && position.Y <= size.Y;
    }

    private void RecordKey(KeyCode key)
    {
        bool shift = Shift, control = Control, alt = Alt, command = Super;
        m_keyEvents.Add(new KeyEvent(KeyEventType.KeyDown, key, '\0', shift, control, alt, command));
        if (key == KeyCode.A && (control || command) && !alt)
            m_keyEvents.Add(new KeyEvent(KeyEventType.Command, key, '\0', shift, control, alt, command, "SelectAll"));
    }

    // ---- injected fingers ----

    private void AgeFingers()
    {
        m_fingerScratch.Clear();
        // the sorted map's enumerator allocates even when empty: a frame without fingers skips it
        if (m_fingers.Count == 0)
            return;
        foreach (var kv in m_fingers)
        {
            Finger f = kv.Value;
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_fingerScratch.Add(kv.Key);
                continue;
            }
            f.FramePosition = f.Position;
            f.Touched = false;
            if (f.PendingEnd)
            {
                f.PendingEnd = false;
                f.Phase = TouchPhase.Ended;
                f.Touched = true;
            }
            else
                f.Phase = TouchPhase.Stationary;
        }
        foreach (int id in m_fingerScratch)
            m_fingers.Remove(id);
    }

    private void ApplyFinger(int id, TouchPhase phase, Vector2 position)
    {
        if (!m_fingers.TryGetValue(id, out Finger? f))
        {
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
                return;
            f = new Finger { Position = position, FramePosition = position, Phase = TouchPhase.Began, Touched = true };
            m_fingers[id] = f;
            return;
        }
        switch (phase)
        {
            case TouchPhase.Began:
                break;
            case TouchPhase.Moved:
                f.Position = position;
                if (f.Phase != TouchPhase.Began)
                    f.Phase = TouchPhase.Moved;
                f.Touched = true;
                break;
            case TouchPhase.Stationary:
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                f.Position = position;
                if (f.Phase == TouchPhase.Began && f.Touched)
                    f.PendingEnd = true;
                else
                {
                    f.Phase = phase;
                    f.Touched = true;
                }
                break;
        }
    }

    // ---- touches of the frame ----

    private void BuildTouches()
    {
        m_touches.Clear();
        if (m_fingers.Count > 0)
        {
            foreach (var kv in m_fingers)
            {
                Finger f = kv.Value;
                Vector2 delta = f.Phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.FramePosition;
                m_touches.Add(new Touch(kv.Key, f.Position, delta, f.Phase));
            }
            return;
        }
        if (!SimulateTouches)
            return;

        bool leftDown = m_downThisFrame[(int)MouseButton.Left];
        bool leftHeld = m_held[(int)MouseButton.Left];
        bool leftUp = m_upThisFrame[(int)MouseButton.Left];

        if (m_pinch == PinchMode.Wheel && (leftDown || leftHeld))
        {
            EmitPinch(TouchPhase.Ended, Vector2.Zero, Vector2.Zero);
            m_pinch = PinchMode.None;
            if (leftHeld)
                m_mouseTouchBeginDeferred = true;
            return;
        }

        if (m_pinch == PinchMode.Modifier)
        {
            Vector2 d = m_mouse - m_prevMouse;
            if (leftUp || !leftHeld)
            {
                EmitPinch(TouchPhase.Ended, d, -d);
                m_pinch = PinchMode.None;
            }
            else
                EmitPinch(d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, d, -d);
            return;
        }

        if (m_mouseTouchBeginDeferred)
        {
            m_mouseTouchBeginDeferred = false;
            if (leftHeld)
            {
                m_mouseTouchDown = true;
                m_touches.Add(new Touch(0, m_mouse, Vector2.Zero, TouchPhase.Began));
                return;
            }
        }

        if (leftDown)
        {
            if (Control)
            {
                m_pinch = PinchMode.Modifier;
                m_pinchCentre = m_screenSize() * 0.5f;
                EmitPinch(TouchPhase.Began, Vector2.Zero, Vector2.Zero);
                return;
            }
            m_mouseTouchDown = true;
            m_touches.Add(new Touch(0, m_mouse, Vector2.Zero, TouchPhase.Began));
            return;
        }
        if (m_mouseTouchDown)
        {
            Vector2 d = m_mouse - m_prevMouse;
            if (leftUp || !leftHeld)
            {
                m_mouseTouchDown = false;
                m_touches.Add(new Touch(0, m_mouse, d, TouchPhase.Ended));
            }
            else
                m_touches.Add(new Touch(0, m_mouse, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            return;
        }

        WheelPinch();
    }

    private void WheelPinch()
    {
        float notches = m_wheel.Y;
        if (m_pinch == PinchMode.None)
        {
            if (notches == 0f)
                return;
            m_pinch = PinchMode.Wheel;
            m_pinchCentre = m_mouse;
            m_pinchHalf = WheelPinchStartHalfDistance;
            m_pinchPendingSpread = notches * WheelPinchPixelsPerNotch;
            m_pinchIdleFrames = 0;
            EmitPinch(TouchPhase.Began, Vector2.Zero, Vector2.Zero);
            return;
        }

        float spread = m_pinchPendingSpread + notches * WheelPinchPixelsPerNotch;
        m_pinchPendingSpread = 0f;
        if (spread != 0f)
        {
            float before = m_pinchHalf;
            m_pinchHalf = MathF.Max(m_pinchHalf + spread * 0.5f, 1f);
            var d = new Vector2(m_pinchHalf - before, 0f);
            m_pinchIdleFrames = 0;
            EmitPinch(TouchPhase.Moved, -d, d);
            return;
        }
        if (++m_pinchIdleFrames >= WheelPinchIdleFrames)
        {
            m_pinch = PinchMode.None;
            EmitPinch(TouchPhase.Ended, Vector2.Zero, Vector2.Zero);
            return;
        }
        EmitPinch(TouchPhase.Stationary, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Adds the two stand-in fingers: 0 and 1, on either side of the pinch centre.</summary>
    private void EmitPinch(TouchPhase phase, Vector2 delta0, Vector2 delta1)
    {
        Vector2 p0, p1;
        if (m_pinch == PinchMode.Modifier)
        {
            p0 = m_mouse;
            p1 = 2f * m_pinchCentre - m_mouse;
        }
        else
        {
            p0 = m_pinchCentre - new Vector2(m_pinchHalf, 0f);
            p1 = m_pinchCentre + new Vector2(m_pinchHalf, 0f);
        }
        m_touches.Add(new Touch(0, p0, delta0, phase));
        m_touches.Add(new Touch(1, p1, delta1, phase));
    }
}
