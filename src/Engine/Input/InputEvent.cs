using System.Numerics;

namespace Engine.Input;

public enum InputEventKind
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/> (screen pixels, origin lower left).</summary>
    MouseMove = 0,
    /// <summary>A mouse button (<see cref="InputEvent.Code"/>) went down or up.</summary>
    MouseButton = 1,
    /// <summary>The wheel turned by <see cref="InputEvent.Position"/> (y: notches away from the user are positive).</summary>
    Wheel = 2,
    /// <summary>A key (<see cref="InputEvent.Code"/>) went down, up, or repeated while held.</summary>
    Key = 3,
    /// <summary>A character (<see cref="InputEvent.Code"/>, a Unicode code point) was typed.</summary>
    Char = 4,
    /// <summary>Finger <see cref="InputEvent.Code"/> changed to <see cref="InputEvent.Phase"/> at <see cref="InputEvent.Position"/>.</summary>
    Touch = 5,
}

/// <summary>
/// One raw input event. The window back end turns raylib's input into these; tests inject the same
/// through <see cref="InputInjector"/>. Events are applied at the start of the next frame, in order.
/// </summary>
public readonly struct InputEvent
{
    public InputEvent(InputEventKind kind, Vector2 position = default, int code = 0, bool down = false,
        bool repeat = false, TouchPhase phase = TouchPhase.Began)
    {
        Kind = kind;
        Position = position;
        Code = code;
        Down = down;
        Repeat = repeat;
        Phase = phase;
    }

    public InputEventKind Kind { get; }
    public Vector2 Position { get; }
    public int Code { get; }
    public bool Down { get; }
    public bool Repeat { get; }
    public TouchPhase Phase { get; }

    public static InputEvent MouseMove(Vector2 screen) => new(InputEventKind.MouseMove, screen);
    public static InputEvent MouseButton(MouseButton button, bool down) => new(InputEventKind.MouseButton, default, (int)button, down);
    public static InputEvent Wheel(Vector2 delta) => new(InputEventKind.Wheel, delta);
    public static InputEvent Key(KeyCode key, bool down, bool repeat = false) => new(InputEventKind.Key, default, (int)key, down, repeat);
    public static InputEvent Char(int codePoint) => new(InputEventKind.Char, default, codePoint);
    public static InputEvent Touch(int fingerId, TouchPhase phase, Vector2 screen) => new(InputEventKind.Touch, screen, fingerId, phase: phase);

    public override string ToString() => $"{Kind} {Position} code {Code} down {Down}{(Repeat ? " repeat" : "")} {Phase}";
}
