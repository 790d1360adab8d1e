namespace KIV;

/// <summary>The grade of a battle reward egg.</summary>
internal enum PVPEggTypes
{
    Good = 0,
    Better = 1,
    Best = 2,
}
