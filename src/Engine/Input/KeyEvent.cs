namespace Engine.Input;

public enum KeyEventType
{
    /// <summary>A key went down or repeated (<see cref="KeyEvent.Key"/>), or a character was typed (<see cref="KeyEvent.Character"/>).</summary>
    KeyDown = 0,
    /// <summary>An editing command by its name (<see cref="KeyEvent.CommandName"/>), e.g. "SelectAll".</summary>
    Command = 1,
}

/// <summary>One key event of the frame, in the order it happened, with the modifiers held at that moment.</summary>
public readonly struct KeyEvent
{
    public KeyEvent(KeyEventType type, KeyCode key, char character, bool shift, bool control, bool alt, bool command, string? commandName = null)
    {
        Type = type;
        Key = key;
        Character = character;
        Shift = shift;
        Control = control;
        Alt = alt;
        Command = command;
        CommandName = commandName ?? string.Empty;
    }

    public KeyEventType Type { get; }

    /// <summary>The key; <see cref="KeyCode.None"/> for a typed character.</summary>
    public KeyCode Key { get; }

    /// <summary>The typed character; '\0' for a key press.</summary>
    public char Character { get; }

    public bool Shift { get; }
    public bool Control { get; }
    public bool Alt { get; }

    /// <summary>The system's command key (the Super key on the desktop).</summary>
    public bool Command { get; }

    public string CommandName { get; }

    public override string ToString() => Type == KeyEventType.Command
        ? "Command " + CommandName
        : $"KeyDown {Key} '{(Character == '\0' ? "" : Character.ToString())}'{(Shift ? " shift" : "")}{(Control ? " ctrl" : "")}{(Alt ? " alt" : "")}{(Command ? " cmd" : "")}";
}
