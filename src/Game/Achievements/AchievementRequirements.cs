namespace KIV;

/// <summary>What an achievement counts; database rows name a member by its text.</summary>
internal enum AchievementRequirements
{
    HatchEggs = 0,
    HatchCursedEggs = 1,
    SacrificeDucks = 2,
    PlayPVP = 3,
    WinPVP = 4,
    BuildBuildings = 5,
    UpgradeBuildings = 6,
    SpinTheWheel = 7,
    UnlockCharms = 8,
    CollectParts = 9,
    CollectCursedParts = 10,
    CollectFullDucks = 11,
    CompleteSets = 12,
    CollectMonsters = 13,
    Secret_AntiSoup = 24,
    Secret_ViewCredits = 25,
}
