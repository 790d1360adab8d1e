/*
 * Sends receipt requests to the backend and turns the replies into result objects. The public
 * overloads only choose a path, a receipt form and a request type; SendReceipt does the work for
 * opening receipts and querying status, SendClose for closing, and GetUserReceipts posts its own
 * request. Each call posts, wraps the reply in a result, reads receipt data only if the reply
 * succeeded, then runs the optional callback and returns the same result. Receipt objects go
 * through Read, which turns parsing errors into UnexpectedReplyException.
 */
using System.Collections;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Receipt;

/// <summary>
/// Store receipts checked on the backend: a product's or a subscription's receipt handed in after a
/// purchase, a product's receipt closed once the purchase is finished, one subscription's status,
/// and the player's receipts. Failures of the network or the server come back as unsuccessful
/// results; a successful reply of the wrong shape ends the call with an error and no callback.
/// Keeps no state; calls may overlap. Main thread only.
/// </summary>
public class ReceiptService : OnlineService
{
    /// <summary>
    /// These paths are relative: GetServiceURL combines them with the service name and version
    /// below, so changing either moves all the calls at once.
    /// </summary>
    public const string ProductInitPath = "product/init";
    public const string SubscriptionInitPath = "sub/init";
    public const string SubscriptionStatusPath = "sub/status";
    public const string UserReceiptsPath = "sub/statuses";
    public const string ProductClosePath = "product/close";

    /// <summary>What a receipt call reads from its reply.</summary>
    public enum ReceiptRequestType
    {
        /// <summary>Nothing.</summary>
        None = 0,
        /// <summary>The request asks for the raw answer; the reply's whole object becomes the result's raw object.</summary>
        Raw = 1,
        /// <summary>The reply's "receipt" object becomes the result's receipt.</summary>
        Nimbro = 2,
    }

    public override string? ServiceURLName => "receipt";

    public override string? ServiceVersionString => "v2";

