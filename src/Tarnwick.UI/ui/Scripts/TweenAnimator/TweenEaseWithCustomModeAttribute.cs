namespace Tarnwick.UI;

/// <summary>Marks an ease number whose chooser also offers the custom-curve mode (no run-time effect).</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class TweenEaseWithCustomModeAttribute : Attribute
{
}
