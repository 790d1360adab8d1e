/*
 * Answers the account calls by checking the arguments and leaving the state to stores: accounts
 * and sessions to the server's own, devices and visits to two built in MapRoutes over the server's
 * database. Create, Login and ChangeMethods start with ReadPayload, which either returns a refusal
 * to send back or hands out a sign-in type and token. Login and an upgrade end in LoginReply,
 * while attaching has a reply of its own. Find and Friends take no payload and show accounts
 * without tokens. CreateSchema has to run before a handler uses the stores, as it makes their
 * tables.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using NimbroStandIn.Routing;
using NimbroStandIn.Storage;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Modules;

/// <summary>
/// The account service ("/user/v1/"): create, login, upgrade, attach, find the accounts of a
/// device, and friends, on the same accounts as the login family. Token payloads behave as the
/// login family's calls: a new guid account gets a token the server makes, whatever the payload
/// holds. Game Centre and partner payloads are refused, since no identity proof can be checked
/// here. Other users' methods carry a null token, as everywhere.
/// </summary>
public sealed class AccountsModule : IStandInModule
{
    public const string CreatePath = "/user/v1/create";
    public const string LoginPath = "/user/v1/login";
    public const string UpgradePath = "/user/v1/upgrade";
    public const string AttachPath = "/user/v1/attach";
    public const string FindPath = "/user/v1/device/find";
    public const string FriendsPath = "/user/v1/friends";

    public const string GameCentreType = "apple_game_centre";
    public const string PartnerType = "partner";

    public void CreateSchema(SqliteConnection connection)
    {
        // DeviceModule also creates the schema of Devices, so with both modules on one database
        // that call runs twice and has to accept tables that are there already.
        UserStore.CreateSchema(connection);
        Devices.CreateSchema(connection);
        AccountVisits.CreateSchema(connection);
    }

    public void MapRoutes(StandInServer server, StandInRouter routes)
    {
        var devices = new Devices(server.Database);
        var visits = new AccountVisits(server.Database);
        // Create and Find name no session rule, so they must not count on call.UserId.
        // ChangeMethods and Friends unwrap it without a check, which holds only while their routes
        // keep SessionRule.Required.
        routes.Map(CreatePath, call => ValueTask.FromResult(Create(server, call)));
        routes.Map(LoginPath, call => ValueTask.FromResult(Login(server, visits, call)), session: SessionRule.Optional);
        routes.Map(UpgradePath, call => ValueTask.FromResult(ChangeMethods(server, visits, call, upgrade: true)), session: SessionRule.Required);
        routes.Map(AttachPath, call => ValueTask.FromResult(ChangeMethods(server, visits, call, upgrade: false)), session: SessionRule.Required);
        routes.Map(FindPath, call => ValueTask.FromResult(Find(server, devices, call)));
        routes.Map(FriendsPath, call => ValueTask.FromResult(Friends(server, call)), session: SessionRule.Required);
    }

    private static StandInReply Create(StandInServer server, StandInCall call)
    {
        // A null result means the payload passed and the two out values may be used. With
        // tokenRequired off, a guid payload may come without a token, but other types still need
        // one.
        if (ReadPayload(call, ErrorCodes.CreateAccountFailed, tokenRequired: false, out string type, out string? token) is { } refusal)
            return refusal;
        if (string.Equals(type, UserStore.GuidType, StringComparison.Ordinal))
        {
            (StoredUser user, string guid) = server.Users.CreateGuidAccount();
            var tokens = new UsersModule.Disclosure(guid, server.Users.GuidTokens.TokenOf(guid), null, null);
            return StandInReply.Ok(new JsonObject { ["user"] = UsersModule.UserObject(user, tokens) });
        }
        // The token cannot be null at this point: ReadPayload refuses a type other than guid that
        // has no token.
        StoredUser? created = server.Users.CreateAccount(type, token!);
        if (created is null)
            return StandInReply.Error(ErrorCodes.CreateAccountFailed, "This sign-in method already belongs to an account.");
        return StandInReply.Ok(new JsonObject { ["user"] = UsersModule.UserObject(created, UsersModule.Disclosure.None) });
    }

    private static StandInReply Login(StandInServer server, AccountVisits visits, StandInCall call)
    {
        if (ReadPayload(call, ErrorCodes.LoginFailed, tokenRequired: true, out string type, out string? token) is { } refusal)
            return refusal;
        string? platform = call.GetString("platform");
        if (platform is null || platform.Length is 0 or > UsersModule.MaxTypeLength || platform.Any(char.IsControl))
            return BadArguments($"\"platform\" must be a text of 1 to {UsersModule.MaxTypeLength} characters.");
        // An unknown token and an id whose account is gone both leave the user null, so the client
        // gets one answer for the two cases.
        int? userId = server.Users.FindByToken(type, token!);
        StoredUser? user = userId is { } id ? server.Users.Find(id) : null;
        if (user is null)
            return StandInReply.Error(ErrorCodes.LoginFailed, "No account signs in with this method and token.");
        // The caller's old session ends only after the account is found, so a failed login leaves
        // it in use.
        if (call.SessionId is { } previous)
            server.Sessions.End(previous);
        string session = server.Sessions.Create(user.Id);
        return LoginReply(server, user, session, visits.Count(user.Id), type, token!);
    }

    private static StandInReply ChangeMethods(StandInServer server, AccountVisits visits, StandInCall call, bool upgrade)
    {
        int failure = upgrade ? ErrorCodes.UpgradeAccountFailed : ErrorCodes.BindFailed;
        if (ReadPayload(call, failure, tokenRequired: true, out string type, out string? token) is { } refusal)
            return refusal;
        int userId = call.UserId!.Value;
        MethodChange change = upgrade ? server.Users.Upgrade(userId, type, token!) : server.Users.Attach(userId, type, token!);
        // There is no default case: a MethodChange not named here goes on to the success reply, so
        // a new kind of failure needs its own case.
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
        // Read after the change, so the reply shows the account as it now stands. NoSuchUser was
        // answered above, which is why null is ruled out.
        StoredUser user = server.Users.Find(userId)!;
        // An upgrade keeps the session of the call, so it looks the visit up with Find, where
        // Login uses Count for the session it has just made.
        if (upgrade)
            return LoginReply(server, user, call.SessionId!, visits.Find(userId), type, token!);
        return StandInReply.Ok(new JsonObject
        {
            ["bind"] = new JsonObject
            {
                ["user"] = UsersModule.UserObject(user, UsersModule.OwnTokens(server, user, type, token!)),
                ["service_type"] = type,
                ["service_id"] = UserStore.MethodIdOf(type, token!),
                ["session_id"] = call.SessionId,
            },
        });
    }

    private static StandInReply Find(StandInServer server, Devices devices, StandInCall call)
    {
        // The order of the tests matters: TryGetProperty throws on anything but an object and
        // GetString on a number, so the kind is tested before each of them. An empty id or type is
        // refused as well.
        if (call.Get("device") is not { ValueKind: JsonValueKind.Object } device
            || !device.TryGetProperty("id", out JsonElement id) || id.ValueKind != JsonValueKind.String
            || id.GetString()!.Length is 0 or > DeviceModule.MaxIdLength
            || !device.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || type.GetString()!.Length is 0 or > DeviceModule.MaxKindLength)
            return BadArguments("\"device\" must be an object with the texts \"id\" and \"type\".");
        var users = new JsonArray();
        foreach (int userId in devices.UsersOn(type.GetString()!, id.GetString()!))
        {
            // An id without an account is passed over, so the list may be shorter than the ids
            // found, or empty, and the call still succeeds.
            if (server.Users.Find(userId) is { } user)
                users.Add(UsersModule.UserObject(user, UsersModule.Disclosure.None));
        }
        return StandInReply.Ok(new JsonObject { ["users"] = users });
    }

    private static StandInReply Friends(StandInServer server, StandInCall call)
    {
        var friends = new JsonArray();
        foreach (StoredUser friend in server.Users.Friends(call.UserId!.Value))
            friends.Add(UsersModule.UserObject(friend, UsersModule.Disclosure.None));
        return StandInReply.Ok(new JsonObject { ["friends"] = friends });
    }

    /// <summary>{"login": {"user", "session_id", "last_seen", "first_seen", "session_count"}}.</summary>
    private static StandInReply LoginReply(StandInServer server, StoredUser user, string session, AccountVisit? visit, string type, string token)
    {
        var login = new JsonObject
        {
            ["user"] = UsersModule.UserObject(user, UsersModule.OwnTokens(server, user, type, token)),
            ["session_id"] = session,
        };
        if (visit is not null)
        {
            login["last_seen"] = Date(visit.LastSeen);
            login["first_seen"] = Date(visit.FirstSeen);
            login["session_count"] = visit.SessionCount;
        }
        return StandInReply.Ok(new JsonObject { ["login"] = login });
    }

    /// <summary>
    /// Turned to UTC first, as the Z is a fixed letter: 14:07:09.5 at offset +02:00 ends in
    /// T12:07:09Z, with the fraction cut off. The invariant culture keeps the text the same on any
    /// machine.
    /// </summary>
    private static string Date(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "type" and the token payload {"token"}. A Game Centre or partner payload is refused
    /// with <paramref name="failure"/>: nothing here can check such an identity.
    /// </summary>
    private static StandInReply? ReadPayload(StandInCall call, int failure, bool tokenRequired, out string type, out string? token)
    {
        type = call.GetString("type") ?? "";
        token = null;
        if (type.Length is 0 or > UsersModule.MaxTypeLength || !type.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            return BadArguments($"\"type\" must be 1 to {UsersModule.MaxTypeLength} characters of a-z, 0-9 and \"_\".");
        if (call.Get("payload") is not { ValueKind: JsonValueKind.Object } payload)
            return BadArguments("\"payload\" must be an object.");
        // These types are refused before the token is looked at, so a missing token does not
        // change the answer.
        if (string.Equals(type, GameCentreType, StringComparison.Ordinal) || string.Equals(type, PartnerType, StringComparison.Ordinal))
            return StandInReply.Error(failure, "This sign-in method's identity cannot be checked by this server.");
        bool guid = string.Equals(type, UserStore.GuidType, StringComparison.Ordinal);
        if (payload.TryGetProperty("token", out JsonElement value))
        {
            // A token that is present must be valid even where it is optional: {"token": null} is
            // refused, not read as missing.
            if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length is 0 or > UsersModule.MaxTokenLength)
                return BadArguments($"\"payload.token\" must be a text of 1 to {UsersModule.MaxTokenLength} characters.");
            token = value.GetString();
        }
        // Create with guid and no token passes (false || false); login with guid (true || false)
        // and create with another type (false || true) are refused.
        if (token is null && (tokenRequired || !guid))
            return BadArguments("\"payload.token\" is missing.");
        return null;
    }

    private static StandInReply BadArguments(string message) => StandInReply.Error(ErrorCodes.Unknown, message);
}
