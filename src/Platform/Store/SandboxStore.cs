using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Platform.Desktop;

namespace Platform.Store;

/// <summary>How a sandbox purchase ends.</summary>
public enum SandboxOutcome
{
    Success = 0,
    Cancelled = 1,
    /// <summary>Waiting for payment: settled later by <see cref="SandboxStore.SettlePending"/>.</summary>
    Pending = 2,
    Error = 3,
}

/// <summary>Picks the outcome of a purchase: a script in tests, a dialog in the window.</summary>
public interface ISandboxOutcomeChooser
{
    Task<SandboxOutcome> Choose(SandboxProduct product);
}

/// <summary>Outcomes given in order; an empty script cancels.</summary>
public sealed class ScriptedSandboxOutcomes : ISandboxOutcomeChooser
{
    private readonly Queue<SandboxOutcome> m_outcomes = new();

    public void Add(params SandboxOutcome[] outcomes)
    {
        foreach (SandboxOutcome o in outcomes)
            m_outcomes.Enqueue(o);
    }

    public Task<SandboxOutcome> Choose(SandboxProduct product) =>
        Task.FromResult(m_outcomes.Count > 0 ? m_outcomes.Dequeue() : SandboxOutcome.Cancelled);
}

/// <summary>One purchase the store holds, as saved in its file.</summary>
public sealed class SandboxPurchase
{
    public string OrderId { get; set; } = "";
    public string ProductId { get; set; } = "";
    public string PurchaseToken { get; set; } = "";
    public long PurchaseTime { get; set; }
    public bool Pending { get; set; }
    public bool Acknowledged { get; set; }
    public bool Consumed { get; set; }
    /// <summary>The signed purchase record's text.</summary>
    public string PurchaseData { get; set; } = "";
    public string Signature { get; set; } = "";

    /// <summary>The receipt as the backend takes it: {"PurchaseData", "Signature", "PurchaseToken"}.</summary>
    public string ReceiptText() => new JsonObject
    {
        ["PurchaseData"] = PurchaseData,
        ["Signature"] = Signature,
        ["PurchaseToken"] = PurchaseToken,
    }.ToJsonString();
}

public sealed record SandboxPurchaseResult(SandboxOutcome Outcome, SandboxPurchase? Purchase, string Message);

/// <summary>
/// The desktop's store: no real payments. Products come from a content file; a purchase ends as
/// its chooser says (success, cancelled, pending, error). Its purchases are kept in
/// "purchases.json" of its folder in the data folder (owner-only, replaced durably on every change),
/// so an unconsumed purchase survives a restart; each carries a receipt signed with the store's key.
/// A consumable is held until consumed; a non-consumable or subscription stays owned once
/// acknowledged, and is given back by <see cref="Restore"/>. Main thread only.
/// </summary>
public sealed class SandboxStore
{
    public const string FolderName = "sandbox-store";
    public const string PurchasesFileName = "purchases.json";
    public static readonly TimeSpan SubscriptionPeriod = TimeSpan.FromDays(30);

    public sealed class State
    {
        public List<SandboxPurchase> Purchases { get; set; } = [];
    }

    private readonly Dictionary<string, SandboxProduct> m_products = new(StringComparer.Ordinal);
    private readonly List<SandboxPurchase> m_purchases;
    private readonly StateFile<State> m_file;
    private readonly SandboxReceiptKey m_key;
    private readonly Func<DateTimeOffset> m_now;
    private readonly Action<LogType, string> m_log;

    public SandboxStore(string folder, IEnumerable<SandboxProduct> products, SandboxReceiptKey key, ISandboxOutcomeChooser chooser,
        Func<DateTimeOffset> now, Action<LogType, string> log)
    {
        MakePrivateFolder(folder);
        foreach (SandboxProduct p in products)
            m_products.TryAdd(p.Id, p);
        m_key = key;
        Chooser = chooser;
        m_now = now;
        m_log = log;
        m_file = new StateFile<State>(Path.Combine(folder, PurchasesFileName), log);
        m_purchases = m_file.Load(Validate)?.Purchases ?? [];
    }

