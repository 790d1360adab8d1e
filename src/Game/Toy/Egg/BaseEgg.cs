using Engine.Scenes;

namespace KIV;

/// <summary>
/// An egg of the colony, as far as the genome recipes need it: the genome made at hatching. The
/// egg's world behaviour (timers, taps, nests, popups) grows on this class.
/// </summary>
internal class BaseEgg : Component
{
    /// <summary>The genome made at hatching, or none.</summary>
    public DuckDNA? GeneratedChild;
}
