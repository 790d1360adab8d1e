using System.Diagnostics;
using System.Text;
using Engine.Hosting;

namespace Platform.Desktop;

/// <summary>One notification as the desktop shows it.</summary>
public sealed record DesktopNotification(int Id, string Title, string Message, string? Icon, string? DeepLink);

/// <summary>Shows a due notification to the player.</summary>
public interface INotificationPresenter
{
    /// <summary>Shows it; false when it could not be shown (the reason then in <paramref name="error"/>).</summary>
    bool TryShow(DesktopNotification notification, out string error);
}

/// <summary>
/// Shows notifications through the desktop's notification service with notify-send, started
/// directly with an argument list (never through a shell), without waiting for it. The body is
/// escaped, since notification servers read it as markup.
/// </summary>
public sealed class NotifySendPresenter : INotificationPresenter
{
    public const string DefaultProgram = "notify-send";
    public const int MaxTitleLength = 200;
    public const int MaxMessageLength = 2000;

    private readonly string m_program;
    private readonly string m_appName;
    private readonly Func<ProcessStartInfo, Process?> m_start;

    /// <param name="start">Starts the process; <see cref="Process.Start(ProcessStartInfo)"/> unless a test records the calls.</param>
    public NotifySendPresenter(string appName, string program = DefaultProgram, Func<ProcessStartInfo, Process?>? start = null)
    {
        m_appName = appName;
        m_program = program;
        m_start = start ?? Process.Start;
    }

    /// <summary>The full path of notify-send when it is on the PATH, else null.</summary>
    public static string? FindOnPath(string program = DefaultProgram, string? path = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
            return null;
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The arguments notify-send is started with for <paramref name="notification"/>.</summary>
    public IReadOnlyList<string> Arguments(DesktopNotification notification)
    {
        var arguments = new List<string>
        {
            "--app-name=" + m_appName,
            "--",
            Clip(notification.Title, MaxTitleLength),
            EscapeMarkup(Clip(notification.Message, MaxMessageLength)),
        };
        return arguments;
    }

    public bool TryShow(DesktopNotification notification, out string error)
        => DetachedProcess.TryStart(m_start, m_program, Arguments(notification), out error);

    /// <summary>The text with the characters of the notification body's markup escaped, and control characters other than line feeds dropped.</summary>
    public static string EscapeMarkup(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            switch (c)
            {
                case '&': builder.Append("&amp;"); break;
                case '<': builder.Append("&lt;"); break;
                case '>': builder.Append("&gt;"); break;
                case '\n': builder.Append(c); break;
                default:
                    if (!char.IsControl(c))
                        builder.Append(c);
                    break;
            }
        }
        return builder.ToString();
    }

    private static string Clip(string text, int max)
    {
        if (text.Length <= max)
            return text;
        int cut = max;
        if (char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return text[..cut] + "…";
    }
}

/// <summary>Writes each notification to the log instead (no desktop notification service, or tests).</summary>
public sealed class LoggingPresenter : INotificationPresenter
{
    private readonly Action<LogType, string> m_log;

    public LoggingPresenter(Action<LogType, string>? log = null) => m_log = log ?? ((type, text) => EngineLog.Write(type, text));

    public bool TryShow(DesktopNotification notification, out string error)
    {
        m_log(LogType.Log, "Notification " + notification.Id + ": " + notification.Title + " - " + notification.Message);
        error = string.Empty;
        return true;
    }
}

/// <summary>Keeps what it is asked to show (tests).</summary>
public sealed class RecordingPresenter : INotificationPresenter
{
    public List<DesktopNotification> Shown { get; } = new();

    public bool TryShow(DesktopNotification notification, out string error)
    {
        Shown.Add(notification);
        error = string.Empty;
        return true;
    }
}
