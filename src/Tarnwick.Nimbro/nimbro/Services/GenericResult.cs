using System.Globalization;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>The base of the result records of backend calls: success, and the error code and message when not.</summary>
public class GenericResult
{
    public GenericResult()
    {
    }

    public GenericResult(IResponse<Error>? response)
    {
        if (response is null)
            return;
        IsSuccessful = response.IsSuccessful;
        ErrorStatus = response.Status;
    }

    public bool IsSuccessful { get; set; }

    /// <summary>The reply's status; none when there was no reply or it was aborted.</summary>
    public ResponseStatus<Error>? ErrorStatus { get; set; }

    /// <summary>
    /// 0 without a status; <see cref="Error.Unknown"/> for a network failure,
    /// <see cref="Error.NimbroTimeOut"/> for a time-out; otherwise the backend's code.
    /// </summary>
    public int ErrorCode => ErrorStatus switch
    {
        null => (int)Error.None,
        { ErrorType: ResponseErrorType.NetworkError } => (int)Error.Unknown,
        { ErrorType: ResponseErrorType.Timeout } => (int)Error.NimbroTimeOut,
        _ => (int)ErrorStatus.ResponseErrorCode,
    };

    /// <summary>The status's description; none without a status.</summary>
    public string? ErrorMessage => ErrorStatus?.Description;

    /// <summary>"[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=…, ErrorCode=…, ErrorMessage=…" (no closing bracket).</summary>
    public override string ToString()
    {
        string name = typeof(GenericResult).FullName!;
        string successful = IsSuccessful ? "True" : "False";
        if (ErrorStatus is null)
            return string.Create(CultureInfo.InvariantCulture, $"[{name}: IsSuccessful={successful}");
        return string.Create(CultureInfo.InvariantCulture,
            $"[{name}: IsSuccessful={successful}, ErrorCode={ErrorStatus.ResponseErrorCode}, ErrorMessage={ErrorStatus.Description}");
    }
}
