using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Web;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.RequestManager;

/// <summary>
/// The generic HTTP request manager of the backend client. Turns a <see cref="Request"/> into one
/// engine HTTP request per attempt (a fresh nonce, a keyed hash, a time-out that grows with each
/// retry), hands the reply to the parser registry and asks the error policy whether to continue,
/// retry or give up. Keeps the requests in flight for the one-at-a-time rule. Main thread only.
/// A backend supplies its body format, headers, control bytes and hasher by overriding the four
/// hooks, in this order: <see cref="ControlBytes"/>, <see cref="CreateRequestBody"/>,
/// <see cref="ConstructRequestHeaders"/>, <see cref="GetHasher"/>.
/// </summary>
public abstract class ARequestManager<T> : IDisposable where T : struct, Enum
{
    public enum HttpMethod
    {
        GET = 0,
        POST = 1,
        PUT = 2,
        PATCH = 3,
        CREATE = 4,
        DELETE = 5,
        HEAD = 6,
    }

    public const string HEADER_HASH = "rhash";
    public const string HEADER_NONCE = "nonce";
    public const string SEQUENCE_ID = "sequence-id";
    public const int MAX_TIMEOUT_INCREASES = 10;
    public const int NONCE_BYTES = 32;

    /// <summary>The generic layer's control bytes, mixed into the default signing key.</summary>
    protected static readonly byte[] s_controlBytes =
    [
        0x6b, 0x1e, 0xa7, 0x52, 0x0c, 0xd9, 0x38, 0xf1,
        0x84, 0x2d, 0x5a, 0xc3, 0x97, 0x40, 0xee, 0x16,
    ];

    private static Dictionary<string, string>? s_headersOnce;

    protected string m_gameServerURL;
    protected HMAC m_hasher;
    protected readonly IRequestErrorHandler<T> m_errorHandler;
    protected readonly List<Request> m_inflightRequests = [];
    // a send loop can end on another thread when its host stops under it: the list is guarded
    private readonly Lock m_inflightLock = new();
    protected readonly RandomNumberGenerator m_cryptoRNG;
    protected readonly ResponseHandlerRegistry<T> m_responseHandler;
    private bool m_disposed;

    protected ARequestManager(string gameServerURL, byte[] appSecret, IRequestErrorHandler<T> errorHandler,
        ResponseHandlerRegistry<T> responseHandlerRegistry)
    {
        ArgumentNullException.ThrowIfNull(appSecret);
        m_gameServerURL = gameServerURL ?? "";
        m_errorHandler = errorHandler ?? throw new ArgumentNullException(nameof(errorHandler));
        m_responseHandler = responseHandlerRegistry ?? throw new ArgumentNullException(nameof(responseHandlerRegistry));
        // the hooks run here, before a subclass's own constructor: they must not read its state
#pragma warning disable CA2214
        m_hasher = GetHasher(appSecret, ControlBytes);
#pragma warning restore CA2214
        m_cryptoRNG = RandomNumberGenerator.Create();
    }

    /// <summary>The base time-out T of the first attempt, in seconds.</summary>
    public float RequestTimeout { get; set; } = 1.0f;

    /// <summary>The server address; request paths are appended to it unchanged.</summary>
    public string GameServerURL => m_gameServerURL;

    /// <summary>The requests whose send loop has started and not ended, in start order.</summary>
    public IReadOnlyList<Request> InflightRequests
    {
        get
        {
            lock (m_inflightLock)
                return m_inflightRequests.ToArray();
        }
    }

