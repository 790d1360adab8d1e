using System.Security.Cryptography;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;

namespace Tarnwick.Nimbro;

/// <summary>
/// The backend's request manager: every call's arguments go out in the signed envelope
/// {"msg", "key", "hash"}, where "msg" is the arguments in the order they were first set, then
/// "session_id" for sign-in-required calls, "app_version" and "nonce", and "hash" is the HMAC-SHA1
/// of exactly the bytes of "msg" as they stand in the body. Calls with
/// <see cref="NimbroRequestOptions.NoVerification"/> go out as the plain argument object. The
/// signing key is made from the app secret and the backend's control bytes. Main thread only.
/// </summary>
public class NimbroRequestManager : ARequestManager<Error>
{
    /// <summary>The message member that carries the signed-in user's session (not an HTTP header).</summary>
    public const string SESSION_HEADER = "session_id";
    public const string LANGUAGE_ACCEPT_HEADER = "Accept-Language";
    public const string APP_VERSION_KEY = "app_version";
    public const string NONCE_KEY = "nonce";

    /// <summary>The message of the error that ends a sign-in-required call made while nobody is signed in.</summary>
    public const string AuthorisationRequiredMessage = "Authorisation required for request but user is not authenticated.";

    /// <summary>The length of the app secret the signing uses.</summary>
    public const int SecretLength = 16;

    /// <summary>The version sent when the app's version is not known.</summary>
    public const string FallbackAppVersion = "1.0";

    /// <summary>The backend's control bytes, mixed into the signing key; the server uses the same.</summary>
    private new static readonly byte[] s_controlBytes =
    [
        0x3a, 0x91, 0x5c, 0x07, 0xe4, 0x28, 0xb6, 0x6f,
        0x13, 0xd0, 0x82, 0x49, 0xfe, 0x75, 0x2b, 0xc8,
    ];

    private static readonly byte[] s_envelopeStart = "{\"msg\":"u8.ToArray();
    private static readonly byte[] s_envelopeKey = ",\"key\":"u8.ToArray();
    private static readonly byte[] s_envelopeHash = ",\"hash\":\""u8.ToArray();
    private static readonly byte[] s_envelopeEnd = "\"}"u8.ToArray();

    protected readonly string m_appKey;
    private readonly byte[] m_appKeyJson;
    protected ICurrentUserSession? m_userService;

    /// <summary>
    /// A manager for the server at <paramref name="gameServerURL"/>, sending <paramref name="appKey"/>
    /// in every envelope and signing with a key made from the 16-byte <paramref name="appSecret"/>.
    /// </summary>
    public NimbroRequestManager(string gameServerURL, string appKey, byte[] appSecret, IRequestErrorHandler<Error> errorHandler)
        : base(gameServerURL, appSecret, errorHandler, new NimbroResponseHandlerRegistry())
    {
        m_appKey = appKey ?? string.Empty;
        m_appKeyJson = JSON.SerialiseToUtf8(m_appKey, applyFormatting: false, disableCharacterReEncoding: true);
    }

    /// <summary>
    /// Finds the user service (the connection manager's lookup); asked before each body is built
    /// until it gives one, which is then kept. Unset, no user is known and sign-in-required calls fail.
    /// </summary>
    public Func<ICurrentUserSession?>? UserServiceLookup { get; set; }

    /// <summary>
    /// The current language's accept-language text; empty until a language is loaded. Answers
    /// empty until the localisation manager provides it.
    /// </summary>
    public Func<string?> LanguageAcceptHeaderSource { get; set; } = static () => string.Empty;

    /// <summary>The app's build version; the project configuration's unless replaced.</summary>
    public Func<string?> AppVersionSource { get; set; } = static () => Parameters.AppVersion;

    /// <summary>The "Accept-Language" value of every call, or empty for none.</summary>
    public string LanguageAcceptHeader => LanguageAcceptHeaderSource?.Invoke() ?? string.Empty;

    protected override byte[] ControlBytes => s_controlBytes;

    /// <summary>The app version of every signed message: "1.0" for an unknown version; an empty one stays empty.</summary>
    public string GetAppVersion()
    {
        string version = AppVersionSource?.Invoke() ?? string.Empty;
        return string.Equals(version, Parameters.UnknownParamString, StringComparison.Ordinal) ? FallbackAppVersion : version;
    }

