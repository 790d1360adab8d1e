using System.Collections;
using System.Globalization;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Auth;

/// <summary>
/// The account service: creates accounts, logs in, upgrades the signed-in account to another
/// primary method, attaches further methods, finds accounts by device and lists friends, for the
/// token, Game Centre and partner sign-in methods. Logins and upgrades replace the user service's
/// current user directly, raising no event. Ordinary failures (bad arguments, an unsuccessful or
/// non-JSON reply, a record that cannot be built) complete with none; a reply of the wrong shape
/// ends the operation with an error. Main thread only.
/// </summary>
public class AuthService : OnlineService
{
    public const string CreateSubPath = "create";
    public const string LoginSubPath = "login";
    public const string UpgradeSubPath = "upgrade";
    public const string AttachSubPath = "attach";
    public const string FindUsersSubPath = "device/find";
    public const string FriendsSubPath = "friends";

    /// <summary>The error of an argument check; the operations catch it themselves.</summary>
    public sealed class RequestNotVerified : Exception
    {
        public RequestNotVerified(string message)
            : base(message)
        {
        }
    }

    public override string? ServiceURLName => "user";

    public override string? ServiceVersionString => "v1";

    // ---- creation ----

    /// <summary>Creates an account with a guid or social-network token; it is not signed in.</summary>
    public Task<Account?> Create(string? authToken, string? authType) =>
        CreateAsync(() => VerifyParameters(authToken, authType), authType!, BuildPayload(authToken!));

    /// <summary>Creates an account with a Game Centre identity proof.</summary>
    public Task<Account?> Create(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature) =>
        CreateAsync(() => VerifyParameters(publicKeyUrl, appBundleId, playerId, timestamp, salt, signature),
            AuthType.AppleGameCentre, BuildPayload(publicKeyUrl!, appBundleId!, playerId!, timestamp, salt!, signature!));

    /// <summary>Creates an account with a partner-platform gamer profile.</summary>
    public Task<Account?> CreatePartner(string? gamerProfileId, string? partnerAccessToken) =>
        CreateAsync(() => VerifyPartnerParameters(gamerProfileId, partnerAccessToken), AuthType.Partner, PartnerPayload(gamerProfileId!, partnerAccessToken!));

    public Task<Account?> Create(GuidSocialNetworkParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Create(reqParams.AuthToken, reqParams.AuthType);
    }

    public Task<Account?> Create(AppleGameCentreParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Create(reqParams.PublicKeyUrl, reqParams.AppBundleId, reqParams.PlayerId, reqParams.Timestamp, reqParams.Salt, reqParams.Signature);
    }

    // ---- login ----

    /// <summary>Logs in with a guid or social-network token; on success the user service's current user is replaced.</summary>
    public Task<AuthResult?> Login(string? authToken, string? authType, string? platform) =>
        SignInAsync(LoginSubPath, Request.Options.None, () =>
        {
            VerifyParameters(authToken, authType);
            VerifyPlatform(platform);
        }, authType!, () => BuildPayload(authToken!), platform);

    /// <summary>Logs in with a Game Centre identity proof; on success the current user is replaced.</summary>
    public Task<AuthResult?> Login(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature, string? platform) =>
        SignInAsync(LoginSubPath, Request.Options.None, () =>
        {
            VerifyParameters(publicKeyUrl, appBundleId, playerId, timestamp, salt, signature);
            VerifyPlatform(platform);
        }, AuthType.AppleGameCentre, () => BuildPayload(publicKeyUrl!, appBundleId!, playerId!, timestamp, salt!, signature!), platform);

    /// <summary>Logs in with a partner-platform gamer profile; on success the current user is replaced.</summary>
    public Task<AuthResult?> LoginPartner(string? gamerProfileId, string? partnerAccessToken, string? platform) =>
        SignInAsync(LoginSubPath, Request.Options.None, () =>
        {
            VerifyPartnerParameters(gamerProfileId, partnerAccessToken);
            VerifyPlatform(platform);
        }, AuthType.Partner, () => PartnerPayload(gamerProfileId!, partnerAccessToken!), platform);

