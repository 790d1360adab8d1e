/*
 * Handles account calls by turning each JSON body into operations on server.Users and
 * server.Sessions; the module itself keeps no state. MapRoutes ties each path to a static handler
 * and a session rule. Handlers that take a sign-in method first run ReadLogin, and a non-null
 * result from it is the refusal to return unchanged. Login, upgrade and attach then end in
 * LoginReply. User objects are built by UserObject, which asks a Disclosure for the token of each
 * method, so the Disclosure a handler picks decides which secrets its reply shows.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// The login family: create an account, log in, upgrade, attach a further sign-in method, change
/// the alias and read the friends list. Tokens are handed out only to the account they belong to:
/// in the reply to a call signed in as that account (its session, or the login that opens it), and
/// once to the caller that creates a new anonymous account, since that token is the account's only
/// way in. Every other user's methods carry a null token.
/// </summary>
public sealed class UsersModule : IStandInModule
{
    public const string CreatePath = "/user/login/create";
    public const string LoginPath = "/user/login/login";
    public const string UpgradePath = "/user/login/upgrade";
    public const string AttachPath = "/user/login/attach";
    public const string AliasPath = "/user/alias";
    public const string FriendsPath = "/user/login/friendslist";

    /// <summary>
    /// Shared by the sign-in type and by "platform" in Login. These limits count UTF-16 characters,
    /// not bytes.
    /// </summary>
    public const int MaxTypeLength = 64;
    public const int MaxTokenLength = 4096;
    public const int MaxAliasLength = 32;

    public void CreateSchema(SqliteConnection connection) => UserStore.CreateSchema(connection);

    /// <summary>
    /// Handlers mapped with SessionRule.Required read call.UserId!.Value without a check, so
    /// loosening a rule here would break them. Login takes an optional session only to learn which
    /// one to end.
    /// </summary>
    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        routes.Map(CreatePath, call => ValueTask.FromResult(Create(server, call)));
        routes.Map(LoginPath, call => ValueTask.FromResult(Login(server, call)), session: SessionRule.Optional);
        routes.Map(UpgradePath, call => ValueTask.FromResult(ChangeMethods(server, call, upgrade: true)), session: SessionRule.Required);
        routes.Map(AttachPath, call => ValueTask.FromResult(ChangeMethods(server, call, upgrade: false)), session: SessionRule.Required);
        routes.Map(AliasPath, call => ValueTask.FromResult(Alias(server, call)), session: SessionRule.Required);
        routes.Map(FriendsPath, call => ValueTask.FromResult(Friends(server, call)), session: SessionRule.Required);
    }

    /// <summary>
    /// The token is optional at first because the guid type needs none: the store makes the guid
    /// itself. Each other type is refused further down when the token is missing.
    /// </summary>
    private static StandInReply Create(StandInServer server, StandInCall call)
    {
        if (ReadLogin(call, tokenRequired: false, out string type, out string? token) is { } refusal)
            return refusal;
        if (string.Equals(type, UserStore.GuidType, StringComparison.Ordinal))
        {
            (StoredUser user, string guid) = server.Users.CreateGuidAccount();
            // No presented type or token is passed, so only the method whose id equals the new
            // guid gets a token in the reply.
            var tokens = new Disclosure(guid, server.Users.GuidTokens.TokenOf(guid), null, null);
            return StandInReply.Ok(new JsonObject { ["user"] = UserObject(user, tokens) });
        }
        if (token is null)
            return StandInReply.Error(ErrorCodes.CreateAccountFailed, "An account of this type needs a token.");
        // The store reports a sign-in method that is already taken by returning null, so no
        // separate lookup is made beforehand.
        StoredUser? created = server.Users.CreateAccount(type, token);
        if (created is null)
            return StandInReply.Error(ErrorCodes.CreateAccountFailed, "This sign-in method already belongs to an account.");
        // the caller is not signed in: the token it sent is not sent back
        return StandInReply.Ok(new JsonObject { ["user"] = UserObject(created, Disclosure.None) });
    }

    private static StandInReply Login(StandInServer server, StandInCall call)
    {
        if (ReadLogin(call, tokenRequired: true, out string type, out string? token) is { } refusal)
            return refusal;
        // ReadLogin has already proved that "login" is an object, which TryGetProperty needs. A
        // missing "platform" passes, but a JSON null is refused because its kind is not String; 64
        // characters pass and 65 do not.
        if (call.Get("login") is { } login && login.TryGetProperty("platform", out JsonElement platform)
            && (platform.ValueKind != JsonValueKind.String || platform.GetString()!.Length > MaxTypeLength))
            return BadArguments("\"platform\" must be a short text.");
        // An unknown token and an id whose account cannot be found both leave user null and get
        // the same error.
        int? userId = server.Users.FindByToken(type, token!);
        StoredUser? user = userId is { } id ? server.Users.Find(id) : null;
        if (user is null)
            return StandInReply.Error(ErrorCodes.LoginFailed, "No account signs in with this method and token.");
        // a client that signs in again gives up the session it held
        if (call.SessionId is { } previous)
            server.Sessions.End(previous);
        // Reached only once the account is known: a failed login returns earlier and leaves the
        // caller's present session running.
        string session = server.Sessions.Create(user.Id);
        return LoginReply(server, user, session, type, token!);
    }

    /// <summary>
    /// Upgrade and attach share their parsing, refusals and reply; the flag selects the store
    /// operation, the error code and the wording.
    /// </summary>
    private static StandInReply ChangeMethods(StandInServer server, StandInCall call, bool upgrade)
    {
        if (ReadLogin(call, tokenRequired: true, out string type, out string? token) is { } refusal)
            return refusal;
        int userId = call.UserId!.Value;
        MethodChange change = upgrade ? server.Users.Upgrade(userId, type, token!) : server.Users.Attach(userId, type, token!);
        int failure = upgrade ? ErrorCodes.UpgradeAccountFailed : ErrorCodes.BindFailed;
        // There is no case for success: a value not listed here falls through to the login reply.
        // A new refusal added to MethodChange therefore needs its own case, or it would be
        // answered as a success.
        switch (change)
        {
            case MethodChange.BoundElsewhere:
                return StandInReply.Error(failure, "This sign-in method belongs to another account.");
            case MethodChange.NotAllowed:
                return StandInReply.Error(failure, upgrade
                    ? "Only an anonymous account can be upgraded, and not with another anonymous method."
                    : "An anonymous method cannot be attached.");
            case MethodChange.NoSuchUser:
                return StandInReply.Error(ErrorCodes.InvalidSession, "The session's account no longer exists.", 401);
        }
        // The user is read again after the change so that "services" reflects it. The session id
        // is the caller's own; no new session is opened.
        return LoginReply(server, server.Users.Find(userId)!, call.SessionId!, type, token!);
    }

    private static StandInReply Alias(StandInServer server, StandInCall call)
    {
        string? alias = call.GetString("alias");
        // The null test must come first, since the length is read next. Three spaces pass the
        // length and control tests and are caught by the last one; a tab is caught as a control
        // character. The alias is passed on untrimmed, so surrounding spaces count towards the 32.
        if (alias is null || alias.Length is 0 or > MaxAliasLength || alias.Any(char.IsControl) || string.IsNullOrWhiteSpace(alias))
            return BadArguments($"\"alias\" must be a text of 1 to {MaxAliasLength} characters, not blank, without control characters.");
        server.Users.SetAlias(call.UserId!.Value, alias);
        return StandInReply.Ok(new JsonObject { ["alias"] = alias });
    }

    private static StandInReply Friends(StandInServer server, StandInCall call)
    {
        var friends = new JsonArray();
        // Friends are other accounts, so Disclosure.None makes each of their tokens null.
        foreach (StoredUser friend in server.Users.Friends(call.UserId!.Value))
            friends.Add(UserObject(friend, Disclosure.None));
        return StandInReply.Ok(new JsonObject { ["friends"] = friends });
    }

    /// <summary>{"login": {"user", "session_id"}} for the account the caller is now signed in as.</summary>
    private static StandInReply LoginReply(StandInServer server, StoredUser user, string session, string type, string token)
    {
        return StandInReply.Ok(new JsonObject
        {
            ["login"] = new JsonObject
            {
                ["user"] = UserObject(user, OwnTokens(server, user, type, token)),
                ["session_id"] = session,
            },
        });
    }

    /// <summary>The tokens a reply to the account itself may carry: its own guid token and the one it presented.</summary>
    internal static Disclosure OwnTokens(StandInServer server, StoredUser user, string type, string token)
    {
        // An account may have no guid method; then both guid fields stay null and only the
        // presented token can be shown.
        StoredMethod? guid = user.Methods.FirstOrDefault(m => string.Equals(m.Type, UserStore.GuidType, StringComparison.Ordinal));
        return new Disclosure(guid?.Id, guid is null ? null : server.Users.GuidTokens.TokenOf(guid.Id), type, token);
    }

    /// <summary>Which tokens a reply may carry: the account's own guid token and the token the caller presented.</summary>
    internal sealed record Disclosure(string? GuidId, string? GuidToken, string? PresentedType, string? PresentedToken)
    {
        /// <summary>
        /// With every field null, both tests in TokenFor fail at their first condition, so each
        /// method gets null.
        /// </summary>
        public static readonly Disclosure None = new(null, null, null, null);

        /// <summary>
        /// Decides for one method at a time. For an account with a guid method and methods of types
        /// "x" and "y", a caller that presented the token of "y" gets the guid token and the "y"
        /// token, while "x" stays null.
        /// </summary>
        public string? TokenFor(StoredMethod method)
        {
            if (GuidId is not null && string.Equals(method.Type, UserStore.GuidType, StringComparison.Ordinal)
                && string.Equals(method.Id, GuidId, StringComparison.Ordinal))
                return GuidToken;
            // The type alone is not enough: the id derived from the presented type and token must
            // equal the method's id, which ties the token to this very method. Guid methods are
            // excluded here, so their token can come only from the branch above.
            if (PresentedType is not null && PresentedToken is not null && string.Equals(method.Type, PresentedType, StringComparison.Ordinal)
                && !string.Equals(method.Type, UserStore.GuidType, StringComparison.Ordinal)
                && string.Equals(method.Id, UserStore.MethodIdOf(PresentedType, PresentedToken), StringComparison.Ordinal))
                return PresentedToken;
            return null;
        }
    }

    /// <summary>The backend's user object: "id", "name", "alias", "hasapp" and "services", the primary marked.</summary>
    internal static JsonObject UserObject(StoredUser user, Disclosure tokens)
    {
        var services = new JsonArray();
        // The "token" key is written for each method, with null when it is withheld, whereas
        // "primary" appears only on a primary method and is never false.
        foreach (StoredMethod method in user.Methods)
        {
            var entry = new JsonObject
            {
                ["type"] = method.Type,
                ["id"] = method.Id,
                ["token"] = tokens.TokenFor(method),
            };
            if (method.IsPrimary)
                entry["primary"] = true;
            services.Add(entry);
        }
        return new JsonObject
        {
            ["id"] = user.Id,
            ["name"] = user.Name,
            ["alias"] = user.Alias,
            ["hasapp"] = user.HasApp,
            ["services"] = services,
        };
    }

    /// <summary>Reads {"login": {"type", "token"}}: a short type of a-z, 0-9 and "_", and a token text.</summary>
    private static StandInReply? ReadLogin(StandInCall call, bool tokenRequired, out string type, out string? token)
    {
        // Both out values are set before the first return because the compiler demands it on each
        // path. Callers use them only when the result is null, which means the login was read.
        type = "";
        token = null;
        if (call.Get("login") is not { ValueKind: JsonValueKind.Object } login)
            return BadArguments("\"login\" must be an object.");
        // The kind is tested before GetString, which throws on a number or an object.
        if (!login.TryGetProperty("type", out JsonElement typeValue) || typeValue.ValueKind != JsonValueKind.String
            || !IsAuthType(typeValue.GetString()!))
            return BadArguments($"\"login.type\" must be 1 to {MaxTypeLength} characters of a-z, 0-9 and \"_\".");
        type = typeValue.GetString()!;
        if (login.TryGetProperty("token", out JsonElement tokenValue))
        {
            // A token that is present must be valid even where it is optional: null or "" is
            // refused, while leaving the property out is accepted.
            if (tokenValue.ValueKind != JsonValueKind.String || tokenValue.GetString()!.Length is 0 or > MaxTokenLength)
                return BadArguments($"\"login.token\" must be a text of 1 to {MaxTokenLength} characters.");
            token = tokenValue.GetString();
        }
        if (tokenRequired && token is null)
            return BadArguments("\"login.token\" is missing.");
        return null;
    }

    /// <summary>
    /// The length test is needed for the empty text, since All is true when there is nothing to
    /// check. "guid_1" passes and "Guid_1" fails, so types can be compared ordinally without case
    /// folding.
    /// </summary>
    private static bool IsAuthType(string type) =>
        type.Length is > 0 and <= MaxTypeLength && type.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');

    /// <summary>
    /// Malformed input shares this one code; refusals of a well-formed request carry the code of
    /// their operation.
    /// </summary>
    private static StandInReply BadArguments(string message) => StandInReply.Error(ErrorCodes.Unknown, message);
}
