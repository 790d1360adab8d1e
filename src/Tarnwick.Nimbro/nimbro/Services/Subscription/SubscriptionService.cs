using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Subscription;

/// <summary>
/// Subscription offers signed by the backend: the client names the product, the offer and the app's
/// bundle id, and hands the server's discount record on unread. It holds no key and keeps no state.
/// </summary>
public class SubscriptionService : OnlineService
{
    public const string SignPath = "sign";

    public override string? ServiceURLName => "subscription";

    public override string? ServiceVersionString => "v1";

    /// <summary>The answer to one signing request.</summary>
    public sealed class DiscountInfo
    {
        /// <summary>Whether the backend signed the offer.</summary>
        public bool Success { get; set; }

        /// <summary>The reply's data as it came, whether or not the call succeeded; none when it carried none.</summary>
        public object? Info { get; set; }

        /// <summary>The product id that was asked for.</summary>
        public string? Product { get; set; }

        /// <summary>The offer id that was asked for.</summary>
        public string? Offer { get; set; }
    }

    /// <summary>Asks the backend to sign an offer; the record names what was asked for, also when the call failed.</summary>
    public async Task<DiscountInfo> RequestPaymentDiscountInfo(string? productId, string? discountId, string? bundleId, Action<DiscountInfo>? complete = null)
    {
        var request = new Request(GetServiceURL(SignPath), Request.Options.RequireAuth);
        request.SetArgument("product", productId);
        request.SetArgument("offer", discountId);
        request.SetArgument("bundle_id", bundleId);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        var info = new DiscountInfo
        {
            Success = reply?.IsSuccessful ?? false,
            Info = reply?.ResponseData,
            Product = productId,
            Offer = discountId,
        };
        complete?.Invoke(info);
        return info;
    }
}
