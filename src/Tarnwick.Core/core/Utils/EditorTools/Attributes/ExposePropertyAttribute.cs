namespace Tarnwick.Core;

/// <summary>Shows a property in the editor next to the fields.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ExposePropertyAttribute : Attribute
{
    public ExposePropertyAttribute() : this(string.Empty)
    {
    }

    public ExposePropertyAttribute(string toolTip) => ToolTip = toolTip ?? string.Empty;

    public string ToolTip { get; }
}
