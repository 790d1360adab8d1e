using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Names each element of a list field after fields of the element, optionally through a format line.</summary>
public sealed class NamedArrayAttribute : FieldMarkerAttribute
{
    public NamedArrayAttribute(string nameProperty)
    {
        NameSource = [nameProperty];
        FormatLine = null;
    }

    public NamedArrayAttribute(string format, params string[] nameProperty)
    {
        NameSource = nameProperty ?? [];
        FormatLine = format;
    }

    /// <summary>The names of the element fields that name the element.</summary>
    public string[] NameSource { get; }

    /// <summary>The composite format the names go into, or null for the one name as it is.</summary>
    public string? FormatLine { get; }
}
