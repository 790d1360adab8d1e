using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Draws an enumeration field with a choice list, optionally with a search box.</summary>
public sealed class BetterEnumAttribute : FieldMarkerAttribute
{
    public BetterEnumAttribute(bool searchable = false) => Searchable = searchable;

    public bool Searchable { get; }
}
