using System.Globalization;
using Platform.Timing;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>Where the last trusted reading came from.</summary>
internal enum TimerTypes
{
    LOCAL_CLOCK = 0,
    SERVER = 1,
}

/// <summary>
/// The game's one notion of "now": whole Unix seconds (UTC) that the player cannot move forward
/// by changing the device clock. While the backend's time service calls its time reliable, that
/// time is used; otherwise the device clock, corrected by the last known server offset and by the
/// jumps of the device clock measured against the device's time since boot (across pauses and
/// across the time the game was closed). Saved under the profile key "TK" and loaded first, so the
/// objects loaded after it read a corrected clock. Main thread only.
/// </summary>
/// <remarks>
/// A time service that is missing when the keeper is created is asked for again at each reading;
/// meanwhile readings take the device-clock branch.
/// <para>On a desktop the device clock can be changed while the game runs, with no pause between
/// (another window, a command, the system's own correction), so the keeper also measures the jumps
/// between its readings while the game runs (minimised too): a jump of at least
/// <see cref="MINIMUM_TIME_OFFSET"/> seconds joins the clock-jump offset, and since the time
/// service's offset was measured against the clock before the jump, a reliable service is lowered
/// to "lost focus" and asked to synchronise again, as after a pause.</para>
/// </remarks>
internal sealed class KIVTimeKeeper : SceneSingleton<KIVTimeKeeper>, ISavable
{
    /// <summary>An accumulated clock-jump offset of smaller magnitude counts as none.</summary>
    public const int MINIMUM_TIME_OFFSET = 4;

    private ITimeSinceBoot? systemClock;
    private long m_systemElapsedTime;
    private long m_currentClock;
    private long m_currentServer;
    private long m_clockTimeOffset;
    private long m_serverTimeOffset;
    private long m_pauseClock;
    private long m_pauseSystem;
    private TimeService? m_nimbroTimeService;
    private TimerTypes m_lastSavedType;
    private bool m_pauseRecorded;
    private bool m_watching;
    private long m_watchClockMillis;
    private long m_watchBootMillis;
    private long m_watchedSincePause;

    /// <summary>The source of the last reading: "LOCAL_CLOCK" or "SERVER".</summary>
    public string LastSaved => m_lastSavedType == TimerTypes.SERVER ? nameof(TimerTypes.SERVER) : nameof(TimerTypes.LOCAL_CLOCK);

    /// <summary>How many seconds the device clock has moved beyond the real elapsed time.</summary>
    internal long ClockTimeOffset => m_clockTimeOffset;

    /// <summary>Server UTC minus device UTC, as the time service last measured it.</summary>
    internal long ServerTimeOffset => m_serverTimeOffset;

    protected override void Awake()
    {
        base.Awake();
        systemClock ??= TimeSinceBoot.Of(Host);
        m_nimbroTimeService = CoreObjectManager.ServiceManager?.GetService<TimeService>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        systemClock = null;
    }

    /// <summary>The trusted time in Unix seconds, from fresh readings on every call.</summary>
    public long GetReliableTime()
    {
        m_systemElapsedTime = GetSystemTime();
        m_currentClock = GetClockTime();
        TimeService? service = FindTimeService();
        WatchClock(service);
        if (service != null)
        {
            m_currentServer = service.ComputedCurrentServerTimeRaw;
            if (service.ServerTimeReliability == TimeService.Reliability.TimeReliable)
            {
                m_clockTimeOffset = 0;
                m_serverTimeOffset = service.LocalToServerOffsetRaw;
                m_lastSavedType = TimerTypes.SERVER;
                return m_currentServer;
            }
        }
        m_lastSavedType = TimerTypes.LOCAL_CLOCK;
        return m_currentClock + m_serverTimeOffset - m_clockTimeOffset;
    }

    /// <summary>The UTC date-time of <see cref="GetReliableTime"/>.</summary>
    public DateTime GetReliableDateTime() => Helpers.EpochTimeToUTCTime(GetReliableTime());

    /// <summary>The time service's computed server time, whatever its reliability (the device clock without a service).</summary>
    public long GetServerTime() => FindTimeService()?.ComputedCurrentServerTimeRaw ?? GetClockTime();

    /// <summary>The device clock now, whole Unix seconds.</summary>
    public long GetClockTime() => new DateTimeOffset(Host.Time.UtcNow).ToUnixTimeSeconds();

    /// <summary>Whole seconds since the device booted (milliseconds taken through single precision, as the count always was).</summary>
    public long GetSystemTime()
    {
        systemClock ??= TimeSinceBoot.Of(Host);
        float millis = systemClock.GetTimeSinceBoot();
        float seconds = millis * 0.001f;
        return (long)seconds;
    }

    /// <summary>
    /// Folds the device clock's jump since an earlier pair of readings into the clock-jump offset:
    /// the clock's change minus the elapsed time the since-boot count confirms (none when that count
    /// went backwards, as after a reboot). An accumulated offset below the minimum counts as none.
    /// </summary>
    public void CalculateElapsedTime(long prevClock, long prevSysTime)
    {
        long clockNow = GetClockTime();
        long systemNow = GetSystemTime();
        long confirmed = systemNow - prevSysTime;
        if (confirmed < 0)
            confirmed = 0;
        long offset = m_clockTimeOffset + (clockNow - prevClock) - confirmed;
        if (Math.Abs((float)offset) < MINIMUM_TIME_OFFSET)
            offset = 0;
        m_clockTimeOffset = offset;
    }

