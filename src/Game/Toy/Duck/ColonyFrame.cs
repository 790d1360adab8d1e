using Game;

namespace KIV;

/// <summary>
/// What every colony duck's walk reads from the world, read once per registry tick instead of
/// once per duck: the active area (its bounds are read from it as they stand), whether ducks walk
/// at all there (not in the battle area), and the hole's line below which they draw on the held layer.
/// </summary>
internal readonly struct ColonyFrame
{
    public readonly Area? Area;
    public readonly bool Walks;
    public readonly float HoleY;

    public ColonyFrame(Area? area, bool walks, float holeY)
    {
        Area = area;
        Walks = walks;
        HoleY = holeY;
    }

    /// <summary>The frame as the run's registry stands now (no area manager: ducks walk without an
    /// area; no main game manager: no hole line).</summary>
    public static ColonyFrame Of(GameContext? context)
    {
        AreaManager? areas = context?.AreaManager;
        ToyManager? toy = context?.ToyManager;
        Area? area = areas?.ActiveArea;
        return new ColonyFrame(area, areas?.ActiveAreaTag != AreaTags.PVPArea, toy is null ? float.NegativeInfinity : toy.DuckHoleY);
    }
}
