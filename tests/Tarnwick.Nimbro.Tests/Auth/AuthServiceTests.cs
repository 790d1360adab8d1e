/*
 * Exercises the account calls of the backend client end to end, from the method call to the
 * request the server recorded and back to the parsed result. Each test opens its own connection
 * through ConnectedAsync, runs operations on the host's loop with c.Run, and then inspects three
 * places: the last recorded request, the user service's CurrentUser and the recorded log lines.
 * The log recorder is a single shared instance, so a test that counts lines clears it just before
 * the call it measures. Canned replies are set on the server per path and stay in force until
 * replaced or cleared, which makes the order of set-up, fault and call matter.
 */
using System.Text.Json;
using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Auth;
using Tarnwick.Nimbro.Tests.Connection;

namespace Tarnwick.Nimbro.Tests.Auth;

/// <summary>The account service against the stand-in: argument checks, request bodies, the current user, and replies of every shape.</summary>
[Collection(nameof(Requests.BackendCollection))]
public class AuthServiceTests
{
    private const string Prefix = "/user/v1/";

    /// <summary>
    /// Returns a connection that has already shaken hands, or fails the test at once if the manager
    /// is not ready. The caller owns it and must dispose it, which stops the host and the server
    /// and removes the temporary folder.
    /// </summary>
    internal static async Task<Connection.Connection> ConnectedAsync()
    {
        Connection.Connection c = await Connection.Connection.StartAsync();
        // Must come before Enable: StartAsync leaves the manager's object inactive, and activating
        // it is what initialises the manager.
        c.Manager.ServicesUsed = ConfigManager.Instance.GetConfig<ServiceVersionConfig>();
        c.Enable();
        c.Run(c.Manager.Connect);
        Assert.True(c.Manager.IsReady);
        return c;
    }

    private static AuthService Accounts(Connection.Connection c) => c.Manager.GetService<AuthService>()!;

    /// <summary>The arguments of the last call of a path as the stand-in received them, without the members the request layer adds.</summary>
    private static JsonElement Message(Connection.Connection c, string path)
    {
        using JsonDocument body = JsonDocument.Parse(c.Server.Requests.To(path)[^1].Body);
        // The clone is needed because the parsed document is disposed on return, and an element
        // still tied to it would throw when read. The whole "msg" object comes back, including
        // session_id when it was sent; the upgrade check relies on that, and Names does the
        // filtering.
        return body.RootElement.GetProperty("msg").Clone();
    }

    /// <summary>
    /// Keeps the order in which the members stand in the JSON text, so comparing with a list checks
    /// order as well as presence. An object with type, payload, session_id and nonce gives ["type",
    /// "payload"].
    /// </summary>
    private static string[] Names(JsonElement element) =>
        element.EnumerateObject().Select(p => p.Name).Where(n => n is not ("session_id" or "app_version" or "nonce")).ToArray();

    /// <summary>
    /// Counts by path prefix over all recorded requests, so traffic to other paths, such as the
    /// device report, does not disturb a check for zero.
    /// </summary>
    private static int SentToAccounts(Connection.Connection c) =>
        c.Server.Requests.All.Count(r => r.Path.StartsWith(Prefix, StringComparison.Ordinal));

    /// <summary>The error an operation ends with, caught on the loop.</summary>
    internal static Exception? Failure(Connection.Connection c, Func<Task> operation) => c.Run(async () =>
    {
        // Turning the exception into the task's result lets c.Run finish normally and hand it to
        // the caller for inspection. Null means the operation completed. Cancellation is caught
        // here too, because awaiting a cancelled task throws OperationCanceledException.
        try
        {
            await operation();
            return (Exception?)null;
        }
        catch (Exception e)
        {
            return e;
        }
    });

