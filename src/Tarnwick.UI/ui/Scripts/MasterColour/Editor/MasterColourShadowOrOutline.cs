using Engine.Rendering;
using Engine.UI;

namespace Tarnwick.UI.Editor;

/// <summary>Colours the engine's shadow or outline effect.</summary>
internal sealed class MasterColourShadowOrOutline : AMasterColourItem<Shadow>
{
    protected override void UpdateColour(Color colour) => Target!.EffectColor = colour;
}
