using Engine.Web;

namespace Tarnwick.RequestManager.Responses;

/// <summary>Chooses the reply parser of an attempt by the reply's exact content type.</summary>
public class ResponseHandlerRegistry<T> where T : struct, Enum
{
    public delegate IResponse<T> CreateInstanceDelegate();

    protected readonly Dictionary<string, CreateInstanceDelegate> m_responseHandlerFactories;

    public ResponseHandlerRegistry()
    {
        m_responseHandlerFactories = new Dictionary<string, CreateInstanceDelegate>(StringComparer.Ordinal);
        RegisterDefaultResponseHandlers();
    }

    /// <summary>Replies of exactly this content type get a new <typeparamref name="TResponse"/>; a type registered twice throws.</summary>
    public void RegisterResponseHandler<TResponse>(string mimeType) where TResponse : IResponse<T>, new()
    {
        m_responseHandlerFactories.Add(mimeType, static () => new TResponse());
    }

    protected virtual void RegisterDefaultResponseHandlers()
    {
        RegisterResponseHandler<JsonResponse<T>>("application/json");
    }

    protected virtual IResponse<T> CreateFallbackHandler() => new DefaultResponse<T>();

    /// <summary>Makes the reply for the attempt by its "Content-type" and processes it.</summary>
    public IResponse<T> HandleResponse(WebRequest webRequest, bool isTimedOut, float runTime)
    {
        string? contentType = webRequest.GetResponseHeader("Content-type");
        IResponse<T> response = !string.IsNullOrEmpty(contentType) && m_responseHandlerFactories.TryGetValue(contentType, out CreateInstanceDelegate? factory)
            ? factory()
            : CreateFallbackHandler();
        response.HandleResponse(webRequest, isTimedOut, runTime);
        return response;
    }
}