    /// <summary>
    /// One row per refused call, covering both the loose-argument and the record overloads. Rows
    /// with two bad arguments pin the order of the checks: a null token with type "google" reports
    /// the token, an empty key URL with an empty salt reports the URL, and two empty strings to
    /// FindUsers report the device ID, although the type is its first parameter.
    /// </summary>
    private static readonly (string Case, Func<AuthService, Task<object?>> Call, string Message)[] s_refusals =
    [
        ("create without token", a => Box(a.Create("", "guid")), "Authentication token is not given."),
        ("create, null token, bad type", a => Box(a.Create(null, "google")), "Authentication token is not given."),
        ("login google", a => Box(a.Login("tok", "google", "android")), "Authentication type must be guid or facebook."),
        ("login without platform", a => Box(a.Login("tok", "guid", "")), "Platform is not given."),
        ("attach, no type", a => Box(a.Attach("tok", null)), "Authentication type must be guid or facebook."),
        ("create record google", a => Box(a.Create(new GuidSocialNetworkParams("google", "tok", "android"))), "Authentication type must be guid or facebook."),
        ("login record google", a => Box(a.Login(new GuidSocialNetworkParams("google", "tok", "android"))), "Authentication type must be guid or facebook."),
        ("attach record google", a => Box(a.Attach(new GuidSocialNetworkParams("google", "tok", "android"))), "Authentication type must be guid or facebook."),
        ("gc timestamp 0", a => Box(a.Create("https://k", "b", "p", 0, "s", "sig")), "Timestamp is wrong."),
        ("gc url and salt", a => Box(a.Create("", "b", "p", 1, "", "sig")), "Public key URL is not given."),
        ("gc bundle", a => Box(a.Login("https://k", null, "p", 1, "s", "sig", "android")), "App bundle ID is not given."),
        ("gc player", a => Box(a.Attach("https://k", "b", "", 1, "s", "sig")), "Player ID is not given."),
        ("gc salt", a => Box(a.Upgrade("https://k", "b", "p", 1, "", "sig")), "Salt is not given."),
        ("gc signature", a => Box(a.Upgrade(new AppleGameCentreParams("https://k", "b", "p", 1, "s", "", "android"), null)), "Signature is not given."),
        ("gc login platform", a => Box(a.Login(new AppleGameCentreParams("https://k", "b", "p", 1, "s", "sig", ""))), "Platform is not given."),
        ("partner profile", a => Box(a.CreatePartner("", "")), "gamerProfileId must be set!"),
        ("partner token", a => Box(a.LoginPartner("p", null, "android")), "partnerAccessToken must be set!"),
        ("partner platform", a => Box(a.LoginPartner("p", "t", "")), "Platform is not given."),
        ("upgrade token", a => Box(a.Upgrade("")), "Authentication token is not given."),
        ("find udid", a => Box(a.FindUsers("", "")), "Device ID (UDID) is not given."),
        ("find udid type", a => Box(a.FindUsers(null, "box")), "Device ID type (UDID type) is not given."),
    ];

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a Task&lt;Account&gt; cannot stand in for a
    /// Task&lt;object?&gt;. Awaiting and returning again gives calls with different result types
    /// one delegate type; a null result stays null and exceptions pass through.
    /// </summary>
    private static async Task<object?> Box<T>(Task<T> task) => await task;

    [Fact]
    public async Task The_argument_checks_log_the_first_message_that_applies_and_send_nothing()
    {
        await using Connection.Connection c = await ConnectedAsync();
        foreach ((string name, Func<AuthService, Task<object?>> call, string message) in s_refusals)
        {
            // Each row compares the complete list of error lines, so a line left from the row
            // before would fail it.
            LogRecorder().Clear();
            object? result = c.Run(() => call(Accounts(c)));
            Assert.True(result is null, name);
            // Equality of the whole sequence demands exactly one error line, which shows that
            // checking stops at the first bad argument.
            Assert.True(new[] { message }.SequenceEqual(c.Lines(LogLevel.Error)), name + ": " + string.Join(" | ", c.Lines(LogLevel.Error)));
        }
        // Placed after the loop, so a request sent by any row is caught.
        Assert.Equal(0, SentToAccounts(c));
    }

    /// <summary>
    /// Hands out the live list that c.Lines reads from, so clearing it here resets those counts.
    /// </summary>
    private static List<(LogLevel Level, string Text)> LogRecorder() => Requests.LogRecorder.Instance.Lines;

