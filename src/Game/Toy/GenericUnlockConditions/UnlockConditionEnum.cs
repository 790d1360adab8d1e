namespace KIV;

/// <summary>The conditions that unlock tips and features; balancing columns carry the member name.</summary>
internal enum UnlockConditionEnum
{
    None = 0,
    DucksSacrificed = 1,
    DucksHatched = 2,
    PVPsPlayed = 3,
    SetDucksHatched = 4,
    CurrentSC = 5,
    CurrentPC = 6,
    LifetimePCEarned = 7,
    LifetimeSCEarned = 8,
    SOTWUnlocked = 9,
    SoupUnlocked = 10,
    WheelBuildingLevel = 11,
    TempleBuildingLevel = 12,
    DucksInPit = 13,
    NestCount = 14,
    ColonyFull = 15,
    UNKNOWN = 16,
}
