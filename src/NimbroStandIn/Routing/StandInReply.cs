using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NimbroStandIn.Routing;

/// <summary>What a handler answers: a status, a content type and the body bytes.</summary>
public sealed class StandInReply
{
    public const string JsonContentType = "application/json";

    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public int Status { get; }
    public string ContentType { get; }
    public byte[] Body { get; }

    /// <summary>The code of the error object this reply carries, or 0.</summary>
    public int ErrorCode { get; }

    private StandInReply(int status, string contentType, byte[] body, int errorCode = 0)
    {
        Status = status;
        ContentType = contentType;
        Body = body;
        ErrorCode = errorCode;
    }

    /// <summary>HTTP 200 with a JSON object ({} when none is given).</summary>
    public static StandInReply Ok(JsonObject? body = null) => Json(body ?? new JsonObject());

    public static StandInReply Json(JsonNode body, int status = 200) =>
        new(status, JsonContentType, Encoding.UTF8.GetBytes(body.ToJsonString(s_writeOptions)));

    /// <summary>The error object {"error": {"code", "message"}}.</summary>
    public static StandInReply Error(int code, string message, int status = 200)
    {
        var body = new JsonObject
        {
            ["error"] = new JsonObject { ["code"] = code, ["message"] = message },
        };
        return new StandInReply(status, JsonContentType, Encoding.UTF8.GetBytes(body.ToJsonString(s_writeOptions)), code);
    }

    public static StandInReply Raw(int status, string contentType, byte[] body) => new(status, contentType, body);
}
