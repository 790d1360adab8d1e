using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Shows the field without letting it be edited; with <see cref="RuntimeOnly"/> only while the game runs.</summary>
public sealed class ReadOnlyAttribute : FieldMarkerAttribute
{
    public ReadOnlyAttribute(bool runtimeOnly = false) => RuntimeOnly = runtimeOnly;

    public bool RuntimeOnly { get; }
}
