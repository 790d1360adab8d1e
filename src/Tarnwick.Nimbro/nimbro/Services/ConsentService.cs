using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// The player's consent: the backend's decision fetched ("check") and the player's choice sent back
/// ("update"). Both need a signed-in player. Main thread only.
/// </summary>
public class ConsentService : OnlineService
{
    public const string CheckPath = "check";
    public const string UpdatePath = "update";
    public const string JsonMimeType = "application/json";

    public override string? ServiceURLName => "consent";

    public override string? ServiceVersionString => "v1";

    /// <summary>The last consent decision received; none after start.</summary>
    public Consent? CurrentConsent { get; set; }

    /// <summary>Carried for the platform whose tracking prompt it concerns; not used by these calls.</summary>
    public Version MinimumIOSVersionForATT { get; set; } = new(14, 5);

    /// <summary>The platform text this build sends.</summary>
    public string ConsentPlatformIdentifier => ConsentPlatform.ANDROID;

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        CurrentConsent = null;
    }

    /// <summary>Fetches the consent decision; none when no consent applies, the reply failed or could not be read.</summary>
    /// <exception cref="FormatException">A message entry is not an object, or "priority" is an unreadable text.</exception>
    /// <exception cref="OverflowException">"priority" does not fit 32 bits.</exception>
    /// <exception cref="NotSupportedException">An unknown status text.</exception>
    public async Task<Consent?> CheckConsentStatus(string? consentPlatform = null)
    {
        var request = new Request(GetServiceURL(CheckPath), Request.Options.RequireAuth);
        AddPlatformArgument(request, consentPlatform);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true } || reply.MimeType != JsonMimeType)
            return null;
        // every reply is read as JSON; a body that is not a JSON object carries no data and counts as no JSON reply
        if (reply.ResponseData is not IDictionary<string, object?> data)
            return null;
        CurrentConsent = Consent.Create(data);
        return CurrentConsent;
    }

    /// <summary>
    /// Sends the player's choice; true when the backend accepted it. The held consent takes the
    /// choice at once and keeps it whatever the reply.
    /// </summary>
    public async Task<bool> UpdateConsent(ConsentAction action, string? consentPlatform = null)
    {
        if (action == ConsentAction.None)
        {
            Log.Error(LogID.NIMBRO, "Consent updates must have a valid consent action. You can't say the user hasn't provided an action.");
            return false;
        }
        string wire = ConsentHelpers.ToNimbroString(action);
        if (CurrentConsent is { } current)
            current.UserAction = action;
        var request = new Request(GetServiceURL(UpdatePath), Request.Options.RequireAuth);
        AddPlatformArgument(request, consentPlatform);
        request.SetArgument("action", wire);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        return reply?.IsSuccessful ?? false;
    }

    /// <summary>Sets "platform" to the given text, or to "android" when none or empty.</summary>
    public static void AddPlatformArgument(Request request, string? consentPlatform)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.SetArgument("platform", string.IsNullOrEmpty(consentPlatform) ? ConsentPlatform.ANDROID : consentPlatform);
    }
}
