using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NimbroStandIn.Recording;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.Core;

[Collection(nameof(BackendCollection))]
public class EnvelopeTests
{
    private const Request.Options RequireAuth = (Request.Options)NimbroRequestOptions.RequireAuth;
    private const Request.Options NoVerification = (Request.Options)NimbroRequestOptions.NoVerification;

    /// <summary>The raw bytes of the body's "msg" value, as they stand in the body.</summary>
    private static byte[] RawMessage(RecordedRequest sent)
    {
        using JsonDocument body = JsonDocument.Parse(sent.Body);
        return System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(body.RootElement.GetProperty("msg")).ToArray();
    }

    private static string[] MemberNames(byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public async Task A_signed_call_without_arguments_sends_exactly_the_envelope_and_its_hash_as_rhash()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        var request = new Request("/t/echo", Request.Options.KeepWebRequest);

        IResponse<Error> reply = b.Post(request)!;

        Assert.True(reply.IsSuccessful);
        Assert.IsType<NimbroJsonResponse>(reply);
        RecordedRequest sent = b.Sent("/t/echo");
        string nonce = sent.Header("nonce")!;
        string message = "{\"app_version\":\"1.2.3\",\"nonce\":\"" + nonce + "\"}";
        string hash = b.Hash(Encoding.UTF8.GetBytes(message));
        Assert.Equal("{\"msg\":" + message + ",\"key\":\"" + b.AppKey + "\",\"hash\":\"" + hash + "\"}", sent.BodyText);
        Assert.Equal(hash, sent.Header("rhash"));

        // the headers in the order they are set; no language before one is loaded
        string[] names = request.WebRequest!.RequestHeaders.Select(h => h.Key).ToArray();
        Assert.Equal(["content-type", "game-version", "sequence-id", "nonce", "rhash"], names);
        Assert.Null(sent.Header("Accept-Language"));
        // the reply went to no dispatcher, and none was made for it
        Assert.False(MessageDispatcher.Exists);
        request.Dispose();
    }

    [Fact]
    public async Task Arguments_keep_their_first_set_order_and_the_session_app_version_and_nonce_follow()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        b.SignIn(userId: 41);
        var request = new Request("/t/private", RequireAuth);
        request.SetArgument("a", 1L);
        request.SetArgument("b", new Dictionary<string, object?> { ["z"] = true, ["y"] = new List<object?> { 1L, "x" } });
        request.SetArgument("a", 2L);

        IResponse<Error> reply = b.Post(request)!;

