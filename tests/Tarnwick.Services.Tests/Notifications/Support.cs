using System.Globalization;
using Engine.Hosting;
using Engine.Timing;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;
using Tarnwick.Notifications;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>Tests that change the notification library's process-wide state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NotificationGlobals
{
    public const string Name = "Notification globals";
}

/// <summary>
/// A headless host on a temporary data folder with the default key-value store there, and the
/// library's singletons and platform factories put back when the test ends. <see cref="Restart"/>
/// ends the run and starts a new one on the same folder, as a player quitting and coming back.
/// </summary>
internal sealed class NotificationTestHost : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("notify-").FullName;
    private Action<NotificationsPlatform>? m_platforms;

    public NotificationTestHost()
    {
        DestroySingletons();
        LogLines.Clear();
        TestNotifManager.Definitions = Array.Empty<ANotification>;
        TestNotifManager.Delay = 0.2;
        Host = Start();
    }

    public EngineHost Host { get; private set; }

    public string DataPath => m_folder;

    public ManualClock Clock => Host.ManualClock!;

    public DateTime UtcNow => Host.Time.UtcNow;

    /// <summary>The texts of the errors and exceptions the engine's console recorded.</summary>
    public IReadOnlyList<string> Errors => Host.Log.Errors.Select(e => e.Text).ToArray();

    public KeyValueSave Save => DefaultSave.Instance;

    /// <summary>
    /// Runs <paramref name="action"/> on the loop (in the next frame's task pump), as game code
    /// runs, so the awaits it starts resume on the loop.
    /// </summary>
    public void OnLoop(Action action) => OnLoop(() =>
    {
        action();
        return true;
    });

    public T OnLoop<T>(Func<T> body) => Host.RunUntilDone(Host.Invoke(() => Task.FromResult(body())), 2);

    /// <summary>The test's notification platforms: installed on this run's host and on the host of
    /// every run after a <see cref="Restart"/>.</summary>
    public void UsePlatforms(Action<NotificationsPlatform> install)
    {
        m_platforms = install;
        install(NotificationsPlatform.For(Host));
    }

    /// <summary>Quits the running host (its quit handlers run) and starts a new run on the same folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        DestroySingletons();
        Host = Start();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            DestroySingletons();
            try
            {
                Directory.Delete(m_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private EngineHost Start()
    {
        EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });
        DefaultSave.SetCustomDefaultSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME)); // in the new host's data folder
        m_platforms?.Invoke(NotificationsPlatform.For(host));
        return host;
    }

    private static void DestroySingletons()
    {
        TestNotifManager.Destroy();
        PushNotifications.Destroy();
        LocalNotifications.Destroy();
        NotificationPermissions.Destroy();
    }
}

/// <summary>Every line of the library's log category, with its level, from the start of the test.</summary>
internal static class LogLines
{
    private static readonly RecordingLogger s_logger = Attach();

    public static IReadOnlyList<(LogLevel Level, string Text)> All => s_logger.Lines;

    public static IEnumerable<string> At(LogLevel level) => s_logger.Lines.Where(l => l.Level == level).Select(l => l.Text);

    public static void Clear() => s_logger.Lines.Clear();

    private static RecordingLogger Attach()
    {
        var logger = new RecordingLogger();
        Log.AddLogger(logger, new ConsoleLogConfig("recorder", false, LogLevel.All, false, true), Tarnwick.Notifications.LogID.NOTIFICATIONS);
        return logger;
    }

    private sealed class RecordingLogger : TLogger<ConsoleLogConfig>
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = new();

        public override void Log(LogLevel level, object? context, string message) => Add(level, message);

        public override void Log(LogLevel level, object? context, string message, object? arg0) => Add(level, message, arg0);

        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1) => Add(level, message, arg0, arg1);

        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2) => Add(level, message, arg0, arg1, arg2);

        public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3) => Add(level, message, arg0, arg1, arg2, arg3);

        public override void Log(LogLevel level, object? context, string message, object?[] args) => Add(level, message, args);

        private void Add(LogLevel level, string message, params object?[] args)
        {
            lock (Lines)
                Lines.Add((level, args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args)));
        }
    }
}

