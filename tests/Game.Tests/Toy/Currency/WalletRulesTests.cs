/*
 * Drives a wallet inside a whole profile and compares what it did with written-out expectations.
 * Recorder turns the wallet's change callback and the currency report into text lines that carry
 * the profile's dirty flag at that moment, so one list shows both order and timing. A test sets up
 * balances, clears that list, acts, then compares. The saving tests hand Load and Save plain
 * dictionaries, or write a real store file and read it through a second store. Disposing a
 * Recorder fails the test on logged errors, so expected ones are declared with Log.Expect.
 */
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;

namespace Game.Tests.Toy.Currency;

/// <summary>
/// The wallet's gains and spends on a whole profile: what each does to the balance, the listeners,
/// the profile's dirty mark and the currency report, in that order; its "W" record through the
/// profile and a real store file, damaged records, and a reboot into another profile.
/// </summary>
[Collection(nameof(ClockCollection))]
public class WalletRulesTests
{
    /// <summary>The report's own attributes (the common ones every event carries are left out).</summary>
    private static readonly HashSet<string> ReportKeys = ["Amount", "Balance", "CurrencyType", "ExchangedFor", "Type"];

    /// <summary>A profile rig whose wallet changes are written down step by step.</summary>
    private sealed class Recorder : IDisposable
    {
        /// <summary>
        /// Subscribes only after the rig is built and ticked, so nothing from the build lands in
        /// Steps and the dirty flag starts out false.
        /// </summary>
        public Recorder()
        {
            Rig = new ProfileRig();
            // a fresh profile starts clean: forget what building the rig marked
            Rig.Profile.Tick(0f);
            // The flag is read when the callback runs, not when the list is compared: False here
            // and True in the report line together show that the profile is marked between the
            // two.
            Wallet.CurrencyCountChanged += () => Steps.Add("changed dirty=" + Rig.Profile.IsDirty);
            Analytics.For(Rig.Host).EventSent += e =>
            {
                // Sorting by ordinal key makes the line independent of the order the attributes
                // were added in; an absent attribute leaves no trace, which is how a missing
                // ExchangedFor is seen.
                if (e.Name == AnalyticsManager.CurrencyEvent)
                    Steps.Add(string.Join(' ', e.Attributes.Where(a => ReportKeys.Contains(a.Key)).OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + "=" + a.Value)) + " dirty=" + Rig.Profile.IsDirty);
            };
        }

        public ProfileRig Rig { get; }

        public KIVWallet Wallet => KIVWallet.For(Rig.Host);

        public List<string> Steps { get; } = [];

