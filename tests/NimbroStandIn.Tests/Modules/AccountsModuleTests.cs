using System.Text.Json.Nodes;

namespace NimbroStandIn.Tests.Modules;

public class AccountsModuleTests
{
    private static JsonObject Call(string type, JsonObject payload, string? platform = null)
    {
        var arguments = new JsonObject { ["type"] = type, ["payload"] = payload };
        if (platform is not null)
            arguments["platform"] = platform;
        return arguments;
    }

    private static JsonObject Token(string token) => new() { ["token"] = token };

    private static async Task<(JsonNode User, string Token)> CreateGuid(StandInFixture f, string payloadToken = "anything")
    {
        WireReply created = await f.Client.Call("/user/v1/create", Call("guid", Token(payloadToken)));
        JsonNode user = created.Json!["user"]!;
        return (user, user.Methods()[0]!["token"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_guid_account_gets_the_servers_token_whatever_the_payload_holds_and_logs_in_with_it()
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonNode user, string token) = await CreateGuid(f, "0");
        Assert.Matches("^[0-9a-f]{64}$", token);
        Assert.Equal(["id", "name", "alias", "hasapp", "services"], ((JsonObject)user).Select(p => p.Key));

        WireReply first = await f.Client.Call("/user/v1/login", Call("guid", Token(token), "android"));
        JsonNode login = first.Json!["login"]!;
        Assert.Equal(["user", "session_id", "last_seen", "first_seen", "session_count"], ((JsonObject)login).Select(p => p.Key));
        Assert.Equal(user.Id(), login["user"]!.Id());
        Assert.Equal(1, login["session_count"]!.GetValue<int>());
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", login["first_seen"]!.GetValue<string>());
        string session = login["session_id"]!.GetValue<string>();
        Assert.Equal(user.Id(), f.Server.Sessions.FindUser(session));

        JsonNode second = (await f.Client.Call("/user/v1/login", Call("guid", Token(token), "android"), session)).Json!["login"]!;
        Assert.Equal(2, second["session_count"]!.GetValue<int>());
        Assert.Null(f.Server.Sessions.FindUser(session));

        // the login family's accounts are the same accounts
        Assert.Equal(user.Id(), (await f.Client.SignIn("guid", token))["user"]!.Id());
    }

    [Theory]
    [InlineData("/user/v1/create", "apple_game_centre", 50003)]
    [InlineData("/user/v1/create", "partner", 50003)]
    [InlineData("/user/v1/login", "apple_game_centre", 50001)]
    [InlineData("/user/v1/login", "partner", 50001)]
    public async Task Game_centre_and_partner_payloads_are_refused(string path, string type, int code)
    {
        await using var f = await StandInFixture.StartAsync();
        var payload = new JsonObject { ["gamerProfileId"] = "p", ["partnerAccessToken"] = "a", ["signature"] = "s" };
        WireReply reply = await f.Client.Call(path, Call(type, payload, "android"));
        Assert.Equal(code, reply.ErrorCode);
        Assert.Null(f.Server.Users.Find(1));
    }

    [Fact]
    public async Task Upgrade_and_attach_answer_with_the_session_and_the_bound_method()
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonNode user, string token) = await CreateGuid(f);
        string session = (await f.Client.Call("/user/v1/login", Call("guid", Token(token), "android"))).Json!["login"]!["session_id"]!.GetValue<string>();

        Assert.Equal(1100, (await f.Client.Call("/user/v1/upgrade", Call("facebook", Token("fb")))).ErrorCode);
        JsonNode upgraded = (await f.Client.Call("/user/v1/upgrade", Call("facebook", Token("fb")), session)).Json!["login"]!;
        Assert.Equal(session, upgraded["session_id"]!.GetValue<string>());
        Assert.Equal("facebook", upgraded["user"]!.Methods()[0]!["type"]!.GetValue<string>());
        Assert.Equal(1, upgraded["session_count"]!.GetValue<int>());
        Assert.Equal(50004, (await f.Client.Call("/user/v1/upgrade", Call("apple_game_centre", new JsonObject()), session)).ErrorCode);

