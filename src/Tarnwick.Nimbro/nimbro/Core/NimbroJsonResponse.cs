using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro;

/// <summary>
/// A backend reply read as JSON. The backend's error object is {"error": {"code": number,
/// "message": text}}; both inner members must be there, of those kinds, for the reply to count as
/// an error.
/// </summary>
public class NimbroJsonResponse : JsonResponse<Error>
{
    protected override ResponseStatus<Error>? ParseResponse()
    {
        m_responseData = ReadObject(m_request?.Data);
        if (m_responseData is null || !m_responseData.TryGetValue("error", out object? error)
            || error is not IDictionary<string, object?> errorMap)
            return null;
        int code;
        try
        {
            if (!Helpers.TryGetNumericValue(errorMap, "code", 0, out code))
                return null;
        }
        catch (OverflowException)
        {
            // a code past 32 bits is not one of ours: the same as a missing code
            return null;
        }
        if (!Helpers.TryGetTypedValue(errorMap, "message", string.Empty, out string message))
            return null;
        return new ResponseStatus<Error>(message, ResponseErrorType.ResponseError, code);
    }
}
