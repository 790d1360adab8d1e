using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Edits an enumeration field as a set of flags.</summary>
public sealed class EnumFlagsAttribute : FieldMarkerAttribute
{
}
