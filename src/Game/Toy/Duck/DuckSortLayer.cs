using Engine.Rendering;

namespace KIV;

/// <summary>The ids of the duck sorting layers (the engine's named layers).</summary>
internal static class DuckSortLayer
{
    /// <summary>A world duck's default layer; the battle duck's held layer.</summary>
    public static readonly int NormalSpriteLayer = SortingLayer.NameToID("DuckNormal");

    /// <summary>A world duck held, flying or below the hole's line.</summary>
    public static readonly int HeldSpriteLayer = SortingLayer.NameToID("DuckHeld");

    /// <summary>A duck picked up on the storage screen.</summary>
    public static readonly int HeldInLampSpriteLayer = SortingLayer.NameToID("DuckHeldInLamp");

    /// <summary>Falling into the hole or the soup.</summary>
    public static readonly int FallingSpriteLayer = SortingLayer.NameToID("DuckFalling");

    /// <summary>The battle duck's default layer.</summary>
    public static readonly int PVPDefaultLayer = SortingLayer.NameToID(SortingLayer.DefaultName);
}
