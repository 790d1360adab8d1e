using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using NimbroStandIn.Faults;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.Connection;

[Collection(nameof(BackendCollection))]
public class UserServiceTests
{
    private static async Task<Connection> ConnectedAsync()
    {
        Connection c = await Connection.StartAsync();
        c.Manager.ServicesUsed = ConfigManager.Instance.GetConfig<ServiceVersionConfig>();
        c.Enable();
        c.Run(c.Manager.Connect);
        Assert.True(c.Manager.IsReady);
        return c;
    }

    /// <summary>Creates an anonymous account and signs in with it.</summary>
    private static User SignInNew(Connection c)
    {
        string token = c.Run(c.Users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        return c.Run(() => c.Users.Login("guid", token)).User!;
    }

    /// <summary>The error an operation ends with, caught on the loop (the harness keeps no cancellation message).</summary>
    private static Exception? Failure(Connection c, Func<Task> operation) => c.Run(async () =>
    {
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

    /// <summary>The message of the last call of a path, as the stand-in received it.</summary>
    private static JsonElement Message(Connection c, string path)
    {
        using JsonDocument body = JsonDocument.Parse(c.Server.Requests.To(path)[^1].Body);
        return body.RootElement.GetProperty("msg").Clone();
    }

    [Fact]
    public async Task A_guid_account_is_created_and_logged_in_and_its_events_come_in_order()
    {
        await using Connection c = await ConnectedAsync();
        UserService users = c.Users;
        var events = new List<string>();
        Task<UserService.UserOpCompleted>? login = null;
        users.LoginChanged += u => events.Add(
            $"login {u?.NimbroID} current {ReferenceEquals(users.CurrentUser, u)} session {u?.IsAuthenticated} " +
            $"friends {users.CurrentUserFriends.Count} refresh {c.Manager.RequestManager!.InflightRequests.Any(r => r.URL == UserService.FriendsPath)} done {login?.IsCompleted}");
        users.UserModified += u => events.Add($"modified {u.NimbroID} primary {u.PrimaryAuthService?.Type}");
        users.FriendsUpdated += f => events.Add($"friends {f.Count}");

        UserService.UserOpCompleted created = c.Run(users.CreateAnonymousUser);
        Assert.True(created.Success);
        User account = created.User!;
        Assert.True(account.IsAnonymous);
        Assert.False(account.IsAuthenticated);
        Assert.Null(users.CurrentUser);
        string token = account.PrimaryAuthService!.Token!;
        Assert.Equal("{\"login\":{\"type\":\"guid\"}", JsonSerializer.Serialize(Message(c, UserService.CreatePath)).Split(",\"app_version\"")[0]);

        login = c.Host.Invoke(() => users.Login("guid", token));
        UserService.UserOpCompleted signedIn = c.Host.RunUntilDone(login);
        c.Host.RunUntil(() => events.Count == 2);

        Assert.True(signedIn.Success);
        User user = signedIn.User!;
        Assert.Same(user, users.CurrentUser);
        Assert.Equal(account.NimbroID, user.NimbroID);
        Assert.True(users.IsCurrentUserAuthenticated);
        Assert.Equal(token, user.PrimaryAuthService!.Token);
        Assert.Equal(200, signedIn.ResponseStatus!.HttpStatusCode);
        Assert.Equal([$"login {user.NimbroID} current True session True friends 0 refresh True done False", "friends 0"], events);

        // the login carries the platform and no session; the friends refresh carries the new one
        JsonElement loginMessage = Message(c, UserService.LoginPath);
        Assert.Equal(["platform", "type", "token"], loginMessage.GetProperty("login").EnumerateObject().Select(p => p.Name));
        Assert.Equal("android", loginMessage.GetProperty("login").GetProperty("platform").GetString());
        Assert.False(loginMessage.TryGetProperty("session_id", out _));
        Assert.Equal(user.SessionID, Message(c, UserService.FriendsPath).GetProperty("session_id").GetString());

        // upgrade and attach replace the current user and announce it as modified
        events.Clear();
        UserService.UserOpCompleted upgraded = c.Run(() => users.UpgradeUser("facebook", "fb-token"));
        Assert.True(upgraded.Success);
        Assert.Same(upgraded.User, users.CurrentUser);
        Assert.False(users.CurrentUser!.IsAnonymous);
        // the friends refresh the upgrade started runs unawaited: let it answer before attaching
        c.Host.RunUntil(() => events.Count == 2);
        UserService.UserOpCompleted attached = c.Run(() => users.AttachService("google", "g-token"));
        Assert.True(attached.Success);
        Assert.True(users.CurrentUser!.HasAuthService("google"));
        c.Host.RunUntil(() => events.Count == 4);
        Assert.Equal([$"modified {user.NimbroID} primary facebook", "friends 0", $"modified {user.NimbroID} primary facebook", "friends 0"], events);

        users.Logout();
        Assert.Null(users.CurrentUser);
        Assert.Equal("login  current True session  friends 0 refresh False done True", events[^1]);
        c.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_login_while_signed_in_carries_the_session_and_without_one_is_refused_before_sending()
    {
        await using Connection c = await ConnectedAsync();
        UserService users = c.Users;
        string token = c.Run(users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        string firstSession = c.Run(() => users.Login("guid", token)).User!.SessionID;

        UserService.UserOpCompleted again = c.Run(() => users.Login("guid", token));
        Assert.Equal(firstSession, Message(c, UserService.LoginPath).GetProperty("session_id").GetString());
        Assert.NotEqual(firstSession, again.User!.SessionID);

        // a current user without a session: the request layer refuses the login
        users.CurrentUser = new User("guid", "x", token);
        int sent = c.Server.Requests.To(UserService.LoginPath).Count;
        var refused = Assert.IsAssignableFrom<OperationCanceledException>(Failure(c, () => users.Login("guid", token)));
        Assert.Equal(NimbroRequestManager.AuthorisationRequiredMessage, refused.Message);
        Assert.Equal(sent, c.Server.Requests.To(UserService.LoginPath).Count);
        users.CurrentUser = null;
        Assert.IsAssignableFrom<OperationCanceledException>(Failure(c, () => users.ChangeCurrentUserAlias("x")));
        Assert.IsAssignableFrom<OperationCanceledException>(Failure(c, () => users.AttachService("google", "g")));
        Assert.Empty(c.Server.Requests.To(UserService.AliasPath));
    }

    [Fact]
    public async Task The_alias_and_the_friends_are_read_from_the_backend()
    {
        await using Connection c = await ConnectedAsync();
        UserService users = c.Users;
        User friendAccount = c.Run(users.CreateAnonymousUser).User!;
        string friendToken = friendAccount.PrimaryAuthService!.Token!;
        User me = SignInNew(c);
        c.Server.Users.AddFriends((int)me.NimbroID, (int)friendAccount.NimbroID);

        UserService.UserOpCompleted alias = c.Run(() => users.ChangeCurrentUserAlias("Quackers"));
        Assert.True(alias.Success);
        Assert.Same(me, alias.User);
        Assert.Equal("Quackers", me.Alias);

        UserService.UserListOpCompleted friends = c.Run(users.UpdateCurrentFriends);
        Assert.True(friends.Success);
        User friend = Assert.Single(users.CurrentUserFriends);
        Assert.Same(friends.Users, users.CurrentUserFriends);
        Assert.Equal(friendAccount.NimbroID, friend.NimbroID);
        // another user's sign-in methods come without their token
        Assert.Null(friend.PrimaryAuthService!.Token);
        Assert.DoesNotContain(friendToken, c.Server.Requests.To(UserService.FriendsPath)[^1].BodyText, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, bool> OddReplies => new()
    {
        // a login whose user has no "services" fills a user but does not load it
        { UserService.LoginPath, "{\"login\":{\"user\":{\"id\":5,\"name\":\"n\",\"alias\":\"a\"},\"session_id\":\"s\"}}", false },
        { UserService.LoginPath, "{\"login\":{\"user\":{\"id\":5,\"name\":\"n\",\"alias\":\"a\",\"services\":[{\"type\":\"guid\",\"id\":\"g\",\"primary\":1}]}}}", false },
        { UserService.LoginPath, "{\"login\":{\"user\":{\"id\":\"5\",\"name\":\"n\",\"alias\":\"a\",\"services\":[{\"type\":\"guid\",\"id\":\"g\",\"primary\":1}]},\"session_id\":\"s\"}}", false },
        { UserService.LoginPath, "{\"user\":{}}", false },
        // an empty session still makes the user current, but not signed in
        { UserService.LoginPath, "{\"login\":{\"user\":{\"id\":5,\"name\":\"n\",\"alias\":\"a\",\"services\":[{\"type\":\"guid\",\"id\":\"g\",\"primary\":false}]},\"session_id\":\"\"}}", true },
        // a creation succeeds with any user object, loaded fully or not
        { UserService.CreatePath, "{\"user\":{\"id\":5}}", true },
        { UserService.CreatePath, "{\"user\":[1]}", false },
        { UserService.CreatePath, "{\"error\":{\"code\":50003,\"message\":\"no\"},\"user\":{\"id\":5}}", false },
    };

    [Theory]
    [MemberData(nameof(OddReplies))]
    public async Task Replies_of_the_wrong_shape_fail_without_changing_anything(string path, string body, bool success)
    {
        await using Connection c = await ConnectedAsync();
        UserService users = c.Users;
        var changes = new List<User?>();
        users.LoginChanged += changes.Add;
        c.Server.Faults.Set(path, StandInFault.Reply(200, "application/json", body));

        UserService.UserOpCompleted result = c.Run(() => path == UserService.LoginPath ? users.Login("guid", "t") : users.CreateAnonymousUser());

        Assert.Equal(success, result.Success);
        Assert.Equal(success, result.User is not null);
        Assert.NotNull(result.ResponseStatus);
        if (path == UserService.LoginPath && success)
        {
            Assert.Same(result.User, users.CurrentUser);
            Assert.Equal([result.User], changes);
            Assert.False(users.IsCurrentUserAuthenticated);
        }
        else
        {
            Assert.Null(users.CurrentUser);
            Assert.Empty(changes);
        }
    }

    [Fact]
    public async Task A_failed_call_keeps_the_current_user_and_gives_the_backends_code()
    {
        await using Connection c = await ConnectedAsync();
        UserService users = c.Users;
        User me = SignInNew(c);

        UserService.UserOpCompleted wrong = c.Run(() => users.Login("guid", "not-a-token"));
        Assert.False(wrong.Success);
        Assert.Equal(Error.LoginFailed, wrong.ResponseStatus!.ResponseErrorCode);
        Assert.Same(me, users.CurrentUser);

        c.Server.Faults.Set(UserService.UpgradePath, StandInFault.Refuse());
        UserService.UserOpCompleted offline = c.Run(() => users.UpgradeUser("facebook", "t"));
        Assert.False(offline.Success);
        // a reset connection has no HTTP status, which the request layer counts as a time-out
        Assert.Equal(RequestManager.ResponseErrorType.Timeout, offline.ResponseStatus!.ErrorType);
        Assert.Same(me, users.CurrentUser);

        c.Server.Faults.Set(UserService.AliasPath, StandInFault.Reply(200, "application/json", "{\"name\":\"x\"}"));
        UserService.UserOpCompleted alias = c.Run(() => users.ChangeCurrentUserAlias("New"));
        Assert.False(alias.Success);
        Assert.Same(me, alias.User);
        Assert.Equal("", me.Alias);
    }

    public static TheoryData<string, bool, int, int> FriendReplies => new()
    {
        // a complete friend, a number, a friend without a primary method, another complete one
        { "{\"friends\":[F1,5,{\"id\":3,\"name\":\"n\",\"alias\":\"a\"},F2]}", false, 1, 1 },
        { "{\"friends\":[]}", true, 0, 0 },
        { "{\"friends\":[F1,\"x\",F2]}", true, 2, 2 },
        { "{\"friends\":{}}", false, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(FriendReplies))]
    public async Task Only_a_friends_list_read_to_its_end_replaces_the_friends(string template, bool success, int users, int friendsAfter)
    {
        await using Connection c = await ConnectedAsync();
        UserService service = c.Users;
        User me = SignInNew(c);
        User friend = c.Run(service.CreateAnonymousUser).User!;
        c.Server.Users.AddFriends((int)me.NimbroID, (int)friend.NimbroID);
        c.Run(service.UpdateCurrentFriends);
        // the refresh that signing in started on its own may still be on its way: let it land first
        c.Host.RunUntil(() => c.Manager.RequestManager!.InflightRequests.Count == 0, 600);
        List<User> before = service.CurrentUserFriends;
        Assert.Single(before);
        int updates = 0;
        service.FriendsUpdated += _ => updates++;
        string one(int id) => $"{{\"id\":{id},\"name\":\"n\",\"alias\":\"a\",\"services\":[{{\"type\":\"guid\",\"id\":\"g{id}\",\"primary\":true}}]}}";
        c.Server.Faults.Set(UserService.FriendsPath, StandInFault.Reply(200, "application/json", template.Replace("F1", one(1), StringComparison.Ordinal).Replace("F2", one(2), StringComparison.Ordinal)));

        UserService.UserListOpCompleted result = c.Run(service.UpdateCurrentFriends);

        Assert.Equal(success, result.Success);
        Assert.Equal(users, result.Users.Count);
        Assert.Equal(success ? 1 : 0, updates);
        Assert.Equal(friendsAfter, service.CurrentUserFriends.Count);
        Assert.Equal(success, !ReferenceEquals(before, service.CurrentUserFriends));
    }

    [Fact]
    public async Task Logout_announces_no_user_even_when_nobody_was_signed_in()
    {
        await using Connection c = await ConnectedAsync();
        var changes = new List<User?>();
        c.Users.LoginChanged += changes.Add;
        c.Users.Logout();
        Assert.Equal([null], changes);
    }

    [Fact]
    public async Task The_support_link_carries_the_account_and_the_hash_of_its_token_and_no_secret_is_ever_logged()
    {
        await using Connection c = await ConnectedAsync();
        UserService users = c.Users;
        var provider = new NimbroSupportInfoProvider(users);
        var args = new Dictionary<string, string>();
        provider.AppendSupportArgs(args);
        Assert.Empty(args);

        string token = c.Run(users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
        User me = c.Run(() => users.Login("guid", token)).User!;
        c.Run(() => users.AttachService("google", "google-token-secret"));
        c.Run(users.UpdateCurrentFriends);

        provider.AppendSupportArgs(args);
        string hashed = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        Assert.Equal(new Dictionary<string, string>
        {
            ["currentid"] = me.NimbroID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["type"] = "guid",
            ["hashedid"] = hashed,
        }, args);
        Assert.Matches("^[0-9A-F]{64}$", args["hashedid"]);
        // the manager registered its own provider over the same user service
        string link = Links.CustomerSupport;
        Assert.Contains("currentid=" + me.NimbroID.ToString(System.Globalization.CultureInfo.InvariantCulture), link, StringComparison.Ordinal);
        Assert.Contains("hashedid=" + hashed, link, StringComparison.Ordinal);

        string[] secrets = [token, users.CurrentUser!.SessionID, me.SessionID, "google-token-secret"];
        foreach (string line in c.AllLogText())
        {
            foreach (string secret in secrets)
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
        Assert.Contains(c.AllLogText(), l => l.Contains(UserService.LoginPath, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, null, new string[0])]
    [InlineData(true, null, new[] { "currentid" })]
    [InlineData(true, "tok", new[] { "currentid", "type", "hashedid" })]
    public void The_support_arguments_need_a_user_and_a_primary_method(bool hasUser, string? token, string[] keys)
    {
        var users = new UserService();
        if (hasUser)
            users.CurrentUser = token is null ? new User { NimbroID = 42 } : new User("guid", "g", token) { NimbroID = 42 };
        var args = new Dictionary<string, string> { ["os"] = "linux" };
        new NimbroSupportInfoProvider(users).AppendSupportArgs(args);
        Assert.Equal(["os", .. keys], args.Keys);
        if (hasUser)
            Assert.Equal("42", args["currentid"]);
        if (token is not null)
            Assert.Equal(NimbroSupportInfoProvider.HashToken(token), args["hashedid"]);

        // without a user service there is nothing to add; a primary method without a token gives no hash
        var none = new Dictionary<string, string>();
        new NimbroSupportInfoProvider(null).AppendSupportArgs(none);
        Assert.Empty(none);
        users.CurrentUser = new User("guid", "g", null);
        new NimbroSupportInfoProvider(users).AppendSupportArgs(none);
        Assert.Equal(["currentid", "type"], none.Keys);
    }

    [Fact]
    public void The_hash_of_a_token_is_its_upper_case_SHA256()
    {
        Assert.Equal("9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08", NimbroSupportInfoProvider.HashToken("test"));
        Assert.Equal(NimbroSupportInfoProvider.HashToken("é"), Convert.ToHexString(SHA256.HashData([0xC3, 0xA9])));
    }
}
