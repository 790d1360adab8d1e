using Engine.Web;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.RequestManager.ErrorHandling;

/// <summary>
/// The generic error policy: after every attempt it gives the send loop its verdict, deciding in a
/// fixed order. Connection errors (time-outs and every failure to reach the server) go to
/// <see cref="ShowNetworkErrorAsync"/>; a server error code with a registered consumer goes to that
/// consumer, whatever the HTTP status; a plain HTTP 200 continues; everything else goes to
/// <see cref="ShowUnhandledErrorAsync"/>. The consumers are registered once, by the constructor.
/// Main thread only.
/// </summary>
public abstract class ARequestErrorHandler<T> : IRequestErrorHandler<T> where T : struct, Enum
{
    /// <summary>The consumer of each server error code; at most one per code.</summary>
    protected readonly Dictionary<T, IErrorConsumer<T>> m_errorResponseHandlers;

    /// <summary>Creates the empty consumer map, then registers the consumers.</summary>
    /// <exception cref="ArgumentException">A registry added a second consumer for one code.</exception>
    protected ARequestErrorHandler()
    {
        m_errorResponseHandlers = new Dictionary<T, IErrorConsumer<T>>();
        // registration reads nothing a subclass's constructor sets: registries take no arguments
#pragma warning disable CA2214
        RegisterErrorHandlers();
#pragma warning restore CA2214
    }

    /// <summary>Fills the consumer map; called once, by the constructor.</summary>
    public abstract void RegisterErrorHandlers();

    /// <summary>Lets a new <typeparamref name="TRegistry"/> add its consumers to the map.</summary>
    protected void RegisterErrorHandlers<TRegistry>() where TRegistry : IErrorRegistry<T>, new()
    {
        new TRegistry().RegisterError(m_errorResponseHandlers);
    }

    /// <summary>The verdict on one attempt; the reply has been processed, so its status is present.</summary>
    public Task<ErrorResponses> HandleRequestErrorsAsync(Request request, IResponse<T> response)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(response);
        if (request.WebRequest?.Result == WebResult.ConnectionError)
            return ShowNetworkErrorAsync(request, response);

        ResponseStatus<T>? status = response.Status;
        if (status is not null && m_errorResponseHandlers.TryGetValue(status.ResponseErrorCode, out IErrorConsumer<T>? consumer))
            return consumer.ConsumeAsync(status.ResponseErrorCode);
        if (status?.HttpStatusCode == 200)
            return Task.FromResult(ErrorResponses.Continue);
        return ShowUnhandledErrorAsync(request, response);
    }

    /// <summary>The verdict on an attempt that timed out or never reached the server.</summary>
    protected abstract Task<ErrorResponses> ShowNetworkErrorAsync(Request request, IResponse<T> response);

    /// <summary>The verdict on any other reply that is not a plain HTTP 200; continues at once.</summary>
    protected virtual Task<ErrorResponses> ShowUnhandledErrorAsync(Request request, IResponse<T> response) =>
        Task.FromResult(ErrorResponses.Continue);
}
