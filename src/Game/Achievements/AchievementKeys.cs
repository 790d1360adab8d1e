using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>
/// The achievements' texts: a name for each row of the achievement database (by its id), and for
/// each requirement a description ("{0}" is the goal) and a completed line ("{0}" is the count
/// reached). Secret requirements say what was done without a count.
/// </summary>
[LocalisationKeyList]
internal static class AchievementKeys
{
    /// <summary>An achievement's name: "{0}" is its id.</summary>
    [LocalisationKey(Members = ["hatch10eggs", "hatch100eggs", "hatch5cursedeggs", "sacrifice10ducks", "play5battles", "win5battles", "build3buildings", "upgrade5buildings",
        "SpinTheWheel_01", "unlock3charms", "find25parts", "find5cursedparts", "complete5ducks", "complete1set", "find1monster", "secret_antisoup", "secret_credits"])]
    public const string Name = "cheevos.{0}.name";

    /// <summary>What a requirement asks: "{0}" names the requirement; the text takes the goal.</summary>
    [LocalisationKey(1, Members = ["HatchEggs", "HatchCursedEggs", "SacrificeDucks", "PlayPVP", "WinPVP", "BuildBuildings", "UpgradeBuildings", "SpinTheWheel",
        "UnlockCharms", "CollectParts", "CollectCursedParts", "CollectFullDucks", "CompleteSets", "CollectMonsters"])]
    public const string Description = "cheevos.type.{0}.description";

    /// <summary>What a requirement's player has done: "{0}" names the requirement; the text takes the count.</summary>
    [LocalisationKey(1, Members = ["HatchEggs", "HatchCursedEggs", "SacrificeDucks", "PlayPVP", "WinPVP", "BuildBuildings", "UpgradeBuildings", "SpinTheWheel",
        "UnlockCharms", "CollectParts", "CollectCursedParts", "CollectFullDucks", "CompleteSets", "CollectMonsters"])]
    public const string Completed = "cheevos.type.{0}.completed";

    /// <summary>What a secret requirement's player has done: "{0}" names the requirement.</summary>
    [LocalisationKey(Members = ["Secret_AntiSoup", "Secret_ViewCredits"])]
    public const string SecretCompleted = "cheevos.type.{0}.revealed";

    /// <summary>A secret achievement not yet done, in place of its name.</summary>
    public const string Secret = "cheevos.secret";

    /// <summary>A secret achievement not yet done, in place of its description.</summary>
    public const string SecretDescription = "cheevos.secret_description";
}
