using System.Globalization;
using Tarnwick.Core;

namespace Tarnwick.RequestManager.Responses;

/// <summary>
/// A reply read as a JSON object. A body that is not an object leaves no data and no error; an
/// "error" object gives the error status.
/// </summary>
public class JsonResponse<T> : AResponse<T> where T : struct, Enum
{
    protected IDictionary<string, object?>? m_responseData;

    public override object? ResponseData => m_responseData;

    public override string MimeType => "application/json";

    protected override ResponseStatus<T>? ParseResponse()
    {
        m_responseData = ReadObject(m_request?.Data);
        if (m_responseData is null || !m_responseData.TryGetValue("error", out object? error)
            || error is not IDictionary<string, object?> errorMap)
            return null;
        int code = errorMap.TryGetValue("error", out object? number) ? ToInt32OrZero(number) : 0;
        string? description = errorMap.TryGetValue("message", out object? message) ? message as string : null;
        return new ResponseStatus<T>(description, ResponseErrorType.ResponseError, code);
    }

    /// <summary>The body as a JSON object, or none (no body, not JSON, not an object).</summary>
    protected static IDictionary<string, object?>? ReadObject(byte[]? body)
    {
        if (body is not { Length: > 0 })
            return null;
        try
        {
            return JSON.Deserialise(body) as IDictionary<string, object?>;
        }
        catch (JSONException)
        {
            return null;
        }
    }

    private static int ToInt32OrZero(object? value)
    {
        if (value is null)
            return 0;
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    public override void Complete()
    {
        if (IsComplete)
            return;
        if (m_responseData is { Count: > 0 } data && MessageDispatcher.Exists)
            MessageDispatcher.Instance.OnMessageReceived(data);
        IsComplete = true;
    }
}
