using Engine.Tasks;
using Engine.Timing;
using Tarnwick.Core;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// A clock to trust more than the device's: asks the backend for the UTC time, keeps the server's
/// lead over the device clock in whole seconds, and computes the server time from the device clock
/// plus that lead. Its reliability drops when the network goes away, when the app is paused or
/// resumed, or when a synchronisation fails, and is back with the next good synchronisation. The
/// device clock is the engine's. Main thread only; several synchronisations may run at once, the
/// last reply to arrive wins.
/// </summary>
public class TimeService : OnlineService
{
    public const string TimePath = "/time";

    private const string JsonMimeType = "application/json";

    /// <summary>How far the computed time can be trusted.</summary>
    public enum Reliability
    {
        /// <summary>Never synchronised.</summary>
        NoTime = 0,
        /// <summary>Synchronised once, but the network went away or a later synchronisation failed.</summary>
        TimeUnreliableDisconnected = 1,
        /// <summary>Synchronised, but the app has been paused or resumed since.</summary>
        TimeUnreliableLostFocus = 2,
        /// <summary>The last synchronisation succeeded and nothing since lowered trust.</summary>
        TimeReliable = 3,
    }

    private bool m_subscribed;

    /// <summary>The server time of the last good synchronisation, Unix seconds; 0 until one succeeds.</summary>
    public long LastServerTimeRaw { get; set; }

    public Reliability ServerTimeReliability { get; set; } = Reliability.NoTime;

    /// <summary>Server clock minus device clock in whole seconds; 0 until a synchronisation succeeds.</summary>
    public long LocalToServerOffsetRaw { get; set; }

    /// <summary>Raised after every synchronisation: whether it succeeded and the server's seconds (0 on failure).</summary>
    public event Action<bool, long>? Synchronised;

    public DateTime LastServerTime => Helpers.EpochTimeToUTCTime(LastServerTimeRaw);

    /// <summary>The device's Unix time plus the offset, truncated to whole seconds.</summary>
    public long ComputedCurrentServerTimeRaw =>
        (long)Math.Truncate((FrameClock.UtcNow - Helpers.EpochTimeStamp).TotalSeconds + LocalToServerOffsetRaw);

    public DateTime ComputedCurrentServerTime => Helpers.EpochTimeToUTCTime(ComputedCurrentServerTimeRaw);

    public TimeSpan LocalToServerOffset => TimeSpan.FromSeconds(LocalToServerOffsetRaw);

    /// <summary>
    /// Keeps the request manager, forgets any earlier time, and listens to the app's pause and the
    /// network from now on. Neither synchronises nor changes the reliability.
    /// </summary>
    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        LastServerTimeRaw = 0;
        LocalToServerOffsetRaw = 0;
        if (m_subscribed)
            return;
        m_subscribed = true;
        Application.ApplicationPaused += OnApplicationPaused;
        NetworkState.NetworkStateChanged += OnNetworkStateChanged;
    }

    /// <summary>
    /// Stops listening to the app's pause and the network: the connection manager drops a stopped
    /// service (and later disposes its request manager), so it must not start requests any more.
    /// </summary>
    public override void Stop()
    {
        if (!m_subscribed)
            return;
        m_subscribed = false;
        Application.ApplicationPaused -= OnApplicationPaused;
        NetworkState.NetworkStateChanged -= OnNetworkStateChanged;
    }

    /// <summary>Asks the backend for its time, unless the time is reliable and <paramref name="force"/> is false.</summary>
    public void Synchronise(bool force) => SynchroniseAsync(force).Forget();

    /// <summary><see cref="Synchronise"/> as a task that ends once its reply is handled.</summary>
    internal async Task SynchroniseAsync(bool force)
    {
        if (!force && ServerTimeReliability == Reliability.TimeReliable)
            return;
        var request = new Request(TimePath, Request.Options.None);
        IResponse<Error>? reply = await RequestManager.PostAsync(request);
        OnSyncCompleted(reply);
    }

    public void OnApplicationPaused(bool paused)
    {
        if (ServerTimeReliability == Reliability.TimeReliable)
            ServerTimeReliability = Reliability.TimeUnreliableLostFocus;
        if (!paused)
            Synchronise(false);
    }

    public void OnNetworkStateChanged(NetworkState.Status status)
    {
        if (status != NetworkState.Status.Offline)
            Synchronise(false);
        else if (ServerTimeReliability > Reliability.TimeUnreliableDisconnected)
            ServerTimeReliability = Reliability.TimeUnreliableDisconnected;
    }

    private void OnSyncCompleted(IResponse<Error>? reply)
    {
        if (TryReadUtc(reply, out long utc))
        {
            LastServerTimeRaw = utc;
            LocalToServerOffsetRaw = (long)Math.Truncate((LastServerTime - FrameClock.UtcNow).TotalSeconds);
            ServerTimeReliability = Reliability.TimeReliable;
            Synchronised?.Invoke(true, LastServerTimeRaw);
            return;
        }
        if (ServerTimeReliability > Reliability.TimeUnreliableDisconnected)
            ServerTimeReliability = Reliability.TimeUnreliableDisconnected;
        Synchronised?.Invoke(false, 0);
    }

    /// <summary>The "utc" number of a good JSON reply; false for anything else, a number past 64 bits included.</summary>
    private static bool TryReadUtc(IResponse<Error>? reply, out long utc)
    {
        utc = 0;
        if (reply is not { IsSuccessful: true } || !string.Equals(reply.MimeType, JsonMimeType, StringComparison.Ordinal)
            || reply.ResponseData is not IDictionary<string, object?> data)
            return false;
        try
        {
            return Helpers.TryGetTypedValue(data, "utc", 0L, out utc);
        }
        catch (OverflowException)
        {
            utc = 0;
            return false;
        }
    }
}
