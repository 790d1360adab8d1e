using Engine.Timing;
using Engine.Web;

namespace Tarnwick.RequestManager;

/// <summary>
/// One call to the backend as a service builds it: a path below the server address, option flags,
/// and the arguments that become the top-level members of the JSON message, in the order they were
/// first set. The request carries the timing of its latest attempt. Main thread only.
/// </summary>
public class Request : IDisposable
{
    /// <summary>The option flags of a request.</summary>
    [Flags]
    public enum Options
    {
        None = 0,
        /// <summary>The call needs a signed-in user and carries the session id.</summary>
        RequireAuth = 1,
        /// <summary>A second request with the same path while one is in flight is refused.</summary>
        OneAtATime = 2,
        /// <summary>Carried, not read by the request layer.</summary>
        AutoRetry = 4,
        /// <summary>Left to the backend (its "no verification").</summary>
        ImplementationDefined1 = 8,
        ImplementationDefined2 = 16,
        /// <summary>The attempt's engine request stays with the request after the reply has been judged.</summary>
        KeepWebRequest = unchecked((int)0x80000000),
    }

    /// <summary>Stands for "never": both times of a request that was not sent.</summary>
    public const float Never = float.MinValue;

    private static int s_nextSequenceId = 1;

    private readonly Dictionary<string, object?> m_requestData = new(StringComparer.Ordinal);

    public Request(string url, Options options)
    {
        URL = url;
        Flags = options;
        StartTime = Never;
        EndTime = Never;
        SequenceId = s_nextSequenceId++;
    }

    /// <summary>The path, appended unchanged to the server address.</summary>
    public string URL { get; set; }

    public Options Flags { get; set; }

    /// <summary>Number of this request within the process; the first is 1.</summary>
    public int SequenceId { get; set; }

    /// <summary>Real seconds since start when the current attempt was sent.</summary>
    public float StartTime { get; private set; }

    /// <summary>Real seconds since start when the last attempt ended.</summary>
    public float EndTime { get; private set; }

    /// <summary>The engine request of the current (or, with <see cref="Options.KeepWebRequest"/>, the last) attempt.</summary>
    public WebRequest? WebRequest { get; private set; }

    /// <summary>The arguments, in the order they were first set; the map itself.</summary>
    public IDictionary<string, object?> RequestData => m_requestData;

    public bool Has(Options option) => (Flags & option) == option;

    /// <summary>Sets an argument; a key set before keeps its position and takes the new value.</summary>
    public void SetArgument(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        m_requestData[key] = value;
    }

    /// <summary>
    /// The latest attempt's duration once it ended; while it runs, the time since it was sent;
    /// 0 before the first attempt.
    /// </summary>
    public float RunTime
    {
        get
        {
            if (StartTime < EndTime)
                return EndTime - StartTime;
            if (StartTime > 0f)
                return RealTimeSinceStart - StartTime;
            return 0f;
        }
    }

    /// <summary>
    /// Sends one attempt and yields true when it timed out: the engine's "Request timeout", or no
    /// reply at all (status 0). Failures the engine reports are left to the reply parser; only
    /// other failures are thrown. Called by the send loop alone.
    /// </summary>
    public async Task<bool> BeginAsync(WebRequest webRequest)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        if (WebRequest is { } previous && !ReferenceEquals(previous, webRequest))
            previous.Dispose();
        StartTime = RealTimeSinceStart;
        WebRequest = webRequest;
        await webRequest.Send();
        bool timedOut = (webRequest.Result == WebResult.ConnectionError
                         && string.Equals(webRequest.Error, WebRequest.TimeoutError, StringComparison.Ordinal))
                        || webRequest.ResponseCode == 0;
        EndTime = RealTimeSinceStart;
        return timedOut;
    }

    /// <summary>Releases the engine request, when there is one, and forgets it.</summary>
    public void Dispose()
    {
        WebRequest?.Dispose();
        WebRequest = null;
        GC.SuppressFinalize(this);
    }

    private static float RealTimeSinceStart => FrameClock.RealTimeSinceStart;
}
