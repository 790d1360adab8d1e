using Engine.Hosting;

namespace Platform.Desktop;

/// <summary>One notification waiting for its time.</summary>
/// <param name="PlatformId">The id the notification is shown and replaced under.</param>
/// <param name="Identifier">The app's own id of the notification.</param>
public sealed record ScheduledNotification(
    int PlatformId,
    int Identifier,
    string Title,
    string Message,
    string? Icon,
    DateTime DueUtc,
    int BadgeNumber,
    string? DeepLink,
    string? Channel);

/// <summary>
/// Local notifications on the desktop: keeps the scheduled ones in the data folder (so a cancel or
/// a new schedule in a later run still applies to them) and shows each through the presenter once
/// its time has come, checked once per frame while the game runs and a few times a second while it
/// waits minimised (<see cref="FramePhase.WhileSuspended"/>). Scheduling a
/// notification under a platform id that is already waiting replaces it. A notification whose time
/// passed while the game was closed is dropped at load, since the player is back. Main thread only.
/// </summary>
public sealed class DesktopNotificationScheduler : IDisposable
{
    public const string FileName = "local-notifications.json";
    public const int MaxPending = 500;
    public const int MaxTextLength = 4096;

    private readonly EngineHost m_host;
    private readonly INotificationPresenter m_presenter;
    private readonly Action<LogType, string> m_log;
    private readonly StateFile<State> m_file;
    private readonly List<ScheduledNotification> m_pending = new();
    private readonly TickSystem m_tick;
    private bool m_disposed;

    public DesktopNotificationScheduler(EngineHost host, string folder, INotificationPresenter presenter, Action<LogType, string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(presenter);
        m_host = host;
        m_presenter = presenter;
        m_log = log ?? ((type, text) => EngineLog.Write(type, text));
        m_file = new StateFile<State>(Path.Combine(folder, FileName), m_log);
        State? state = m_file.Load(Validate);
        if (state != null)
            Restore(state.Pending, host.Time.UtcNow);
        m_tick = new TickSystem(this);
        host.AddSystem(FramePhase.BeforeLateUpdate, m_tick);
        // a minimised game runs no frames: its notifications still fall due
        host.AddSystem(FramePhase.WhileSuspended, m_tick);
    }

    public string FilePath => m_file.FilePath;

    /// <summary>The waiting notifications, earliest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => m_pending;

    /// <summary>Keeps the notification for its time, replacing one waiting under the same platform id.</summary>
    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        string? problem = Check(notification);
        if (problem != null)
            throw new ArgumentException("The notification " + notification.Identifier + " cannot be scheduled: " + problem + ".", nameof(notification));
        int index = m_pending.FindIndex(p => p.PlatformId == notification.PlatformId);
        if (index >= 0)
            m_pending.RemoveAt(index);
        else if (m_pending.Count >= MaxPending)
            throw new InvalidOperationException("No more than " + MaxPending + " notifications can wait at once.");
        Insert(notification);
        Save();
    }

    /// <summary>Forgets every waiting notification.</summary>
    public void CancelAll()
    {
        if (m_pending.Count == 0 && File.Exists(FilePath))
            return;
        m_pending.Clear();
        Save();
    }

    /// <summary>Shows, in time order, every notification due at <paramref name="utcNow"/>.</summary>
    public void Tick(DateTime utcNow)
    {
        if (m_pending.Count == 0 || m_pending[0].DueUtc > utcNow)
            return;
        var due = new List<ScheduledNotification>();
        while (m_pending.Count > 0 && m_pending[0].DueUtc <= utcNow)
        {
            due.Add(m_pending[0]);
            m_pending.RemoveAt(0);
        }
        // saved before showing, so a crash while showing never shows one twice
        Save();
        foreach (ScheduledNotification n in due)
        {
            var shown = new DesktopNotification(n.PlatformId, n.Title, n.Message, n.Icon, n.DeepLink);
            if (!m_presenter.TryShow(shown, out string error))
                m_log(LogType.Warning, "Notification " + n.PlatformId + " could not be shown (" + error + "): " + n.Title + " - " + n.Message);
        }
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_host.RemoveSystem(FramePhase.BeforeLateUpdate, m_tick);
        m_host.RemoveSystem(FramePhase.WhileSuspended, m_tick);
    }

    private void Restore(List<ScheduledNotification> stored, DateTime utcNow)
    {
        int missed = 0;
        foreach (ScheduledNotification n in stored)
        {
            if (n.DueUtc <= utcNow)
                missed++;
            else
                Insert(n);
        }
        if (missed > 0)
        {
            m_log(LogType.Log, missed + " notification(s) came due while the game was closed and were dropped.");
            Save();
        }
    }

    private void Insert(ScheduledNotification notification)
    {
        int at = m_pending.FindIndex(p => p.DueUtc > notification.DueUtc);
        m_pending.Insert(at < 0 ? m_pending.Count : at, notification);
    }

    private void Save() => m_file.Save(new State { Pending = m_pending.ToList() });

    private static string? Check(ScheduledNotification n)
    {
        if (n.Title == null || n.Message == null)
            return "it has no title or no message";
        if (n.Title.Length > MaxTextLength || n.Message.Length > MaxTextLength
            || (n.Icon?.Length ?? 0) > MaxTextLength || (n.DeepLink?.Length ?? 0) > MaxTextLength || (n.Channel?.Length ?? 0) > MaxTextLength)
            return "a text is longer than " + MaxTextLength + " characters";
        if (n.DueUtc.Kind != DateTimeKind.Utc)
            return "its time is not given in UTC";
        return null;
    }

    private static string? Validate(State state)
    {
        if (state.Pending == null)
            return "it has no list of notifications";
        if (state.Pending.Count > MaxPending)
            return "it holds more than " + MaxPending + " notifications";
        var ids = new HashSet<int>();
        for (int i = 0; i < state.Pending.Count; i++)
        {
            ScheduledNotification? n = state.Pending[i];
            if (n == null)
                return "entry " + i + " is empty";
            // times are written in UTC; the reader gives them back as such
            if (n.DueUtc.Kind != DateTimeKind.Utc)
                state.Pending[i] = n = n with { DueUtc = DateTime.SpecifyKind(n.DueUtc.ToUniversalTime(), DateTimeKind.Utc) };
            string? problem = Check(n);
            if (problem != null)
                return "entry " + i + ": " + problem;
            if (!ids.Add(n.PlatformId))
                return "the id " + n.PlatformId + " appears twice";
        }
        return null;
    }

    private sealed class State
    {
        public List<ScheduledNotification> Pending { get; set; } = new();
    }

    private sealed class TickSystem : IFrameSystem
    {
        private readonly DesktopNotificationScheduler m_owner;

        public TickSystem(DesktopNotificationScheduler owner) => m_owner = owner;

        public void Run(EngineHost host) => m_owner.Tick(host.Time.UtcNow);
    }
}
