using System.Globalization;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// Play sessions for analytics: a session id, its start and play time, the number of sessions and
/// of distinct active (UTC) days, the cohort date and the lifetime play time. A pause longer than
/// <see cref="SESSION_TIMEOUT_SECONDS"/> ends the session; the next resume starts a new one. The
/// state survives restarts as one record ("analytics_session") in the analytics storage. Inert
/// until <see cref="Boot"/>.
/// </summary>
public sealed class AnalyticsSession : ISegmentationProvider
{
    public const int SESSION_TIMEOUT_SECONDS = 60;

    /// <summary>The storage key of the session record.</summary>
    public const string StorageKey = "analytics_session";

    public const string CohortFormat = "yyyy-MM-dd HH:mm:ss.fff";

    public enum State
    {
        Started = 0,
        Paused = 1,
        Resumed = 2,
        Stopped = 3,
    }

    private readonly IAnalyticsStorage? m_storage;
    private readonly Func<DateTime> m_now;
    private SessionStorage m_sessionStorage = new();
    private bool m_ready;
    private long m_lastSessionPlayTime;
    private long m_lastLifetimePlayTime;
    private DateTime? m_overrideCohortDate;

    /// <param name="storage">Where the record is kept; none keeps nothing.</param>
    /// <param name="now">The current UTC time.</param>
    public AnalyticsSession(IAnalyticsStorage? storage, Func<DateTime> now)
    {
        m_storage = storage;
        m_now = now ?? throw new ArgumentNullException(nameof(now));
        RetrieveSessionStorage();
    }

    public DateTime? CohortDate { get; private set; }

    public DateTime StartTime { get; private set; }

    public DateTime? StopTime { get; private set; }

    public DateTime PreStartTime { get; private set; }

    public DateTime? LastActiveDay { get; private set; }

    public int TotalSessions { get; private set; }

    public int ActiveDays { get; private set; }

    public string? SessionId { get; private set; }

    public bool HasColdBooted { get; private set; }

    public bool IsReady => m_ready;

    public event Action<State>? OnSessionStateChange;

    private DateTime Now => m_now();

    /// <summary>
    /// Seconds played in this session: the running stretch (rounded, halves to even) and the
    /// stretches before it. 0 until the session is booted: there is no running stretch to measure.
    /// </summary>
    public long SecondsThisSession
    {
        get
        {
            if (!m_ready)
                return 0;
            long elapsed = (long)Math.Round((Now - PreStartTime).TotalSeconds, MidpointRounding.ToEven);
            if (elapsed < 0)
                Log.Error(LogID.ANALYTICS, "Session elapsed time is: " + elapsed.ToString(CultureInfo.InvariantCulture));
            return elapsed + m_lastSessionPlayTime;
        }
    }

    public long OverallPlayTime => m_lastLifetimePlayTime + SecondsThisSession;

    private void RetrieveSessionStorage()
    {
        string? text = m_storage?.GetString(StorageKey, string.Empty);
        if (string.IsNullOrEmpty(text))
            return;
        SessionStorage? stored = SessionStorage.Parse(text);
        if (stored == null)
        {
            Log.Warning(LogID.ANALYTICS, "The stored analytics session is not a session record; a new session starts and it is replaced at the next save.");
            return;
        }
        if (stored.SessionId == null)
            return;
        m_sessionStorage = stored;
        CohortDate = SessionStorage.FromStored(stored.CohortDate);
        StopTime = SessionStorage.FromStored(stored.StopTime);
        LastActiveDay = SessionStorage.FromStored(stored.LastActiveDay);
        StartTime = SessionStorage.FromStored(stored.StartTime) ?? Now;
        PreStartTime = SessionStorage.FromStored(stored.PreStartTime) ?? Now;
        SessionId = stored.SessionId;
        TotalSessions = stored.TotalSession;
        ActiveDays = stored.ActiveDays;
        m_lastSessionPlayTime = stored.SessionPlayDuration;
        m_lastLifetimePlayTime = stored.LifetimePlayDuration;
    }

