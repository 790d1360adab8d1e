using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using NimbroStandIn.Modules;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Tests.Modules;

public sealed class ConsentAndReceiptModuleTests
{
    private static async Task<string> SignedIn(StandInFixture f)
    {
        (JsonObject _, string token) = await f.Client.CreateGuid();
        return (await f.Client.SignIn("guid", token))["session_id"]!.GetValue<string>();
    }

    public static TheoryData<string> Paths => new()
    {
        ConsentModule.V1 + "check", ConsentModule.V1 + "update",
        ReceiptsModule.V2 + "product/init", ReceiptsModule.V2 + "sub/init", ReceiptsModule.V2 + "product/close",
        ReceiptsModule.V2 + "sub/status", ReceiptsModule.V2 + "sub/statuses", ReceiptsModule.V1_2 + "verify", ReceiptsModule.V1_2 + "close",
        SubscriptionModule.SignPath,
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Every_call_needs_a_signed_in_player(string path)
    {
        await using var f = await StandInFixture.StartAsync();

        WireReply reply = await f.Client.Call(path, new JsonObject { ["platform"] = "android" });

        Assert.Equal(ErrorCodes.InvalidSession, reply.ErrorCode);
    }

    [Theory]
    [InlineData("opt_out", "CCPA", "opt_out", "set_do_not_sell")]
    [InlineData("opt_in", "GDPR", "opt_in", "set_consent")]
    public async Task The_chosen_scheme_decides_the_consent_and_each_player_has_their_own_answer(string scheme, string id, string actionType, string ads)
    {
        await using var f = await StandInFixture.StartAsync(new StandInOptions { ConsentScheme = scheme });
        string me = await SignedIn(f);
        string other = await SignedIn(f);
        var platform = new JsonObject { ["platform"] = "android" };

        JsonNode check = (await f.Client.Call(ConsentModule.V1 + "check", platform, me)).Json!;
        Assert.Equal((id, actionType, ads), (check["consent"]!["consent_scheme"]!["opt"]!["scheme_id"]!.GetValue<string>(),
            check["consent"]!["consent_scheme"]!["opt"]!["user_action_type"]!.GetValue<string>(),
            check["consent"]!["consent_scheme"]!["opt"]!["ads_interaction"]!.GetValue<string>()));
        Assert.Equal("needed", check["status"]!.GetValue<string>());

        Assert.Equal(0, (await f.Client.Call(ConsentModule.V1 + "update", new JsonObject { ["platform"] = "android", ["action"] = "rejected" }, me)).ErrorCode);
        JsonNode mine = (await f.Client.Call(ConsentModule.V1 + "check", new JsonObject { ["platform"] = "android" }, me)).Json!;
        Assert.Equal(("completed", "rejected"), (mine["status"]!.GetValue<string>(), mine["action"]!.GetValue<string>()));
        JsonNode theirs = (await f.Client.Call(ConsentModule.V1 + "check", new JsonObject { ["platform"] = "android" }, other)).Json!;
        Assert.Equal("needed", theirs["status"]!.GetValue<string>());
        Assert.Null(theirs["action"]);
    }

    [Fact]
    public async Task Without_a_scheme_no_consent_applies()
    {
        await using var f = await StandInFixture.StartAsync(new StandInOptions { ConsentScheme = "none" });
        string me = await SignedIn(f);

        JsonObject check = (JsonObject)(await f.Client.Call(ConsentModule.V1 + "check", new JsonObject { ["platform"] = "android" }, me)).Json!;

        Assert.True(check.ContainsKey("consent"));
        Assert.Null(check["consent"]);
    }

    [Fact]
    public async Task An_unknown_scheme_stops_the_server_from_starting()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => StandInServer.StartAsync(new StandInOptions { ConsentScheme = "maybe" }));
    }

    public static TheoryData<string, JsonObject> RefusedUpdates => new()
    {
        { "action none", new JsonObject { ["platform"] = "android", ["action"] = "none" } },
        { "action in capitals", new JsonObject { ["platform"] = "android", ["action"] = "OPT_IN" } },
        { "action a number", new JsonObject { ["platform"] = "android", ["action"] = 1 } },
        { "no action", new JsonObject { ["platform"] = "android" } },
        { "no platform", new JsonObject { ["action"] = "opt_in" } },
        { "platform with a path", new JsonObject { ["platform"] = "../x", ["action"] = "opt_in" } },
    };

    [Theory]
    [MemberData(nameof(RefusedUpdates))]
    public async Task A_malformed_update_is_refused_and_keeps_no_answer(string name, JsonObject arguments)
    {
        await using var f = await StandInFixture.StartAsync();
        string me = await SignedIn(f);

        Assert.Equal(ErrorCodes.Unknown, (await f.Client.Call(ConsentModule.V1 + "update", arguments, me)).ErrorCode);

        JsonNode check = (await f.Client.Call(ConsentModule.V1 + "check", new JsonObject { ["platform"] = "android" }, me)).Json!;
        Assert.Equal("needed", check["status"]!.GetValue<string>());
        Assert.True(name.Length > 0);
    }

    [Fact]
    public async Task Without_a_configured_key_every_receipt_is_refused()
    {
        await using var f = await StandInFixture.StartAsync();
        string me = await SignedIn(f);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string record = "{\"product_id\":\"p\",\"order_id\":\"o\",\"purchase_time\":1,\"purchase_token\":\"t\"}";
        var receipt = new JsonObject
        {
            ["PurchaseData"] = record, ["PurchaseToken"] = "t",
            ["Signature"] = Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(record), HashAlgorithmName.SHA256)),
        };

        WireReply reply = await f.Client.Call(ReceiptsModule.V2 + "product/init", new JsonObject { ["receipt"] = receipt }, me);

        Assert.Equal(ReceiptsModule.ReceiptFailure, reply.ErrorCode);
    }

    [Fact]
    public async Task Offers_are_seeded_from_the_seed_folder_and_bad_entries_are_logged_and_skipped()
    {
        string seed = Directory.CreateTempSubdirectory("standin-offers-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(seed, SubscriptionModule.SeedFolderName));
            File.WriteAllText(Path.Combine(seed, SubscriptionModule.SeedFolderName, SubscriptionModule.SeedFileName), """
                // offers the stand-in signs
                {"offers": [{"product": "duck.club.month", "offer": "half"}, {"product": "duck.club.month"}, 5, {"product": "", "offer": "x"}]}
                """);
            var lines = new List<string>();
            await using var f = await StandInFixture.StartAsync(new StandInOptions { SeedDirectory = seed, Log = l => { lock (lines) lines.Add(l); } });
            string me = await SignedIn(f);

            WireReply signed = await f.Client.Call(SubscriptionModule.SignPath,
                new JsonObject { ["product"] = "duck.club.month", ["offer"] = "half", ["bundle_id"] = "" }, me);
            WireReply refused = await f.Client.Call(SubscriptionModule.SignPath,
                new JsonObject { ["product"] = "duck.club.month", ["offer"] = "half" }, me);

            Assert.Equal(0, signed.ErrorCode);
            Assert.Equal("half", signed.Json!["offer"]!.GetValue<string>());
            Assert.Equal(SubscriptionModule.SigningFailed, refused.ErrorCode);
            lock (lines)
                Assert.Equal(3, lines.Count(l => l.StartsWith("seed: a subscription offer", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(seed, recursive: true);
        }
    }
}