    /// <summary>
    /// Both outcomes are visible only through the result's success and status: with request type
    /// None, Receipt and RawResult stay null even after a successful reply.
    /// </summary>
    public Task<SingleReceiptResult> InitProductReceipt(string? receipt, IDictionary<string, object?>? price = null,
        IList<IDictionary<string, object?>>? providers = null, Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(ProductInitPath, receipt, onServiceComplete, null, ReceiptRequestType.None, price, providers);

    /// <summary>
    /// A null transaction id is left out of the request, which makes this the same as the overload
    /// without one. A bare null as second argument does not compile, since it fits both the price
    /// and the transaction id; name the argument or cast it.
    /// </summary>
    public Task<SingleReceiptResult> InitProductReceipt(string? receipt, string? transactionId, IDictionary<string, object?>? price = null,
        IList<IDictionary<string, object?>>? providers = null, Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(ProductInitPath, receipt, onServiceComplete, transactionId, ReceiptRequestType.None, price, providers);

    /// <summary>
    /// Takes the receipt as a structured object instead of text. SendReceipt accepts either form as
    /// an object and sets it as the same "receipt" argument.
    /// </summary>
    public Task<SingleReceiptResult> InitProductReceipt(IDictionary<string, object?>? receipt, IDictionary<string, object?>? price = null,
        IList<IDictionary<string, object?>>? providers = null, Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(ProductInitPath, receipt, onServiceComplete, null, ReceiptRequestType.None, price, providers);

    /// <summary>
    /// Differs from the product calls only in the path it posts to.
    /// </summary>
    public Task<SingleReceiptResult> InitSubscriptionReceipt(string? receipt, IDictionary<string, object?>? price = null,
        IList<IDictionary<string, object?>>? providers = null, Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(SubscriptionInitPath, receipt, onServiceComplete, null, ReceiptRequestType.None, price, providers);

    public Task<SingleReceiptResult> InitSubscriptionReceipt(string? receipt, string? transactionId, IDictionary<string, object?>? price = null,
        IList<IDictionary<string, object?>>? providers = null, Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(SubscriptionInitPath, receipt, onServiceComplete, transactionId, ReceiptRequestType.None, price, providers);

    public Task<SingleReceiptResult> InitSubscriptionReceipt(IDictionary<string, object?>? receipt, IDictionary<string, object?>? price = null,
        IList<IDictionary<string, object?>>? providers = null, Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(SubscriptionInitPath, receipt, onServiceComplete, null, ReceiptRequestType.None, price, providers);

    /// <summary>
    /// The default request type reads nothing from the reply, so a caller that wants the receipt
    /// itself must pass Nimbro, or Raw for the whole reply object.
    /// </summary>
    public Task<SingleReceiptResult> GetSubscriptionStatus(string? receipt, ReceiptRequestType requestType = ReceiptRequestType.None,
        Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(SubscriptionStatusPath, receipt, onServiceComplete, null, requestType, null, null);

    public Task<SingleReceiptResult> GetSubscriptionStatus(string? receipt, string? transactionId, ReceiptRequestType requestType = ReceiptRequestType.None,
        Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(SubscriptionStatusPath, receipt, onServiceComplete, transactionId, requestType, null, null);

    public Task<SingleReceiptResult> GetSubscriptionStatus(IDictionary<string, object?>? receipt, ReceiptRequestType requestType = ReceiptRequestType.None,
        Action<SingleReceiptResult>? onServiceComplete = null) =>
        SendReceipt(SubscriptionStatusPath, receipt, onServiceComplete, null, requestType, null, null);

    /// <summary>The player's receipts; expired ones only when <paramref name="returnExpired"/>.</summary>
    /// <exception cref="UnexpectedReplyException">A successful reply without a "receipts" list of receipt objects.</exception>
    public async Task<MultiReceiptsResult> GetUserReceipts(bool returnExpired, Action<MultiReceiptsResult>? onServiceComplete = null)
    {
        // Kept in a variable because the errors below name the path as well.
        string path = GetServiceURL(UserReceiptsPath);
        // The request is disposed when the method ends, after the reply has been read and the
        // callback has run, and also when an error is thrown.
        using var request = new Request(path, Request.Options.RequireAuth);
        request.SetArgument("expired", returnExpired);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new MultiReceiptsResult(reply);
        // A missing or failed reply skips the reading, leaves Receipts null and still reaches the
        // callback.
        if (reply is { IsSuccessful: true })
        {
            if (reply.ResponseData is not IDictionary<string, object?> data)
                throw new UnexpectedReplyException(path, "the reply is not an object.");
            // A "receipts" key holding null is refused like a missing one, while an empty list is
            // accepted and gives an empty result.
            if (!data.TryGetValue("receipts", out object? listed) || listed is not IList list)
                throw new UnexpectedReplyException(path, "\"receipts\" is missing or not a list.");
            var receipts = new List<Receipt>(list.Count);
            // One unreadable entry ends the whole call. The list is assigned only after the loop,
            // so a partial list is not handed out.
            foreach (object? entry in list)
                receipts.Add(Read(path, entry));
            result.Receipts = receipts;
        }
        // Runs before the returned task completes, so the callback sees the result before code
        // awaiting the call does. An exception thrown by the callback fails the task.
        onServiceComplete?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Closing reports only success and status; no receipt is read back from the reply.
    /// </summary>
    public Task<GenericResult> CloseProductReceipt(string? receipt, Action<GenericResult>? onServiceComplete = null) =>
        SendClose(receipt, onServiceComplete, null);

    /// <summary>
    /// Use this form to name the transaction as well; null leaves it out.
    /// </summary>
    public Task<GenericResult> CloseProductReceipt(string? receipt, string? transactionId, Action<GenericResult>? onServiceComplete = null) =>
        SendClose(receipt, onServiceComplete, transactionId);

    public Task<GenericResult> CloseProductReceipt(IDictionary<string, object?>? receipt, Action<GenericResult>? onServiceComplete = null) =>
        SendClose(receipt, onServiceComplete, null);

    /// <summary>The step the receipt-sending calls share.</summary>
    /// <exception cref="UnexpectedReplyException">A successful status query by <see cref="ReceiptRequestType.Nimbro"/> without a readable "receipt" object.</exception>
    protected async Task<SingleReceiptResult> SendReceipt(string url, object? receipt, Action<SingleReceiptResult>? onServiceComplete, string? transactionId,
        ReceiptRequestType requestType, IDictionary<string, object?>? price, IList<IDictionary<string, object?>>? providers)
    {
        // The full path serves both the request and the error messages.
        string path = GetServiceURL(url);
        using var request = new Request(path, Request.Options.RequireAuth);
        // Set even when null, unlike the optional arguments below, which are added only when
        // given. An empty providers list is not null and is therefore still set.
        request.SetArgument("receipt", receipt);
        if (price is not null)
            request.SetArgument("price", price);
        if (providers is not null)
            request.SetArgument("providers", providers);
        if (transactionId is not null)
            request.SetArgument("transaction_id", transactionId);
        // Only Raw changes what is sent. None and Nimbro post the same request and differ just in
        // how the reply is read.
        if (requestType == ReceiptRequestType.Raw)
            request.SetArgument("raw", true);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new SingleReceiptResult(reply);
        // Null when there is no reply or its data is not an object. That is an error only for
        // Nimbro, so the check waits until the request type is known.
        var data = reply?.ResponseData as IDictionary<string, object?>;
        if (reply is { IsSuccessful: true })
        {
            // None has no case here, so its reply data is ignored whatever its shape.
            switch (requestType)
            {
                case ReceiptRequestType.Raw:
                    // A successful reply that is not an object leaves RawResult null without an
                    // error, so callers must check it even after success.
                    result.RawResult = data;
                    break;
                case ReceiptRequestType.Nimbro:
                    if (data is null)
                        throw new UnexpectedReplyException(path, "the reply is not an object.");
                    // This catches only a missing key. A "receipt" that is present but null gets
                    // past it and is refused by Read as not an object.
                    if (!data.TryGetValue("receipt", out object? entry))
                        throw new UnexpectedReplyException(path, "the reply has no \"receipt\".");
                    result.Receipt = Read(path, entry);
                    break;
            }
        }
        // Reached after successful and failed replies alike, but not after one of the errors
        // above; a caller relying on the callback alone must also watch the task.
        onServiceComplete?.Invoke(result);
        return result;
    }

    /// <summary>The step the close calls share.</summary>
    protected async Task<GenericResult> SendClose(object? receipt, Action<GenericResult>? onServiceComplete, string? transactionId)
    {
        // The reply's data is not inspected, so its shape cannot make a close call throw
        // UnexpectedReplyException.
        using var request = new Request(GetServiceURL(ProductClosePath), Request.Options.RequireAuth);
        request.SetArgument("receipt", receipt);
        if (transactionId is not null)
            request.SetArgument("transaction_id", transactionId);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var result = new GenericResult(reply);
        onServiceComplete?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Shared by the status query and the receipt list, so a bad receipt gives the same kind of
    /// error from both.
    /// </summary>
    private static Receipt Read(string path, object? entry)
    {
        if (entry is not IDictionary<string, object?> map)
            throw new UnexpectedReplyException(path, "a receipt is not an object.");
        // Only the two exceptions Create documents for bad values are converted, keeping their
        // message and adding the path. Others pass through unchanged, so a programming error is
        // not reported as a bad reply.
        try
        {
            return Receipt.Create(map);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new UnexpectedReplyException(path, e.Message);
        }
    }
}
