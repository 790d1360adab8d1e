/*
 * Drives a running server over HTTP with requests that a test can distort at chosen stages. A test
 * starts a StandInFixture, which starts the server, maps echo routes on it and builds a WireClient
 * that derives its signing key from the server's secret. The test then fills a WireCall and passes
 * it to SendAsync, which builds the message, signs it, wraps it with key and hash, and leaves
 * headers and sending to PostAsync. The order of the hooks matters: message rewrites run before
 * the hash is taken, body changes after it.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NimbroStandIn.Wire;

namespace NimbroStandIn.Tests;

/// <summary>What the test client sends: each field can be spoiled to see the server refuse it.</summary>
public sealed class WireCall
{
    public string Path { get; set; } = "/test/echo";
    public JsonObject Arguments { get; set; } = [];
    /// <summary>
    /// When false, the body is the bare message with no key or hash around it, and app version and
    /// nonce travel in the headers only.
    /// </summary>
    public bool Signed { get; set; } = true;
    public string? SessionId { get; set; }
    public string AppVersion { get; set; } = "1.0";
    /// <summary>
    /// Null draws a fresh nonce for each send; a fixed value is repeated when the same call is sent
    /// twice.
    /// </summary>
    public string? Nonce { get; set; }
    /// <summary>
    /// Null means the server's own key. This changes only the "key" field of the body, not the key
    /// that signs.
    /// </summary>
    public string? AppKey { get; set; }
    public string Method { get; set; } = "POST";

    /// <summary>Changes the body bytes after signing (the hash then no longer fits).</summary>
    public Func<byte[], byte[]>? SpoilBody { get; set; }

    /// <summary>Changes the message text before it is signed and embedded.</summary>
    public Func<string, string>? RewriteMessage { get; set; }

    /// <summary>Changes the message's bytes before they are signed and embedded (bytes no text can hold).</summary>
    public Func<byte[], byte[]>? RewriteMessageBytes { get; set; }

    /// <summary>Changes the whole body text before it is sent (and after signing; not with <see cref="RewriteMessageBytes"/>).</summary>
    public Func<string, string>? RewriteBody { get; set; }

    /// <summary>Headers to set or (with a null value) leave out, after the usual ones.</summary>
    public Dictionary<string, string?> HeaderChanges { get; } = new(StringComparer.OrdinalIgnoreCase);
}

public sealed record WireReply(int Status, string? ContentType, string Body)
{
    /// <summary>
    /// Parsed anew on each read. An empty body gives null, while a body that is not JSON throws.
    /// </summary>
    public JsonNode? Json => Body.Length == 0 ? null : JsonNode.Parse(Body);

    /// <summary>
    /// Zero stands for "no error code": a missing "error" or "code" falls through to it, so
    /// {"error":{"code":7}} gives 7 and {} gives 0.
    /// </summary>
    public int ErrorCode => Json?["error"]?["code"]?.GetValue<int>() ?? 0;
}

/// <summary>
/// An HTTP client of the backend protocol written for the tests alone, with System.Text.Json, so
/// the server is checked against an independent reading of the wire format.
/// </summary>
public sealed class WireClient : IDisposable
{
    private readonly HttpClient m_http;
    private readonly StandInServer m_server;
    private readonly byte[] m_signingKey;

    public WireClient(StandInServer server, TimeSpan? timeout = null)
    {
        m_server = server;
        // A zero lifetime keeps connections from being reused, so each request opens its own.
        m_http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        };
        byte[] secret = server.AppSecret;
        byte[] control = Convert.FromHexString("3a915c07e428b66f13d08249fe752bc8");
        byte[] mixed = new byte[secret.Length];
        // The shorter array sets the limit, so neither index can overrun; the result keeps the
        // secret's length.
        for (int i = 0; i < Math.Min(secret.Length, control.Length); i++)
            mixed[i] = (byte)(secret[i] ^ control[i]);
        // The HMAC key is the lowercase hex text, not the raw bytes: a 16-byte secret gives a
        // 32-byte key. Uppercase digits would change every hash.
        m_signingKey = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(mixed));
    }

    public static string NewNonce()
    {
        // Gives 64 hex digits in which no byte is zero: a drawn 00 is turned into 01.
        byte[] bytes = RandomNumberGenerator.GetBytes(32);
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == 0)
                bytes[i] = 1;
        return Convert.ToHexStringLower(bytes);
    }

    public string Hash(byte[] data) => Convert.ToHexStringLower(HMACSHA1.HashData(m_signingKey, data));

    public async Task<WireReply> SendAsync(WireCall call)
    {
        string nonce = call.Nonce ?? NewNonce();
        // Works on a copy, so the fields added below do not leak into the caller's arguments and
        // the same WireCall can be sent again.
        var message = (JsonObject)call.Arguments.DeepClone();
        if (call.SessionId is not null)
            message["session_id"] = call.SessionId;
        string rhash;
        string bodyText;
        if (call.Signed)
        {
            // Set after the arguments were copied, so these replace arguments of the same name.
            // The nonce here is the one that also goes into the header.
            message["app_version"] = call.AppVersion;
            message["nonce"] = nonce;
            string messageText = message.ToJsonString();
            if (call.RewriteMessage is not null)
                messageText = call.RewriteMessage(messageText);
            // This branch sends on its own and returns, so RewriteBody and SpoilBody have no
            // effect with it. RewriteMessage has already been applied.
            if (call.RewriteMessageBytes is not null)
            {
                byte[] messageBytes = call.RewriteMessageBytes(Encoding.UTF8.GetBytes(messageText));
                rhash = Hash(messageBytes);
                // The body is joined as bytes because passing through a string would replace
                // invalid UTF-8, and the hash would no longer match what is sent.
                byte[] raw = [.. "{\"msg\":"u8, .. messageBytes, .. Encoding.UTF8.GetBytes(",\"key\":" + JsonSerializer.Serialize(call.AppKey ?? m_server.AppKey) + ",\"hash\":\"" + rhash + "\"}")];
                return await PostAsync(call, nonce, rhash, raw);
            }
            rhash = Hash(Encoding.UTF8.GetBytes(messageText));
            // The message text is spliced in unchanged, so the bytes after "msg": are exactly
            // those hashed. Serializing it again could alter spacing or escapes and break the
            // match.
            bodyText = "{\"msg\":" + messageText + ",\"key\":" + JsonSerializer.Serialize(call.AppKey ?? m_server.AppKey) + ",\"hash\":\"" + rhash + "\"}";
        }
        else
        {
            bodyText = message.ToJsonString();
            // An unsigned call still carries an rhash header, taken over empty input and not over
            // the body.
            rhash = Hash([]);
        }
        // The text change runs first and the byte change sees its result. The hash is already
        // fixed and is not taken again.
        if (call.RewriteBody is not null)
            bodyText = call.RewriteBody(bodyText);
        byte[] body = Encoding.UTF8.GetBytes(bodyText);
        if (call.SpoilBody is not null)
            body = call.SpoilBody(body);
        return await PostAsync(call, nonce, rhash, body);
    }

    private async Task<WireReply> PostAsync(WireCall call, string nonce, string rhash, byte[] body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(call.Method), m_server.BaseUrl + call.Path);
        // An empty AppVersion is sent as "1.0" in the header, while a signed message keeps the
        // empty string.
        var headers = new List<(string, string?)>
        {
            ("content-type", "application/json"),
            ("game-version", call.AppVersion.Length == 0 ? "1.0" : call.AppVersion),
            ("sequence-id", "7"),
            ("nonce", nonce),
            ("rhash", rhash),
        };
        // The content must exist before the loop, because SetHeader stores the content type on it.
        request.Content = new ByteArrayContent(body);
        foreach ((string name, string? value) in headers)
        {
            // An entry with a null value still counts as found, so it overrides the default and
            // the header is left out.
            string? v = call.HeaderChanges.TryGetValue(name, out string? changed) ? changed : value;
            if (v is not null)
                SetHeader(request, name, v);
        }
        // Adds the headers that are not among the defaults. Default names are skipped because the
        // first loop has already applied their changes, and adding them again would send a second
        // value.
        foreach ((string name, string? value) in call.HeaderChanges)
        {
            if (value is not null && !headers.Any(h => string.Equals(h.Item1, name, StringComparison.OrdinalIgnoreCase)))
                SetHeader(request, name, value);
        }
        using HttpResponseMessage response = await m_http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return new WireReply((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), text);
    }

    private static void SetHeader(HttpRequestMessage request, string name, string value)
    {
        // HttpClient keeps the content type with the content and not with the request. Parse
        // throws on a malformed type, while other headers go out unchecked.
        if (string.Equals(name, "content-type", StringComparison.OrdinalIgnoreCase))
            request.Content!.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
        else
            request.Headers.TryAddWithoutValidation(name, value);
    }

    public void Dispose() => m_http.Dispose();
}

/// <summary>A started in-memory server with an echo route, stopped at the end of the test.</summary>
public sealed class StandInFixture : IAsyncDisposable
{
    public StandInServer Server { get; }
    public WireClient Client { get; }

    private StandInFixture(StandInServer server)
    {
        Server = server;
        Client = new WireClient(server);
    }

    public static async Task<StandInFixture> StartAsync(StandInOptions? options = null)
    {
        // the tests read what the server received, bodies included
        options ??= new StandInOptions();
        // Set on the caller's own options object, overriding whatever value it held.
        options.RecordBodies = true;
        StandInServer server = await StandInServer.StartAsync(options);
        MapEcho(server);
        return new StandInFixture(server);
    }

    /// <summary>Routes that answer what they saw: the arguments, the user and the app version.</summary>
    public static void MapEcho(StandInServer server)
    {
        // The message is parsed again from its raw text, so the reply shows the JSON as the server
        // received it.
        Routing.StandInHandler echo = call => ValueTask.FromResult(Routing.StandInReply.Ok(new JsonObject
        {
            ["message"] = JsonNode.Parse(call.Message.GetRawText()),
            ["user"] = call.UserId,
            ["app_version"] = call.AppVersion,
        }));
        // One handler serves all five paths; they differ only in verification and session rule, so
        // a test picks a combination by its path.
        server.Routes.Map("/test/echo", echo);
        server.Routes.Map("/test/plain", echo, Routing.Verification.Unsigned);
        server.Routes.Map("/test/private", echo, session: Routing.SessionRule.Required);
        server.Routes.Map("/test/maybe", echo, session: Routing.SessionRule.Optional);
        server.Routes.Map("/test/plain-private", echo, Routing.Verification.Unsigned, Routing.SessionRule.Required);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}

internal static class Text
{
    /// <summary>
    /// Takes an interpolated string before it is formatted, so 1.5 is written "1.5" even where the
    /// current culture uses a decimal comma.
    /// </summary>
    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
