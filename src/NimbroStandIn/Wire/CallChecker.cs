/*
 * Decides whether a raw call may go on to a handler, and turns a passing one into a CheckedCall.
 * The route's verification picks the path: no verification always yields a call, while the other
 * routes pass header checks, JSON parsing and a text check before the signed or unsigned body
 * rules. A null reply means success; otherwise the reply is the refusal and no call is handed out.
 * The checker keeps only the app key, the signing object and one precomputed hash, so calls share
 * no changing state. A parsed document is disposed here on refusal and belongs to the CheckedCall
 * on success.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text.Json;
using NimbroStandIn.Routing;

namespace NimbroStandIn.Wire;

/// <summary>A call whose headers and body passed the checks.</summary>
internal sealed class CheckedCall(JsonDocument document, JsonElement message, string nonce, string appVersion) : IDisposable
{
    /// <summary>
    /// A view into the parsed document, so it must not be read once this call is disposed. For a
    /// signed call it is the envelope's "msg", otherwise the whole body.
    /// </summary>
    public JsonElement Message { get; } = message;
    /// <summary>
    /// Empty on routes without verification; on the others it has passed the 64-digit check.
    /// </summary>
    public string Nonce { get; } = nonce;
    /// <summary>
    /// Comes from inside the signed message on signed routes and from the game-version header on
    /// the others, where an unverified route may leave it empty.
    /// </summary>
    public string AppVersion { get; } = appVersion;

    public void Dispose() => document.Dispose();
}

/// <summary>
/// What a real backend checks of a call before it reaches a handler: the headers, the envelope's
/// shape, key and hash over the raw bytes of "msg", and "rhash". Nonce reuse, the app version and
/// the session are checked by the server afterwards, since they need its state.
/// </summary>
internal sealed class CallChecker
{
    public const int NonceLength = 64;
    /// <summary>
    /// HMAC-SHA1 gives 20 bytes, written as two hexadecimal digits each.
    /// </summary>
    public const int HashLength = 40;

    /// <summary>
    /// Refusing repeated names means a later lookup by name has one possible answer. The depth
    /// limit of 64 also bounds the recursion in TextsAreValid; deeper input fails to parse.
    /// </summary>
    private static readonly JsonDocumentOptions s_parseOptions = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    private readonly string m_appKey;
    private readonly Signing m_signing;
    /// <summary>
    /// The hash of zero bytes under the same key, which an unsigned call must send as its rhash. It
    /// depends on the key alone, so it is computed once.
    /// </summary>
    private readonly string m_emptyHash;

    public CallChecker(string appKey, Signing signing)
    {
        m_appKey = appKey;
        m_signing = signing;
        m_emptyHash = signing.Hash([]);
    }

    /// <summary>Checks the call; gives the refusal, or none and the checked call.</summary>
    public StandInReply? Check(Route route, IReadOnlyDictionary<string, string> headers, byte[] body, out CheckedCall? call)
    {
        call = null;
        // These routes skip the header, envelope and hash checks, and a broken body does not
        // refuse them.
        if (route.Verification == Verification.None)
        {
            call = Unchecked(headers, body);
            return null;
        }
        // Headers come first, so a call with bad headers is refused before its body is parsed.
        StandInReply? refusal = CheckHeaders(headers, out string nonce, out string rhash);
        if (refusal is not null)
            return refusal;

        JsonDocument document;
        try
        {
            // The document reads from the body array without copying it, so the array must stay
            // unchanged until the call is disposed. An empty body lands in the first catch.
            document = JsonDocument.Parse(body, s_parseOptions);
        }
        catch (JsonException)
        {
            return BadRequest("The body is not JSON.");
        }
        catch (InvalidOperationException)
        {
            // the check for repeated names reads every name, and a name with a lone surrogate cannot be read
            return BadRequest("The body holds a text that is not valid Unicode (bad UTF-8, or a lone surrogate).");
        }
        // Has to run before the envelope checks, which read names and texts with no catch of their
        // own and would throw on a bad one.
        if (!TextsAreValid(document.RootElement))
        {
            document.Dispose();
            return BadRequest("The body holds a text that is not valid Unicode (bad UTF-8, or a lone surrogate).");
        }

        refusal = route.Verification == Verification.Signed
            ? CheckSigned(document.RootElement, nonce, rhash, out JsonElement message, out string appVersion)
            : CheckUnsigned(document.RootElement, headers, rhash, out message, out appVersion);
        if (refusal is not null)
        {
            // No CheckedCall exists yet to own the document, so it is released here.
            document.Dispose();
            return refusal;
        }
        call = new CheckedCall(document, message, nonce, appVersion);
        return null;
    }

    private static CheckedCall Unchecked(IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        JsonDocument? document = null;
        try
        {
            document = JsonDocument.Parse(body, s_parseOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        // The null test must stay first, as the other two read the root element. Bad JSON, a root
        // such as [1] and an unreadable text all end in the same fallback.
        if (document is null || document.RootElement.ValueKind != JsonValueKind.Object || !TextsAreValid(document.RootElement))
        {
            document?.Dispose();
            // An empty object stands in for the body, so a handler on an unverified route still
            // gets a message it can look members up in.
            document = JsonDocument.Parse("{}");
        }
        return new CheckedCall(document, document.RootElement, nonce: "", headers.GetValueOrDefault("game-version") ?? "");
    }

    private static StandInReply? CheckHeaders(IReadOnlyDictionary<string, string> headers, out string nonce, out string rhash)
    {
        // Missing headers become empty strings, which then fail the length checks below with the
        // same refusal as malformed ones.
        nonce = headers.GetValueOrDefault("nonce") ?? "";
        rhash = headers.GetValueOrDefault("rhash") ?? "";
        // Only the media type is compared, so "application/json; charset=utf-8" passes.
        if (!headers.TryGetValue("content-type", out string? contentType)
            || !MediaTypeHeaderValue.TryParse(contentType, out MediaTypeHeaderValue? media)
            || !string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase))
            return BadRequest("The content type must be application/json.");
        if (string.IsNullOrEmpty(headers.GetValueOrDefault("game-version")))
            return BadRequest("The game-version header is missing.");
        // The value must fit an int: "-5" passes, while "1.0", " 5" and "2147483648" are refused.
        // The number itself is not kept.
        if (!headers.TryGetValue("sequence-id", out string? sequence)
            || !int.TryParse(sequence, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return BadRequest("The sequence-id header must be a decimal number.");
        if (!Signing.IsLowerHex(nonce, NonceLength))
            return BadRequest("The nonce header must be 64 lower-case hexadecimal characters.");
        if (!Signing.IsLowerHex(rhash, HashLength))
            return BadRequest("The rhash header must be 40 lower-case hexadecimal characters.");
        // Absence is accepted, but a header that is present and empty is refused.
        if (headers.TryGetValue("Accept-Language", out string? language) && !AcceptLanguage.IsWellFormed(language))
            return BadRequest("The Accept-Language header, when sent, must be a list of language ranges with optional q values.");
        return null;
    }

    private StandInReply? CheckSigned(JsonElement root, string nonce, string rhash, out JsonElement message, out string appVersion)
    {
        message = default;
        appVersion = "";
        if (root.ValueKind != JsonValueKind.Object)
            return BadRequest("The envelope must be a JSON object.");

        // The index counts members seen and names the one expected next. With "key" first the loop
        // refuses at index 0, a fourth member is refused at index 3, and an envelope of only "msg"
        // and "key" leaves the loop with index 2 and fails the length test after it.
        string[] expected = ["msg", "key", "hash"];
        int index = 0;
        JsonElement msg = default, key = default, hash = default;
        foreach (JsonProperty member in root.EnumerateObject())
        {
            if (index >= expected.Length || !string.Equals(member.Name, expected[index], StringComparison.Ordinal))
                return BadRequest("The envelope must hold exactly \"msg\", \"key\" and \"hash\", in this order.");
            switch (index)
            {
                case 0: msg = member.Value; break;
                case 1: key = member.Value; break;
                default: hash = member.Value; break;
            }
            index++;
        }
        if (index != expected.Length)
            return BadRequest("The envelope must hold exactly \"msg\", \"key\" and \"hash\", in this order.");
        if (msg.ValueKind != JsonValueKind.Object)
            return BadRequest("The envelope's \"msg\" must be an object.");
        if (key.ValueKind != JsonValueKind.String || hash.ValueKind != JsonValueKind.String)
            return BadRequest("The envelope's \"key\" and \"hash\" must be texts.");

        // The key is compared before any hashing, so an unknown key gets 403 whatever the hash
        // says.
        if (!string.Equals(key.GetString(), m_appKey, StringComparison.Ordinal))
            return Forbidden("Unknown app key.");
        string? hashText = hash.GetString();
        // A malformed hash, upper-case digits included, gets 400 here; 403 is left for a
        // well-formed hash that does not match.
        if (!Signing.IsLowerHex(hashText, HashLength))
            return BadRequest("The envelope's \"hash\" must be 40 lower-case hexadecimal characters.");

        // the hash covers the bytes of "msg" exactly as they stand in the body
        string computed = m_signing.Hash(JsonMarshal.GetRawUtf8Value(msg));
        // Spacing and member order inside "msg" count: {"a":1} and {"a": 1} give different hashes,
        // so the message must not be written out again before hashing.
        if (!Signing.SameHash(computed, hashText))
            return Forbidden("The hash does not match the message.");
        // The same computed value serves both tests, so the envelope's hash and the rhash header
        // must be equal.
        if (!Signing.SameHash(computed, rhash))
            return Forbidden("The rhash header does not match the message.");

        // The message's copy is covered by the hash, so this equality ties the nonce header to the
        // signed bytes as well.
        if (!msg.TryGetProperty("nonce", out JsonElement msgNonce) || msgNonce.ValueKind != JsonValueKind.String
            || !string.Equals(msgNonce.GetString(), nonce, StringComparison.Ordinal))
            return BadRequest("The message's nonce must equal the nonce header.");
        if (!msg.TryGetProperty("app_version", out JsonElement version) || version.ValueKind != JsonValueKind.String)
            return BadRequest("The message has no app_version text.");
        if (!ReservedMembersInOrder(msg))
            return BadRequest("The message's \"session_id\" (when sent) must come before \"app_version\", and \"app_version\" before \"nonce\".");

        message = msg;
        appVersion = version.GetString()!;
        return null;
    }

    private StandInReply? CheckUnsigned(JsonElement root, IReadOnlyDictionary<string, string> headers, string rhash, out JsonElement message, out string appVersion)
    {
        message = default;
        appVersion = "";
        if (root.ValueKind != JsonValueKind.Object)
            return BadRequest("The body must be a JSON object.");
        // The body's bytes take no part in this hash; the same rhash fits every unsigned call made
        // with this key.
        if (!Signing.SameHash(m_emptyHash, rhash))
            return Forbidden("The rhash header does not match.");
        // Only top-level names are looked at; the same names inside a nested object pass.
        if (root.TryGetProperty("app_version", out _) || root.TryGetProperty("nonce", out _))
            return BadRequest("An unsigned call carries its arguments alone, without \"app_version\" or \"nonce\".");
        message = root;
        appVersion = headers.GetValueOrDefault("game-version") ?? "";
        return null;
    }

    /// <summary>
    /// The members the client adds to a signed message follow the call's arguments in the order
    /// "session_id", "app_version", "nonce". An argument the caller itself named so keeps its own
    /// place, so only the order among the three is checked, not that they come last (a call that
    /// named them itself in another order would be refused; no call does).
    /// </summary>
    private static bool ReservedMembersInOrder(JsonElement message)
    {
        // A position of -1 means the member is absent. For
        // {"a":1,"session_id":"s","app_version":"1.4","nonce":"n"} the positions are 1, 2 and 3,
        // which passes.
        int index = 0, session = -1, version = -1, nonce = -1;
        foreach (JsonProperty member in message.EnumerateObject())
        {
            switch (member.Name)
            {
                case "session_id": session = index; break;
                case "app_version": version = index; break;
                case "nonce": nonce = index; break;
            }
            index++;
        }
        // Without session_id its -1 lies below any real position, so the member stays optional. A
        // missing app_version or nonce makes one of the comparisons false.
        return version < nonce && session < version;
    }

    /// <summary>
    /// True when every text of the document (names and values) reads as a string: the parser lets
    /// escaped lone surrogates through, and a handler reading one would fail on it.
    /// </summary>
    internal static bool TextsAreValid(JsonElement element)
    {
        // Walk itself only ever ends in true; an unreadable text shows as an exception from one of
        // its reads, and the catch turns that into false.
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static bool Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    // The text is decoded only when read, so this discarded read is the check
                    // itself.
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (JsonProperty member in e.EnumerateObject())
                    {
                        _ = member.Name;
                        if (!Walk(member.Value))
                            return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (JsonElement item in e.EnumerateArray())
                    {
                        if (!Walk(item))
                            return false;
                    }
                    return true;
                // Numbers, true, false and null hold no text to decode.
                default:
                    return true;
            }
        }
    }

    /// <summary>
    /// For a call that is malformed; it shares its error code with Forbidden, so the two differ in
    /// HTTP status.
    /// </summary>
    public static StandInReply BadRequest(string message) => StandInReply.Error(ErrorCodes.Unknown, message, 400);

    /// <summary>
    /// For a well-formed call whose key or hash does not match.
    /// </summary>
    public static StandInReply Forbidden(string message) => StandInReply.Error(ErrorCodes.Unknown, message, 403);
}
