using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn.Storage;

namespace NimbroStandIn.Tests.Modules;

public class UsersModuleTests
{
    [Fact]
    public async Task An_anonymous_account_is_created_with_its_own_token_and_signs_in_with_it()
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonObject user, string token) = await f.Client.CreateGuid();

        Assert.Equal(["id", "name", "alias", "hasapp", "services"], user.Select(p => p.Key));
        JsonNode method = user.Methods().Single()!;
        Assert.Equal("guid", method["type"]!.GetValue<string>());
        Assert.True(Guid.TryParse(method["id"]!.GetValue<string>(), out _));
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.True(method["primary"]!.GetValue<bool>());

        JsonObject login = await f.Client.SignIn("guid", token);
        string session = login["session_id"]!.GetValue<string>();
        Assert.Equal(user.Id(), login["user"]!.Id());
        Assert.Equal(token, login["user"]!.Methods()[0]!["token"]!.GetValue<string>());
        Assert.Equal(user.Id(), f.Server.Sessions.FindUser(session));

        // every login opens a session of its own; the one the client held is ended
        JsonObject again = await f.Client.SignIn("guid", token, session);
        Assert.NotEqual(session, again["session_id"]!.GetValue<string>());
        Assert.Null(f.Server.Sessions.FindUser(session));
    }

    [Theory]
    [InlineData("guid", "0000000000000000000000000000000000000000000000000000000000000000", 50001)]
    [InlineData("facebook", "never-created", 50001)]
    [InlineData("GUID", null, 1000)]
    [InlineData("", null, 1000)]
    [InlineData("face book", null, 1000)]
    public async Task A_login_with_an_unknown_or_malformed_method_is_refused(string type, string? token, int code)
    {
        await using var f = await StandInFixture.StartAsync();
        (_, string realToken) = await f.Client.CreateGuid();
        WireReply reply = await f.Client.Call("/user/login/login", Accounts.Login(type, token ?? realToken));
        Assert.Equal(code, reply.ErrorCode);
        Assert.Empty(Accounts.Tokens(reply.Json));
    }

    [Fact]
    public async Task Arguments_of_the_wrong_shape_are_refused_with_an_error()
    {
        await using var f = await StandInFixture.StartAsync();
        JsonObject[] bad =
        [
            [],
            new JsonObject { ["login"] = "guid" },
            new JsonObject { ["login"] = new JsonObject { ["type"] = 5 } },
            new JsonObject { ["login"] = new JsonObject { ["type"] = "facebook", ["token"] = 7 } },
            new JsonObject { ["login"] = new JsonObject { ["type"] = "facebook", ["token"] = "" } },
            new JsonObject { ["login"] = new JsonObject { ["type"] = "facebook", ["token"] = new string('x', 4097) } },
        ];
        foreach (JsonObject arguments in bad)
        {
            WireReply reply = await f.Client.Call("/user/login/create", arguments);
            Assert.Equal(200, reply.Status);
            Assert.Equal(1000, reply.ErrorCode);
        }
        Assert.Null(f.Server.Users.Find(1));
    }

    [Fact]
    public async Task An_account_of_another_method_signs_in_with_that_token_and_cannot_be_created_twice()
    {
        await using var f = await StandInFixture.StartAsync();
        WireReply created = await f.Client.Call("/user/login/create", Accounts.Login("facebook", "fb-token-1"));
        JsonNode user = created.Json!["user"]!;
        Assert.Equal("facebook", user.Methods()[0]!["type"]!.GetValue<string>());
        // the creator is not signed in: the token it sent does not come back
        Assert.Empty(Accounts.Tokens(created.Json));

        Assert.Equal(50003, (await f.Client.Call("/user/login/create", Accounts.Login("facebook", "fb-token-1"))).ErrorCode);
        Assert.Equal(50003, (await f.Client.Call("/user/login/create", Accounts.Login("facebook"))).ErrorCode);

        JsonObject login = await f.Client.SignIn("facebook", "fb-token-1");
        Assert.Equal(user.Id(), login["user"]!.Id());
        Assert.Equal("fb-token-1", login["user"]!.Methods()[0]!["token"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_upgrade_makes_the_new_method_primary_and_keeps_the_guid()
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonObject user, string token) = await f.Client.CreateGuid();
        string session = (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>();

        WireReply upgraded = await f.Client.Call("/user/login/upgrade", Accounts.Login("facebook", "fb-1"), session);
        JsonNode login = upgraded.Json!["login"]!;
        Assert.Equal(session, login["session_id"]!.GetValue<string>());
        JsonArray methods = login["user"]!.Methods();
        Assert.Equal(["facebook", "guid"], methods.Select(m => m!["type"]!.GetValue<string>()));
        Assert.True(methods[0]!["primary"]!.GetValue<bool>());
        Assert.Null(methods[1]!["primary"]);
        // the account's own tokens go to the account signed in: the one presented and its guid
        Assert.Equal("fb-1", methods[0]!["token"]!.GetValue<string>());
        Assert.Equal(token, methods[1]!["token"]!.GetValue<string>());

        // no longer anonymous; and either method signs in to the same account
        Assert.Equal(50004, (await f.Client.Call("/user/login/upgrade", Accounts.Login("google", "g-1"), session)).ErrorCode);
        Assert.Equal(user.Id(), (await f.Client.SignIn("facebook", "fb-1"))["user"]!.Id());
        Assert.Equal(user.Id(), (await f.Client.SignIn("guid", token))["user"]!.Id());
    }

    [Fact]
    public async Task Upgrade_and_attach_refuse_methods_of_other_accounts_and_anonymous_methods()
    {
        await using var f = await StandInFixture.StartAsync();
        await f.Client.Call("/user/login/create", Accounts.Login("facebook", "taken"));
        (_, string token) = await f.Client.CreateGuid();
        string session = (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>();

        Assert.Equal(50004, (await f.Client.Call("/user/login/upgrade", Accounts.Login("facebook", "taken"), session)).ErrorCode);
        Assert.Equal(50004, (await f.Client.Call("/user/login/upgrade", Accounts.Login("guid", "x"), session)).ErrorCode);
        Assert.Equal(50002, (await f.Client.Call("/user/login/attach", Accounts.Login("facebook", "taken"), session)).ErrorCode);
        Assert.Equal(50002, (await f.Client.Call("/user/login/attach", Accounts.Login("guid", "x"), session)).ErrorCode);
        Assert.Equal(1100, (await f.Client.Call("/user/login/attach", Accounts.Login("google", "g"))).ErrorCode);

        WireReply attached = await f.Client.Call("/user/login/attach", Accounts.Login("google", "g"), session);
        JsonArray methods = attached.Json!["login"]!["user"]!.Methods();
        Assert.Equal(["guid", "google"], methods.Select(m => m!["type"]!.GetValue<string>()));
        Assert.True(methods[0]!["primary"]!.GetValue<bool>());
        // attaching the same method again changes nothing
        WireReply again = await f.Client.Call("/user/login/attach", Accounts.Login("google", "g"), session);
        Assert.Equal(2, again.Json!["login"]!["user"]!.Methods().Count);
    }

    [Theory]
    [InlineData("Quacker", true)]
    [InlineData("Ente \"Gänse\" 🦆", true)]
    [InlineData("'; DROP TABLE users; --", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("tab\there", false)]
    [InlineData("123456789012345678901234567890123", false)]
    public async Task The_alias_is_stored_as_sent_when_it_is_a_short_printable_text(string alias, bool accepted)
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonObject user, string token) = await f.Client.CreateGuid();
        string session = (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>();

        WireReply reply = await f.Client.Call("/user/alias", new JsonObject { ["alias"] = alias }, session);

        if (accepted)
        {
            Assert.Equal(alias, reply.Json!["alias"]!.GetValue<string>());
            Assert.Equal(alias, f.Server.Users.Find(user.Id())!.Alias);
        }
        else
        {
            Assert.Equal(1000, reply.ErrorCode);
            Assert.Equal("", f.Server.Users.Find(user.Id())!.Alias);
        }
    }

    [Fact]
    public async Task Alias_and_friends_need_a_session()
    {
        await using var f = await StandInFixture.StartAsync();
        Assert.Equal(1100, (await f.Client.Call("/user/alias", new JsonObject { ["alias"] = "x" })).ErrorCode);
        Assert.Equal(1100, (await f.Client.Call("/user/login/friendslist", [])).ErrorCode);
        Assert.Equal(1100, (await f.Client.Call("/user/login/upgrade", Accounts.Login("facebook", "t"))).ErrorCode);
    }

    [Fact]
    public async Task Friends_carry_their_methods_with_null_tokens()
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonObject me, string myToken) = await f.Client.CreateGuid();
        (JsonObject friend, string friendToken) = await f.Client.CreateGuid();
        (JsonObject other, _) = await f.Client.CreateGuid();
        f.Server.Users.AddFriends(me.Id(), friend.Id());
        f.Server.Users.AddFriends(me.Id(), other.Id());
        string session = (await f.Client.SignIn("guid", myToken))["session_id"]!.GetValue<string>();

        WireReply reply = await f.Client.Call("/user/login/friendslist", [], session);

        var friends = (JsonArray)reply.Json!["friends"]!;
        Assert.Equal([friend.Id(), other.Id()], friends.Select(u => u!.Id()));
        foreach (JsonNode? entry in friends)
        {
            JsonNode method = entry!.Methods().Single()!;
            Assert.True(method.AsObject().ContainsKey("token"));
            Assert.Null(method["token"]);
            Assert.True(method["primary"]!.GetValue<bool>());
        }
        Assert.DoesNotContain(friendToken, reply.Body, StringComparison.Ordinal);
        // friendship goes both ways, and only as far as it was made
        string friendSession = (await f.Client.SignIn("guid", friendToken))["session_id"]!.GetValue<string>();
        var theirs = (JsonArray)(await f.Client.Call("/user/login/friendslist", [], friendSession)).Json!["friends"]!;
        Assert.Equal([me.Id()], theirs.Select(u => u!.Id()));
    }

    [Fact]
    public async Task No_token_is_stored_and_anonymous_accounts_sign_in_after_a_restart()
    {
        using var folder = new TempFolder();
        string token;
        int id;
        await using (var first = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path }))
        {
            (JsonObject user, token) = await first.Client.CreateGuid();
            id = user.Id();
            await first.Client.Call("/user/login/create", Accounts.Login("facebook", "fb-secret-token"));
        }
        foreach (string file in Directory.GetFiles(folder.Path))
        {
            string text = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(token, text, StringComparison.Ordinal);
            Assert.DoesNotContain("fb-secret-token", text, StringComparison.Ordinal);
        }
        string keyFile = Path.Combine(folder.Path, GuidTokens.FileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        await using var second = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path });
        Assert.Equal(id, (await second.Client.SignIn("guid", token))["user"]!.Id());
        Assert.Equal(2, (await second.Client.SignIn("facebook", "fb-secret-token"))["user"]!.Id());
    }

    [Fact]
    public async Task A_damaged_token_key_file_is_set_aside_and_replaced()
    {
        using var folder = new TempFolder();
        await File.WriteAllTextAsync(Path.Combine(folder.Path, GuidTokens.FileName), "{ not json");
        var lines = new List<string>();
        await using var f = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder.Path, Log = l => { lock (lines) lines.Add(l); } });
        (_, string token) = await f.Client.CreateGuid();
        Assert.NotNull(await f.Client.SignIn("guid", token));
        Assert.Equal("{ not json", await File.ReadAllTextAsync(Path.Combine(folder.Path, GuidTokens.FileName + ".damaged")));
        Assert.Contains(lines, l => l.Contains("token key file", StringComparison.Ordinal));
    }
}