        JsonNode bind = (await f.Client.Call("/user/v1/attach", Call("google", Token("g")), session)).Json!["bind"]!;
        Assert.Equal(["user", "service_type", "service_id", "session_id"], ((JsonObject)bind).Select(p => p.Key));
        Assert.Equal("google", bind["service_type"]!.GetValue<string>());
        Assert.Equal(Storage.UserStore.MethodIdOf("google", "g"), bind["service_id"]!.GetValue<string>());
        Assert.Equal(session, bind["session_id"]!.GetValue<string>());
        Assert.Equal(user.Id(), bind["user"]!.Id());
        Assert.Equal(50002, (await f.Client.Call("/user/v1/attach", Call("guid", Token("x")), session)).ErrorCode);
    }

    [Fact]
    public async Task Device_find_answers_the_accounts_that_reported_the_device_without_tokens()
    {
        await using var f = await StandInFixture.StartAsync();
        var sessions = new List<(int Id, string Session)>();
        for (int i = 0; i < 3; i++)
        {
            (JsonNode user, string token) = await CreateGuid(f);
            sessions.Add((user.Id(), (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>()));
        }
        var report = new JsonObject
        {
            ["device_id_type"] = "vide1_de", ["device_identifier"] = "shared-box", ["device_type"] = "desktop", ["device"] = "d",
            ["os_version"] = "o", ["locale"] = "l", ["carrier"] = "c", ["security_score"] = 0,
        };
        await f.Client.Call("/device/set", report, sessions[2].Session);
        await f.Client.Call("/device/set", (JsonObject)report.DeepClone(), sessions[0].Session);

        var find = new JsonObject { ["device"] = new JsonObject { ["id"] = "shared-box", ["type"] = "vide1_de" } };
        WireReply reply = await f.Client.Call("/user/v1/device/find", find);
        JsonArray users = (JsonArray)reply.Json!["users"]!;
        Assert.Equal([sessions[2].Id, sessions[0].Id], users.Select(u => u!.Id()));
        Assert.All(users, u => Assert.Null(u!.Methods()[0]!["token"]));

        var none = new JsonObject { ["device"] = new JsonObject { ["id"] = "other", ["type"] = "vide1_de" } };
        Assert.Empty((JsonArray)(await f.Client.Call("/user/v1/device/find", none)).Json!["users"]!);
        Assert.Equal(1000, (await f.Client.Call("/user/v1/device/find", new JsonObject { ["device"] = "shared-box" })).ErrorCode);
    }

    [Fact]
    public async Task Friends_come_without_tokens_and_need_a_session()
    {
        await using var f = await StandInFixture.StartAsync();
        (JsonNode me, string token) = await CreateGuid(f);
        (JsonNode friend, _) = await CreateGuid(f);
        f.Server.Users.AddFriends(me.Id(), friend.Id());
        string session = (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>();

        Assert.Equal(1100, (await f.Client.Call("/user/v1/friends", [])).ErrorCode);
        WireReply reply = await f.Client.Call("/user/v1/friends", [], session);
        JsonNode only = Assert.Single((JsonArray)reply.Json!["friends"]!)!;
        Assert.Equal(friend.Id(), only.Id());
        Assert.Empty(Accounts.Tokens(reply.Json));
    }

    [Fact]
    public async Task Arguments_of_the_wrong_shape_are_refused()
    {
        await using var f = await StandInFixture.StartAsync();
        JsonObject[] bad =
        [
            [],
            new JsonObject { ["type"] = "guid" },
            new JsonObject { ["type"] = "guid", ["payload"] = "x" },
            new JsonObject { ["type"] = "Face Book", ["payload"] = Token("x") },
            Call("facebook", new JsonObject()),
            Call("facebook", new JsonObject { ["token"] = 5 }),
        ];
        foreach (JsonObject arguments in bad)
            Assert.Equal(1000, (await f.Client.Call("/user/v1/create", arguments)).ErrorCode);
        (_, string token) = await CreateGuid(f);
        Assert.Equal(1000, (await f.Client.Call("/user/v1/login", Call("guid", Token(token)))).ErrorCode);
        Assert.Equal(50001, (await f.Client.Call("/user/v1/login", Call("guid", Token("wrong"), "android"))).ErrorCode);
    }
}