/// <summary>A local-notification platform that records every call.</summary>
internal sealed class RecordingLocalPlatform : ILocalNotificationsPlatform
{
    public List<string> Calls { get; } = new();

    public List<LocalNotification> Scheduled { get; } = new();

    public void SetApplicationIconBadgeNumber(int badgeNumber) => Calls.Add("badge " + badgeNumber);

    public void CancelAllNotifications()
    {
        Calls.Add("cancel");
        Scheduled.Clear();
    }

    public void ScheduleNotification(LocalNotification notification)
    {
        Calls.Add("schedule " + notification.Identifier);
        Scheduled.Add(notification);
    }
}

/// <summary>A permission the test holds or answers.</summary>
internal sealed class FakePermissions : INotificationPermissions
{
    private Action<PermissionState>? m_waiting;

    public bool Granted { get; set; }

    /// <summary>What a request answers; null: the answer waits for <see cref="Answer"/>.</summary>
    public PermissionState? NextAnswer { get; set; } = PermissionState.Granted;

    public bool HasPermission { get; private set; }

    public int Requests { get; private set; }

    public List<string> Trace { get; } = new();

    public void UpdatePermissionStatus() => HasPermission = Granted;

    public void RequestNotificationPermissions(Action<PermissionState>? response)
    {
        if (HasPermission)
        {
            response?.Invoke(PermissionState.Granted);
            return;
        }
        Requests++;
        if (NextAnswer == null)
        {
            m_waiting = response;
            return;
        }
        Reply(response, NextAnswer.Value);
    }

    /// <summary>The player answers the request that is waiting.</summary>
    public void Answer(PermissionState state)
    {
        Action<PermissionState>? response = m_waiting;
        m_waiting = null;
        Reply(response, state);
    }

    private void Reply(Action<PermissionState>? response, PermissionState state)
    {
        response?.Invoke(state);
        Trace.Add("response " + state + " seen with HasPermission " + HasPermission);
        Granted = state == PermissionState.Granted;
        UpdatePermissionStatus();
    }
}

/// <summary>A notification definition with fixed answers.</summary>
internal sealed class FixedNotification : ANotification
{
    private readonly Func<DateTime> m_time;

    public FixedNotification(int id, Func<DateTime> time, bool shouldShow = true, string? deepLink = null, int group = -1)
    {
        NotificationIdValue = id;
        m_time = time;
        ShouldShowValue = shouldShow;
        DeepLinkValue = deepLink;
        GroupValue = group;
    }

    public int NotificationIdValue { get; }

    public bool ShouldShowValue { get; set; }

    public string? DeepLinkValue { get; }

    public int GroupValue { get; }

    public int Prepared { get; private set; }

    public override bool ShouldShow => ShouldShowValue;

    public override DateTime NotificationTimeUTC => m_time();

    public override int NotificationId => NotificationIdValue;

    public override int NotificationGroup => GroupValue;

    public override string Title => "Title " + NotificationIdValue;

    public override string Body => "Body " + NotificationIdValue;

    public override string? DeepLink => DeepLinkValue;

    public override void Prepare() => Prepared++;
}

/// <summary>The app's manager in the tests: its definitions and minimum delay are set by the test.</summary>
internal sealed class TestNotifManager : NotificationManager<TestNotifManager>
{
    public static Func<IEnumerable<ANotification>> Definitions { get; set; } = Array.Empty<ANotification>;

    public static double Delay { get; set; } = 0.2;

    public int Populated { get; private set; }

    public override double MinNotificationDelay => Delay;

    protected override void PopulateNotifications()
    {
        Populated++;
        m_allNotifications.AddRange(Definitions());
    }
}
