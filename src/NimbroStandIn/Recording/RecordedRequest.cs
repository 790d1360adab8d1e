using System.Text;
using NimbroStandIn.Faults;

namespace NimbroStandIn.Recording;

/// <summary>One request as the stand-in received it, and what it did with it.</summary>
public sealed class RecordedRequest
{
    private int m_replyStatus;

    /// <summary>Order of arrival, from 1.</summary>
    public long Index { get; init; }

    public string Method { get; init; } = "";

    /// <summary>The path below the server address, without the query.</summary>
    public string Path { get; init; } = "";

    /// <summary>The query with its "?", or empty.</summary>
    public string Query { get; init; } = "";

    /// <summary>Header values by name (names compared without regard to case); repeated headers joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>The raw body bytes when the server keeps bodies (tests); empty when it does not, or
    /// when the request was refused before its body was read.</summary>
    public byte[] Body { get; internal set; } = [];

    /// <summary>The length of the body as received, also when its bytes are not kept; 0 when it was not read.</summary>
    public int BodyLength { get; internal set; }

    /// <summary>What this request counts for in the log's byte limit; 0 once it left the log.</summary>
    internal long KeptBytes { get; set; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The fault injected into this call, if any.</summary>
    public StandInFaultKind? Fault { get; internal set; }

    /// <summary>The HTTP status answered; 0 while unanswered or when no reply was sent.</summary>
    public int ReplyStatus
    {
        get => Volatile.Read(ref m_replyStatus);
        internal set => Volatile.Write(ref m_replyStatus, value);
    }

    /// <summary>The code of the error object answered, or 0.</summary>
    public int ReplyErrorCode { get; internal set; }

    public string? Header(string name) => Headers.TryGetValue(name, out string? value) ? value : null;

    public override string ToString() => $"#{Index} {Method} {Path}{Query} -> {ReplyStatus}";
}