        public void Dispose()
        {
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// An empty step list stands for a change that is refused or ignored. Spending 50 of the 50
    /// SOFT leaves 0, while 51 is refused and leaves 50. A spend of 0 is refused for SOFT but
    /// succeeds for FREE with both steps. Currency 9 has no enum name, so the report prints the
    /// number. The result column is not read for gains.
    /// </summary>
    public static TheoryData<string, long, int, bool, long, string[]> Changes => new()
    {
        // gain or spend, amount, currency, result of a spend, balance after (soft 50 and premium 20 held before), steps
        { "gain", 0, (int)CurrencyTypes.SOFT, false, 50, [] },
        { "gain", -3, (int)CurrencyTypes.SOFT, false, 50, [] },
        { "gain", 5, (int)CurrencyTypes.NONE, false, 0, [] },
        { "gain", 30, (int)CurrencyTypes.PREMIUM, false, 50, ["changed dirty=False", "Amount=30 Balance=50 CurrencyType=PREMIUM ExchangedFor=Inbox Type=Gained dirty=True"] },
        { "gain", 4, 9, false, 4, ["changed dirty=False", "Amount=4 Balance=4 CurrencyType=9 ExchangedFor=Inbox Type=Gained dirty=True"] },
        { "spend", 0, (int)CurrencyTypes.SOFT, false, 50, [] },
        { "spend", 0, (int)CurrencyTypes.FREE, true, 0, ["changed dirty=False", "Amount=0 Balance=0 CurrencyType=FREE ExchangedFor=Inbox Type=Spent dirty=True"] },
        { "spend", 1, (int)CurrencyTypes.FREE, false, 0, [] },
        { "spend", 1, (int)CurrencyTypes.IVI, false, 0, [] },
        { "spend", 2, (int)CurrencyTypes.NONE, false, 0, [] },
        { "spend", 50, (int)CurrencyTypes.SOFT, true, 0, ["changed dirty=False", "Amount=50 Balance=0 CurrencyType=SOFT ExchangedFor=Inbox Type=Spent dirty=True"] },
        { "spend", 51, (int)CurrencyTypes.SOFT, false, 50, [] },
        { "spend", 20, (int)CurrencyTypes.PREMIUM, true, 0, ["changed dirty=False", "Amount=20 Balance=0 CurrencyType=PREMIUM ExchangedFor=Inbox Type=Spent dirty=True"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_gain_or_spend_changes_the_balance_then_tells_the_listeners_then_marks_the_profile_then_reports(
        string change, long amount, int currency, bool spent, long balance, string[] steps)
    {
        var type = (CurrencyTypes)currency;
        using var r = new Recorder();
        // AddValue must leave the profile clean: the first expected step says dirty=False, and the
        // rows without steps expect a clean profile at the end.
        r.Wallet.AddValue(50, CurrencyTypes.SOFT);
        r.Wallet.AddValue(20, CurrencyTypes.PREMIUM);
        // Only PREMIUM and SOFT are compared by lifetime total. The starting figure is read after
        // the setup because AddValue counts toward that total too.
        bool kept = type is CurrencyTypes.PREMIUM or CurrencyTypes.SOFT;
        long lifetime = kept ? r.Wallet.GetLifetimeCurrencyValue(type) : 0;
        r.Steps.Clear();
        if (type == CurrencyTypes.NONE)
            r.Rig.Host.Log.Expect(change == "gain" ? KIVWallet.NoneAddWarning : KIVWallet.NoneSpendWarning);

        if (change == "gain")
            r.Wallet.AddCurrencyValue(amount, type, "Inbox");
        else
            Assert.Equal(spent, r.Wallet.TrySpendValue(amount, type, "Inbox"));

        Assert.Equal(steps, r.Steps);
        Assert.Equal(balance, r.Wallet.GetCurrencyValue(type));
        Assert.Equal(steps.Length > 0, r.Rig.Profile.IsDirty);
        // only gains count toward the lifetime total; a gained currency without a saved total is named by every save
        if (kept)
            Assert.Equal(lifetime + (change == "gain" && steps.Length > 0 ? amount : 0), r.Wallet.GetLifetimeCurrencyValue(type));
        else if (change == "gain" && steps.Length > 0)
            r.Rig.Host.Log.Expect("Couldn't save lifetime currency: " + type + ", no save key is provided");
        Assert.Equal(type == CurrencyTypes.NONE, r.Rig.Warnings.Any(w => w.Contains("default NONE currency", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gain_past_the_largest_balance_stays_at_it_with_a_warning_and_reports_the_32_bit_limit()
    {
        using var r = new Recorder();
        // Five below the ceiling, so the gain cannot fit and has to be cut rather than wrapped to
        // a negative number. The amount, 3,000,000,000, is itself above 2,147,483,647, so Amount
        // and Balance both show the report's limit.
        r.Wallet.AddValue(long.MaxValue - 5, CurrencyTypes.SOFT);
        r.Steps.Clear();

        r.Wallet.AddCurrencyValue(3_000_000_000, CurrencyTypes.SOFT, "");

        Assert.Equal(long.MaxValue, r.Wallet.GetCurrencyValue(CurrencyTypes.SOFT));
        Assert.Equal(long.MaxValue, r.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT));
        Assert.Contains(r.Rig.Warnings, w => w.Contains("passes the largest balance", StringComparison.Ordinal));
        // no source, no "ExchangedFor"; both numbers held to the 32-bit range
        Assert.Equal(["changed dirty=False", "Amount=2147483647 Balance=2147483647 CurrencyType=SOFT Type=Gained dirty=True"], r.Steps);
    }

    [Fact]
    public void A_free_currency_gained_is_never_saved_and_each_save_names_its_missing_lifetime_key()
    {
        using var r = new Recorder();
        r.Wallet.AddCurrencyValue(3, CurrencyTypes.FREE, "test");
        // A mere look at IVI must not give it an entry to save: only FREE's message is declared,
        // so one for IVI would be unexpected.
        _ = r.Wallet.GetCurrencyValue(CurrencyTypes.IVI);
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        r.Rig.Host.Log.Expect("Couldn't save lifetime currency: FREE, no save key is provided");

        r.Wallet.Save(saved, false);

        Assert.Empty(saved);
    }

    [Fact]
    public void The_wallet_record_goes_through_the_profile_into_a_store_file_and_comes_back_on_the_next_start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "wallet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var rig = new ProfileRig(store: new KeyValueSave(new KeyValueSaveFileStream("CoreSave", folder))))
            {
                KIVWallet wallet = KIVWallet.For(rig.Host);
                wallet.AddCurrencyValue(120, CurrencyTypes.PREMIUM, "IAP~pack");
                wallet.AddCurrencyValue(900, CurrencyTypes.SOFT, "sacrifice~3");
                // 900 gained less 650 spent leaves a balance of 250, while the lifetime total
                // stays 900.
                Assert.True(wallet.TrySpendValue(650, CurrencyTypes.SOFT, "nest"));
                rig.Profile.SaveSafely();
            }
            Assert.True(File.Exists(Path.Combine(folder, "CoreSave.sav")));

            var store = new KeyValueSave(new KeyValueSaveFileStream("CoreSave", folder));
            // The record is nested text: W is a JSON object, its SCU value is a string that holds
            // another JSON object, and CV inside that is the encoded number. Each layer is undone
            // separately.
            var w = (Dictionary<string, object?>)JSON.Deserialise(store.GetString("W"))!;
            var soft = (Dictionary<string, object?>)JSON.Deserialise((string)w["SCU"]!)!;
            Assert.Equal(["CV", "CuT"], soft.Keys);
            Assert.Equal(("250", "SOFT", """["SOFT","900"]"""), (KIV.Utils.DecodeBase64((string)soft["CV"]!), (string?)soft["CuT"], (string?)w["SCUL"]));

            using var next = new ProfileRig(store: store);
            next.Profile.LocalLoad();
            KIVWallet again = KIVWallet.For(next.Host);
            Assert.Equal((120L, 250L, 120L, 900L), (again.GetCurrencyValue(CurrencyTypes.PREMIUM), again.GetCurrencyValue(CurrencyTypes.SOFT),
                again.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM), again.GetLifetimeCurrencyValue(CurrencyTypes.SOFT)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Puts cv in as given: a caller encodes a valid number itself, which lets the damaged rows
    /// pass text that does not decode.
    /// </summary>
    private static string Balance(string cv, string type) => JSON.Serialise(new Dictionary<string, object> { ["CV"] = cv, ["CuT"] = type });

    /// <summary>
    /// Each record breaks at a different stage of reading: invalid Base64, Base64 of bytes that are
    /// not gzip, decoded text that is not a number, a missing CV, and text that is not JSON.
    /// </summary>
    public static TheoryData<string> DamagedBalances => new()
    {
        Balance("not base64!", "SOFT"),
        Balance(Convert.ToBase64String("not gzip"u8.ToArray()), "SOFT"),
        Balance(KIV.Utils.EncodeBase64("lots"), "SOFT"),
        """{"CuT":"SOFT"}""",
        "not json",
    };

    [Theory]
    [MemberData(nameof(DamagedBalances))]
    public void A_damaged_balance_keeps_its_value_and_is_written_back_unchanged_until_that_currency_changes(string record)
    {
        using var r = new Recorder();
        // A value held before the load tells kept from reset: the balance must still be 7
        // afterwards, not 0.
        r.Wallet.AddValue(7, CurrencyTypes.SOFT);
        r.Rig.Host.Log.Expect("The wallet's balance \"SCU\" does not read; it is not loaded");
        string premium = Balance(KIV.Utils.EncodeBase64("40"), "PREMIUM");

        // Good entries sit beside the damaged one; reading 40 and 70 from them shows the damage
        // stays with the SOFT balance.
        r.Wallet.Load(new Dictionary<string, object?> { ["SCU"] = record, ["PC"] = premium, ["SCUL"] = """["SOFT","70"]""" });

        Assert.Equal((7L, 40L, 70L), (r.Wallet.GetCurrencyValue(CurrencyTypes.SOFT), r.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), r.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT)));
        var saved = new Dictionary<string, string>(StringComparer.Ordinal);
        r.Wallet.Save(saved, false);
        Assert.Equal(record, saved["SCU"]);
        // a spend of another currency keeps it; a change of this one writes the balance anew
        Assert.True(r.Wallet.TrySpendValue(10, CurrencyTypes.PREMIUM, "x"));
        r.Wallet.Save(saved, false);
        Assert.Equal(record, saved["SCU"]);
        // The gain builds on the kept 7, and 7 + 5 = 12 is then encoded in place of the damaged
        // text.
        r.Wallet.AddCurrencyValue(5, CurrencyTypes.SOFT, "x");
        r.Wallet.Save(saved, false);
        Assert.Equal("12", KIV.Utils.DecodeBase64((string)((Dictionary<string, object?>)JSON.Deserialise(saved["SCU"])!)["CV"]!));
    }

    [Fact]
    public void A_lifetime_entry_that_is_not_a_list_is_skipped_with_its_key_and_the_entries_after_it_load()
    {
        using var r = new Recorder();
        // PCL holds an object where a list of name and total is expected. The good entries after
        // it must still give 900 and 250.
        r.Wallet.Load(new Dictionary<string, object?>
        {
            ["PCL"] = """{"PREMIUM":"5"}""",
            ["SCUL"] = """["SOFT","900"]""",
            ["SCU"] = Balance(KIV.Utils.EncodeBase64("250"), "SOFT"),
        });

        Assert.Contains(r.Rig.Warnings, w => w.Contains("The wallet's lifetime total \"PCL\" does not read", StringComparison.Ordinal));
        Assert.Equal((0L, 900L, 250L), (r.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.PREMIUM), r.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT), r.Wallet.GetCurrencyValue(CurrencyTypes.SOFT)));
    }

    [Fact]
    public void A_reboot_into_another_profile_empties_the_wallet_before_it_loads()
    {
        using var r = new Recorder();
        r.Wallet.AddCurrencyValue(300, CurrencyTypes.SOFT, "x");
        r.Wallet.AddCurrencyValue(8, CurrencyTypes.PREMIUM, "x");

        r.Rig.Context.ResetMergingManagersForOtherProfile();
        // The new record has no SOFT entry, so the 0 for SOFT can only come from the reset; for
        // PREMIUM the result is the loaded 2, not 8 or 10.
        r.Wallet.Load(new Dictionary<string, object?> { ["PC"] = Balance(KIV.Utils.EncodeBase64("2"), "PREMIUM") });

        Assert.Equal((0L, 2L, 0L), (r.Wallet.GetCurrencyValue(CurrencyTypes.SOFT), r.Wallet.GetCurrencyValue(CurrencyTypes.PREMIUM), r.Wallet.GetLifetimeCurrencyValue(CurrencyTypes.SOFT)));
    }
}
