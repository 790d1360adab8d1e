using System.Globalization;
using System.Text;
using Engine.Web;
using Tarnwick.Logging;

namespace Tarnwick.RequestManager.Responses;

/// <summary>
/// The common half of every reply parser: classifies the attempt into a status, lets the parser
/// read the body, and writes the request log line.
/// </summary>
public abstract class AResponse<T> : IResponse<T> where T : struct, Enum
{
    /// <summary>The reserved code of a reply with a status other than 2xx and no error object.</summary>
    public const int HttpUnhandledErrorCode = 1000001;

    public const string TimeoutDescription = "SERVER_TIME_OUT";

    protected WebRequest? m_request;

    public ResponseStatus<T>? Status { get; protected set; }

    public bool IsComplete { get; protected set; }

    public bool IsSuccessful => IsComplete && (Status is null || Status.ErrorType == ResponseErrorType.NoError);

    public abstract object? ResponseData { get; }

    public abstract string MimeType { get; }

    public abstract void Complete();

    /// <summary>Reads the body; an error status, or none.</summary>
    protected abstract ResponseStatus<T>? ParseResponse();

    public void HandleResponse(WebRequest webRequest, bool isTimedOut, float runTime)
    {
        ArgumentNullException.ThrowIfNull(webRequest);
        m_request = webRequest;
        IsComplete = false;
        Status = null;
        ProcessResponse(isTimedOut);
        LogRequest(runTime);
    }

    public virtual void Abort()
    {
        m_request?.Dispose();
        IsComplete = false;
        Status = null;
    }

    /// <summary>
    /// The status of the attempt: a time-out, a connection failure, the parser's error, or (no error
    /// object) a status other than 2xx, which counts as the reserved "unhandled HTTP" error: a
    /// proxy's error page never passes for a successful call.
    /// </summary>
    protected virtual void ProcessResponse(bool isTimedOut)
    {
        WebRequest request = m_request!;
        if (isTimedOut)
        {
            Status = new ResponseStatus<T>(TimeoutDescription, ResponseErrorType.Timeout, 0);
        }
        else if (request.Result is WebResult.ConnectionError or WebResult.DataProcessingError)
        {
            Status = new ResponseStatus<T>(request.Error ?? "", ResponseErrorType.NetworkError, 0);
        }
        else
        {
            Status = ParseResponse();
            if (Status is null && request.ResponseCode is < 200 or > 299)
            {
                Status = new ResponseStatus<T>(
                    string.Create(CultureInfo.InvariantCulture, $"Unhandled HTTP status {request.ResponseCode}"),
                    ResponseErrorType.ResponseError, HttpUnhandledErrorCode);
            }
            Status ??= new ResponseStatus<T>("", ResponseErrorType.NoError, 0);
        }
        Status.HttpStatusCode = request.ResponseCode;
    }

    /// <summary>
    /// "[Request] method address Status: code - Time: seconds", with the reply body (trimmed, its
    /// credentials masked) on a second line; a connection error also gets an Error line.
    /// </summary>
    protected virtual void LogRequest(float runTime)
    {
        WebRequest request = m_request!;
        int category = LogID.SERVER_API;
        bool connectionError = request.Result == WebResult.ConnectionError;
        string address = CredentialMask.MaskQuery(request.Url);
        long status = Status?.HttpStatusCode ?? request.ResponseCode;
        string time = runTime.ToString(CultureInfo.InvariantCulture);
        if (Log.CanLog(LogLevel.Info, category))
        {
            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"[Request] {request.Method} {address} Status: {status} - Time: {time}");
            if (!connectionError && ResponseData is not null)
                line.Append("\n[Response] ").Append(CredentialMask.MaskJson(Encoding.UTF8.GetString(request.Data).Trim()));
            Log.Info(category, line.ToString());
        }
        if (connectionError && request.IsDone && Log.CanLog(LogLevel.Error, category))
        {
            Log.Error(category, string.Create(CultureInfo.InvariantCulture,
                $"[Request][Error] {request.Method} {address} Status: {status} - Time: {time} Error: {request.Error}"));
        }
    }
}
