namespace KIV;

/// <summary>A battle reward egg (least form until the battle egg's own work: an egg without a row, ready at once).</summary>
internal sealed class PVPEgg : BaseEgg
{
}
