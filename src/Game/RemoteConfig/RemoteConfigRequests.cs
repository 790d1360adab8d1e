using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>The game's requests for the latest remote configuration.</summary>
internal static class RemoteConfigRequests
{
    /// <summary>
    /// Asks the service for its latest configuration. A reply the service cannot read (the
    /// backend answered, but not with an object) is a warning, not a failure of the caller: the
    /// configuration held so far stays in force, as after any other failed request. Gives the
    /// service's answer, false after such a reply.
    /// </summary>
    public static async Task<bool> RequestLatest(ARemoteConfigService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        try
        {
            return await service.RequestLatestConfig(false).ConfigureAwait(true);
        }
        catch (UnexpectedReplyException e)
        {
            Log.Warning(LogID.ONLINE, "The remote configuration reply could not be read ({0}); the configuration held so far stays in force", e.Message);
            return false;
        }
    }
}
