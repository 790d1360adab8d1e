using Platform.Store;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services.Receipt;

namespace Tarnwick.Store;

/// <summary>
/// Receipts checked by the backend's receipt service ("product/init", "sub/init", "product/close").
/// Only the backend's refusal codes refuse a receipt; anything else that is not a success (offline,
/// a lost reply, a server fault) is no answer, and the purchase is kept to check again.
/// </summary>
public sealed class BackendReceiptChecker(Func<ReceiptService?> service) : IReceiptChecker
{
    public const int ReceiptConsumed = 140010;
    public const int ReceiptFailure = 140011;
    public const int ReceiptExpired = 140012;

    public BackendReceiptChecker()
        : this(() => CoreObjectManager.ServiceManager?.GetService<ReceiptService>())
    {
    }

    public async Task<ReceiptCheck> Check(StoreTransaction transaction)
    {
        if (service() is not { } receipts)
            return ReceiptCheck.NoAnswer;
        Dictionary<string, object?>? price = transaction.Pricing is { } p
            ? new Dictionary<string, object?> { ["amount"] = (double)p.Price, ["currency"] = p.CurrencyCode }
            : null;
        SingleReceiptResult result = transaction.Product.Kind == SandboxProductKind.Subscription
            ? await receipts.InitSubscriptionReceipt(transaction.Receipt, transaction.OrderId, price).ConfigureAwait(true)
            : await receipts.InitProductReceipt(transaction.Receipt, transaction.OrderId, price).ConfigureAwait(true);
        if (result.IsSuccessful)
            return ReceiptCheck.Accepted;
        return result.ErrorCode switch
        {
            ReceiptConsumed => ReceiptCheck.AlreadyClosed,
            ReceiptFailure or ReceiptExpired => ReceiptCheck.Refused,
            _ => ReceiptCheck.NoAnswer,
        };
    }

    public async Task<bool> Close(StoreTransaction transaction)
    {
        if (service() is not { } receipts)
            return false;
        return (await receipts.CloseProductReceipt(transaction.Receipt, transaction.OrderId).ConfigureAwait(true)).IsSuccessful;
    }
}
