using Engine.Tasks;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro;

/// <summary>
/// The backend's error policy: a network error continues without showing anything, error 1150
/// goes to the force-upgrade handler (which answers fatal), and every other reply continues, so a
/// backend call is never retried. The connection manager creates it for its request manager.
/// </summary>
public class NimbroRequestErrorHandler : ARequestErrorHandler<Error>
{
    public override void RegisterErrorHandlers() => RegisterErrorHandlers<NimbroErrorRegistry>();

    /// <summary>
    /// Continues, showing nothing. The verdict is made on a worker and handed back on the main
    /// thread in a later frame, never in the frame in which the attempt ended.
    /// </summary>
    protected override Task<ErrorResponses> ShowNetworkErrorAsync(Request request, IResponse<Error> response) =>
        FrameTask.RunOnWorker(static () => ErrorResponses.Continue);
}
