using Engine.Tasks;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.RequestManager.ErrorHandling;

namespace KIV;

/// <summary>
/// The game's error policy for backend calls: the library's, and a call answered that its session
/// is not or no longer known (the backend restarted, or dropped the session) signs the user out
/// and makes the connection shake hands again, after which the account signs in again by itself.
/// </summary>
internal sealed class KIVRequestErrorHandler : NimbroRequestErrorHandler
{
    public override void RegisterErrorHandlers()
    {
        base.RegisterErrorHandlers();
        var lost = new LostSession();
        m_errorResponseHandlers[Error.InvalidSession] = lost;
        m_errorResponseHandlers[Error.ExpiredSession] = lost;
    }

    private sealed class LostSession : IErrorConsumer<Error>
    {
        public Task<ErrorResponses> ConsumeAsync(Error errorCode)
        {
            IOnlineServiceManager? services = CoreObjectManager.ServiceManager;
            if (services?.GetService<UserService>() is { CurrentUser: not null } users)
            {
                Log.Warning(LogID.ONLINE, "The backend no longer knows the session ({0}): signed out until the connection is back", errorCode);
                users.Logout();
                if (services is NimbroManager connection)
                {
                    connection.ForceDisconnect();
                    connection.Connect().Forget();
                }
            }
            return FrameTask.RunOnWorker(static () => ErrorResponses.Continue);
        }
    }
}