    /// <summary>The store of the run, or none (no billing).</summary>
    public static SandboxStore? Of(EngineHost host) => host.GetService<SandboxStore>();

    public static void Install(EngineHost host, SandboxStore store) => host.SetService(store);

    public ISandboxOutcomeChooser Chooser { get; set; }

    /// <summary>The receipts' public key (SubjectPublicKeyInfo DER), for the backend.</summary>
    public byte[] PublicKey => m_key.PublicKey;

    /// <summary>Billing is available: the store has products.</summary>
    public bool IsReady => m_products.Count > 0;

    public IReadOnlyCollection<SandboxProduct> Products => m_products.Values;

    public SandboxProduct? Product(string id) => m_products.GetValueOrDefault(id);

    /// <summary>A pending purchase was settled: paid (now purchased) or not (gone).</summary>
    public event Action<SandboxPurchase, bool>? PendingSettled;

    /// <summary>Buys a product: the chooser's outcome; a success or a pending payment is kept (an error when it could not be saved).</summary>
    public async Task<SandboxPurchaseResult> Purchase(string productId)
    {
        if (Product(productId) is not { } product)
            return new SandboxPurchaseResult(SandboxOutcome.Error, null, "The store does not sell " + productId + ".");
        if (product.Kind != SandboxProductKind.Consumable && m_purchases.Any(p => p.ProductId == productId && !p.Consumed))
            return new SandboxPurchaseResult(SandboxOutcome.Error, null, "The product " + productId + " is owned already.");
        SandboxOutcome outcome = await Chooser.Choose(product).ConfigureAwait(true);
        if (outcome is SandboxOutcome.Cancelled or SandboxOutcome.Error)
            return new SandboxPurchaseResult(outcome, null, outcome == SandboxOutcome.Cancelled ? "The purchase was cancelled." : "The purchase failed.");
        SandboxPurchase purchase = Make(product, pending: outcome == SandboxOutcome.Pending);
        m_purchases.Add(purchase);
        if (!Save())
        {
            m_purchases.Remove(purchase);
            return new SandboxPurchaseResult(SandboxOutcome.Error, null, "The purchase could not be kept.");
        }
        return new SandboxPurchaseResult(outcome, purchase, "");
    }

    /// <summary>Settles a pending payment; false when there is no such pending purchase.</summary>
    public bool SettlePending(string orderId, bool paid)
    {
        if (m_purchases.FirstOrDefault(p => p.OrderId == orderId && p.Pending) is not { } purchase)
            return false;
        if (paid)
            purchase.Pending = false;
        else
            m_purchases.Remove(purchase);
        Save();
        PendingSettled?.Invoke(purchase, paid);
        return true;
    }

    /// <summary>The purchases not consumed (pending ones among them).</summary>
    public IReadOnlyList<SandboxPurchase> QueryPurchases() => m_purchases.Where(p => !p.Consumed).ToList();

    /// <summary>The owned purchases a restore gives back: paid, not consumed.</summary>
    public IReadOnlyList<SandboxPurchase> Restore() => m_purchases.Where(p => !p.Consumed && !p.Pending).ToList();

    /// <summary>Ends a paid purchase (a consumable used, or a purchase refused); false when there is none to end or it could not be saved.</summary>
    public bool Consume(string purchaseToken)
    {
        if (m_purchases.FirstOrDefault(p => p.PurchaseToken == purchaseToken && !p.Consumed && !p.Pending) is not { } purchase)
            return false;
        purchase.Consumed = true;
        return Save();
    }

    /// <summary>Marks a paid purchase delivered; false when there is none or it could not be saved.</summary>
    public bool Acknowledge(string purchaseToken)
    {
        if (m_purchases.FirstOrDefault(p => p.PurchaseToken == purchaseToken && !p.Consumed && !p.Pending) is not { } purchase)
            return false;
        if (purchase.Acknowledged)
            return true;
        purchase.Acknowledged = true;
        return Save();
    }

