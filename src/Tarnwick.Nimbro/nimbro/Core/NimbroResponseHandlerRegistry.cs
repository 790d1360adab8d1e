using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro;

/// <summary>Every backend reply, whatever its content type, is read by <see cref="NimbroJsonResponse"/>.</summary>
public class NimbroResponseHandlerRegistry : ResponseHandlerRegistry<Error>
{
    protected override void RegisterDefaultResponseHandlers()
    {
        RegisterResponseHandler<NimbroJsonResponse>("application/json");
    }

    protected override IResponse<Error> CreateFallbackHandler() => new NimbroJsonResponse();
}
