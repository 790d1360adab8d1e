using Engine.Hosting;
using Engine.Tasks;
using Platform.Store;
using Tarnwick.Analytics;
using Tarnwick.Logging;

namespace Tarnwick.Store;

/// <summary>Where a product's purchase stands (the game's transaction states, same numbers).</summary>
public enum PurchaseState
{
    None = 0,
    Purchasing = 1,
    PaymentPending = 2,
    /// <summary>Paid, not yet checked by the backend and granted: tried again at the next refresh or start.</summary>
    PendingCollection = 3,
    CompleteAndActive = 4,
}

/// <summary>What the backend said of a receipt.</summary>
public enum ReceiptCheck
{
    Accepted = 0,
    /// <summary>The receipt is not valid (tampered, expired, another player's).</summary>
    Refused = 1,
    /// <summary>The backend closed the receipt before.</summary>
    AlreadyClosed = 2,
    /// <summary>No answer (offline, a lost reply, a server fault): tried again later.</summary>
    NoAnswer = 3,
}

/// <summary>Checks receipts with the backend and closes them.</summary>
public interface IReceiptChecker
{
    Task<ReceiptCheck> Check(StoreTransaction transaction);

    /// <summary>Closes a consumable's receipt; false when it was not closed.</summary>
    Task<bool> Close(StoreTransaction transaction);
}

/// <summary>What the game did with a checked purchase.</summary>
public enum GrantResult
{
    Granted = 0,
    /// <summary>The order was granted before: nothing given again.</summary>
    AlreadyGranted = 1,
    /// <summary>The grant could not be saved: the purchase stays to collect.</summary>
    NotSaved = 2,
}

/// <summary>One platform purchase of a catalogue product.</summary>
public sealed class StoreTransaction(StoreProduct product, SandboxPurchase purchase, ProductPrice? pricing)
{
    public StoreProduct Product { get; } = product;

    public SandboxPurchase Purchase { get; } = purchase;

    public ProductPrice? Pricing { get; } = pricing;

    public string ProductId => Product.Id;

    public string OrderId => Purchase.OrderId;

    public string Receipt => Purchase.ReceiptText();

    /// <summary>The transaction's map as analytics gets it.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["TransactionId"] = Purchase.OrderId,
            ["Signature"] = Purchase.Signature,
            ["PurchaseData"] = Purchase.PurchaseData,
            ["PurchaseToken"] = Purchase.PurchaseToken,
        };
        if (Product.Kind == SandboxProductKind.Subscription)
            map["SubscriptionType"] = "auto_renewable";
        return map;
    }
}

/// <summary>
/// The store library's purchase handling over the platform store. A purchase the platform says is
/// paid is granted only once the backend accepted its receipt; then a consumable's receipt is closed
/// and the purchase consumed (a non-consumable's acknowledged). A refused receipt grants nothing and
/// ends the purchase; one without an answer stays to collect at the next refresh. Main thread only.
/// </summary>
public sealed class PurchaseManager
{
    private readonly SandboxStore? m_store;
    private readonly Dictionary<string, PurchaseState> m_states = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_working = new(StringComparer.Ordinal);

    public PurchaseManager(SandboxStore? store, StoreManager catalogue, IReceiptChecker checker)
    {
        m_store = store;
        Catalogue = catalogue;
        Checker = checker;
        if (store != null)
            store.PendingSettled += OnPendingSettled;
    }

    public static PurchaseManager? Of(EngineHost? host) => host?.GetService<PurchaseManager>();

    public StoreManager Catalogue { get; }

    public IReceiptChecker Checker { get; set; }

    /// <summary>The platform billing is ready and the catalogue has products.</summary>
    public bool Ready => m_store is { IsReady: true } && Catalogue.Item.Count > 0;

    /// <summary>Grants a checked purchase and saves it; set by the game.</summary>
    public Func<StoreTransaction, GrantResult>? Granter { get; set; }

    /// <summary>A purchase was granted (or found granted before) and finished.</summary>
    public event Action<StoreTransaction, IReadOnlyDictionary<string, object?>>? ProductPurchasedEvent;