    private SandboxPurchase Make(SandboxProduct product, bool pending)
    {
        long time = m_now().ToUnixTimeSeconds();
        string order = "SBX." + Guid.NewGuid().ToString("N")[..20];
        string token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        var record = new JsonObject
        {
            ["product_id"] = product.Id,
            ["order_id"] = order,
            ["purchase_time"] = time,
            ["purchase_token"] = token,
        };
        if (product.Kind == SandboxProductKind.Subscription)
        {
            record["expiry_time"] = time + (long)SubscriptionPeriod.TotalSeconds;
            record["auto_renew"] = true;
        }
        string data = record.ToJsonString();
        return new SandboxPurchase
        {
            OrderId = order, ProductId = product.Id, PurchaseToken = token, PurchaseTime = time, Pending = pending,
            PurchaseData = data, Signature = m_key.Sign(Encoding.UTF8.GetBytes(data)),
        };
    }

    private bool Save()
    {
        bool saved = m_file.Save(new State { Purchases = m_purchases });
        if (saved && !OperatingSystem.IsWindows())
        {
            try
            {
                File.SetUnixFileMode(m_file.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_log(LogType.Warning, "The mode of " + m_file.FilePath + " could not be set: " + e.Message);
            }
        }
        return saved;
    }

    private static string? Validate(State state)
    {
        foreach (SandboxPurchase p in state.Purchases)
        {
            if (p is null || p.OrderId.Length == 0 || p.ProductId.Length == 0 || p.PurchaseToken.Length == 0 || p.PurchaseData.Length == 0)
                return "a purchase lacks its order, product, token or record";
        }
        return null;
    }

    /// <summary>Makes the folder (owner-only) when missing.</summary>
    internal static void MakePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The store on the data folder with the products of the content file's text.</summary>
    public static SandboxStore Open(string dataFolder, string productsJson, ISandboxOutcomeChooser chooser, Func<DateTimeOffset> now,
        Action<LogType, string> log)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        var problems = new List<string>();
        List<SandboxProduct> products = SandboxProducts.Parse(productsJson, problems);
        foreach (string problem in problems)
            log(LogType.Error, "Sandbox store: " + problem + ".");
        SandboxReceiptKey key = SandboxReceiptKey.LoadOrCreate(folder, out string? keyProblem);
        if (keyProblem != null)
            log(LogType.Error, "Sandbox store: " + keyProblem + ".");
        return new SandboxStore(folder, products, key, chooser, now, log);
    }

    internal static string Describe(SandboxProduct product) =>
        product.Id + " (" + product.LocalisedPrice + ")" + (product.Kind == SandboxProductKind.Consumable ? "" : " " + product.Kind.ToString().ToLower(CultureInfo.InvariantCulture));
}

/// <summary>The window's chooser: a dialog offering the four outcomes (Escape cancels).</summary>
public sealed class DialogSandboxOutcomes(AlertDialogHost dialogs) : ISandboxOutcomeChooser
{
    /// <summary>The buttons, in the order of their outcomes.</summary>
    public static readonly SandboxOutcome[] Order = [SandboxOutcome.Success, SandboxOutcome.Cancelled, SandboxOutcome.Pending, SandboxOutcome.Error];

    public Task<SandboxOutcome> Choose(SandboxProduct product)
    {
        var done = new TaskCompletionSource<SandboxOutcome>();
        var dialog = new AlertDialog("Sandbox store", "Buy " + SandboxStore.Describe(product) + "? No real payment is made.",
            ["Pay", "Cancel", "Pending", "Fail"], displayAlways: false);
        dialog.Answered += button => done.TrySetResult(Order[button]);
        dialogs.Show(dialog);
        return done.Task;
    }
}
