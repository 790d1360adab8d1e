using Engine.Hosting;

namespace KIV;

/// <summary>Met once the wallet has ever gained at least the requirement of a currency.</summary>
internal abstract class ALifetimeCurrencyCondition(EngineHost? host) : AGenericUnlockCondition(host)
{
    public abstract CurrencyTypes GetCurrencyType();

    public override bool IsConditionMet(int requirement)
        => Host is { } run && KIVWallet.For(run).GetLifetimeCurrencyValue(GetCurrencyType()) >= requirement;
}

/// <summary>Met once the run's wallet has ever gained at least the requirement of premium currency.</summary>
internal sealed class LifetimePCEarnedCondition(EngineHost? host = null) : ALifetimeCurrencyCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.LifetimePCEarned;

    public override CurrencyTypes GetCurrencyType() => CurrencyTypes.PREMIUM;
}

/// <summary>Met once the run's wallet has ever gained at least the requirement of soft currency.</summary>
internal sealed class LifetimeSCEarnedCondition(EngineHost? host = null) : ALifetimeCurrencyCondition(host)
{
    public override UnlockConditionEnum GetUnlockCondition() => UnlockConditionEnum.LifetimeSCEarned;

    public override CurrencyTypes GetCurrencyType() => CurrencyTypes.SOFT;
}
