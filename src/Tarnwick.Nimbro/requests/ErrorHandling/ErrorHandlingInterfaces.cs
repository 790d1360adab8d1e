using Tarnwick.RequestManager.Responses;

namespace Tarnwick.RequestManager.ErrorHandling;

/// <summary>The error policy the send loop asks after every attempt.</summary>
public interface IRequestErrorHandler<T> where T : struct, Enum
{
    void RegisterErrorHandlers();

    Task<ErrorResponses> HandleRequestErrorsAsync(Request request, IResponse<T> response);
}

/// <summary>The consumer of one backend error code.</summary>
public interface IErrorConsumer<T> where T : struct, Enum
{
    Task<ErrorResponses> ConsumeAsync(T errorCode);
}

/// <summary>Adds error consumers to a policy's map.</summary>
public interface IErrorRegistry<T> where T : struct, Enum
{
    void RegisterError(IDictionary<T, IErrorConsumer<T>> map);
}