    public Task<AuthResult?> Login(GuidSocialNetworkParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Login(reqParams.AuthToken, reqParams.AuthType, reqParams.Platform);
    }

    public Task<AuthResult?> Login(AppleGameCentreParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Login(reqParams.PublicKeyUrl, reqParams.AppBundleId, reqParams.PlayerId, reqParams.Timestamp, reqParams.Salt, reqParams.Signature, reqParams.Platform);
    }

    // ---- upgrade ----

    /// <summary>Makes a social-network token the signed-in account's primary method; the current user is replaced.</summary>
    public Task<AuthResult?> Upgrade(string? socialNetworkToken) =>
        SignInAsync(UpgradeSubPath, Request.Options.RequireAuth, () =>
        {
            if (string.IsNullOrEmpty(socialNetworkToken))
                throw new RequestNotVerified("Authentication token is not given.");
        }, AuthType.SocialNetwork, () => BuildPayload(socialNetworkToken!), platform: null);

    /// <summary>Makes a Game Centre identity the signed-in account's primary method; the current user is replaced.</summary>
    public Task<AuthResult?> Upgrade(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature) =>
        SignInAsync(UpgradeSubPath, Request.Options.RequireAuth,
            () => VerifyParameters(publicKeyUrl, appBundleId, playerId, timestamp, salt, signature),
            AuthType.AppleGameCentre, () => BuildPayload(publicKeyUrl!, appBundleId!, playerId!, timestamp, salt!, signature!), platform: null);

