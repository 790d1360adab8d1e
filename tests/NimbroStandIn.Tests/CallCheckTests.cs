using System.Text;
using System.Text.Json.Nodes;

namespace NimbroStandIn.Tests;

public class CallCheckTests
{
    [Fact]
    public async Task A_signed_call_reaches_its_handler_and_gets_a_json_reply()
    {
        await using var f = await StandInFixture.StartAsync();
        // No path is given, so the call goes to the default echo route, which returns the received
        // message under "message".
        var reply = await f.Client.SendAsync(new WireCall { Arguments = new JsonObject { ["a"] = 1, ["b"] = "Ente" } });

        Assert.Equal(200, reply.Status);
        Assert.Equal("application/json", reply.ContentType);
        JsonNode message = reply.Json!["message"]!;
        Assert.Equal(1, message["a"]!.GetValue<int>());
        Assert.Equal("Ente", message["b"]!.GetValue<string>());
        Assert.Equal("1.0", reply.Json!["app_version"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_hash_covers_the_message_bytes_as_sent_not_a_rewritten_form()
    {
        // non-ASCII written as raw UTF-8 and odd spacing: the server must hash the bytes, not re-serialise
        await using var f = await StandInFixture.StartAsync();
        // RewriteMessage takes effect before the hash is computed, which is why this altered
        // message is accepted. Changes made through RewriteBody or SpoilBody come after signing
        // and leave the hash as it was.
        var reply = await f.Client.SendAsync(new WireCall
        {
            Arguments = new JsonObject { ["name"] = "x" },
            RewriteMessage = m => m.Replace("\"x\"", "\"Gänse 🦆\"", StringComparison.Ordinal).Replace(",", " , ", StringComparison.Ordinal),
        });
        Assert.Equal(200, reply.Status);
        Assert.Equal("Gänse 🦆", reply.Json!["message"]!["name"]!.GetValue<string>());
    }

    /// <summary>
    /// A row holds a label for the failure text, a change to an otherwise valid call, and the
    /// expected status and error code. Malformed calls get 400, and well-formed ones whose key or
    /// hash does not match get 403. The "hash of other bytes" row puts a 0 in front and cuts the
    /// last digit, so the hash keeps its length and fails on its value, not its form.
    /// </summary>
    public static TheoryData<string, Action<WireCall>, int, int> Refusals() => new()
    {
        { "wrong key", c => c.AppKey = "someone-else", 403, 1000 },
        { "body changed after signing", c => c.SpoilBody = b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("\"a\":1", "\"a\":2", StringComparison.Ordinal)), 403, 1000 },
        { "hash of other bytes", c => c.RewriteBody = b => b.Replace("\"hash\":\"", "\"hash\":\"0", StringComparison.Ordinal)[..^3] + "\"}", 403, 1000 },
        { "upper-case hash", c => c.RewriteBody = b => b[..b.IndexOf("\"hash\"", StringComparison.Ordinal)] + b[b.IndexOf("\"hash\"", StringComparison.Ordinal)..].ToUpperInvariant().Replace("\"HASH\"", "\"hash\"", StringComparison.Ordinal), 400, 1000 },
        { "rhash of another message", c => c.HeaderChanges["rhash"] = new string('a', 40), 403, 1000 },
        { "rhash missing", c => c.HeaderChanges["rhash"] = null, 400, 1000 },
        { "nonce missing", c => c.HeaderChanges["nonce"] = null, 400, 1000 },
        { "nonce too short", c => c.Nonce = new string('a', 62), 400, 1000 },
        { "nonce upper-case", c => c.Nonce = new string('A', 64), 400, 1000 },
        { "nonce header differs from message", c => c.HeaderChanges["nonce"] = new string('b', 64), 400, 1000 },
        { "game-version missing", c => c.HeaderChanges["game-version"] = null, 400, 1000 },
        { "sequence-id missing", c => c.HeaderChanges["sequence-id"] = null, 400, 1000 },
        { "sequence-id not a number", c => c.HeaderChanges["sequence-id"] = "seven", 400, 1000 },
        { "content type text", c => c.HeaderChanges["content-type"] = "text/plain", 400, 1000 },
        { "envelope members reordered", c => c.RewriteBody = b => ReorderEnvelope(b), 400, 1000 },
        { "envelope with an extra member", c => c.RewriteBody = b => b[..^1] + ",\"x\":1}", 400, 1000 },
        { "envelope without hash", c => c.RewriteBody = b => b[..b.IndexOf(",\"hash\"", StringComparison.Ordinal)] + "}", 400, 1000 },
        { "msg as a string", c => c.RewriteBody = _ => "{\"msg\":\"{}\",\"key\":\"k\",\"hash\":\"" + new string('a', 40) + "\"}", 400, 1000 },
        { "body not JSON", c => c.RewriteBody = _ => "{\"msg\":", 400, 1000 },
        { "body an array", c => c.RewriteBody = _ => "[]", 400, 1000 },
        { "duplicate member in the message", c => c.RewriteMessage = m => "{\"a\":1," + m[1..], 400, 1000 },
        { "message without app_version", c => c.RewriteMessage = m => m.Replace("\"app_version\"", "\"app_versio\"", StringComparison.Ordinal), 400, 1000 },
        { "nonce before app_version", c => c.RewriteMessage = m => MoveToEnd(m, "nonce", "app_version"), 400, 1000 },
        { "session_id after app_version", c => { c.SessionId = "x"; c.RewriteMessage = m => MoveToEnd(m, "app_version", "session_id", "nonce"); }, 400, 1000 },
        { "unsigned call with app_version", c => { c.Path = "/test/plain"; c.Signed = false; c.Arguments["app_version"] = "1.0"; }, 400, 1000 },
        { "unsigned call with a nonce member", c => { c.Path = "/test/plain"; c.Signed = false; c.Arguments["nonce"] = new string('a', 64); }, 400, 1000 },
        { "empty Accept-Language", c => c.HeaderChanges["Accept-Language"] = "", 400, 1000 },
        { "Accept-Language weight above 1", c => c.HeaderChanges["Accept-Language"] = "de,en;q=1.5", 400, 1000 },
        { "Accept-Language with an empty range", c => c.HeaderChanges["Accept-Language"] = "de,,en", 400, 1000 },
        { "Accept-Language not a language", c => c.HeaderChanges["Accept-Language"] = "de_DE", 400, 1000 },
        { "GET instead of POST", c => c.Method = "GET", 405, 1000 },
        { "unknown path", c => c.Path = "/test/nothing", 404, 1000 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_call_that_breaks_the_protocol_is_refused_with_an_error_object(string what, Action<WireCall> spoil, int status, int code)
    {
        await using var f = await StandInFixture.StartAsync();
        // The argument a = 1 is needed by rows that edit the text: one replaces "a":1 in the
        // signed body, another puts a second "a" in front of it.
        var call = new WireCall { Arguments = new JsonObject { ["a"] = 1 } };
        // This only sets properties and delegates on the call; the rewriting delegates run later,
        // while SendAsync builds the request.
        spoil(call);
        var reply = await f.Client.SendAsync(call);

        // The label and the body go into the failure text, since a bare status would not tell
        // which row failed or why the server refused.
        Assert.True(status == reply.Status, $"{what}: status {reply.Status}, body {reply.Body}");
        Assert.Equal("application/json", reply.ContentType);
        Assert.Equal(code, reply.ErrorCode);
        Assert.False(string.IsNullOrEmpty(reply.Json!["error"]!["message"]!.GetValue<string>()));
    }

    /// <summary>Moves the named members of a JSON object to its end, in the order given.</summary>
    private static string MoveToEnd(string message, params string[] names)
    {
        var source = JsonNode.Parse(message)!.AsObject();
        var result = new JsonObject();
        foreach (var member in source.ToList())
        {
            // A JsonNode can have only one parent, and adding one that already sits in source
            // would throw, so values are cloned.
            if (!names.Contains(member.Key))
                result[member.Key] = member.Value?.DeepClone();
        }
        // Names are appended in argument order, so "nonce", "app_version" leaves app_version last.
        // A name missing from the message would be added with a null value, which is why the
        // session_id row sets SessionId first.
        foreach (string name in names)
            result[name] = source[name]?.DeepClone();
        return result.ToJsonString();
    }

    /// <summary>
    /// These are the accepted counterparts to the Accept-Language rows in Refusals: subtags joined
    /// by hyphens, spaces around the commas and semicolons, weights with up to three decimals, and
    /// a star on its own.
    /// </summary>
    [Theory]
    [InlineData("de,en;q=0.7,*;q=0.5")]
    [InlineData("es-MX,en;q=0.7,*;q=0.5")]
    [InlineData("zh-Hans-CN , en ; q=0.125")]
    [InlineData("*")]
    public async Task A_well_formed_accept_language_is_accepted(string language)
    {
        await using var f = await StandInFixture.StartAsync();
        var reply = await f.Client.SendAsync(new WireCall { HeaderChanges = { ["Accept-Language"] = language } });
        Assert.True(reply.Status == 200, reply.Body);
    }

    [Fact]
    public async Task An_argument_named_like_an_added_member_keeps_its_place()
    {
        // the client keeps a caller's own "app_version" or "session_id" where the caller put it
        await using var f = await StandInFixture.StartAsync();
        var reply = await f.Client.SendAsync(new WireCall
        {
            Arguments = new JsonObject { ["session_id"] = "mine", ["app_version"] = "old", ["b"] = 2 },
            AppVersion = "1.0",
        });
        Assert.True(reply.Status == 200, reply.Body);
        // Only the order of the names is checked, not the values. The nonce, which the caller did
        // not supply, is added at the end. With b after app_version the call is still accepted, so
        // app_version need not stand directly before the nonce.
        Assert.Equal(["session_id", "app_version", "b", "nonce"], reply.Json!["message"]!.AsObject().Select(m => m.Key));
    }

    /// <summary>
    /// Turns {"msg":M,"key":K,"hash":H} into {"key":K,"hash":H,"msg":M}. It cuts the text instead
    /// of parsing it, so the signed bytes of M stay the same and the order is the only thing wrong.
    /// </summary>
    private static string ReorderEnvelope(string body)
    {
        // The first match must be the envelope's own key, so the message may not contain a later
        // member called "key". Without a match the slice below would throw.
        int key = body.IndexOf(",\"key\"", StringComparison.Ordinal);
        string msg = body[1..key];
        string rest = body[(key + 1)..^1];
        return "{" + rest + "," + msg + "}";
    }

    [Fact]
    public async Task A_nonce_is_accepted_once_only()
    {
        await using var f = await StandInFixture.StartAsync();
        string nonce = WireClient.NewNonce();
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall { Nonce = nonce })).Status);

        // The same nonce with a new, correctly signed call is refused, and the error names the
        // nonce. The fresh call afterwards shows that the server refuses the nonce and not the
        // client.
        var replay = await f.Client.SendAsync(new WireCall { Nonce = nonce });
        Assert.Equal(403, replay.Status);
        Assert.Contains("nonce", replay.Json!["error"]!["message"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
    }

    [Fact]
    public async Task A_forged_call_does_not_use_up_its_nonce()
    {
        await using var f = await StandInFixture.StartAsync();
        string nonce = WireClient.NewNonce();
        // The nonce may be recorded only after the key and hash have passed. If it were recorded
        // earlier, the genuine call on the next line would get 403 as a repeat.
        Assert.Equal(403, (await f.Client.SendAsync(new WireCall { Nonce = nonce, AppKey = "forged" })).Status);
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall { Nonce = nonce })).Status);
    }

