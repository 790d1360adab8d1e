using System.Globalization;
using Engine.Assets;
using KIV.Localisation;

namespace KIV;

/// <summary>A battle stat slot; <see cref="Unknown"/> stands for no slot and is never a key of a card.</summary>
internal enum PVPStatType
{
    Unknown = 0,
    A = 1,
    B = 2,
    C = 3,
}

/// <summary>Small helpers on stat slots and rarities.</summary>
internal static class EnumExtensions
{
    /// <summary>The six rarities a part can have, in rank order.</summary>
    public static readonly DuckRarity[] PartOnlyRarities =
        [DuckRarity.Common, DuckRarity.Rare, DuckRarity.Epic, DuckRarity.Legendary, DuckRarity.Exotic, DuckRarity.Cursed];

    /// <summary>The text key of a rarity's name ("general.duck_rarity_" and the name in lower case).</summary>
    public static string LocalisedKey(DuckRarity rarity) =>
        string.Format(CultureInfo.InvariantCulture, GeneralKeys.DuckRarity, rarity.ToString().ToLowerInvariant());

    /// <summary>A new list of the three slots in order.</summary>
    public static List<PVPStatType> GetStatList() => [PVPStatType.A, PVPStatType.B, PVPStatType.C];

    /// <summary>A uniformly random slot.</summary>
    public static PVPStatType GetRandomStat() => (PVPStatType)EngineRandom.Range(1, 4);

    public static void RandomiseStat(ref PVPStatType slot) => slot = GetRandomStat();
}