    /// <summary>The Game Centre upgrade of a record; <paramref name="onServiceComplete"/> gets the outcome just before the task completes.</summary>
    public async Task<AuthResult?> Upgrade(AppleGameCentreParams reqParams, Action<bool, AuthResult?>? onServiceComplete)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        AuthResult? result = await Upgrade(reqParams.PublicKeyUrl, reqParams.AppBundleId, reqParams.PlayerId, reqParams.Timestamp, reqParams.Salt, reqParams.Signature);
        onServiceComplete?.Invoke(result is not null, result);
        return result;
    }

    // ---- attach ----

    /// <summary>Adds a guid or social-network method to the signed-in account.</summary>
    public Task<AttachResult?> Attach(string? authToken, string? authType) =>
        AttachAsync(() => VerifyParameters(authToken, authType), authType!, () => BuildPayload(authToken!));

    /// <summary>Adds a Game Centre identity to the signed-in account.</summary>
    public Task<AttachResult?> Attach(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature) =>
        AttachAsync(() => VerifyParameters(publicKeyUrl, appBundleId, playerId, timestamp, salt, signature),
            AuthType.AppleGameCentre, () => BuildPayload(publicKeyUrl!, appBundleId!, playerId!, timestamp, salt!, signature!));

    public Task<AttachResult?> Attach(GuidSocialNetworkParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Attach(reqParams.AuthToken, reqParams.AuthType);
    }

    public Task<AttachResult?> Attach(AppleGameCentreParams reqParams)
    {
        ArgumentNullException.ThrowIfNull(reqParams);
        return Attach(reqParams.PublicKeyUrl, reqParams.AppBundleId, reqParams.PlayerId, reqParams.Timestamp, reqParams.Salt, reqParams.Signature);
    }

    // ---- account lists ----

    /// <summary>The accounts that played on a device.</summary>
    public async Task<List<Account>?> FindUsers(string? udidType, string? udid)
    {
        if (string.IsNullOrEmpty(udid))
            return Refused("Device ID (UDID) is not given.");
        if (string.IsNullOrEmpty(udidType))
            return Refused("Device ID type (UDID type) is not given.");
        var request = new Request(GetServiceURL(FindUsersSubPath), Request.Options.None);
        request.SetArgument("device", new Dictionary<string, object?>(StringComparer.Ordinal) { ["id"] = udid, ["type"] = udidType });
        return await ListAsync(request, "users");
    }

    /// <summary>The signed-in account's friends.</summary>
    public async Task<List<Account>?> Friends()
    {
        var request = new Request(GetServiceURL(FriendsSubPath), Request.Options.RequireAuth);
        return await ListAsync(request, "friends");
    }

    // ---- the common course ----

    private async Task<Account?> CreateAsync(Action verify, string authType, Dictionary<string, object?> payload)
    {
        if (!Verified(verify))
            return null;
        var request = new Request(GetServiceURL(CreateSubPath), Request.Options.None);
        request.SetArgument("type", authType);
        request.SetArgument("payload", payload);
        if (await EntryAsync(request, "user") is not { } entry)
            return null;
        return Account.Create(ObjectEntry(request, entry, "user"));
    }

    private async Task<AuthResult?> SignInAsync(string subPath, Request.Options options, Action verify, string authType, Func<Dictionary<string, object?>> payload, string? platform)
    {
        if (!Verified(verify))
            return null;
        var request = new Request(GetServiceURL(subPath), options);
        request.SetArgument("type", authType);
        request.SetArgument("payload", payload());
        if (platform is not null)
            request.SetArgument("platform", platform);
        if (await EntryAsync(request, "login") is not { } entry)
            return null;
        IDictionary<string, object?> login = ObjectEntry(request, entry, "login");
        AuthResult result = AuthResult.Create(login)
                            ?? throw new UnexpectedReplyException(request.URL, "no login result can be built from \"login\".");

        var user = new User();
        user.Load((IDictionary<string, object?>)login["user"]!);
        user.SessionID = result.SessionId;
        UserService users = CoreObjectManager.ServiceManager?.GetService<UserService>()
                            ?? throw new InvalidOperationException("The login of " + request.URL + " needs the user service, and there is none.");
        users.CurrentUser = user;
        return result;
    }

    private async Task<AttachResult?> AttachAsync(Action verify, string authType, Func<Dictionary<string, object?>> payload)
    {
        if (!Verified(verify))
            return null;
        var request = new Request(GetServiceURL(AttachSubPath), Request.Options.RequireAuth);
        request.SetArgument("type", authType);
        request.SetArgument("payload", payload());
        if (await EntryAsync(request, "bind") is not { } entry)
            return null;
        return AttachResult.Create(ObjectEntry(request, entry, "bind"));
    }

    /// <summary>Reads an array of accounts; one that cannot be built makes the whole result none.</summary>
    private async Task<List<Account>?> ListAsync(Request request, string key)
    {
        if (await EntryAsync(request, key) is not { } entry)
            return null;
        if (entry.Value is not IList list)
            throw new UnexpectedReplyException(request.URL, "\"" + key + "\" is not an array.");
        return ParseAccountList(list);
    }

    private static List<Account>? ParseAccountList(IList list)
    {
        var accounts = new List<Account>(list.Count);
        foreach (object? element in list)
        {
            Account? account = Account.Create(element);
            if (account is null)
            {
                Log.Error(LogID.NIMBRO, "Account intantiation fails. Data={0}", ReplyValues.ForLog(list));
                return null;
            }
            accounts.Add(account);
        }
        return accounts;
    }

    /// <summary>
    /// Sends the request; none when the reply is unsuccessful or not JSON, else the named entry of
    /// the reply's object.
    /// </summary>
    /// <exception cref="UnexpectedReplyException">The reply's data is not an object, or lacks the entry.</exception>
    private async Task<KeyValuePair<string, object?>?> EntryAsync(Request request, string key)
    {
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, "application/json", StringComparison.Ordinal))
            return null;
        if (reply.ResponseData is not IDictionary<string, object?> data)
            throw new UnexpectedReplyException(request.URL, "the reply is not a JSON object.");
        if (!data.TryGetValue(key, out object? value))
            throw new UnexpectedReplyException(request.URL, "the reply has no \"" + key + "\".");
        return new KeyValuePair<string, object?>(key, value);
    }

    private static IDictionary<string, object?> ObjectEntry(Request request, KeyValuePair<string, object?> entry, string key) =>
        entry.Value as IDictionary<string, object?> ?? throw new UnexpectedReplyException(request.URL, "\"" + key + "\" is not an object.");

    // ---- arguments ----

    private static bool Verified(Action verify)
    {
        try
        {
            verify();
            return true;
        }
        catch (RequestNotVerified e)
        {
            Log.Error(LogID.NIMBRO, e.Message);
            return false;
        }
    }

    private static List<Account>? Refused(string message)
    {
        Log.Error(LogID.NIMBRO, message);
        return null;
    }

    /// <exception cref="RequestNotVerified">The token is empty, or the type is neither "guid" nor "facebook".</exception>
    private static void VerifyParameters(string? authToken, string? authType)
    {
        if (string.IsNullOrEmpty(authToken))
            throw new RequestNotVerified("Authentication token is not given.");
        if (!string.Equals(authType, AuthType.Guid, StringComparison.Ordinal) && !string.Equals(authType, AuthType.SocialNetwork, StringComparison.Ordinal))
            throw new RequestNotVerified(string.Format(CultureInfo.InvariantCulture, "Authentication type must be {0} or {1}.", AuthType.Guid, AuthType.SocialNetwork));
    }

    /// <exception cref="RequestNotVerified">The first part of the proof that is missing.</exception>
    private static void VerifyParameters(string? publicKeyUrl, string? appBundleId, string? playerId, ulong timestamp, string? salt, string? signature)
    {
        if (string.IsNullOrEmpty(publicKeyUrl))
            throw new RequestNotVerified("Public key URL is not given.");
        if (string.IsNullOrEmpty(appBundleId))
            throw new RequestNotVerified("App bundle ID is not given.");
        if (string.IsNullOrEmpty(playerId))
            throw new RequestNotVerified("Player ID is not given.");
        if (timestamp == 0)
            throw new RequestNotVerified("Timestamp is wrong.");
        if (string.IsNullOrEmpty(salt))
            throw new RequestNotVerified("Salt is not given.");
        if (string.IsNullOrEmpty(signature))
            throw new RequestNotVerified("Signature is not given.");
    }

    /// <exception cref="RequestNotVerified">The profile id or the access token is empty.</exception>
    private static void VerifyPartnerParameters(string? gamerProfileId, string? partnerAccessToken)
    {
        if (string.IsNullOrEmpty(gamerProfileId))
            throw new RequestNotVerified("gamerProfileId must be set!");
        if (string.IsNullOrEmpty(partnerAccessToken))
            throw new RequestNotVerified("partnerAccessToken must be set!");
    }

    /// <exception cref="RequestNotVerified">The platform is empty.</exception>
    private static void VerifyPlatform(string? platform)
    {
        if (string.IsNullOrEmpty(platform))
            throw new RequestNotVerified("Platform is not given.");
    }

    // ---- payloads ----

    private static Dictionary<string, object?> BuildPayload(string authToken) =>
        new(StringComparer.Ordinal) { ["token"] = authToken };

    private static Dictionary<string, object?> BuildPayload(string publicKeyUrl, string appBundleId, string playerId, ulong timestamp, string salt, string signature) =>
        new(StringComparer.Ordinal)
        {
            ["public_key_url"] = publicKeyUrl,
            ["bundle_id"] = appBundleId,
            ["player_id"] = playerId,
            ["timestamp"] = timestamp,
            ["salt"] = salt,
            ["signature"] = signature,
        };

    private static Dictionary<string, object?> PartnerPayload(string gamerProfileId, string partnerAccessToken) =>
        new(StringComparer.Ordinal)
        {
            ["gamerProfileId"] = gamerProfileId,
            ["partnerAccessToken"] = partnerAccessToken,
        };
}
