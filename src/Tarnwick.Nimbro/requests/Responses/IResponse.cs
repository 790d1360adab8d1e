using Engine.Web;

namespace Tarnwick.RequestManager.Responses;

/// <summary>The reply to one attempt, as the service that posted the request reads it.</summary>
public interface IResponse<T> where T : struct, Enum
{
    /// <summary>Completed, and without a failure status.</summary>
    bool IsSuccessful { get; }

    /// <summary>The parsed body: a string-keyed map for JSON, the raw bytes for other replies, or none.</summary>
    object? ResponseData { get; }

    ResponseStatus<T>? Status { get; }

    string MimeType { get; }

    void HandleResponse(WebRequest webRequest, bool isTimedOut, float runTime);

    void Abort();

    void Complete();
}
