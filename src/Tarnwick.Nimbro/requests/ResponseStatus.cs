using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarnwick.RequestManager;

/// <summary>The kind of failure of one attempt.</summary>
public enum ResponseErrorType
{
    NoError = 0,
    /// <summary>The server answered with an error object (or with a non-2xx status and none).</summary>
    ResponseError = 1,
    /// <summary>The engine reported a connection error.</summary>
    NetworkError = 2,
    /// <summary>The attempt timed out or got no reply.</summary>
    Timeout = 3,
}

/// <summary>The status of one processed reply; <typeparamref name="T"/> is the backend's error-code enumeration.</summary>
public class ResponseStatus<T> where T : struct, Enum
{
    public long HttpStatusCode { get; set; }
    public T ResponseErrorCode { get; set; }
    public ResponseErrorType ErrorType { get; set; }
    public string? Description { get; set; }

    public ResponseStatus(string? description, ResponseErrorType errorType, T responseErrorCode)
    {
        Description = description;
        ErrorType = errorType;
        ResponseErrorCode = responseErrorCode;
    }

    public ResponseStatus(string? description, ResponseErrorType errorType, int errorCode)
        : this(description, errorType, CodeOf(errorCode))
    {
    }

    /// <summary>A 32-bit code taken as a <typeparamref name="T"/>.</summary>
    public static T CodeOf(int code)
    {
        if (Unsafe.SizeOf<T>() != sizeof(int))
            return (T)Enum.ToObject(typeof(T), code);
        return Unsafe.As<int, T>(ref code);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[RequestStatus: HttpStatusCode={HttpStatusCode}, ErrorType={ErrorType}, ResponseErrorCode={ResponseErrorCode}, Description={Description}]");
}