    /// <summary>
    /// The default headers, built once: "content-type" = "application/json" and "game-version" =
    /// the app's build version (<see cref="Parameters.AppVersion"/>), or "1.0" when that is empty.
    /// </summary>
    protected static IReadOnlyDictionary<string, string> s_headers => s_headersOnce ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["content-type"] = "application/json",
        ["game-version"] = string.IsNullOrEmpty(Parameters.AppVersion) ? "1.0" : Parameters.AppVersion,
    };

    protected virtual byte[] ControlBytes => s_controlBytes;

    /// <summary>Replaces the server address and, when a secret is given, the signing key.</summary>
    public void UpdateServerConfig(string gameServerURL, byte[]? appSecret)
    {
        m_gameServerURL = gameServerURL ?? "";
        if (appSecret is null)
            return;
        HMAC old = m_hasher;
        m_hasher = GetHasher(appSecret, ControlBytes);
        old.Dispose();
    }

    /// <summary>Sends the request with POST; the reply, or none when it was refused or given up.</summary>
    public Task<IResponse<T>?> PostAsync(Request request) => SendRequestAsync(HttpMethod.POST, request);

    /// <summary>The per-attempt time-out in whole seconds for attempt number <paramref name="attempt"/> (from 0).</summary>
    public int TimeoutForAttempt(int attempt)
    {
        float t = RequestTimeout;
        int grown = (int)MathF.Ceiling(t + 0.5f * t * attempt);
        int cap = (int)MathF.Ceiling(t + 0.5f * t * MAX_TIMEOUT_INCREASES);
        return Math.Min(grown, cap);
    }

    /// <summary>The send loop: attempts until the error policy stops retrying.</summary>
    public async Task<IResponse<T>?> SendRequestAsync(HttpMethod method, Request request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ObjectDisposedException.ThrowIf(m_disposed, this);
        lock (m_inflightLock)
        {
            if (request.Has(Request.Options.OneAtATime) && IsInFlight(request.URL))
                return null;
            m_inflightRequests.Add(request);
        }
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                int timeout = TimeoutForAttempt(attempt);
                Log.Info(LogID.SERVER_API, "Attempt #{0} for {1} (Timeout: {2}s)", attempt + 1, request.URL, timeout);
                WebRequest webRequest = CreateEngineRequest(method, request, timeout);
                bool timedOut = await request.BeginAsync(webRequest);
                IResponse<T> response = m_responseHandler.HandleResponse(webRequest, timedOut, request.RunTime);
                ErrorResponses verdict = await m_errorHandler.HandleRequestErrorsAsync(request, response);
                if (!request.Has(Request.Options.KeepWebRequest))
                    request.Dispose();
                switch (verdict)
                {
                    case ErrorResponses.Continue:
                        response.Complete();
                        return response;
                    case ErrorResponses.Fatal:
                        response.Abort();
                        return response;
                    case ErrorResponses.Retry:
                        continue;
                    default:
                        return null;
                }
            }
        }
        finally
        {
            lock (m_inflightLock)
                m_inflightRequests.Remove(request);
        }
    }

    private bool IsInFlight(string url)
    {
        foreach (Request r in m_inflightRequests)
        {
            if (string.Equals(r.URL, url, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>Builds the engine HTTP request of one attempt: address, nonce, body, hash and headers.</summary>
    protected virtual WebRequest CreateEngineRequest(HttpMethod method, Request request, int timeoutSeconds)
    {
        Dictionary<string, string> headers = ConstructRequestHeaders(request);
        string address = m_gameServerURL + request.URL;
        string nonce = CreateRandomNonce(NONCE_BYTES);
        headers[HEADER_NONCE] = nonce;
        byte[] nonceBytes = Encoding.UTF8.GetBytes(nonce);

        byte[] hashBody;
        int hashBodySize;
        byte[]? body = null;
        if (method is HttpMethod.GET or HttpMethod.DELETE or HttpMethod.HEAD)
        {
            var builder = new StringBuilder(address).Append('?');
            BuildQueryString(request.RequestData, builder);
            address = builder.ToString();
            byte[] pathAndQuery = Encoding.UTF8.GetBytes(address[m_gameServerURL.Length..]);
            hashBody = [.. pathAndQuery, .. nonceBytes];
            hashBodySize = hashBody.Length;
        }
        else
        {
            body = CreateRequestBody(request, nonce, nonceBytes, out hashBody, out hashBodySize);
        }
        headers[HEADER_HASH] = CreateRequestHash(hashBody, hashBodySize);

        var webRequest = new WebRequest(address, method.ToString()) { TimeoutSeconds = timeoutSeconds, Body = body };
        foreach (KeyValuePair<string, string> header in headers)
            webRequest.SetRequestHeader(header.Key, header.Value);
        return webRequest;
    }

    /// <summary>
    /// The body of a body-carrying method and the bytes to hash (the first <paramref name="hashBodySize"/>
    /// of <paramref name="hashBody"/>). Default: the arguments as compact UTF-8 JSON; the hash input is
    /// the body followed by the nonce bytes.
    /// </summary>
    protected virtual byte[] CreateRequestBody(Request request, string nonce, byte[] nonceBytes, out byte[] hashBody, out int hashBodySize)
    {
        byte[] body = JSON.SerialiseToUtf8(request.RequestData, applyFormatting: false, disableCharacterReEncoding: true);
        hashBody = [.. body, .. nonceBytes];
        hashBodySize = hashBody.Length;
        return body;
    }

    /// <summary>The headers of one attempt before the nonce and the hash: the defaults and "sequence-id".</summary>
    protected virtual Dictionary<string, string> ConstructRequestHeaders(Request request)
    {
        var headers = new Dictionary<string, string>(s_headers, StringComparer.OrdinalIgnoreCase)
        {
            [SEQUENCE_ID] = request.SequenceId.ToString(CultureInfo.InvariantCulture),
        };
        return headers;
    }

    /// <summary>
    /// The keyed hash: a key as long as the secret, byte i = secret byte i exclusive-or control byte i
    /// (positions past the control bytes stay zero); HMAC-SHA256.
    /// </summary>
    protected virtual HMAC GetHasher(byte[] bytes, byte[] constant)
    {
        byte[] key = new byte[bytes.Length];
        int shared = Math.Min(bytes.Length, constant.Length);
        for (int i = 0; i < shared; i++)
            key[i] = (byte)(bytes[i] ^ constant[i]);
        var hasher = new HMACSHA256(key);
        CryptographicOperations.ZeroMemory(key);
        return hasher;
    }

    /// <summary>Lower-case hexadecimal keyed hash of the first <paramref name="size"/> bytes.</summary>
    public string CreateRequestHash(byte[] hashBody, int size) =>
        Convert.ToHexStringLower(m_hasher.ComputeHash(hashBody, 0, size));

    /// <summary>A new nonce: <paramref name="len"/> random bytes, none of them zero, as 2 x len hexadecimal characters.</summary>
    public string CreateRandomNonce(int len)
    {
        byte[] bytes = new byte[len];
        m_cryptoRNG.GetBytes(bytes);
        Span<byte> one = stackalloc byte[1];
        for (int i = 0; i < bytes.Length; i++)
        {
            while (bytes[i] == 0)
            {
                m_cryptoRNG.GetBytes(one);
                bytes[i] = one[0];
            }
        }
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>Appends "key=value&amp;..." (both percent-encoded) and removes the trailing character.</summary>
    public static void BuildQueryString(IDictionary<string, object?> requestData, StringBuilder builder)
    {
        foreach (KeyValuePair<string, object?> argument in requestData)
        {
            builder.Append(Uri.EscapeDataString(argument.Key)).Append('=')
                .Append(Uri.EscapeDataString(Convert.ToString(argument.Value, CultureInfo.InvariantCulture) ?? ""))
                .Append('&');
        }
        if (builder.Length > 0)
            builder.Length--;
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_cryptoRNG.Dispose();
        m_hasher.Dispose();
        GC.SuppressFinalize(this);
    }
}
