/*
 * Runs the sandbox store from purchase to restart on real files in a temporary data folder.
 * Outcomes are queued in m_outcomes before the purchases that use them, the clock is fixed at
 * s_now, and log lines gather in m_log. Opening the store again on the same folder stands for the
 * next run of the game, so what the second store lists must have come from disk. The last test
 * leaves the store out and checks the dialog that lets a person choose the outcome.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Hosting;
using Platform.Desktop;
using Platform.Store;

namespace Platform.Tests.Store;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SandboxStoreTests : IDisposable
{
    /// <summary>
    /// The first three entries are good and the last three each break one rule: a repeated id, an
    /// unknown kind and a negative price. Lamp has no localised price on purpose, to show what
    /// stands in for it.
    /// </summary>
    private const string Products = """
        {"products": [
          {"id": "Gems", "kind": "consumable", "price": 0.99, "currency": "EUR", "localised_price": "€0.99"},
          {"id": "Lamp", "kind": "non_consumable", "price": 1.49, "currency": "EUR"},
          {"id": "Club", "kind": "subscription", "price": 2.5, "currency": "EUR", "localised_price": "€2.50"},
          {"id": "Lamp", "kind": "consumable", "price": 1},
          {"id": "Odd", "kind": "rental", "price": 1},
          {"id": "Free", "kind": "consumable", "price": -1}
        ]}
        """;

    /// <summary>
    /// A fixed time lets the tests compare purchase and expiry times exactly.
    /// </summary>
    private static readonly DateTimeOffset s_now = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly string m_data = Directory.CreateTempSubdirectory("sandbox-").FullName;
    private readonly ScriptedSandboxOutcomes m_outcomes = new();
    private readonly List<string> m_log = [];

    private string Folder => Path.Combine(m_data, SandboxStore.FolderName);

    /// <summary>
    /// Each call reads the folder afresh but shares the outcomes, clock and log of the test, so a
    /// test that wants only later messages clears m_log first.
    /// </summary>
    private SandboxStore Open() => SandboxStore.Open(m_data, Products, m_outcomes, () => s_now, (type, text) => m_log.Add(type + ": " + text));

    /// <summary>
    /// Blocks until the purchase is done, which works because the scripted outcomes need no one to
    /// answer a dialog.
    /// </summary>
    private static SandboxPurchaseResult Buy(SandboxStore store, string id) => store.Purchase(id).GetAwaiter().GetResult();

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    [Fact]
    public void Bad_product_entries_are_left_out_and_named()
    {
        SandboxStore store = Open();

        // The order of the list is kept, and of the two Lamp entries the first one wins.
        Assert.Equal(["Gems", "Lamp", "Club"], store.Products.Select(p => p.Id));
        // Without a localised price the plain number is shown, with no currency added.
        Assert.Equal("1.49", store.Product("Lamp")!.LocalisedPrice);
        Assert.Equal(3, m_log.Count);
        Assert.Contains(m_log, l => l.Contains("Lamp is listed twice", StringComparison.Ordinal));
        Assert.Contains(m_log, l => l.Contains("Odd has no kind", StringComparison.Ordinal));
        Assert.Contains(m_log, l => l.Contains("Free has no price", StringComparison.Ordinal));
    }

    [Fact]
    public void Receipts_are_signed_over_the_purchase_record_with_the_key_made_on_first_run()
    {
        SandboxStore store = Open();
        // Outcomes are used in the order they were added, one for each purchase.
        m_outcomes.Add(SandboxOutcome.Success, SandboxOutcome.Success);
        SandboxPurchase gems = Buy(store, "Gems").Purchase!;
        SandboxPurchase club = Buy(store, "Club").Purchase!;

        using JsonDocument receipt = JsonDocument.Parse(gems.ReceiptText());
        // The signature covers this exact string, so the check must use its bytes as they stand in
        // the receipt; parsing and writing the JSON again could change them.
        string data = receipt.RootElement.GetProperty("PurchaseData").GetString()!;
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(store.PublicKey, out _);
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(receipt.RootElement.GetProperty("Signature").GetString()!), HashAlgorithmName.SHA256));
        // Changing the product id inside the signed text must make the same signature fail.
        Assert.False(key.VerifyData(Encoding.UTF8.GetBytes(data.Replace("Gems", "Lamp", StringComparison.Ordinal)), Convert.FromBase64String(gems.Signature), HashAlgorithmName.SHA256));
        using JsonDocument record = JsonDocument.Parse(data);
        Assert.Equal(gems.PurchaseToken, receipt.RootElement.GetProperty("PurchaseToken").GetString());
        Assert.Equal(gems.PurchaseToken, record.RootElement.GetProperty("purchase_token").GetString());
        Assert.Equal(s_now.ToUnixTimeSeconds(), record.RootElement.GetProperty("purchase_time").GetInt64());
        // Only the subscription carries an expiry time; the consumable must not have the property
        // at all.
        Assert.False(record.RootElement.TryGetProperty("expiry_time", out _));
        using JsonDocument sub = JsonDocument.Parse(club.PurchaseData);
        // The expiry is the purchase time plus the subscription period, in whole Unix seconds.
        Assert.Equal(s_now.Add(SandboxStore.SubscriptionPeriod).ToUnixTimeSeconds(), sub.RootElement.GetProperty("expiry_time").GetInt64());
        Assert.True(sub.RootElement.GetProperty("auto_renew").GetBoolean());

        // the same key on the next run, readable by the owner only
        Assert.Equal(store.PublicKey, Open().PublicKey);
        string keyFile = Path.Combine(Folder, SandboxReceiptKey.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Folder, SandboxStore.PurchasesFileName)));
    }

    [Fact]
    public void Unconsumed_and_pending_purchases_survive_a_restart_and_consumed_or_failed_ones_are_gone()
    {
        SandboxStore store = Open();
        // Five outcomes for the five purchases below, in order: Gems paid, Lamp paid, Gems
        // pending, then Gems cancelled and Gems failed. The last two yield no purchase.
        m_outcomes.Add(SandboxOutcome.Success, SandboxOutcome.Success, SandboxOutcome.Pending, SandboxOutcome.Cancelled, SandboxOutcome.Error);
        SandboxPurchase used = Buy(store, "Gems").Purchase!;
        SandboxPurchase kept = Buy(store, "Lamp").Purchase!;
        SandboxPurchase waiting = Buy(store, "Gems").Purchase!;
        Assert.Null(Buy(store, "Gems").Purchase);
        Assert.Null(Buy(store, "Gems").Purchase);
        Assert.True(store.Consume(used.PurchaseToken));
        // A token can be consumed once, and a pending purchase cannot be consumed before it is
        // paid.
        Assert.False(store.Consume(used.PurchaseToken));
        Assert.False(store.Consume(waiting.PurchaseToken));
        Assert.True(store.Acknowledge(kept.PurchaseToken));

        SandboxStore next = Open();
        // The query lists pending purchases too, in the order they were bought, while Restore
        // gives back only the paid one. The consumed Gems purchase is in neither.
        Assert.Equal([kept.OrderId, waiting.OrderId], next.QueryPurchases().Select(p => p.OrderId));
        Assert.Equal([kept.OrderId], next.Restore().Select(p => p.OrderId));
        Assert.True(next.QueryPurchases()[0].Acknowledged);
        // a non-consumable is bought once
        m_outcomes.Add(SandboxOutcome.Success);
        // The scripted outcome is Success, so the Error comes from the store itself, which finds
        // Lamp already owned from the earlier run.
        Assert.Equal(SandboxOutcome.Error, Buy(next, "Lamp").Outcome);

        var settled = new List<(string, bool)>();
        next.PendingSettled += (p, paid) => settled.Add((p.OrderId, paid));
        Assert.True(next.SettlePending(waiting.OrderId, paid: true));
        // Settling works once: the second call returns false and raises no second event, as the
        // single entry in the list below shows.
        Assert.False(next.SettlePending(waiting.OrderId, paid: true));
        Assert.Equal([(waiting.OrderId, true)], settled);
        // A third store reads the folder, so the settled state must have been saved and not just
        // changed in memory.
        Assert.False(Open().QueryPurchases().Single(p => p.OrderId == waiting.OrderId).Pending);
    }

    [Fact]
    public void A_declined_payment_is_gone_and_a_damaged_purchases_file_is_set_aside()
    {
        SandboxStore store = Open();
        m_outcomes.Add(SandboxOutcome.Pending);
        SandboxPurchase waiting = Buy(store, "Gems").Purchase!;
        // An unpaid settlement removes the purchase for good, also from the file that the next
        // store reads.
        Assert.True(store.SettlePending(waiting.OrderId, paid: false));
        Assert.Empty(Open().QueryPurchases());

        // The JSON is cut off in the middle, so the store has to start with no purchases and log
        // an error.
        File.WriteAllText(Path.Combine(Folder, SandboxStore.PurchasesFileName), "{\"purchases\": [");
        m_log.Clear();
        Assert.Empty(Open().QueryPurchases());
        Assert.Contains(m_log, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_key_file_is_set_aside_and_a_new_key_made()
    {
        byte[] first = Open().PublicKey;
        File.WriteAllBytes(Path.Combine(Folder, SandboxReceiptKey.FileName), [1, 2, 3]);
        m_log.Clear();

        byte[] second = Open().PublicKey;

        Assert.NotEqual(first, second);
        Assert.Contains(m_log, l => l.Contains("is damaged", StringComparison.Ordinal) && l.Contains("new key", StringComparison.Ordinal));
        // The replacement key must be saved as well; otherwise each run would make another one and
        // receipts from the run before would no longer verify.
        Assert.Equal(second, Open().PublicKey);
    }

    /// <summary>
    /// Buttons 0 to 3 stand for the outcomes in this order. Escape is scripted as -1 and ends as
    /// Cancelled, the same as button 1.
    /// </summary>
    [Theory]
    [InlineData(0, SandboxOutcome.Success)]
    [InlineData(1, SandboxOutcome.Cancelled)]
    [InlineData(2, SandboxOutcome.Pending)]
    [InlineData(3, SandboxOutcome.Error)]
    [InlineData(-1, SandboxOutcome.Cancelled)]
    public async Task The_window_dialog_offers_the_four_outcomes_and_escape_cancels(int button, SandboxOutcome outcome)
    {
        var dialogs = new AlertDialogHost();
        Task<SandboxOutcome> chosen = new DialogSandboxOutcomes(dialogs).Choose(new SandboxProduct("Gems", SandboxProductKind.Consumable, 1m, "EUR", "€1.00"));
        Assert.Equal(4, dialogs.Top!.Buttons.Count);
        Assert.Contains("€1.00", dialogs.Top.Message, StringComparison.Ordinal);

        // The scripted answer takes effect when the host is pumped, and the task must be complete
        // by then without any further wait.
        dialogs.ScriptAnswer(button);
        dialogs.Pump();

        Assert.True(chosen.IsCompleted);
        Assert.Equal(outcome, await chosen);
        Assert.Null(dialogs.Top);
    }
}
