using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>
/// Shows the marked field only while another field of the same object (<see cref="DependsOn"/>)
/// equals <see cref="Value"/> (when <see cref="MustBeEqual"/>) or differs from it (otherwise).
/// While hidden the field's value is reset when <see cref="ResetValueIfOff"/> is set, and
/// <see cref="Warning"/> is shown as a message of kind <see cref="WarningType"/> unless it is empty.
/// </summary>
public sealed class DependantPropertyAttribute : FieldMarkerAttribute
{
    /// <summary>The kind of message shown while the field is hidden.</summary>
    public enum MessageType
    {
        None = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }

    public DependantPropertyAttribute(string dependsOn, object compareToValue, bool mustBeEqual)
        : this(dependsOn, compareToValue, mustBeEqual, true, string.Empty, MessageType.None)
    {
    }

    public DependantPropertyAttribute(string dependsOn, object compareToValue, bool mustBeEqual, bool resetValueIfOff)
        : this(dependsOn, compareToValue, mustBeEqual, resetValueIfOff, string.Empty, MessageType.None)
    {
    }

    public DependantPropertyAttribute(string dependsOn, object compareToValue, bool mustBeEqual, string warningWhenHidden,
        MessageType warningType = MessageType.None)
        : this(dependsOn, compareToValue, mustBeEqual, true, warningWhenHidden, warningType)
    {
    }

    public DependantPropertyAttribute(string dependsOn, object compareToValue, bool mustBeEqual, bool resetValueIfOff,
        string warningWhenHidden, MessageType warningType = MessageType.None)
    {
        DependsOn = dependsOn;
        Value = compareToValue;
        MustBeEqual = mustBeEqual;
        ResetValueIfOff = resetValueIfOff;
        Warning = warningWhenHidden ?? string.Empty;
        WarningType = warningType;
    }

    /// <summary>The name of the field this one depends on.</summary>
    public string DependsOn { get; }

    /// <summary>The value that field is compared with.</summary>
    public object Value { get; }

    public bool MustBeEqual { get; }

    public bool ResetValueIfOff { get; }

    public string Warning { get; }

    public MessageType WarningType { get; }
}