        Assert.True(reply.IsSuccessful);
        var data = (IDictionary<string, object?>)reply.ResponseData!;
        Assert.Equal(41L, data["user"]);
        RecordedRequest sent = b.Sent("/t/private");
        byte[] message = RawMessage(sent);
        Assert.Equal(["a", "b", "session_id", "app_version", "nonce"], MemberNames(message));
        Assert.Equal("{\"a\":2,\"b\":{\"z\":true,\"y\":[1,\"x\"]},\"session_id\":\"" + b.Users.SessionId + "\",\"app_version\":\"1.2.3\",\"nonce\":\"" + sent.Header("nonce") + "\"}",
            Encoding.UTF8.GetString(message));
        // the hash covers exactly the bytes of "msg" as they stand in the body
        Assert.Equal(b.Hash(message), sent.Header("rhash"));
        // what was added stays in the request
        Assert.Equal(b.Users.SessionId, request.RequestData["session_id"]);
        Assert.Equal(sent.Header("nonce"), request.RequestData["nonce"]);
    }

    [Fact]
    public async Task A_retried_sign_in_required_call_sends_the_same_members_with_a_new_nonce_and_hash()
    {
        var policy = new ScriptedPolicy();
        policy.Verdicts.Enqueue(ErrorResponses.Retry);
        await using NimbroBackend b = await NimbroBackend.StartAsync(policy: () => policy);
        b.SignIn();
        var request = new Request("/t/private", RequireAuth);
        request.SetArgument("a", 1L);
        request.SetArgument("b", "x");

        IResponse<Error> reply = b.Post(request)!;

        Assert.True(reply.IsSuccessful);
        IReadOnlyList<RecordedRequest> sent = b.Server.Requests.To("/t/private");
        Assert.Equal(2, sent.Count);
        Assert.All(sent, s => Assert.Equal(200, s.ReplyStatus));
        Assert.Equal(MemberNames(RawMessage(sent[0])), MemberNames(RawMessage(sent[1])));
        Assert.Equal(["a", "b", "session_id", "app_version", "nonce"], MemberNames(RawMessage(sent[1])));
        Assert.NotEqual(sent[0].Header("nonce"), sent[1].Header("nonce"));
        Assert.NotEqual(sent[0].Header("rhash"), sent[1].Header("rhash"));
        Assert.All(sent, s => Assert.Equal(b.Hash(RawMessage(s)), s.Header("rhash")));
    }

    [Fact]
    public async Task Text_outside_ascii_is_sent_and_hashed_as_its_UTF8_bytes()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        var request = new Request("/t/echo", Request.Options.None);
        const string name = "Gänse \"Ente\" 🦆\n\u00e9";
        request.SetArgument("name", name);

        IResponse<Error> reply = b.Post(request)!;

        // the server checked the hash over the raw bytes and read the text back
        Assert.True(reply.IsSuccessful);
        var echo = (IDictionary<string, object?>)((IDictionary<string, object?>)reply.ResponseData!)["message"]!;
        Assert.Equal(name, echo["name"]);
        string body = b.Sent("/t/echo").BodyText;
        Assert.Contains("\"name\":\"Gänse \\\"Ente\\\" 🦆\\n\u00e9\"", body, StringComparison.Ordinal);
        Assert.DoesNotContain("\\u", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unsigned_call_sends_its_arguments_alone_and_the_hash_of_no_bytes()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        b.SignIn(userId: 9);
        var plain = new Request("/t/plain", NoVerification);
        plain.SetArgument("start_time", 5L);
        var empty = new Request("/t/plain", NoVerification);
        var withSession = new Request("/t/plain-private", NoVerification | RequireAuth);
        withSession.SetArgument("a", 1L);

        Assert.True(b.Post(plain)!.IsSuccessful);
        Assert.True(b.Post(empty)!.IsSuccessful);
        IResponse<Error> user = b.Post(withSession)!;

        Assert.True(user.IsSuccessful);
        Assert.Equal(9L, ((IDictionary<string, object?>)user.ResponseData!)["user"]);
        IReadOnlyList<RecordedRequest> sent = b.Server.Requests.All;
        Assert.Equal(["{\"start_time\":5}", "{}", "{\"a\":1,\"session_id\":\"" + b.Users.SessionId + "\"}"], sent.Select(s => s.BodyText));
        // one rhash for every unsigned call under one key: the hash of no bytes
        string none = b.Hash([]);
        Assert.All(sent, s => Assert.Equal(none, s.Header("rhash")));
        Assert.False(plain.RequestData.ContainsKey("app_version"));
        Assert.False(plain.RequestData.ContainsKey("nonce"));
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("unknown", "1.0")]
    [InlineData("", "")]
    [InlineData("Unknown", "Unknown")]
    public async Task The_message_carries_the_app_version_with_one_for_an_unknown_version(string version, string sentVersion)
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        b.Manager.AppVersionSource = () => version;

        Assert.Equal(sentVersion, b.Manager.GetAppVersion());
        Assert.True(b.Post(new Request("/t/echo", Request.Options.None))!.IsSuccessful);

        using JsonDocument message = JsonDocument.Parse(RawMessage(b.Sent("/t/echo")));
        Assert.Equal(sentVersion, message.RootElement.GetProperty("app_version").GetString());
    }

    [Fact]
    public async Task The_current_languages_accept_text_goes_out_before_the_nonce()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        string language = "";
        b.Manager.LanguageAcceptHeaderSource = () => language;
        Assert.True(b.Post(new Request("/t/echo", Request.Options.None))!.IsSuccessful);

        language = "es-MX,en;q=0.7,*;q=0.5";
        var request = new Request("/t/echo", Request.Options.KeepWebRequest);
        Assert.True(b.Post(request)!.IsSuccessful);

        IReadOnlyList<RecordedRequest> sent = b.Server.Requests.All;
        Assert.Null(sent[0].Header("Accept-Language"));
        Assert.Equal(language, sent[1].Header("Accept-Language"));
        Assert.Equal(["content-type", "game-version", "sequence-id", "Accept-Language", "nonce", "rhash"],
            request.WebRequest!.RequestHeaders.Select(h => h.Key));
        request.Dispose();
    }

    [Fact]
    public async Task Arguments_named_like_the_added_members_keep_their_place_and_take_their_values()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        b.SignIn();
        var request = new Request("/t/raw", RequireAuth);
        request.SetArgument("nonce", "mine");
        request.SetArgument("a", 1L);
        request.SetArgument("app_version", "0.1");
        request.SetArgument("session_id", "someone else's");

        Assert.NotNull(b.Post(request));

        RecordedRequest sent = b.Sent("/t/raw");
        byte[] message = RawMessage(sent);
        Assert.Equal("{\"nonce\":\"" + sent.Header("nonce") + "\",\"a\":1,\"app_version\":\"1.2.3\",\"session_id\":\"" + b.Users.SessionId + "\"}",
            Encoding.UTF8.GetString(message));
        Assert.Equal(b.Hash(message), sent.Header("rhash"));
    }

    public static TheoryData<string, bool, string?> NobodySignedIn() => new()
    {
        { "no user service", false, null },
        { "a user service without a user", true, null },
        { "a user whose session is empty", true, "" },
    };

    [Theory]
    [MemberData(nameof(NobodySignedIn))]
    public async Task A_sign_in_required_call_without_a_session_fails_before_anything_is_sent(string what, bool hasService, string? session)
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        if (!hasService)
            b.Manager.UserServiceLookup = null;
        b.Users.SessionId = session;
        foreach (Request.Options options in new[] { RequireAuth, RequireAuth | NoVerification })
        {
            var request = new Request("/t/private", options);
            string? error = b.Host.RunUntilDone(b.Host.Invoke(async () =>
            {
                try
                {
                    await b.Manager.PostAsync(request);
                    return null;
                }
                catch (OperationCanceledException e)
                {
                    return e.Message;
                }
            }));
            Assert.True(error == "Authorisation required for request but user is not authenticated.", what);
        }
        Assert.Empty(b.Server.Requests.All);
        Assert.Empty(b.Manager.InflightRequests);
    }

    [Fact]
    public async Task The_user_service_is_looked_up_until_found_and_then_kept()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        b.SignIn();
        int lookups = 0;
        TestUserSession? found = null;
        b.Manager.UserServiceLookup = () =>
        {
            lookups++;
            return found;
        };
        Assert.True(b.Post(new Request("/t/echo", Request.Options.None))!.IsSuccessful);
        Assert.Equal(1, lookups);

        found = b.Users;
        Assert.True(b.Post(new Request("/t/private", RequireAuth))!.IsSuccessful);
        Assert.True(b.Post(new Request("/t/private", RequireAuth))!.IsSuccessful);
        Assert.Equal(2, lookups);
    }

    [Fact]
    public async Task A_new_secret_changes_the_signing_key_and_a_wrong_one_is_refused_by_the_server()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        byte[] wrong = b.Secret.Select(x => (byte)(x ^ 0x01)).ToArray();
        b.Manager.UpdateServerConfig(b.Server.BaseUrl, wrong);
        IResponse<Error> refused = b.Post(new Request("/t/echo", Request.Options.None))!;
        Assert.False(refused.IsSuccessful);
        Assert.Equal(403, refused.Status!.HttpStatusCode);

        // a redirect without a secret keeps the key
        b.Manager.UpdateServerConfig(b.Server.BaseUrl, b.Secret);
        b.Manager.UpdateServerConfig(b.Server.BaseUrl, null);
        Assert.True(b.Post(new Request("/t/echo", Request.Options.None))!.IsSuccessful);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(0)]
    public async Task A_secret_of_another_length_is_reported_without_its_bytes(int length)
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        byte[] secret = Enumerable.Repeat((byte)0xab, length).ToArray();
        using var manager = new NimbroRequestManager(b.Server.BaseUrl, b.AppKey, secret, new ScriptedPolicy());
        string line = Assert.Single(b.Lines(LogLevel.Error));
        Assert.Equal($"The app secret is {length} bytes long; the signing uses exactly 16.", line);
    }

    [Fact]
    public async Task The_key_is_written_as_a_json_text()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        using var manager = new NimbroRequestManager(b.Server.BaseUrl, "a\"b\\c", b.Secret, new ScriptedPolicy()) { AppVersionSource = () => "1.0" };
        b.Host.RunUntilDone(b.Host.Invoke(() => manager.PostAsync(new Request("/t/raw", Request.Options.None))));
        JsonNode body = JsonNode.Parse(b.Sent("/t/raw").BodyText)!;
        Assert.Equal("a\"b\\c", body["key"]!.GetValue<string>());
    }
}
