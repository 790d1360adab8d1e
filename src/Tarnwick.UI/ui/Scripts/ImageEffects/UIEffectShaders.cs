namespace Tarnwick.UI;

/// <summary>The names of our interface effect shaders (content/Shaders).</summary>
internal static class UIEffectShaders
{
    /// <summary>Desaturation and colour replacement, one shader with two keywords.</summary>
    public const string DesaturateName = "Tarnwick/UI/Desaturate";
    public const string SheenName = "Tarnwick/UI/Sheen";
    public const string TintOverlayName = "Tarnwick/UI/TintOverlay";
}
