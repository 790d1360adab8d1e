using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Deprecated.V1_2;

/// <summary>
/// Receipt validation, version 1.2: a receipt verified or closed, each answering with the reply's
/// success alone. Both take the receipt object and send the value under its "receipt" key.
/// </summary>
public class ReceiptService : OnlineService
{
    public const string VerifyPath = "verify";
    public const string ClosePath = "close";

    public override string? ServiceURLName => "receipt";

    public override string? ServiceVersionString => "v1.2";

    /// <summary>Verifies a receipt; "receipt_type" is sent only when <paramref name="type"/> is not empty.</summary>
    /// <exception cref="ArgumentException">The object has no "receipt" key (nothing is sent).</exception>
    public async Task<bool> ValidateReceipt(IDictionary<string, object?> receipt, string? type, Action<bool>? callback = null)
    {
        object? value = ReceiptValue(receipt);
        var request = new Request(GetServiceURL(VerifyPath), Request.Options.RequireAuth);
        if (!string.IsNullOrEmpty(type))
            request.SetArgument("receipt_type", type);
        request.SetArgument("receipt", value);
        return Finish(await RequestManager.PostAsync(request), callback);
    }

    /// <summary>Closes a receipt.</summary>
    /// <exception cref="ArgumentException">The object has no "receipt" key (nothing is sent).</exception>
    public async Task<bool> CloseReceipt(IDictionary<string, object?> receipt, Action<bool>? complete = null)
    {
        object? value = ReceiptValue(receipt);
        var request = new Request(GetServiceURL(ClosePath), Request.Options.RequireAuth);
        request.SetArgument("receipt", value);
        return Finish(await RequestManager.PostAsync(request), complete);
    }

    private static object? ReceiptValue(IDictionary<string, object?> receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        if (!receipt.TryGetValue("receipt", out object? value))
            throw new ArgumentException("The receipt object has no \"receipt\" key.", nameof(receipt));
        return value;
    }

    private static bool Finish(IResponse<Error>? reply, Action<bool>? callback)
    {
        bool successful = reply?.IsSuccessful ?? false;
        callback?.Invoke(successful);
        return successful;
    }
}
