using Engine.Hosting;

namespace KIV;

/// <summary>Met when the wallet holds at least the requirement of soft currency.</summary>
internal sealed class CurrentSoftCurrencyCondition(EngineHost? host = null) : ACurrentCurrencyCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.CurrentSC;

    public override CurrencyTypes GetCurrencyType() => CurrencyTypes.SOFT;
}

/// <summary>Met when the wallet holds at least the requirement of premium currency.</summary>
internal sealed class CurrentPremiumCurrencyCondition(EngineHost? host = null) : ACurrentCurrencyCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.CurrentPC;

    public override CurrencyTypes GetCurrencyType() => CurrencyTypes.PREMIUM;
}

/// <summary>Met when the bonus wheel's level has reached the requirement.</summary>
internal sealed class WheelBuildingLevelCondition(EngineHost? host = null) : ABuildingLevelCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.WheelBuildingLevel;

    public override UpgraedableBuildingID GetBuildingID() => UpgraedableBuildingID.BonusWheel;
}

/// <summary>Met when the temple's level has reached the requirement.</summary>
internal sealed class TempleBuildingLevelCondition(EngineHost? host = null) : ABuildingLevelCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.TempleBuildingLevel;

    public override UpgraedableBuildingID GetBuildingID() => UpgraedableBuildingID.Temple;
}

/// <summary>Met when the pit holds at least the requirement of ducks.</summary>
internal sealed class DucksInPitCondition(EngineHost? host = null) : ADucksInAreaCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.DucksInPit;

    public override AreaTags GetAreaTag() => AreaTags.PitArea;
}

/// <summary>Met when the hole has taken at least the requirement of ducks.</summary>
internal sealed class DucksSacrificedCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.DucksSacrificed;

    public override bool IsConditionMet(int requirement)
        => Context?.HoleEventManager is { } hole && hole.SacrificeCount >= requirement;
}

/// <summary>Met when the player has played at least the requirement of battles.</summary>
internal sealed class PVPPlayedCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.PVPsPlayed;

    public override bool IsConditionMet(int requirement)
        => Context?.HoleEventManager is { } hole && hole.TimesPlayedPvP >= requirement;
}

/// <summary>
/// Met when at least the requirement of ducks have hatched: the account's duck id counter starts at
/// 1 and moves on with every new duck.
/// </summary>
internal sealed class DucksHatchedCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.DucksHatched;

    public override bool IsConditionMet(int requirement)
        => UserManager.Exists && UserManager.Instance.m_duckIDCounter - 1 >= requirement;
}

/// <summary>Met when the book has at least the requirement of full ducks obtained (recounted).</summary>
internal sealed class SetDucksHatchedCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.SetDucksHatched;

    public override bool IsConditionMet(int requirement)
        => Context?.CollectionManager is { } book && book.GetFullDuckCount(true) >= requirement;
}

/// <summary>Met while the set of the week can be joined; the requirement is not used.</summary>
internal sealed class SOTWUnlockedCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.SOTWUnlocked;

    public override bool IsConditionMet(int requirement) => Context?.SOTWManager is { CanJoinSOTW: true };
}

/// <summary>Met once the soup is unlocked; the requirement is not used.</summary>
internal sealed class SoupUnlockedCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.SoupUnlocked;

    public override bool IsConditionMet(int requirement) => Context?.SoupManager is { } soup && soup.IsSoupUnlocked();
}

/// <summary>Met when at least the requirement of nests are built, available and owned.</summary>
internal sealed class NestCountCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.NestCount;

    public override bool IsConditionMet(int requirement)
        => Context?.NestManager is { } nests && nests.GetUnlockedNestCount() >= requirement;
}

/// <summary>Met while ducks and eggs together fill the colony; the requirement is not used.</summary>
internal sealed class ColonyFullCondition(EngineHost? host = null) : AGenericUnlockCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.ColonyFull;

    public override bool IsConditionMet(int requirement) => Context?.ToyManager is { IsColonyFull: true };
}
