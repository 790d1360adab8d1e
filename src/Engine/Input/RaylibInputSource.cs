using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Engine.Input;

/// <summary>
/// Reads raylib's input once per frame and queues it as raw events: pointer positions go through
/// the letterbox into screen pixels (origin lower left), buttons, wheel, keys (with repeats) and
/// typed characters keep their order within each kind.
/// </summary>
internal sealed class RaylibInputSource
{
    private static readonly RlMouseButton[] s_buttons = { RlMouseButton.Left, RlMouseButton.Right, RlMouseButton.Middle };
    private readonly HashSet<KeyboardKey> m_held = new();
    private readonly List<KeyboardKey> m_scratch = new();
    private Vector2 m_lastScreen = new(float.NaN, float.NaN);

    public void Poll(InputSystem input, in Letterbox box)
    {
        Vector2 screen = box.WindowToScreen(Raylib.GetMousePosition());
        if (screen != m_lastScreen)
        {
            m_lastScreen = screen;
            input.EnqueueFromDevice(InputEvent.MouseMove(screen));
        }

        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (Raylib.IsMouseButtonPressed(s_buttons[i]))
                input.EnqueueFromDevice(InputEvent.MouseButton((MouseButton)i, true));
            if (Raylib.IsMouseButtonReleased(s_buttons[i]))
                input.EnqueueFromDevice(InputEvent.MouseButton((MouseButton)i, false));
        }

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
