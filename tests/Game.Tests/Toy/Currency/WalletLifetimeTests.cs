using Engine.Scenes;
using KIV;

namespace Game.Tests.Toy.Currency;

/// <summary>The wallet's lifetime totals: what counts, their record, and the unlock condition that reads them.</summary>
public class WalletLifetimeTests
{
    [Fact]
    public void Only_gains_of_one_or_more_count_toward_the_lifetime_total_and_the_condition_reads_it()
    {
        using var rig = new Data.Balancing.LogRig();
        KIVWallet wallet = KIVWallet.For(rig.Host);
        var earned = new LifetimePCEarnedCondition(rig.Host);
        Assert.False(earned.IsConditionMet(1));

        wallet.AddValue(0, CurrencyTypes.PREMIUM);
        wallet.AddValue(-5, CurrencyTypes.PREMIUM);
        wallet.AddValue(30, CurrencyTypes.PREMIUM);
        Assert.True(wallet.TrySpendValue(20, CurrencyTypes.PREMIUM, "test"));
        wallet.AddValue(7, CurrencyTypes.SOFT);

        Assert.Equal((30L, 7L), (wallet.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM), wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT)));
        Assert.Equal((true, true, false), (earned.IsConditionMet(1), earned.IsConditionMet(30), earned.IsConditionMet(31)));
    }

    [Fact]
    public void Lifetime_totals_are_saved_beside_the_kept_entries_and_come_back()
    {
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var rig = new Data.Balancing.LogRig())
        {
            KIVWallet wallet = KIVWallet.For(rig.Host);
            wallet.Load(new Dictionary<string, object?> { ["PC"] = "kept", ["PCL"] = """["PREMIUM","12"]""" });
            wallet.AddValue(3, CurrencyTypes.PREMIUM);
            wallet.AddValue(900, CurrencyTypes.SOFT);
            wallet.Save(saved, true);
        }
        Assert.Equal(("kept", """["PREMIUM","15"]""", """["SOFT","900"]"""), (saved["PC"], saved["PCL"], saved["SCUL"]));

        using var next = new Data.Balancing.LogRig();
        KIVWallet again = KIVWallet.For(next.Host);
        again.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        Assert.Equal((15L, 900L), (again.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM), again.GetLifetimeCurrencyValue(CurrencyTypes.SOFT)));

        // an unreadable total keeps the one held, with a warning
        again.Load(new Dictionary<string, object?> { ["PCL"] = "not a list" });
        Assert.Equal(15L, again.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM));
        Assert.Contains(next.Lines, l => l.Contains("The wallet's lifetime total \"PCL\" does not read; it stays 15", StringComparison.Ordinal));
    }

    [Fact]
    public void The_egg_timers_premium_skip_appears_once_premium_currency_was_ever_earned()
    {
        using var rig = new UI.EggTimerRig(left: 3000f);
        // the run's own conditions answer: the lifetime condition reads the wallet
        rig.Context.UnlockConditionManager = new SceneObject("Unlock conditions").Add<UnlockConditionManager>();
        rig.Enter();
        Assert.False(rig.Shown.Premium);

        KIVWallet.For(rig.Host).AddValue(5, CurrencyTypes.PREMIUM);
        KIVWallet.For(rig.Host).TrySpendValue(5, CurrencyTypes.PREMIUM, "test");
        rig.Host.Post(rig.Popup.UpdateState);
        rig.Host.Step();

        Assert.True(rig.Shown.Premium);
    }
}