    /// <summary>
    /// The body of one attempt and the bytes to hash: the message bytes for a signed call, none for
    /// a <see cref="NimbroRequestOptions.NoVerification"/> call. The members added here stay in the
    /// request's data.
    /// </summary>
    /// <exception cref="OperationCanceledException">The call needs a signed-in user and nobody is
    /// signed in; nothing is sent.</exception>
    protected override byte[] CreateRequestBody(Request request, string nonce, byte[] nonceBytes, out byte[] hashBody, out int hashBodySize)
    {
        m_userService ??= UserServiceLookup?.Invoke();
        IDictionary<string, object?> data = request.RequestData;
        if (request.Has(Request.Options.RequireAuth))
        {
            if (m_userService is null || !m_userService.IsCurrentUserAuthenticated)
                throw new OperationCanceledException(AuthorisationRequiredMessage);
            data[SESSION_HEADER] = m_userService.CurrentSessionID;
        }

        if (request.Has((Request.Options)NimbroRequestOptions.NoVerification))
        {
            hashBody = [];
            hashBodySize = 0;
            return JSON.SerialiseToUtf8(data, applyFormatting: false, disableCharacterReEncoding: true);
        }

        data[APP_VERSION_KEY] = GetAppVersion();
        data[NONCE_KEY] = nonce;
        byte[] message = JSON.SerialiseToUtf8(data, applyFormatting: false, disableCharacterReEncoding: true);
        hashBody = message;
        hashBodySize = message.Length;
        return Envelope(message, CreateRequestHash(message, message.Length));
    }

    /// <summary>
    /// {"msg":message,"key":app key,"hash":"hash"}, with the message's own bytes in place, so
    /// "msg" in the body is byte for byte what was hashed.
    /// </summary>
    private byte[] Envelope(byte[] message, string hash)
    {
        int length = s_envelopeStart.Length + message.Length + s_envelopeKey.Length + m_appKeyJson.Length
                     + s_envelopeHash.Length + hash.Length + s_envelopeEnd.Length;
        byte[] body = new byte[length];
        var span = body.AsSpan();
        int at = 0;
        Append(span, ref at, s_envelopeStart);
        Append(span, ref at, message);
        Append(span, ref at, s_envelopeKey);
        Append(span, ref at, m_appKeyJson);
        Append(span, ref at, s_envelopeHash);
        // the hash text is lower-case hexadecimal: one byte a character
        foreach (char c in hash)
            span[at++] = (byte)c;
        Append(span, ref at, s_envelopeEnd);
        return body;
    }

    private static void Append(Span<byte> target, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(target[at..]);
        at += bytes.Length;
    }

    /// <summary>The generic headers, then "Accept-Language" when the current language has one.</summary>
    protected override Dictionary<string, string> ConstructRequestHeaders(Request request)
    {
        Dictionary<string, string> headers = base.ConstructRequestHeaders(request);
        string language = LanguageAcceptHeader;
        if (!string.IsNullOrEmpty(language))
            headers[LANGUAGE_ACCEPT_HEADER] = language;
        return headers;
    }

    /// <summary>
    /// The signing key: a sequence as long as the secret whose byte i is secret byte i exclusive-or
    /// control byte i (bytes past the control bytes stay zero), written as lower-case hexadecimal and
    /// taken as ASCII bytes; HMAC-SHA1 with that key. The key and its pieces are wiped once the
    /// hasher holds its own copy, and never logged.
    /// </summary>
    protected override HMAC GetHasher(byte[] bytes, byte[] constant)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(constant);
        if (bytes.Length != SecretLength)
            Log.Error(LogID.NIMBRO, "The app secret is {0} bytes long; the signing uses exactly {1}.", bytes.Length, SecretLength);
        byte[] mixed = new byte[bytes.Length];
        byte[] key = new byte[bytes.Length * 2];
        try
        {
            int shared = Math.Min(bytes.Length, constant.Length);
            for (int i = 0; i < shared; i++)
                mixed[i] = (byte)(bytes[i] ^ constant[i]);
            Convert.TryToHexStringLower(mixed, key, out _);
#pragma warning disable CA5350 // the backend's signature is HMAC-SHA1
            return new HMACSHA1(key);
#pragma warning restore CA5350
        }
        finally
        {
            CryptographicOperations.ZeroMemory(mixed);
            CryptographicOperations.ZeroMemory(key);
        }
    }
}
