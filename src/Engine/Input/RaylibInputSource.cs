using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Input;

/// <summary>
/// Reads raylib's input once per frame and queues it as raw events: pointer positions go through
/// the letterbox into screen pixels (origin lower left), buttons, wheel, keys (with repeats) and
/// typed characters keep their order within each kind. A click raylib lost (pressed and released
/// between two frames) is found from the display's raw button events and given as a press and
/// release at the pointer (see <see cref="LostClickDetector"/>).
/// </summary>
internal sealed class RaylibInputSource : IDisposable
{
    private static readonly RlMouseButton[] s_buttons = { RlMouseButton.Left, RlMouseButton.Right, RlMouseButton.Middle };
    private readonly HashSet<KeyboardKey> m_held = new();
    private readonly List<KeyboardKey> m_scratch = new();
    private Vector2 m_lastScreen = new(float.NaN, float.NaN);
    private readonly LostClickDetector m_lostClicks = new();
    private readonly List<int> m_lost = new();
    private readonly bool[] m_seen = new bool[3];
    private X11RawButtons? m_rawButtons;
    private bool m_rawButtonsTried;

    public void Poll(InputSystem input, in Letterbox box)
    {
        // raylib gives one pointer position a frame: a press is placed where the pointer was before
        // the frame's move (a fast drag's press and first move arrive together, and the drag began
        // where the button went down), a release after it (where the drag ended)
        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (Raylib.IsMouseButtonPressed(s_buttons[i]))
                input.EnqueueFromDevice(InputEvent.MouseButton((MouseButton)i, true));
        }

        Vector2 screen = box.WindowToScreen(Raylib.GetMousePosition());
        if (screen != m_lastScreen)
        {
            m_lastScreen = screen;
            input.EnqueueFromDevice(InputEvent.MouseMove(screen));
        }

        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (Raylib.IsMouseButtonReleased(s_buttons[i]))
                input.EnqueueFromDevice(InputEvent.MouseButton((MouseButton)i, false));
        }
        LostClicks(input);

        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.EnqueueFromDevice(InputEvent.Wheel(wheel));

        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            // a key already seen down was released and pressed again since: its release comes first,
            // so every press counts (Escape tapped quickly closes as many popups as it was tapped)
            if (!m_held.Add((KeyboardKey)key))
                input.EnqueueFromDevice(InputEvent.Key((KeyCode)key, false));
            input.EnqueueFromDevice(InputEvent.Key((KeyCode)key, true));
        }
        m_scratch.Clear();
        foreach (KeyboardKey k in m_held)
        {
            if (Raylib.IsKeyReleased(k) || !Raylib.IsKeyDown(k))
                m_scratch.Add(k);
            else if (Raylib.IsKeyPressedRepeat(k))
                input.EnqueueFromDevice(InputEvent.Key((KeyCode)(int)k, true, repeat: true));
        }
        foreach (KeyboardKey k in m_scratch)
        {
            m_held.Remove(k);
            input.EnqueueFromDevice(InputEvent.Key((KeyCode)(int)k, false));
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.EnqueueFromDevice(InputEvent.Char(c));
    }

    private void LostClicks(InputSystem input)
    {
        if (!m_rawButtonsTried)
        {
            m_rawButtonsTried = true;
            m_rawButtons = X11RawButtons.TryOpen();
        }
        if (m_rawButtons == null)
            return;
        m_rawButtons.Drain(m_lostClicks);
        for (int i = 0; i < s_buttons.Length; i++)
        {
            RlMouseButton b = s_buttons[i];
            m_seen[i] = Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b) || Raylib.IsMouseButtonDown(b);
        }
        m_lost.Clear();
        m_lostClicks.EndFrame(m_seen, m_lost);
        // the raw events are the whole display's: only a click over the window is the game's
        if (!Raylib.IsCursorOnScreen())
            return;
        foreach (int i in m_lost)
        {
            input.EnqueueFromDevice(InputEvent.MouseButton((MouseButton)i, true));
            input.EnqueueFromDevice(InputEvent.MouseButton((MouseButton)i, false));
        }
    }

    public void Dispose()
    {
        m_rawButtons?.Dispose();
        m_rawButtons = null;
    }
}

/// <summary>The desktop's clipboard through raylib.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }
}
