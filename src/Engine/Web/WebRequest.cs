using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Hosting;
using Engine.Tasks;

namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>A reply with a status below 400 was received in full.</summary>
    Success = 1,

    /// <summary>No reply: refused, unreachable, timed out ("Request timeout"), aborted, malformed address.</summary>
    ConnectionError = 2,

    /// <summary>A reply with status 400 or above; its body is kept.</summary>
    ProtocolError = 3,

    /// <summary>The reply began but its body could not be received in full.</summary>
    DataProcessingError = 4,
}

/// <summary>
/// One HTTP request (one attempt): method text, address, headers in the order set, a raw body,
/// a buffered download and a time-out in whole seconds. <see cref="Send"/> runs it off the main
/// thread over one shared <see cref="HttpClient"/>; the result fields are filled on the main thread
/// in the task pump of a later frame, when the returned operation completes. A "file://" address is
/// read from disk (packaged content). Failures of the transfer never throw: they are the
/// <see cref="Result"/> with an <see cref="Error"/> text ("Request timeout" exactly for a time-out).
/// The time-out runs on the real clock and on the host's clock, whichever passes it first: a
/// headless host whose frames carry time past it ends the attempt then, without waiting for it in
/// real time.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The error text of an attempt that ran past its time-out.</summary>
    public const string TimeoutError = "Request timeout";

    public const string CannotConnectError = "Cannot connect to destination host";
    public const string CannotResolveError = "Cannot resolve destination host";
    public const string MalformedUrlError = "Malformed URL";
    public const string AbortedError = "Request aborted";

    /// <summary>The largest reply body a request takes unless told otherwise (64 MiB).</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = Timeout.InfiniteTimeSpan,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> m_headers = new();
    private CancellationTokenSource? m_abort;
    private CancellationTokenSource? m_hostTimeout;
    private WebOperation? m_operation;
    private Dictionary<string, string>? m_responseHeaders;
    private byte[] m_data = Array.Empty<byte>();
    private bool m_disposed;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        var request = new WebRequest(url, "POST") { Body = body };
        request.SetRequestHeader("content-type", contentType);
        return request;
    }

    /// <summary>The address; "http", "https" or "file".</summary>
    public string Url { get; set; }

    /// <summary>The method text sent as it stands ("GET", "POST", "PATCH", ...).</summary>
    public string Method { get; set; }

    /// <summary>The time-out of the attempt in whole seconds; 0 (or less) waits without limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The raw body sent, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>
    /// The most bytes of reply body taken in (<see cref="DefaultMaxResponseBytes"/> unless set): a
    /// reply that announces or sends more ends as a <see cref="WebResult.DataProcessingError"/>
    /// without its body, so no server can make the game hold more than this in memory.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>The headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => m_headers;

    /// <summary>Sets a header; setting a name again (in any case) replaces its value in place.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        for (int i = 0; i < m_headers.Count; i++)
        {
            if (string.Equals(m_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                m_headers[i] = new(m_headers[i].Key, value);
                return;
            }
        }
        m_headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var (key, value) in m_headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        return null;
    }

    // ---- results (main thread, once done) ----------------------------------------------------

    public bool IsDone => m_operation?.IsDone ?? false;

    public WebResult Result { get; private set; }

    /// <summary>The HTTP status code; 0 when no reply was received.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The failure text, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body received (empty when none), kept for error replies too.</summary>
    public byte[] Data => m_data;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(m_data);

    /// <summary>The reply's headers, names compared without case; null before a reply.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => m_responseHeaders;

    public string? GetResponseHeader(string name) =>
        m_responseHeaders != null && m_responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Sends the request (once). The operation completes in the task pump of a later
    /// frame, on the main thread, after the result fields are set.</summary>
    public WebOperation Send()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        ThrowIfSent();
        EngineHost host = EngineHost.Current;
        var operation = new WebOperation(this);
        m_operation = operation;
        m_abort = new CancellationTokenSource();
        CancellationToken hostTimeout = CancellationToken.None;
        if (TimeoutSeconds > 0)
        {
            m_hostTimeout = new CancellationTokenSource();
            hostTimeout = m_hostTimeout.Token;
            WebTimeouts.For(host).Add(this, host.Time.RealTimeSinceStartPrecise + TimeoutSeconds);
        }
        var snapshot = new Attempt(Url, Method, Math.Max(0, TimeoutSeconds), Body, m_headers.ToArray(), Math.Max(0, MaxResponseBytes), m_abort.Token, hostTimeout);
        int minFrame = host.Time.Frame + 1;
        FramePump pump = host.Tasks;
        pump.BeginExternalWork();
        _ = Task.Run(() => Run(snapshot)).ContinueWith(t =>
        {
#pragma warning disable RS0030 // the task has completed: reading its result does not wait
            Outcome outcome = t.IsCompletedSuccessfully ? t.Result : Outcome.Failed(WebResult.ConnectionError, t.Exception?.GetBaseException().Message ?? AbortedError);
#pragma warning restore RS0030
            pump.Post(static s =>
            {
                var (request, result) = ((WebRequest, Outcome))s!;
                request.Complete(result);
            }, (this, outcome), minFrame);
            pump.EndExternalWork();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return operation;
    }

    /// <summary>Stops a running request; it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        try
        {
            m_abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Aborts when running and drops the received body.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        if (m_operation != null && !m_operation.IsDone)
            Abort();
        m_data = Array.Empty<byte>();
    }

    private void ThrowIfSent()
    {
        if (m_operation != null)
            throw new InvalidOperationException("A web request is sent once; make a new one for another attempt.");
    }

    private void Complete(Outcome outcome)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Status;
        Error = outcome.Error;
        m_responseHeaders = outcome.Headers;
        if (!m_disposed)
            m_data = outcome.Body ?? Array.Empty<byte>();
        m_abort?.Dispose();
        m_abort = null;
        m_hostTimeout?.Dispose();
        m_hostTimeout = null;
        m_operation!.Finish(null);
    }

    // ---- the transfer (worker side) ----------------------------------------------------------

    /// <summary>True once the result fields are set.</summary>
    internal bool IsFinished => m_operation is { IsDone: true };

    /// <summary>Ends the attempt as timed out: the host's clock passed its time-out.</summary>
    internal void TimeOut()
    {
        try
        {
            m_hostTimeout?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private sealed record Attempt(string Url, string Method, int TimeoutSeconds, byte[]? Body, KeyValuePair<string, string>[] Headers, long MaxResponseBytes, CancellationToken Abort, CancellationToken HostTimeout);

    private sealed record Outcome(WebResult Result, long Status, string? Error, Dictionary<string, string>? Headers, byte[]? Body)
    {
        public static Outcome Failed(WebResult result, string error) => new(result, 0, error, null, null);
    }

    private static async Task<Outcome> Run(Attempt attempt)
    {
        if (!Uri.TryCreate(attempt.Url, UriKind.Absolute, out Uri? uri))
            return Outcome.Failed(WebResult.ConnectionError, MalformedUrlError);
        if (uri.IsFile)
            return await ReadFile(uri, attempt.Abort).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return Outcome.Failed(WebResult.ConnectionError, MalformedUrlError);

        using var limit = attempt.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(attempt.TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, attempt.Abort, attempt.HostTimeout);
        CancellationToken token = linked.Token;

        HttpRequestMessage message;
        try
        {
            message = Build(uri, attempt);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            return Outcome.Failed(WebResult.ConnectionError, MalformedUrlError + ": " + e.Message);
        }

        using (message)
        {
            HttpResponseMessage response;
            try
            {
                response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Outcome.Failed(WebResult.ConnectionError, attempt.Abort.IsCancellationRequested ? AbortedError : TimeoutError);
            }
            catch (HttpRequestException e)
            {
                return Outcome.Failed(WebResult.ConnectionError, Describe(e));
            }

            using (response)
            {
                long status = (long)response.StatusCode;
                Dictionary<string, string> headers = Collect(response);
                if (response.Content.Headers.ContentLength is long announced && announced > attempt.MaxResponseBytes)
                    return new Outcome(WebResult.DataProcessingError, status, TooLarge(attempt.MaxResponseBytes), headers, null);
                byte[]? body;
                try
                {
                    body = await ReadBody(response.Content, attempt.MaxResponseBytes, token).ConfigureAwait(false);
                    if (body is null)
                        return new Outcome(WebResult.DataProcessingError, status, TooLarge(attempt.MaxResponseBytes), headers, null);
                }
                catch (OperationCanceledException)
                {
                    return new Outcome(WebResult.ConnectionError, status, attempt.Abort.IsCancellationRequested ? AbortedError : TimeoutError, headers, null);
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    return new Outcome(WebResult.DataProcessingError, status, "The reply's body could not be received: " + e.Message, headers, null);
                }
                if (status >= 400)
                {
                    string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase;
                    string error = "HTTP/" + response.Version.ToString(2) + " " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + reason;
                    return new Outcome(WebResult.ProtocolError, status, error, headers, body);
                }
                return new Outcome(WebResult.Success, status, null, headers, body);
            }
        }
    }

    private static string TooLarge(long limit) =>
        "The reply's body is larger than the " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes a request takes.";

    /// <summary>The body, read up to <paramref name="limit"/> bytes; null when there is more.</summary>
    private static async Task<byte[]?> ReadBody(HttpContent content, long limit, CancellationToken token)
    {
        using Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (content.Headers.ContentLength is long length && length <= Math.Min(limit, Array.MaxLength))
        {
            // the announced length (checked against the limit already): one array, filled exactly
            // (a body cut short throws an end-of-stream IOException)
            byte[] exact = GC.AllocateUninitializedArray<byte>((int)length);
            await stream.ReadExactlyAsync(exact, token).ConfigureAwait(false);
            return exact;
        }
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        while (true)
        {
            int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
                return buffer.ToArray();
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static HttpRequestMessage Build(Uri uri, Attempt attempt)
    {
        var message = new HttpRequestMessage(new HttpMethod(attempt.Method), uri);
        var contentHeaders = new List<KeyValuePair<string, string>>();
        foreach (var header in attempt.Headers)
        {
            if (IsContentHeader(header.Key))
                contentHeaders.Add(header);
            else if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
                throw new FormatException("The header '" + header.Key + "' cannot be sent.");
        }
        if (attempt.Body != null || contentHeaders.Count > 0)
        {
            var content = new ByteArrayContent(attempt.Body ?? Array.Empty<byte>());
            foreach (var header in contentHeaders)
            {
                content.Headers.Remove(header.Key);
                if (!content.Headers.TryAddWithoutValidation(header.Key, header.Value))
                    throw new FormatException("The header '" + header.Key + "' cannot be sent.");
            }
            message.Content = content;
        }
        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("content-", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "last-modified", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "allow", StringComparison.OrdinalIgnoreCase);

    private static Dictionary<string, string> Collect(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
            headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers.NonValidated)
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => CannotResolveError,
        HttpRequestError.ConnectionError => CannotConnectError,
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
        _ when e.InnerException is System.Net.Sockets.SocketException => CannotConnectError,
        _ => e.Message,
    };

    private static async Task<Outcome> ReadFile(Uri uri, CancellationToken abort)
    {
        string path = uri.LocalPath;
        try
        {
            byte[] bytes = await File.ReadAllBytesAsync(path, abort).ConfigureAwait(false);
            return new Outcome(WebResult.Success, 200, null, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            }, bytes);
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebResult.ConnectionError, AbortedError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(WebResult.ConnectionError, "Cannot read the file " + path + ": " + e.Message);
        }
    }
}

/// <summary>A sent <see cref="WebRequest"/>: await it, yield it from a routine, or poll <see cref="EngineOperation.IsDone"/>.</summary>
public sealed class WebOperation : EngineOperation
{
    internal WebOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
}

/// <summary>
/// The time-outs of a host's web requests on the host's clock: each frame, a request still running
/// past its time-out in host time is ended as timed out.
/// </summary>
internal sealed class WebTimeouts : IFrameSystem
{
    private readonly List<(WebRequest Request, double Deadline)> m_pending = new();

    public static WebTimeouts For(EngineHost host) =>
        host.GetService<WebTimeouts>() ?? throw EngineModules.NotInstalled(nameof(WebTimeouts));

    /// <summary>Makes the host's time-out watch and adds its step (once).</summary>
    internal static void Install(EngineHost host)
    {
        if (host.GetService<WebTimeouts>() != null)
            return;
        var timeouts = new WebTimeouts();
        host.SetService(timeouts);
        host.AddSystem(FramePhase.Input, timeouts, FrameOrder.WebTimeouts);
    }

    public void Add(WebRequest request, double deadline) => m_pending.Add((request, deadline));

    public void Run(EngineHost host)
    {
        if (m_pending.Count == 0)
            return;
        double now = host.Time.RealTimeSinceStartPrecise;
        for (int i = m_pending.Count - 1; i >= 0; i--)
        {
            (WebRequest request, double deadline) = m_pending[i];
            if (request.IsFinished)
            {
                m_pending.RemoveAt(i);
            }
            else if (now >= deadline)
            {
                m_pending.RemoveAt(i);
                request.TimeOut();
            }
        }
    }
}
