namespace KIV;

/// <summary>The rarity of a duck part and of an egg.</summary>
internal enum DuckRarity
{
    Unknown = -1,
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
    Exotic = 4,
    Cursed = 5,
}
