/*
 * Checks KIVWallet's balances and lifetime totals: which changes count, how both are saved and
 * loaded, and what reads them. A restart is imitated by saving into a dictionary under one rig and
 * loading it into the wallet of a second. Balances are stored under PC and SCU as a JSON object
 * with a Base64 amount and a type name, lifetime totals under PCL and SCUL as a JSON list of type
 * and number. Spending lowers a balance but not the lifetime total, and the unlock condition
 * depends on that total.
 */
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

        // Zero and -5 add nothing to the total, 30 counts in full, and the spending of 20 takes
        // nothing off it, so premium ends at 30. Soft currency has a total of its own.
        wallet.AddValue(0, CurrencyTypes.PREMIUM);
        wallet.AddValue(-5, CurrencyTypes.PREMIUM);
        wallet.AddValue(30, CurrencyTypes.PREMIUM);
        Assert.True(wallet.TrySpendValue(20, CurrencyTypes.PREMIUM, "test"));
        wallet.AddValue(7, CurrencyTypes.SOFT);

        Assert.Equal((30L, 7L), (wallet.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM), wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT)));
        // The threshold is inclusive: a total of 30 meets 30 but not 31. The condition was created
        // before anything was earned, so it reads the wallet when asked.
        Assert.Equal((true, true, false), (earned.IsConditionMet(1), earned.IsConditionMet(30), earned.IsConditionMet(31)));
    }

    [Fact]
    public void Lifetime_totals_are_saved_beside_the_kept_entries_and_come_back()
    {
        // Declared outside the first rig's scope so that the saved text outlives it and can be
        // loaded by the second.
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var rig = new Data.Balancing.LogRig())
        {
            KIVWallet wallet = KIVWallet.For(rig.Host);
            // "zz" is no key of the wallet, yet it has to survive the next save. The loaded total
            // of 12 is the base for the gain below: 12 + 3 = 15.
            wallet.Load(new Dictionary<string, object?> { ["zz"] = "kept", ["PCL"] = """["PREMIUM","12"]""" });
            wallet.AddValue(3, CurrencyTypes.PREMIUM);
            wallet.AddValue(900, CurrencyTypes.SOFT);
            wallet.Save(saved, true);
        }
        Assert.Equal(("kept", """["PREMIUM","15"]""", """["SOFT","900"]"""), (saved["zz"], saved["PCL"], saved["SCUL"]));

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
    public void Balances_are_saved_compressed_under_their_records_and_come_back_after_a_restart()
    {
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var rig = new Data.Balancing.LogRig())
        {
            KIVWallet wallet = KIVWallet.For(rig.Host);
            wallet.AddValue(250, CurrencyTypes.SOFT);
            wallet.AddValue(40, CurrencyTypes.PREMIUM);
            Assert.True(wallet.TrySpendValue(15, CurrencyTypes.PREMIUM, "test"));
            Assert.Equal(0, wallet.GetCurrencyValue(CurrencyTypes.IVI));
            wallet.Save(saved, true);
        }
        // The amount is wrapped in Base64 inside the JSON and has to be decoded before it can be
        // compared with 250.
        var soft = (Dictionary<string, object?>)Tarnwick.Core.JSON.Deserialise(saved["SCU"])!;
        Assert.Equal(("250", "SOFT"), (KIV.Utils.DecodeBase64((string)soft["CV"]!), (string?)soft["CuT"]));
        // only the premium and soft balances have records
        Assert.Equal(["PC", "PCL", "SCU", "SCUL"], saved.Keys.Order(StringComparer.Ordinal));

        using var next = new Data.Balancing.LogRig();
        KIVWallet again = KIVWallet.For(next.Host);
        again.Load(saved.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        // Premium comes back as 40 - 15 = 25, the balance after spending.
        Assert.Equal((250L, 25L), (again.GetCurrencyValue(CurrencyTypes.SOFT), again.GetCurrencyValue(CurrencyTypes.PREMIUM)));
    }

    /// <summary>
    /// The type named in the text decides where the amount goes, not the key: PC with SOFT sets
    /// soft to 30 and leaves premium at 9. A loaded amount replaces the old one, and a negative one
    /// is accepted.
    /// </summary>
    public static TheoryData<string, string, long, long> BalanceRecords => new()
    {
        // record key, its text, soft and premium balances after loading it over soft 7 and premium 9
        { "PC", Record("30", "SOFT"), 30, 9 },
        { "SCU", Record("-4", "SOFT"), -4, 9 },
        { "SCU", "not json", 7, 9 },
        { "PC", """{"CV":"not base64!","CuT":"PREMIUM"}""", 7, 9 },
        { "PC", Record("twelve", "PREMIUM"), 7, 9 },
        { "PC", Record("12", "NOPE"), 7, 9 },
    };

    /// <summary>
    /// Encodes any text, so "twelve" is valid Base64 and fails only when it is read as a number.
    /// </summary>
    private static string Record(string balance, string type) =>
        Tarnwick.Core.JSON.Serialise(new Dictionary<string, object> { ["CV"] = KIV.Utils.EncodeBase64(balance), ["CuT"] = type });

    [Theory]
    [MemberData(nameof(BalanceRecords))]
    public void A_balance_record_loads_into_the_type_it_names_and_one_that_does_not_read_changes_nothing(string key, string text, long soft, long premium)
    {
        using var rig = new Data.Balancing.LogRig();
        KIVWallet wallet = KIVWallet.For(rig.Host);
        wallet.AddValue(7, CurrencyTypes.SOFT);
        wallet.AddValue(9, CurrencyTypes.PREMIUM);
        // Works because each row that loads changes soft away from 7. A row that loaded only
        // premium would need another way to tell.
        bool reads = soft != 7;
        if (!reads)
            rig.Expect($"The wallet's balance \"{key}\" does not read; it is not loaded");
        wallet.Load(new Dictionary<string, object?> { [key] = text });
        Assert.Equal((soft, premium), (wallet.GetCurrencyValue(CurrencyTypes.SOFT), wallet.GetCurrencyValue(CurrencyTypes.PREMIUM)));
        // Checked in both directions: a record that loads must not log the message either.
        Assert.Equal(!reads, rig.Lines.Any(l => l.Contains($"The wallet's balance \"{key}\" does not read", StringComparison.Ordinal)));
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
        // The balance is back where it started, so only the lifetime total of 5 can make the skip
        // appear.
        KIVWallet.For(rig.Host).TrySpendValue(5, CurrencyTypes.PREMIUM, "test");
        // The update is posted to the host and runs in the following step, so the popup is checked
        // only after that.
        rig.Host.Post(rig.Popup.UpdateState);
        rig.Host.Step();

        Assert.True(rig.Shown.Premium);
    }
}