    /// <summary>A purchase waits for its payment.</summary>
    public event Action<StoreTransaction, IReadOnlyDictionary<string, object?>>? PaymentPendingEvent;

    /// <summary>A product's state changed.</summary>
    public event Action<string, PurchaseState>? StateChanged;

    /// <summary>A purchase ended without being paid: cancelled by the player or failed (product id, outcome, the store's message).</summary>
    public event Action<string, SandboxOutcome, string>? PurchaseEnded;

    public PurchaseState StateOf(string productId) => m_states.GetValueOrDefault(productId);

    /// <summary>The product sells: in the catalogue and in the platform store.</summary>
    public bool Sells(string productId) => Catalogue.Item[productId] is { m_purchasing: not null } && m_store?.Product(productId) != null;

    /// <summary>Buys a catalogue product; the state it ended in.</summary>
    public async Task<PurchaseState> Buy(string productId)
    {
        if (m_store == null || !Sells(productId))
        {
            Log.Error(LogID.STORE, "The product {0} is not sold (not in the catalogue or the store).", productId);
            return PurchaseState.None;
        }
        if (StateOf(productId) is PurchaseState.Purchasing or PurchaseState.PaymentPending)
            return StateOf(productId);
        SetState(productId, PurchaseState.Purchasing);
        SandboxPurchaseResult result = await m_store.Purchase(productId).ConfigureAwait(true);
        switch (result.Outcome)
        {
            case SandboxOutcome.Success when result.Purchase is { } paid:
                return await Complete(paid).ConfigureAwait(true);
            case SandboxOutcome.Pending when result.Purchase is { } pending:
                SetState(productId, PurchaseState.PaymentPending);
                if (Transaction(pending) is { } t)
                    Pending(t);
                return PurchaseState.PaymentPending;
            default:
                Log.Info(LogID.STORE, "The purchase of {0} ended: {1} {2}", productId, result.Outcome.ToString(), result.Message);
                SetState(productId, PurchaseState.None);
                PurchaseEnded?.Invoke(productId, result.Outcome, result.Message);
                return PurchaseState.None;
        }
    }

    /// <summary>Checks and grants every paid purchase the platform still holds (left by a lost answer or a stop).</summary>
    public async Task CollectUnfinished()
    {
        if (m_store == null)
            return;
        foreach (SandboxPurchase purchase in m_store.QueryPurchases())
        {
            if (purchase.Pending)
            {
                if (Catalogue.Item[purchase.ProductId] != null)
                    SetState(purchase.ProductId, PurchaseState.PaymentPending);
                continue;
            }
            if (!purchase.Acknowledged)
                await Complete(purchase).ConfigureAwait(true);
        }
    }

    /// <summary>Checks and grants again the platform's owned purchases (a restore); a grant made before is not made twice.</summary>
    public async Task RestoreFromStore()
    {
        if (m_store == null)
            return;
        foreach (SandboxPurchase purchase in m_store.Restore())
            await Complete(purchase).ConfigureAwait(true);
    }

    private void OnPendingSettled(SandboxPurchase purchase, bool paid)
    {
        if (paid)
        {
            ((Task)Complete(purchase)).Forget();
            return;
        }
        Log.Info(LogID.STORE, "The pending payment of {0} failed; nothing is granted.", purchase.ProductId);
        SetState(purchase.ProductId, PurchaseState.None);
    }

    /// <summary>Check, grant, close, consume: the steps of a paid purchase.</summary>
    private async Task<PurchaseState> Complete(SandboxPurchase purchase)
    {
        if (Transaction(purchase) is not { } t)
        {
            Log.Error(LogID.STORE, "The purchase {0} of {1} is of no catalogue product; it is not granted.", purchase.OrderId, purchase.ProductId);
            return PurchaseState.None;
        }
        if (!m_working.Add(purchase.OrderId))
            return StateOf(t.ProductId);
        try
        {
            return await CompleteChecked(t).ConfigureAwait(true);
        }
        finally
        {
            m_working.Remove(purchase.OrderId);
        }
    }

