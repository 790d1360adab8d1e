using System.Text;

namespace NimbroStandIn.Faults;

public enum StandInFaultKind
{
    /// <summary>Waits, then handles the call as usual, even when the client has given up meanwhile.</summary>
    Delay,
    /// <summary>Never answers; the call stays open until the client gives up or the server stops.</summary>
    Hang,
    /// <summary>Resets the connection at once, before reading the request; nothing is handled.</summary>
    Refuse,
    /// <summary>Reads the request, then closes the connection without a reply; nothing is handled.</summary>
    CloseConnection,
    /// <summary>Handles the call (its changes are kept), then closes the connection instead of replying.</summary>
    LoseReply,
    /// <summary>Answers a fixed status, content type and body (HTML error pages, bodies that are not objects).</summary>
    Reply,
    /// <summary>Answers the error object with a chosen code and message.</summary>
    Error,
    /// <summary>Starts a 200 JSON reply, sends half of its announced body, then drops the connection.</summary>
    TruncatedBody,
}

/// <summary>A fault the stand-in injects into the calls of one path (see <see cref="FaultTable"/>).</summary>
public sealed record StandInFault
{
    public StandInFaultKind Kind { get; private init; }
    public TimeSpan Duration { get; private init; }
    public int Status { get; private init; }
    public string ContentType { get; private init; } = "";
    public byte[] Body { get; private init; } = [];
    public int ErrorCode { get; private init; }
    public string ErrorMessage { get; private init; } = "";

    /// <summary>How many calls the fault hits before it lifts by itself; none = until cleared.</summary>
    public int? Times { get; init; }

    public static StandInFault Delay(TimeSpan duration) => new() { Kind = StandInFaultKind.Delay, Duration = duration };

    public static StandInFault Hang() => new() { Kind = StandInFaultKind.Hang };

    public static StandInFault Refuse() => new() { Kind = StandInFaultKind.Refuse };

    public static StandInFault CloseConnection() => new() { Kind = StandInFaultKind.CloseConnection };

    public static StandInFault LoseReply() => new() { Kind = StandInFaultKind.LoseReply };

    public static StandInFault TruncatedBody() => new() { Kind = StandInFaultKind.TruncatedBody };

    public static StandInFault Reply(int status, string contentType, string body) =>
        new() { Kind = StandInFaultKind.Reply, Status = status, ContentType = contentType, Body = Encoding.UTF8.GetBytes(body) };

    /// <summary>HTTP 500 with the HTML page a proxy or web server shows.</summary>
    public static StandInFault Html500() => Reply(500, "text/html; charset=utf-8",
        "<html><head><title>500 Internal Server Error</title></head><body><h1>Internal Server Error</h1></body></html>");

    /// <summary>A JSON reply whose body is not an object (by default an array).</summary>
    public static StandInFault NotAnObject(string body = "[1,2,3]", int status = 200) => Reply(status, "application/json", body);

    /// <summary>The error object {"error": {"code", "message"}} with the given HTTP status.</summary>
    public static StandInFault Error(int code, string message = "Injected error", int status = 200) =>
        new() { Kind = StandInFaultKind.Error, ErrorCode = code, ErrorMessage = message, Status = status };
}