    /// <summary>
    /// Folds a jump of the device clock since the last reading (the clock's change beyond the
    /// since-boot count's, in milliseconds) into the clock-jump offset, and has a reliable time
    /// service measure its offset again. While paused (a desktop game runs on, minimised) the jumps
    /// are folded as well, so the game clock stays right meanwhile; the resume then measures the
    /// whole pause in place of what was folded during it.
    /// </summary>
    private void WatchClock(TimeService? service)
    {
        systemClock ??= TimeSinceBoot.Of(Host);
        long clockMillis = new DateTimeOffset(Host.Time.UtcNow).ToUnixTimeMilliseconds();
        long bootMillis = systemClock.GetTimeSinceBoot();
        if (m_watching)
        {
            long jumpMillis = clockMillis - m_watchClockMillis - Math.Max(0, bootMillis - m_watchBootMillis);
            if (Math.Abs(jumpMillis) >= MINIMUM_TIME_OFFSET * 1000L)
            {
                long jump = (long)Math.Round(jumpMillis / 1000.0, MidpointRounding.AwayFromZero);
                long before = m_clockTimeOffset;
                m_clockTimeOffset += jump;
                if (Math.Abs((float)m_clockTimeOffset) < MINIMUM_TIME_OFFSET)
                    m_clockTimeOffset = 0;
                if (m_pauseRecorded)
                    m_watchedSincePause += m_clockTimeOffset - before;
                Log.Info(LogID.ERROR_HANDLING, "The device clock moved by {0} s while the game ran; the game clock keeps to the real time", jump);
                if (service is { ServerTimeReliability: TimeService.Reliability.TimeReliable })
                {
                    service.ServerTimeReliability = TimeService.Reliability.TimeUnreliableLostFocus;
                    service.Synchronise(false);
                }
            }
        }
        StartWatch(clockMillis, bootMillis);
    }

    private void StartWatch(long clockMillis, long bootMillis)
    {
        m_watchClockMillis = clockMillis;
        m_watchBootMillis = bootMillis;
        m_watching = true;
    }

    /// <summary>The next reading measures from now (a pause, a load or a resume measured the time before).</summary>
    private void RestartWatch()
    {
        systemClock ??= TimeSinceBoot.Of(Host);
        StartWatch(new DateTimeOffset(Host.Time.UtcNow).ToUnixTimeMilliseconds(), systemClock.GetTimeSinceBoot());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            m_pauseClock = GetClockTime();
            m_pauseSystem = GetSystemTime();
            m_pauseRecorded = true;
            m_watchedSincePause = 0;
            if (!m_watching)
                RestartWatch();
            Log.Info(LogID.ERROR_HANDLING, "Application paused, game clock stored as: {0}, system clock stored as: {1}",
                AsDate(m_pauseClock), AsDate(m_pauseSystem));
            return;
        }
        // A resume without a recorded pause has nothing to measure against.
        if (!m_pauseRecorded)
            return;
        m_pauseRecorded = false;
        m_clockTimeOffset -= m_watchedSincePause;
        m_watchedSincePause = 0;
        CalculateElapsedTime(m_pauseClock, m_pauseSystem);
        RestartWatch();
        Log.Info(LogID.ERROR_HANDLING, "Application resumed | Stored game clock was: {0} | Stored system clock was: {1} | New game clock is: {2} | New system clock is: {3} |",
            AsDate(m_pauseClock), AsDate(m_pauseSystem), m_currentClock, m_systemElapsedTime);
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (m_clockTimeOffset != 0)
            values[ProfileConstants.LastTimeOffset] = m_clockTimeOffset.ToString(CultureInfo.InvariantCulture);
        if (m_serverTimeOffset != 0)
            values[ProfileConstants.LastServerOffset] = m_serverTimeOffset.ToString(CultureInfo.InvariantCulture);
        values[ProfileConstants.LastSystemTime] = GetSystemTime().ToString(CultureInfo.InvariantCulture);
        values[ProfileConstants.LastClockTime] = GetClockTime().ToString(CultureInfo.InvariantCulture);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.TryGetValue(ProfileConstants.LastTimeOffset, out object? clockOffset))
            m_clockTimeOffset = ParseSeconds(clockOffset);
        if (values.TryGetValue(ProfileConstants.LastServerOffset, out object? serverOffset))
            m_serverTimeOffset = ParseSeconds(serverOffset);
        // Readings that do not parse are not taken as 0: a clock reading of 0 would count every
        // second since 1970 as a jump, and trusted time would fall back to 1970.
        if (values.TryGetValue(ProfileConstants.LastSystemTime, out object? system)
            && values.TryGetValue(ProfileConstants.LastClockTime, out object? clock)
            && TryParseSeconds(system, out long prevSysTime) && TryParseSeconds(clock, out long prevClock))
        {
            CalculateElapsedTime(prevClock, prevSysTime);
            RestartWatch();
        }
    }

    private TimeService? FindTimeService() =>
        m_nimbroTimeService ??= CoreObjectManager.ServiceManager?.GetService<TimeService>();

    private static long ParseSeconds(object? value) => TryParseSeconds(value, out long seconds) ? seconds : 0;

    private static bool TryParseSeconds(object? value, out long seconds)
    {
        seconds = 0;
        return value is string text && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seconds);
    }

    private static string AsDate(long unixSeconds) =>
        Helpers.EpochTimeToUTCTime(unixSeconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