    private async Task<PurchaseState> CompleteChecked(StoreTransaction t)
    {
        ReceiptCheck check = await Checker.Check(t).ConfigureAwait(true);
        switch (check)
        {
            case ReceiptCheck.NoAnswer:
                Log.Warning(LogID.STORE, "The receipt of {0} (order {1}) was not answered; it is checked again at the next refresh.", t.ProductId, t.OrderId);
                return SetState(t.ProductId, PurchaseState.PendingCollection);
            case ReceiptCheck.Refused:
                Log.Error(LogID.STORE, "The receipt of {0} (order {1}) was refused by the backend; nothing is granted and the purchase ends.", t.ProductId, t.OrderId);
                m_store!.Consume(t.Purchase.PurchaseToken);
                SetState(t.ProductId, PurchaseState.None);
                PurchaseEnded?.Invoke(t.ProductId, SandboxOutcome.Error, "The receipt was refused.");
                return PurchaseState.None;
        }
        // a receipt is closed only after its grant was saved: one closed before was granted then
        GrantResult granted = check == ReceiptCheck.AlreadyClosed ? GrantResult.AlreadyGranted : Granter?.Invoke(t) ?? GrantResult.NotSaved;
        if (granted == GrantResult.NotSaved)
        {
            Log.Error(LogID.STORE, "The grant of {0} (order {1}) could not be saved; the purchase is collected again later.", t.ProductId, t.OrderId);
            return SetState(t.ProductId, PurchaseState.PendingCollection);
        }
        if (check == ReceiptCheck.AlreadyClosed)
            Log.Info(LogID.STORE, "The receipt of {0} (order {1}) was closed before, so it was granted then; the purchase is finished without a grant.", t.ProductId, t.OrderId);
        if (t.Product.Kind == SandboxProductKind.Consumable)
        {
            if (check == ReceiptCheck.Accepted && !await Checker.Close(t).ConfigureAwait(true))
                Log.Warning(LogID.STORE, "The receipt of {0} (order {1}) could not be closed on the backend.", t.ProductId, t.OrderId);
            m_store!.Consume(t.Purchase.PurchaseToken);
        }
        else
            m_store!.Acknowledge(t.Purchase.PurchaseToken);
        SetState(t.ProductId, PurchaseState.CompleteAndActive);
        if (granted == GrantResult.Granted)
            Purchased(t);
        return PurchaseState.CompleteAndActive;
    }

    private StoreTransaction? Transaction(SandboxPurchase purchase) =>
        Catalogue.Item[purchase.ProductId] is { } product ? new StoreTransaction(product, purchase, (product.m_purchasing as PlatformPurchaseRecord)?.Price) : null;

    private void Purchased(StoreTransaction t)
    {
        Dictionary<string, object?> map = t.ToDictionary();
        ProductPurchasedEvent?.Invoke(t, map);
        if (AnalyticsOfRun() is { } analytics)
        {
            analytics.ProductPurchasedEvent(t.ProductId, t.Product.Category, Price(t), t.Pricing?.LocalisedPrice ?? "", t.Pricing?.CurrencyCode ?? "",
                t.Receipt, verified: true, map)?.Send();
        }
    }

    private void Pending(StoreTransaction t)
    {
        Dictionary<string, object?> map = t.ToDictionary();
        PaymentPendingEvent?.Invoke(t, map);
        if (AnalyticsOfRun() is { } analytics)
            analytics.PaymentPendingEvent(t.ProductId, t.Product.Category, Price(t), t.Pricing?.LocalisedPrice ?? "", t.Pricing?.CurrencyCode ?? "", map)?.Send();
    }

    private static float Price(StoreTransaction t) => (float)(t.Pricing?.Price ?? 0m);

    private static PurchaseAnalytics? AnalyticsOfRun() =>
        EngineHost.CurrentOrNull is { } host ? Tarnwick.Analytics.Analytics.For(host).PurchaseAnalytics : null;

    private PurchaseState SetState(string productId, PurchaseState state)
    {
        if (m_states.GetValueOrDefault(productId) != state)
        {
            m_states[productId] = state;
            Log.Info(LogID.STORE, "Purchase of {0}: {1}", productId, state.ToString());
            StateChanged?.Invoke(productId, state);
        }
        return state;
    }
}
