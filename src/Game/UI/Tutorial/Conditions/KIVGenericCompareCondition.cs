using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV.Tutorial;

/// <summary>
/// A condition that compares a value of the game with a target by an authored mode. An asset left
/// at mode 0 (or an unknown mode) is never met; while the managers a subclass reads are missing
/// (<see cref="SafeToCheckCondition"/>) nothing is read and the condition is not met.
/// </summary>
internal abstract class KIVGenericCompareCondition(EngineHost? host) : AGameTutorialCondition(host)
{
    internal enum CompareModes
    {
        Equal = 1,
        GreaterThan = 2,
        LessThan = 3,
        GreaterOrEqual = 4,
        LessOrEqual = 5,
        MultipleOf = 6,
    }

    public CompareModes m_compareMode;

    private bool m_warnedTarget;

    public bool Equal => m_compareMode is CompareModes.Equal or CompareModes.GreaterOrEqual or CompareModes.LessOrEqual;

    public bool Greater => m_compareMode is CompareModes.GreaterThan or CompareModes.GreaterOrEqual;

    public bool Less => m_compareMode is CompareModes.LessThan or CompareModes.LessOrEqual;

    public bool MultipleOf => m_compareMode == CompareModes.MultipleOf;

    /// <summary>(value, target) of the comparison; only asked when it is safe to check.</summary>
    public abstract (int Value, int Target) GetCompareValues();

    /// <summary>False while what the values are read from is missing.</summary>
    public virtual bool SafeToCheckCondition() => true;

    public override bool IsConditionMet()
    {
        if (!SafeToCheckCondition())
            return false;
        (int value, int target) = GetCompareValues();
        if (MultipleOf)
            return IsMultipleOf(value, target);
        return (Equal && value == target) || (Greater && value > target) || (Less && value < target);
    }

    /// <summary>
    /// The remainder rule (truncated towards zero): a target of 0 holds only for the value 0. A
    /// target of 0 or below is most likely an authoring slip, said once per condition.
    /// </summary>
    private bool IsMultipleOf(int value, int target)
    {
        if (target <= 0 && !m_warnedTarget)
        {
            m_warnedTarget = true;
            Log.Warning(LogID.KIV_CORE, "{0} compares with MultipleOf against the target {1}; a multiple of a target of 0 or below is rarely what is meant.", GetType().Name, target);
        }
        if (target == 0)
            return value == 0;
        // int.MinValue % -1 overflows: every value is a multiple of -1
        return target == -1 || value % target == 0;
    }
}

/// <summary>Premium currency ever earned against the store's unlock amount in the balancing.</summary>
internal sealed class FlockcoinsStoreCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public override bool SafeToCheckCondition() => Host != null && Context is { BalancingSettings: not null };

    public override (int Value, int Target) GetCompareValues()
        => (Narrow(KIVWallet.For(Host!).GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM)), Context!.BalancingSettings!.UISettings.StoreUnlockAmount);

    private static int Narrow(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

/// <summary>Full ducks obtained (recounted) against a set number.</summary>
internal sealed class CompleteDucksCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public int m_duckCompletionCondition = 10;

    public override bool SafeToCheckCondition() => Context is { CollectionManager: not null };

    public override (int Value, int Target) GetCompareValues() => (Context!.CollectionManager!.GetFullDuckCount(true), m_duckCompletionCondition);
}

/// <summary>Full ducks obtained (recounted) against the book's unlock amount in the balancing.</summary>
internal sealed class CompleteDucksGrimoireCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public override bool SafeToCheckCondition() => Context is { CollectionManager: not null, BalancingSettings: not null };

    public override (int Value, int Target) GetCompareValues()
        => (Context!.CollectionManager!.GetFullDuckCount(true), Context.BalancingSettings!.UISettings.GrimoireUnlockAmount);
}

/// <summary>The account's duck id counter (it starts at 1) against a number of hatched ducks plus one.</summary>
internal sealed class DucksHatchedCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public int m_ducksToHatch = 20;

    public override bool SafeToCheckCondition() => Context != null && UserManager.Exists;

    public override (int Value, int Target) GetCompareValues() => (UserManager.Instance.m_duckIDCounter, m_ducksToHatch + 1);
}

/// <summary>The hole's sacrifices since the pit was last full against a set number.</summary>
internal sealed class DucksSacrificedSinceFullPurgCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public int m_sacrificeCount = 20;

    public override bool SafeToCheckCondition() => Context is { HoleEventManager: not null };

    public override (int Value, int Target) GetCompareValues() => (Context!.HoleEventManager!.CountSinceFullPurgetory, m_sacrificeCount);
}

/// <summary>The temple's level against a set level.</summary>
internal sealed class TempleLevelCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public int m_templeLevelCondition = 10;

    public override bool SafeToCheckCondition() => Context is { UpgradeableBuildingManager: not null };

    public override (int Value, int Target) GetCompareValues()
        => (Context!.UpgradeableBuildingManager!.GetData(UpgraedableBuildingID.Temple).BuildingLevel, m_templeLevelCondition);
}

/// <summary>Battles played against a set number.</summary>
internal sealed class TimesPlayedPvPCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public int m_timesPlayedPvP = 20;

    public override bool SafeToCheckCondition() => Context is { HoleEventManager: not null };

    public override (int Value, int Target) GetCompareValues() => (Context!.HoleEventManager!.TimesPlayedPvP, m_timesPlayedPvP);
}

/// <summary>Ducks the hole has taken in total against a set number.</summary>
internal sealed class TotalDuckSacrificeCondition(EngineHost? host = null) : KIVGenericCompareCondition(host)
{
    public int m_ducksSacrificed = 20;

    public override bool SafeToCheckCondition() => Context is { HoleEventManager: not null };

    public override (int Value, int Target) GetCompareValues() => (Context!.HoleEventManager!.SacrificeCount, m_ducksSacrificed);
}
