namespace NimbroStandIn.Recording;

/// <summary>
/// The requests the stand-in received, oldest first, for tests to read. Keeps the latest
/// <see cref="Capacity"/> requests (0 keeps none) within <see cref="ByteLimit"/> bytes of what it
/// holds (headers, path and query, and the bodies when <see cref="KeepsBodies"/>); older requests
/// go first. Thread-safe.
/// </summary>
public sealed class RequestLog
{
    private readonly Lock m_gate = new();
    private readonly LinkedList<RecordedRequest> m_requests = new();
    private long m_nextIndex = 1;
    private long m_bytes;

    public RequestLog(int capacity, long byteLimit = DefaultByteLimit, bool keepBodies = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(byteLimit);
        Capacity = capacity;
        ByteLimit = byteLimit;
        KeepsBodies = keepBodies;
    }

    /// <summary>The bytes kept when no limit is given: 4 MiB.</summary>
    public const long DefaultByteLimit = 4 * 1024 * 1024;

    public int Capacity { get; }

    /// <summary>The most bytes the kept requests may hold together.</summary>
    public long ByteLimit { get; }

    /// <summary>True when request bodies are kept (tests); otherwise only their lengths are.</summary>
    public bool KeepsBodies { get; }

    /// <summary>What the kept requests hold now, in bytes.</summary>
    public long Bytes
    {
        get
        {
            lock (m_gate)
                return m_bytes;
        }
    }

    /// <summary>A snapshot of the kept requests, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> All
    {
        get
        {
            lock (m_gate)
                return [.. m_requests];
        }
    }

    /// <summary>The kept requests of one path (ordinal comparison), oldest first.</summary>
    public IReadOnlyList<RecordedRequest> To(string path)
    {
        lock (m_gate)
            return [.. m_requests.Where(r => string.Equals(r.Path, path, StringComparison.Ordinal))];
    }

    public RecordedRequest? Last
    {
        get
        {
            lock (m_gate)
                return m_requests.Last?.Value;
        }
    }

    public int Count
    {
        get
        {
            lock (m_gate)
                return m_requests.Count;
        }
    }

    public void Clear()
    {
        lock (m_gate)
        {
            m_requests.Clear();
            m_bytes = 0;
        }
    }

    internal RecordedRequest Add(string method, string path, string query, IReadOnlyDictionary<string, string> headers)
    {
        lock (m_gate)
        {
            var request = new RecordedRequest
            {
                Index = m_nextIndex++,
                Method = method,
                Path = path,
                Query = query,
                Headers = headers,
            };
            if (Capacity > 0)
            {
                request.KeptBytes = SizeOf(request);
                m_requests.AddLast(request);
                m_bytes += request.KeptBytes;
                Trim();
            }
            return request;
        }
    }

    /// <summary>Notes the body of a request: its length always, its bytes when bodies are kept and it fits the limit.</summary>
    internal void SetBody(RecordedRequest request, byte[] body)
    {
        lock (m_gate)
        {
            request.BodyLength = body.Length;
            if (!KeepsBodies || body.Length > ByteLimit)
                return;
            request.Body = body;
            if (request.KeptBytes == 0)
                return; // not kept in the log (capacity 0, or already dropped)
            request.KeptBytes += body.Length;
            m_bytes += body.Length;
            Trim();
        }
    }

    /// <summary>Drops the oldest requests until both limits hold (the newest is kept while it alone fits).</summary>
    private void Trim()
    {
        while (m_requests.First is { } oldest && (m_requests.Count > Capacity || (m_bytes > ByteLimit && m_requests.Count > 1)))
            Drop(oldest);
        if (m_bytes > ByteLimit && m_requests.First is { } only)
            Drop(only);
    }

    private void Drop(LinkedListNode<RecordedRequest> node)
    {
        m_bytes -= node.Value.KeptBytes;
        node.Value.KeptBytes = 0;
        m_requests.Remove(node);
    }

    /// <summary>About what a request holds in memory: its texts as UTF-16.</summary>
    private static long SizeOf(RecordedRequest request)
    {
        long chars = request.Method.Length + request.Path.Length + request.Query.Length;
        foreach (KeyValuePair<string, string> header in request.Headers)
            chars += header.Key.Length + header.Value.Length;
        return 64 + 2 * chars;
    }
}
