using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Scripts input: each call queues raw events that the next frame applies, in call order. Positions
/// are screen pixels with the origin at the lower left.
/// </summary>
public sealed class InputInjector
{
    private readonly InputSystem m_input;

    internal InputInjector(InputSystem input) => m_input = input;

    public InputInjector MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));

    public InputInjector MoveMouse(Vector2 screen)
    {
        m_input.Enqueue(InputEvent.MouseMove(screen));
        return this;
    }

    public InputInjector PressMouse(MouseButton button = MouseButton.Left)
    {
        m_input.Enqueue(InputEvent.MouseButton(button, true));
        return this;
    }

    public InputInjector ReleaseMouse(MouseButton button = MouseButton.Left)
    {
        m_input.Enqueue(InputEvent.MouseButton(button, false));
        return this;
    }

    /// <summary>Moves there and presses and releases: seen as a press in the next frame and a release in the one after.</summary>
    public InputInjector Click(float x, float y, MouseButton button = MouseButton.Left) =>
        MoveMouse(x, y).PressMouse(button).ReleaseMouse(button);

    /// <summary>Turns the wheel: positive notches turn it away from the user (zoom in; the pinch spreads).</summary>
    public InputInjector Scroll(float notches)
    {
        m_input.Enqueue(InputEvent.Wheel(new Vector2(0f, notches)));
        return this;
    }

    public InputInjector PressKey(KeyCode key)
    {
        m_input.Enqueue(InputEvent.Key(key, true));
        return this;
    }

    public InputInjector RepeatKey(KeyCode key)
    {
        m_input.Enqueue(InputEvent.Key(key, true, repeat: true));
        return this;
    }

    public InputInjector ReleaseKey(KeyCode key)
    {
        m_input.Enqueue(InputEvent.Key(key, false));
        return this;
    }

    /// <summary>Presses and releases a key: down in the next frame, up in the one after.</summary>
    public InputInjector TapKey(KeyCode key) => PressKey(key).ReleaseKey(key);

    /// <summary>Presses the back key (Escape).</summary>
    public InputInjector Back() => TapKey(KeyCode.Escape);

    /// <summary>Types text: its characters arrive together in the next frame's input string.</summary>
    public InputInjector Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsSurrogatePair(text, i))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(text[i]))
                continue;
            else
                cp = text[i];
            m_input.Enqueue(InputEvent.Char(cp));
        }
        return this;
    }

    /// <summary>A finger goes down, moves or lifts. While any injected finger is down, only injected fingers are touches.</summary>
    public InputInjector Touch(int fingerId, TouchPhase phase, float x, float y)
    {
        m_input.Enqueue(InputEvent.Touch(fingerId, phase, new Vector2(x, y)));
        return this;
    }

    public InputInjector SetClipboard(string text)
    {
        m_input.Clipboard.Text = text ?? string.Empty;
        return this;
    }
}