    [Fact]
    public async Task An_unsigned_call_carries_the_plain_object_and_the_hash_of_no_bytes()
    {
        await using var f = await StandInFixture.StartAsync();
        var reply = await f.Client.SendAsync(new WireCall { Path = "/test/plain", Signed = false, Arguments = new JsonObject { ["start_time"] = 5 } });
        Assert.Equal(200, reply.Status);
        Assert.Equal(5, reply.Json!["message"]!["start_time"]!.GetValue<int>());

        // The route decides which form it takes. A signed call to the plain route fails
        // verification with 403, while a plain object sent to a signed route lacks the envelope
        // and is malformed, hence 400.
        var signedToPlain = await f.Client.SendAsync(new WireCall { Path = "/test/plain" });
        Assert.Equal(403, signedToPlain.Status);

        var plainToSigned = await f.Client.SendAsync(new WireCall { Path = "/test/echo", Signed = false });
        Assert.Equal(400, plainToSigned.Status);
    }

    [Fact]
    public async Task An_unchecked_route_takes_any_body_and_uses_no_nonce()
    {
        await using var f = await StandInFixture.StartAsync();
        // The handler returns both the parsed message and the raw byte count, so the test can see
        // what reaches a route without verification even when the body cannot be parsed.
        f.Server.Routes.Map("/test/raw", call => ValueTask.FromResult(Routing.StandInReply.Ok(new JsonObject
        {
            ["message"] = JsonNode.Parse(call.Message.GetRawText()),
            ["bytes"] = call.RawBody.Length,
        })), Routing.Verification.None);
        string nonce = WireClient.NewNonce();
        var plain = await f.Client.SendAsync(new WireCall { Path = "/test/raw", Signed = false, Nonce = nonce, Arguments = new JsonObject { ["a"] = 1 }, HeaderChanges = { ["rhash"] = "x" } });
        // It reuses the nonce and sends a body that is not JSON, and is still answered with 200.
        // The handler then sees an empty object as the message and the 8 bytes of "not json" as
        // the raw body.
        var again = await f.Client.SendAsync(new WireCall { Path = "/test/raw", Signed = false, Nonce = nonce, RewriteBody = _ => "not json" });
        Assert.Equal(1, plain.Json!["message"]!["a"]!.GetValue<int>());
        Assert.Equal(200, again.Status);
        Assert.Empty(again.Json!["message"]!.AsObject());
        Assert.Equal(8, again.Json!["bytes"]!.GetValue<int>());
    }

