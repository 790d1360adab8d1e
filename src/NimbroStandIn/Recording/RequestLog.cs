namespace NimbroStandIn.Recording;

/// <summary>
/// The requests the stand-in received, oldest first, for tests to read. Keeps the latest
/// <see cref="Capacity"/> requests (0 keeps none). Thread-safe.
/// </summary>
public sealed class RequestLog
{
    private readonly Lock m_gate = new();
    private readonly LinkedList<RecordedRequest> m_requests = new();
    private long m_nextIndex = 1;

    public RequestLog(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
    }

    public int Capacity { get; }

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
            m_requests.Clear();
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
                m_requests.AddLast(request);
                while (m_requests.Count > Capacity)
                    m_requests.RemoveFirst();
            }
            return request;
        }
    }
}
