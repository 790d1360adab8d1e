using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>A note shown with the field.</summary>
public class FieldInfoTextAttribute : FieldMarkerAttribute
{
    public FieldInfoTextAttribute(string text) => Text = text ?? string.Empty;

    public string Text { get; }
}

/// <summary>Notes the base of an index field: base 1 shows "(1-indexed)".</summary>
public sealed class StartIndexAttribute : FieldInfoTextAttribute
{
    public StartIndexAttribute(int baseIndex) : base(StringUtils.Format("({0}-indexed)", baseIndex))
    {
    }
}
