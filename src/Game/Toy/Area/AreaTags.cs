namespace KIV;

/// <summary>The world's areas. The numbers are stored in the duck records of every area: never renumber.</summary>
internal enum AreaTags
{
    MainArea = 0,
    StorageArea = 1,
    PVPArea = 2,
    PitArea = 3,
    WithinMain = 4,
    DuckObjectArea = 5,
    EditMode = 6,
    None = 7,
}
