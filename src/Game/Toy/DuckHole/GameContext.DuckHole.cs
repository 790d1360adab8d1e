using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The sacrifice hole of the main area.</summary>
    public DuckHoleV2? DuckHole { get => GetEntry<DuckHoleV2>(); set => SetEntry(value); }
}
