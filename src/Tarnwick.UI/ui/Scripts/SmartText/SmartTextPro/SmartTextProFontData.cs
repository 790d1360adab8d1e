using Engine.UI.Sdf;

namespace Tarnwick.UI.SmartText;

/// <summary>The font and paragraph settings of a distance-field text (the same record over a distance-field font).</summary>
internal sealed class SmartTextProFontData : FontDataBase<SdfFontAsset>
{
    public static SmartTextProFontData defaultFontData => new();
}
