using Engine.Hosting;

namespace KIV;

/// <summary>Met once the run's wallet has ever gained at least the requirement of premium currency.</summary>
internal sealed class LifetimePCEarnedCondition(EngineHost host) : AUnlockCondition
{
    public override UnlockConditionEnum Condition => UnlockConditionEnum.LifetimePCEarned;

    public override bool IsConditionMet(int requirement) => KIVWallet.For(host).GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM) >= requirement;
}
