using Engine.Hosting;
using Game;

namespace KIV;

/// <summary>
/// One unlock condition: whether the live game state has reached a requirement. Each reads the
/// state of its run (the host it was made for, else the running one) and is closed while what it
/// reads does not exist.
/// </summary>
internal abstract class AGenericUnlockCondition
{
    private readonly EngineHost? m_host;

    protected AGenericUnlockCondition(EngineHost? host = null) => m_host = host;

    /// <summary>The run's registry, or none.</summary>
    protected GameContext? Context => m_host != null ? GameContext.For(m_host) : GameContext.Instance;

    /// <summary>The run this condition reads, or none outside a run.</summary>
    protected EngineHost? Host => m_host ?? EngineHost.CurrentOrNull;

    /// <summary>The condition this object answers for.</summary>
    public abstract UnlockConditionEnum GetUnlockCondition();

    public abstract bool IsConditionMet(int requirement);
}

/// <summary>Met when a building's level has reached the requirement.</summary>
internal abstract class ABuildingLevelCondition(EngineHost? host) : AGenericUnlockCondition(host)
{
    public abstract UpgraedableBuildingID GetBuildingID();

    public override bool IsConditionMet(int requirement)
        => Context?.UpgradeableBuildingManager is { } buildings && buildings.GetData(GetBuildingID()).BuildingLevel >= requirement;
}

/// <summary>Met while the wallet holds at least the requirement of a currency.</summary>
internal abstract class ACurrentCurrencyCondition(EngineHost? host) : AGenericUnlockCondition(host)
{
    public abstract CurrencyTypes GetCurrencyType();

    public override bool IsConditionMet(int requirement)
        => Host is { } run && KIVWallet.For(run).GetCurrencyValue(GetCurrencyType()) >= requirement;
}

/// <summary>Met when the first sub-area of an area holds at least the requirement of duck records.</summary>
internal abstract class ADucksInAreaCondition(EngineHost? host) : AGenericUnlockCondition(host)
{
    public abstract AreaTags GetAreaTag();

    public override bool IsConditionMet(int requirement)
        => Context?.DuckMoveManager is { } moves && moves.GetDuckCountForArea(GetAreaTag(), 0) >= requirement;
}
