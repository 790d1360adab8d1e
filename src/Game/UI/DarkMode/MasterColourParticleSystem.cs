using Engine.Rendering;
using Tarnwick.UI;

namespace KIV;

/// <summary>Colours an interface particle effect from the named palette: every particle starts in that
/// one colour instead of the effect's random pick.</summary>
internal sealed class MasterColourParticleSystem : AMasterColourItem<UIParticleEffect>
{
    protected override void UpdateColour(Color colour) => Target!.Colors = [colour];
}