    /// <summary>Starts tracking (once): a new session for a new player, else the stored one resumed (or replaced when too old).</summary>
    public void Boot(DateTime? overrideCohortDate)
    {
        // once a run: a second boot would start yet another session
        if (m_ready)
            return;
        m_overrideCohortDate = overrideCohortDate;
        m_ready = true;
        if (m_sessionStorage.SessionId == null)
            NewSession();
        else
            Resume();
    }

    public void Resume()
    {
        if (!m_ready)
            return;
        DateTime now = Now;
        if (StopTime is not { } stop || stop >= now)
            return;
        long gap = (long)Math.Round((now - stop).TotalMilliseconds);
        if (gap > SESSION_TIMEOUT_SECONDS * 1000L)
        {
            StopSession();
            NewSession();
        }
        else
        {
            ResumeSession();
        }
    }

    public void Pause()
    {
        if (!m_ready)
            return;
        PauseSession();
        SaveSessionStorage();
    }

    private void NewSession()
    {
        DateTime now = Now;
        StopTime = null;
        StartTime = PreStartTime = now;
        SessionId = Guid.NewGuid().ToString("D");
        m_lastSessionPlayTime = 0;
        TotalSessions++;
        CohortDate ??= m_overrideCohortDate ?? now;
        CountActiveDay(now);
        Raise(State.Started);
        HasColdBooted = true;
    }

    private void PauseSession()
    {
        m_lastSessionPlayTime = SecondsThisSession;
        StopTime = Now;
        Raise(State.Paused);
    }

    private void StopSession()
    {
        StopTime = Now;
        m_lastLifetimePlayTime += m_lastSessionPlayTime;
        Raise(State.Stopped);
    }

    private void ResumeSession()
    {
        DateTime now = Now;
        PreStartTime = now;
        CountActiveDay(now);
        Log.Info(LogID.ANALYTICS, "Session elapsed time is: {0}: Lifetime: {1}", m_lastSessionPlayTime, OverallPlayTime);
        Raise(State.Resumed);
    }

    private void CountActiveDay(DateTime now)
    {
        DateTime today = now.Date;
        if (LastActiveDay is { } last && today <= last)
            return;
        LastActiveDay = DateTime.SpecifyKind(today, DateTimeKind.Utc);
        ActiveDays++;
    }

    private void Raise(State state) => OnSessionStateChange?.Invoke(state);

    private void SaveSessionStorage()
    {
        m_sessionStorage = new SessionStorage
        {
            StartTime = SessionStorage.ToStored(StartTime),
            StopTime = SessionStorage.ToStored(StopTime),
            PreStartTime = SessionStorage.ToStored(PreStartTime),
            LastActiveDay = SessionStorage.ToStored(LastActiveDay),
            CohortDate = SessionStorage.ToStored(CohortDate),
            SessionId = SessionId,
            SessionPlayDuration = m_lastSessionPlayTime,
            TotalSession = TotalSessions,
            ActiveDays = ActiveDays,
            LifetimePlayDuration = m_lastLifetimePlayTime,
        };
        if (m_storage == null)
            return;
        m_storage.SetString(StorageKey, m_sessionStorage.ToJson());
        m_storage.Flush();
    }

    public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        if (!m_ready)
            return;
        analyticEvent.Add(ParameterIDs.OverallIDs.OV_PLAY_TIME, OverallPlayTime);
        analyticEvent.AddInt(ParameterIDs.OverallIDs.OV_SESSIONS, TotalSessions);
        analyticEvent.AddInt(ParameterIDs.OverallIDs.OV_ACTIVE_DAYS, ActiveDays);
        if (CohortDate is { } cohort)
            analyticEvent.AddString(ParameterIDs.OverallIDs.OV_COHORT, cohort.ToString(CohortFormat, CultureInfo.InvariantCulture));
    }
}