    /// <summary>
    /// Follows one account through create, login, upgrade and attach. Each step uses what the
    /// previous one returned, so the steps cannot be reordered.
    /// </summary>
    [Fact]
    public async Task Calls_send_their_arguments_in_order_and_logins_replace_the_current_user_without_events()
    {
        await using Connection.Connection c = await ConnectedAsync();
        AuthService accounts = Accounts(c);
        UserService users = c.Users;
        // The handlers are attached before the first account call, so an event raised by any step
        // would end up in this list.
        var events = new List<string>();
        users.LoginChanged += u => events.Add("login");
        users.UserModified += u => events.Add("modified");

        // a guid account gets the server's token, whatever the payload held
        Account created = c.Run(() => accounts.Create("0", AuthType.Guid))!;
        JsonElement create = Message(c, Prefix + "create");
        Assert.Equal(["type", "payload"], Names(create));
        Assert.Equal("{\"token\":\"0\"}", create.GetProperty("payload").GetRawText());
        string token = created.PrimaryAuthMethod!.Token;
        Assert.Matches("^[0-9a-f]{64}$", token);
        // Creating an account does not sign it in; CurrentUser stays null until the login below.
        Assert.Null(users.CurrentUser);

        AuthResult login = c.Run(() => accounts.Login(token, AuthType.Guid, "android"))!;
        JsonElement loginMessage = Message(c, Prefix + "login");
        Assert.Equal(["type", "payload", "platform"], Names(loginMessage));
        // Looked up on the message itself because Names would hide the member. Nobody is signed in
        // yet, so there is no session to send.
        Assert.False(loginMessage.TryGetProperty("session_id", out _));
        Assert.True(login.IsAuthenticated);
        Assert.Equal(1, login.SessionCount);
        Assert.Equal(DateTimeKind.Utc, login.FirstSeen!.Value.Kind);
        User current = users.CurrentUser!;
        Assert.Equal(login.SessionId, current.SessionID);
        Assert.Equal(created.Id, (int)current.NimbroID);
        Assert.True(current.IsAnonymous);
        Assert.Equal(token, current.PrimaryAuthService!.Token);

        AuthResult upgraded = c.Run(() => accounts.Upgrade("fb-token"))!;
        JsonElement upgrade = Message(c, Prefix + "upgrade");
        Assert.Equal(["type", "payload"], Names(upgrade));
        Assert.Equal("facebook", upgrade.GetProperty("type").GetString());
        // The upgrade travels under the session of the login before it; the session it returns
        // takes effect only afterwards.
        Assert.Equal(login.SessionId, upgrade.GetProperty("session_id").GetString());
        // The upgrade installs a new User object, so a reference kept from before it goes on
        // describing the old sign-in.
        Assert.NotSame(current, users.CurrentUser);
        Assert.Equal("facebook", users.CurrentUser!.PrimaryAuthService!.Type);
        Assert.Equal(upgraded.SessionId, users.CurrentUser.SessionID);

        AttachResult attached = c.Run(() => accounts.Attach("fb-second", AuthType.SocialNetwork))!;
        Assert.Equal(["type", "payload"], Names(Message(c, Prefix + "attach")));
        Assert.Equal(("facebook", UserStore.MethodIdOf("facebook", "fb-second"), created.Id), (attached.AuthType, attached.ServiceId, attached.Account.Id));
        // Three methods: the guid one from create, the facebook one from the upgrade and the
        // second facebook one from attach.
        Assert.Equal(3, attached.Account.AuthMethods.Count);
        Assert.Empty(c.Run(accounts.Friends)!);

        // no user-service event, and no friends refresh of the login family
        Assert.Empty(events);
        // The Friends call above went to the account service's own path, so it does not count
        // here.
        Assert.Empty(c.Server.Requests.To(UserService.FriendsPath));
        // the reply lines of the request layer show the calls, never their tokens or sessions
        Assert.Contains(c.AllLogText(), l => l.Contains(Prefix + "login", StringComparison.Ordinal));
        // The check above has shown that the log contains the calls, so this loop cannot pass
        // merely because nothing was logged.
        foreach (string line in c.AllLogText())
        {
            foreach (string secret in new[] { token, login.SessionId, upgraded.SessionId, "fb-token", "fb-second" })
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
        c.Host.AssertNoErrors();
    }

    [Fact]
    public async Task Game_centre_and_partner_calls_carry_their_payloads_and_the_user_service_forwards_to_them()
    {
        await using Connection.Connection c = await ConnectedAsync();
        AuthService accounts = Accounts(c);
        // The largest unsigned 64-bit timestamp is chosen because a signed integer cannot hold it
        // and a double would round it; the raw digits are compared below.
        var proof = new AppleGameCentreParams("https://keys.example/k.cer", "duck.bundle", "G:1", ulong.MaxValue, "salt-secret", "signature-secret", "ios");

        // the stand-in can check no such identity: every call is refused, and completes with none
        Assert.Null(c.Run(() => accounts.Create(proof)));
        JsonElement create = Message(c, Prefix + "create");
        Assert.Equal("apple_game_centre", create.GetProperty("type").GetString());
        Assert.Equal(["public_key_url", "bundle_id", "player_id", "timestamp", "salt", "signature"], Names(create.GetProperty("payload")));
        Assert.Equal("18446744073709551615", create.GetProperty("payload").GetProperty("timestamp").GetRawText());

        Assert.Null(c.Run(() => accounts.Login(proof)));
        Assert.Equal("ios", Message(c, Prefix + "login").GetProperty("platform").GetString());
        // The account service sent the proof's own "ios", whereas the user service sends "android"
        // for the same proof, and also for the loose arguments further down. Message reads the
        // last request of a path, so each check has to follow its own call directly.
        Assert.Null(c.Run(() => c.Users.Login(proof)));
        Assert.Equal("android", Message(c, Prefix + "login").GetProperty("platform").GetString());
        Assert.Null(c.Run(() => c.Users.Login("https://k", "b", "p", 5, "s", "sig", "ios")));
        JsonElement forwarded = Message(c, Prefix + "login");
        Assert.Equal("android", forwarded.GetProperty("platform").GetString());
        Assert.Equal(5, forwarded.GetProperty("payload").GetProperty("timestamp").GetInt32());

        Assert.Null(c.Run(() => c.Users.CreatePartnerUser("gamer-7", "partner-secret")));
        JsonElement partner = Message(c, Prefix + "create");
        Assert.Equal("partner", partner.GetProperty("type").GetString());
        Assert.Equal("{\"gamerProfileId\":\"gamer-7\",\"partnerAccessToken\":\"partner-secret\"}", partner.GetProperty("payload").GetRawText());
        // Unlike the Game Centre logins of the user service, the partner login passes the caller's
        // platform on.
        Assert.Null(c.Run(() => c.Users.LoginPartner("gamer-7", "partner-secret", "console")));
        Assert.Equal(["type", "payload", "platform"], Names(Message(c, Prefix + "login")));
        Assert.Equal("console", Message(c, Prefix + "login").GetProperty("platform").GetString());

        // the record form of the Game Centre upgrade tells its callback too
        string guidToken = c.Run(c.Users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        // Upgrading needs a signed-in user, so an anonymous account is created and signed in
        // first.
        User me = c.Run(() => c.Users.Login("guid", guidToken)).User!;
        var told = new List<(bool, AuthResult?)>();
        Assert.Null(c.Run(() => accounts.Upgrade(proof, (ok, r) => told.Add((ok, r)))));
        // The callback runs exactly once even for a refusal, with false and no result.
        Assert.Equal([(false, (AuthResult?)null)], told);
        Assert.Same(me, c.Users.CurrentUser);

        foreach (string line in c.AllLogText())
        {
            foreach (string secret in new[] { "salt-secret", "signature-secret", "partner-secret", me.SessionID, me.PrimaryAuthService!.Token! })
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
        Assert.Contains(c.AllLogText(), l => l.Contains(Prefix + "create", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Find_users_answers_the_accounts_that_reported_the_device()
    {
        await using Connection.Connection c = await ConnectedAsync();
        DeviceService devices = c.Manager.GetService<DeviceService>()!;
        // Set before signing in, because the device report awaited below follows the login and
        // takes its values from here.
        devices.Facts = () => new DeviceFacts("box-77", "desktop", "Acme", "debian 12", "en_GB", "unknown", 0);
        string token = c.Run(c.Users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        User me = c.Run(() => c.Users.Login("guid", token)).User!;
        // The login can complete before the device report does. This waits until the server has
        // received the report, and the next line until no request is outstanding, so the search
        // cannot run ahead of it.
        c.Host.RunUntil(() => c.Server.Requests.To(DeviceService.SetURL).Count == 1);
        c.Host.RunUntil(() => c.Manager.RequestManager!.InflightRequests.Count == 0);

        List<Account> found = c.Run(() => Accounts(c).FindUsers("vide1_de", "box-77"))!;
        Account only = Assert.Single(found);
        Assert.Equal((int)me.NimbroID, only.Id);
        // another caller's view: no token
        Assert.Equal("", only.PrimaryAuthMethod!.Token);
        JsonElement find = Message(c, Prefix + "device/find");
        Assert.Equal("{\"id\":\"box-77\",\"type\":\"vide1_de\"}", find.GetProperty("device").GetRawText());
        // An unknown device gives an empty list, not null; Assert.Empty would fail on null.
        Assert.Empty(c.Run(() => Accounts(c).FindUsers("vide1_de", "box-78"))!);
    }

    /// <summary>
    /// Both arguments are pasted in as raw JSON, not as quoted strings, so a row can put any kind
    /// of value there: id "[]" yields "id":[]. The fixed token is the marker later searched for in
    /// the log.
    /// </summary>
    private static string AccountText(string id = "5", string primary = "true") =>
        "{\"id\":" + id + ",\"name\":\"n\",\"alias\":\"a\",\"hasapp\":true,\"services\":[{\"id\":\"m\",\"type\":\"guid\",\"token\":\"tok-in-reply\",\"primary\":" + primary + "}]}";

    public static TheoryData<string, string, string, int> OddReplies => new()
    {
        // sub-path, reply body, outcome ("none", "error", "list"), error lines logged
        { "login", "{\"login\":[]}", "error", 0 },
        { "login", "{\"user\":{}}", "error", 0 },
        { "login", "[1,2]", "error", 0 },
        { "login", "{\"login\":{\"user\":" + AccountText(id: "[]") + ",\"session_id\":\"s\"}}", "error", 2 },
        { "login", "{\"login\":{\"user\":" + AccountText(id: "2147483648") + ",\"session_id\":\"s\"}}", "error", 0 },
        { "login", "{\"error\":{\"code\":50001,\"message\":\"no\"}}", "none", 0 },
        { "create", "{\"user\":5}", "error", 0 },
        { "create", "{\"user\":" + AccountText(primary: "{}") + "}", "none", 2 },
        { "friends", "{\"friends\":[5]}", "error", 0 },
        { "friends", "{\"friends\":{}}", "error", 0 },
        { "friends", "{\"friends\":[" + AccountText("1") + "," + AccountText("2", "{}") + "," + AccountText("3") + "]}", "none", 3 },
        { "friends", "{\"friends\":[" + AccountText("1") + "," + AccountText("2") + "]}", "list", 0 },
        { "device/find", "{\"users\":[" + AccountText("1") + ",{\"id\":1,\"name\":\"n\",\"alias\":\"a\",\"hasapp\":true,\"services\":[7]}]}", "error", 0 },
    };

    /// <summary>
    /// "error" means the call throws, "none" that it completes with null, "list" that it returns a
    /// result. The logged lines are counted separately: an id of 2147483648, one above the int
    /// range, throws with nothing logged, while a "primary" holding an object completes with null
    /// after two lines for create and three for friends.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddReplies))]
    public async Task Replies_of_the_wrong_shape_end_the_call_and_change_nothing(string subPath, string body, string outcome, int errors)
    {
        await using Connection.Connection c = await ConnectedAsync();
        AuthService accounts = Accounts(c);
        string token = c.Run(c.Users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        User me = c.Run(() => c.Users.Login("guid", token)).User!;
        // Requests started by the sign-in must finish before the log is cleared, or their lines
        // could be added to the count.
        c.Host.RunUntil(() => c.Manager.RequestManager!.InflightRequests.Count == 0);
        LogRecorder().Clear();
        c.Server.Faults.Set(Prefix + subPath, StandInFault.Reply(200, "application/json", body));

        // The last arm serves "device/find". A row with a new sub-path needs its own arm,
        // otherwise FindUsers would run while the canned reply waits on another path.
        Func<Task<object?>> call = subPath switch
        {
            "login" => () => Box(accounts.Login(token, "guid", "android")),
            "create" => () => Box(accounts.Create(token, "guid")),
            "friends" => () => Box(accounts.Friends()),
            _ => () => Box(accounts.FindUsers("vide1_de", "box")),
        };
        // Assigned from inside the lambda because Failure hands back only the exception; it stays
        // null when the call throws.
        object? result = null;
        Exception? failure = Failure(c, async () => result = await call());

        Assert.Equal(outcome == "error", failure is not null);
        Assert.Equal(outcome == "list", result is not null);
        Assert.Equal(errors, c.Lines(LogLevel.Error).Count);
        // The same object, not just an equal one: even a malformed login reply leaves the
        // signed-in user in place.
        Assert.Same(me, c.Users.CurrentUser);
        // Just one row expects three lines, the friends list whose second account is bad. They run
        // from the inside out: the field, the method holding it, then the account, whose line
        // quotes the list from its first entry, id 1.
        if (errors == 3)
        {
            IReadOnlyList<string> lines = c.Lines(LogLevel.Error);
            Assert.Equal("\"primary\" holds an object where a boolean is expected.", lines[0]);
            Assert.StartsWith("AuthMethod instantiation fails. Data={\"id\":\"m\"", lines[1], StringComparison.Ordinal);
            Assert.StartsWith("Account intantiation fails. Data=[{\"id\":1,", lines[2], StringComparison.Ordinal);
        }
        // The failure lines quote the reply's data, so this checks that the token's value is kept
        // out of them.
        Assert.DoesNotContain(c.AllLogText(), l => l.Contains("tok-in-reply", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Unsuccessful_replies_complete_with_none_and_sign_in_refusals_end_the_call()
    {
        await using Connection.Connection c = await ConnectedAsync();
        AuthService accounts = Accounts(c);

        // sign-in-required calls with nobody signed in are refused by the request layer
        Assert.IsAssignableFrom<OperationCanceledException>(Failure(c, accounts.Friends));
        Assert.IsAssignableFrom<OperationCanceledException>(Failure(c, () => accounts.Upgrade("fb")));
        // Nothing reached the server, so both refusals happened on the client's side.
        Assert.Equal(0, SentToAccounts(c));

        // A failed exchange completes with null, in contrast to a successful reply of the wrong
        // shape, which can throw.
        c.Server.Faults.Set(Prefix + "create", StandInFault.Html500());
        Assert.Null(c.Run(() => accounts.Create("x", "guid")));
        c.Server.Faults.Set(Prefix + "login", StandInFault.Refuse());
        Assert.Null(c.Run(() => accounts.Login("x", "guid", "android")));
        Assert.Null(c.Users.CurrentUser);
        // a wrong token is the backend's refusal: none
        c.Server.Faults.ClearAll();
        Assert.Null(c.Run(() => accounts.Login("wrong", "guid", "android")));
        // Both spellings are searched because the client's messages for methods and for accounts
        // differ in this word. No match means that none of these replies got as far as a failed
        // attempt to build either object.
        Assert.DoesNotContain(c.Lines(LogLevel.Error), l => l.Contains("instantiation", StringComparison.Ordinal) || l.Contains("intantiation", StringComparison.Ordinal));
    }
}
