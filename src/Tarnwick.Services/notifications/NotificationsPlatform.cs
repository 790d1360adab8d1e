using Engine.Hosting;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>What the desktop notification platforms need to know.</summary>
public sealed class DesktopNotificationsOptions
{
    /// <summary>The game's name as the desktop's notifications show it.</summary>
    public string AppName { get; init; } = "Duck game";

    /// <summary>Where due notifications are shown; notify-send when it is on the PATH, else the log.</summary>
    public INotificationPresenter? Presenter { get; init; }

    /// <summary>Topic categories the push stand-in checks for one topic at a time.</summary>
    public IReadOnlyCollection<string> ExclusiveTopicCategories { get; init; } = Array.Empty<string>();
}

/// <summary>
/// The one place where a run's notification platforms are chosen: local notifications, the
/// notification permission and push messaging. One per host (<see cref="For"/>); each front calls
/// its factory when it is first used. The factories start at the desktop platforms on the host's
/// data folder, showing due notifications in the log and with a push stand-in of their own; the
/// app installs the desktop notifier with <see cref="InstallDesktop"/>, tests install fakes on
/// their own host. The fronts and the app's manager made over these platforms end with the run
/// (<see cref="EndWithRun"/>), so a later run in the same process makes its own.
/// </summary>
public sealed class NotificationsPlatform
{
    private readonly EngineHost m_host;
    private readonly List<Action> m_runEnd = new();

    private NotificationsPlatform(EngineHost host)
    {
        m_host = host;
        CreateLocalNotifications = DefaultLocalNotifications;
        CreatePermissions = DefaultPermissions;
        CreatePushPlatform = DefaultPushPlatform;
        // after the quit handlers (the last scheduling pass), before the scenes go
        host.Quitting += EndRun;
    }

    public Func<ILocalNotificationsPlatform> CreateLocalNotifications { get; set; }

    public Func<INotificationPermissions> CreatePermissions { get; set; }

    /// <summary>The push platform, given the front's registration callback.</summary>
    public Func<Action<string>, IPushNotificationsPlatform> CreatePushPlatform { get; set; }

    /// <summary>The platforms of <paramref name="host"/>: the defaults until others are installed.</summary>
    public static NotificationsPlatform For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        NotificationsPlatform? platform = host.GetService<NotificationsPlatform>();
        if (platform == null)
        {
            platform = new NotificationsPlatform(host);
            host.SetService(platform);
        }
        return platform;
    }

    /// <summary>The platforms of the running host (<see cref="EngineHost.Current"/>).</summary>
    public static NotificationsPlatform Current => For(EngineHost.Current);

    /// <summary>
    /// Runs <paramref name="end"/> when the host quits: the singletons made over this run's
    /// platforms destroy themselves there, the last made first.
    /// </summary>
    public void EndWithRun(Action end)
    {
        ArgumentNullException.ThrowIfNull(end);
        m_runEnd.Add(end);
    }

    /// <summary>Destroys <paramref name="singleton"/> when the host quits, if it is still the registered one.</summary>
    public void EndWithRun<T>(T singleton) where T : SimpleSingleton<T>, new()
    {
        ArgumentNullException.ThrowIfNull(singleton);
        EndWithRun(() =>
        {
            if (SimpleSingleton<T>.Exists && ReferenceEquals(SimpleSingleton<T>.Instance, singleton))
                SimpleSingleton<T>.Destroy();
        });
    }

    private void EndRun()
    {
        Action[] ends = m_runEnd.ToArray();
        m_runEnd.Clear();
        for (int i = ends.Length - 1; i >= 0; i--)
        {
            try
            {
                ends[i]();
            }
            catch (Exception e)
            {
                Log.Error(LogID.NOTIFICATIONS, "A notification service failed to end with its run: {0}", e.Message);
            }
        }
    }

    /// <summary>Puts every factory back to its default.</summary>
    public void UseDefaults()
    {
        CreateLocalNotifications = DefaultLocalNotifications;
        CreatePermissions = DefaultPermissions;
        CreatePushPlatform = DefaultPushPlatform;
    }

    /// <summary>
    /// Installs the desktop platforms on <paramref name="host"/>: due notifications shown by the
    /// desktop's notification service (or the log), the permission held once granted in the
    /// game's own prompt, and the local push stand-in, which is returned so the backend stand-in
    /// can hand it messages.
    /// </summary>
    public static LocalPushMessagingService InstallDesktop(EngineHost host, DesktopNotificationsOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new DesktopNotificationsOptions();
        INotificationPresenter presenter = options.Presenter ?? DesktopPresenter(options.AppName);
        var push = new LocalPushMessagingService(host, new LocalPushOptions
        {
            Folder = host.DataPath,
            ExclusiveCategories = options.ExclusiveTopicCategories,
            Log = PlatformLog,
        });
        NotificationsPlatform platform = For(host);
        platform.CreateLocalNotifications = () => new LocalNotificationsPlatform_Desktop(
            new DesktopNotificationScheduler(host, host.DataPath, presenter, PlatformLog));
        platform.CreatePermissions = () => new NotificationPermissions_Desktop();
        platform.CreatePushPlatform = callback => new PushNotificationsPlatform_Desktop(callback, push, host);
        return push;
    }

    /// <summary>notify-send when it is on the PATH, else the log.</summary>
    public static INotificationPresenter DesktopPresenter(string appName)
    {
        string? notifySend = NotifySendPresenter.FindOnPath();
        if (notifySend != null)
            return new NotifySendPresenter(appName, notifySend);
        Log.Info(LogID.NOTIFICATIONS, "No desktop notification service (notify-send) was found; notifications are written to the log");
        return new LoggingPresenter(PlatformLog);
    }

    /// <summary>Lines of the desktop stand-ins, in the library's log category.</summary>
    internal static void PlatformLog(LogType type, string text)
    {
        switch (type)
        {
            case LogType.Error:
            case LogType.Exception:
            case LogType.Assert:
                Log.Error(LogID.NOTIFICATIONS, "{0}", text);
                break;
            case LogType.Warning:
                Log.Warning(LogID.NOTIFICATIONS, "{0}", text);
                break;
            default:
                Log.Info(LogID.NOTIFICATIONS, "{0}", text);
                break;
        }
    }

    private ILocalNotificationsPlatform DefaultLocalNotifications()
    {
        EngineHost host = m_host;
        return new LocalNotificationsPlatform_Desktop(new DesktopNotificationScheduler(host, host.DataPath, new LoggingPresenter(PlatformLog), PlatformLog));
    }

    private static INotificationPermissions DefaultPermissions() => new NotificationPermissions_Desktop();

    private IPushNotificationsPlatform DefaultPushPlatform(Action<string> callback)
    {
        EngineHost host = m_host;
        var service = new LocalPushMessagingService(host, new LocalPushOptions { Folder = host.DataPath, Log = PlatformLog });
        return new PushNotificationsPlatform_Desktop(callback, service, host);
    }
}
