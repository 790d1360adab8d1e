using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Draws a value stored by reference with a choice of its concrete type; <see cref="FullName"/>
/// shows the type's full name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeReferenceDrawerAttribute : FieldMarkerAttribute
{
    public SerializeReferenceDrawerAttribute(bool fullName = false) => FullName = fullName;

    public bool FullName { get; }
}