public class HandshakeModuleTests
{
    [Fact]
    public async Task The_handshake_names_the_redirect_address_or_none()
    {
        await using var f = await StandInFixture.StartAsync(new StandInOptions { HandshakeRedirect = "http://127.0.0.1:9/" });
        Assert.Equal("http://127.0.0.1:9/", (await f.Client.Call("/handshake", [])).Json!["address"]!.GetValue<string>());
        f.Server.HandshakeRedirect = null;
        WireReply none = await f.Client.Call("/handshake", []);
        Assert.Equal("application/json", none.ContentType);
        Assert.Equal("{\"address\":\"\"}", none.Body);
    }

    [Fact]
    public async Task The_handshake_is_a_signed_call()
    {
        await using var f = await StandInFixture.StartAsync();
        WireReply plain = await f.Client.SendAsync(new WireCall { Path = "/handshake", Signed = false });
        Assert.Equal(400, plain.Status);
        WireReply wrongKey = await f.Client.SendAsync(new WireCall { Path = "/handshake", AppKey = "someone-else" });
        Assert.Equal(403, wrongKey.Status);
    }

    [Theory]
    [InlineData(new[] { "--redirect", "http://127.0.0.1:8080" }, "http://127.0.0.1:8080", null)]
    [InlineData(new[] { "--redirect" }, null, "--redirect needs an address.")]
    public void The_program_takes_a_redirect_address(string[] args, string? redirect, string? error)
    {
        bool parsed = Program.TryParse(args, out StandInOptions? options, out string? message);
        Assert.Equal(error is null, parsed);
        Assert.Equal(error, message);
        Assert.Equal(redirect, options?.HandshakeRedirect);
    }
}
