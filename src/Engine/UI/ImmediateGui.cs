using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The tint state of the immediate-mode interface that debug and tool panels draw with: a colour
/// for everything drawn and one for content (text and icons). Main thread only.
/// </summary>
public static class ImmediateGui
{
    /// <summary>Tints everything the immediate-mode interface draws (white by default).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tints text and icons drawn by the immediate-mode interface (white by default).</summary>
    public static Color ContentColor { get; set; } = Color.White;
}