    /// <summary>
    /// Rows are minimum, sent version and whether it is accepted. Parts compare as numbers, so 1.2
    /// is older than 1.10, and missing parts count as zero, so 1.2 meets 1.2.0. Empty or
    /// non-numeric versions count as too old.
    /// </summary>
    public static TheoryData<string, string?, bool> Versions() => new()
    {
        { "1.0", "1.0", true },
        { "1.10", "1.2", false },
        { "1.2", "1.10", true },
        { "1.9.9", "2", true },
        { "1.2.0", "1.2", true },
        { "1.2.1", "1.2", false },
        { "1.2", "", false },
        { "1.2", "unknown", false },
        { "1.2", "1.2-beta", false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public async Task An_older_app_version_gets_the_force_upgrade_code(string minimum, string? version, bool accepted)
    {
        await using var f = await StandInFixture.StartAsync(new StandInOptions { MinimumAppVersion = minimum });
        var signed = await f.Client.SendAsync(new WireCall { AppVersion = version! });
        // An unsigned message may not carry app_version, so its version travels in the
        // game-version header. For the empty row "x" is sent instead, which keeps the header
        // filled but is no version either.
        var plain = await f.Client.SendAsync(new WireCall { Path = "/test/plain", Signed = false, HeaderChanges = { ["game-version"] = version == "" ? "x" : version } });
        foreach (var reply in new[] { signed, plain })
        {
            if (accepted)
                Assert.Equal(200, reply.Status);
            else
                Assert.Equal(1150, reply.ErrorCode);
        }
    }

    [Fact]
    public async Task The_minimum_version_can_change_while_running()
    {
        await using var f = await StandInFixture.StartAsync();
        Assert.Equal(200, (await f.Client.SendAsync(new WireCall { AppVersion = "1.0" })).Status);
        // The new minimum applies to the next call without a restart, so the version accepted a
        // moment ago is now refused. Text that is not a version already throws when it is set, not
        // at a later call.
        f.Server.MinimumAppVersion = "1.1";
        Assert.Equal(1150, (await f.Client.SendAsync(new WireCall { AppVersion = "1.0" })).ErrorCode);
        Assert.Throws<ArgumentException>(() => f.Server.MinimumAppVersion = "one");
    }
}
