using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Storage;

namespace Platform.CrashReporting;

/// <summary>What the crash reporter keeps: the user id, breadcrumbs, custom keys and non-fatal reports.</summary>
public interface ICrashReportSink
{
    void UserId(string id);

    void Breadcrumb(string message);

    void CustomKey(string key, string value);

    void NonFatal(string message);
}

/// <summary>
/// The run's crash reporter. Game code names the player (the user id every later report carries),
/// leaves breadcrumbs (the trail before a failure), sets custom keys (facts attached to every later
/// report) and sends non-fatal reports. One per host
/// (<see cref="For"/>); its sink is the rolled crash-report log in the data folder's Logs until
/// another is set (tests set a <see cref="CrashReportRecorder"/>).
/// </summary>
public sealed class CrashReporter
{
    private readonly EngineHost m_host;
    private ICrashReportSink? m_sink;

    private CrashReporter(EngineHost host) => m_host = host;

    /// <summary>Where reports go; the crash-report log of the host's data folder by default.</summary>
    public ICrashReportSink Sink
    {
        get => m_sink ??= new CrashReportLog(Path.Combine(m_host.DataPath, "Logs"), () => m_host.Time.UtcNow);
        set => m_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The reporter of <paramref name="host"/>, made on first use.</summary>
    public static CrashReporter For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        CrashReporter? reporter = host.GetService<CrashReporter>();
        if (reporter == null)
        {
            reporter = new CrashReporter(host);
            host.SetService(reporter);
        }
        return reporter;
    }

    /// <summary>The reporter of the running host.</summary>
    public static CrashReporter Current => For(EngineHost.Current);

    public void SetUserId(string id) => Sink.UserId(id ?? string.Empty);

    public void Log(string message) => Sink.Breadcrumb(message ?? string.Empty);

    public void SetCustomKey(string key, string value) => Sink.CustomKey(key ?? string.Empty, value ?? string.Empty);

    public void RecordNonFatal(string message) => Sink.NonFatal(message ?? string.Empty);
}

/// <summary>Keeps every report in memory, in order (for tests).</summary>
public sealed class CrashReportRecorder : ICrashReportSink
{
    /// <summary>The user ids set, in order.</summary>
    public List<string> UserIds { get; } = [];

    public List<string> Breadcrumbs { get; } = [];

    public Dictionary<string, string> Keys { get; } = new(StringComparer.Ordinal);

    public List<string> NonFatals { get; } = [];

    public void UserId(string id) => UserIds.Add(id);

    public void Breadcrumb(string message) => Breadcrumbs.Add(message);

    public void CustomKey(string key, string value) => Keys[key] = value;

    public void NonFatal(string message) => NonFatals.Add(message);
}

/// <summary>
/// The crash-report log: one line per report in "crash-report.log"; when the file passes
/// <see cref="MaxBytes"/> it becomes "crash-report.1.log" (the older one goes) and a new file starts.
/// Its folder and files are the player's alone (0700 and 0600); a link at the log's name is not
/// written through. A write that fails is dropped: reporting never takes the game down.
/// </summary>
public sealed class CrashReportLog : ICrashReportSink
{
    public const string FileName = "crash-report.log";
    public const string RolledFileName = "crash-report.1.log";

    private readonly string m_folder;
    private readonly Func<DateTime> m_clock;

    public CrashReportLog(string folder, Func<DateTime> clock, long maxBytes = 512 * 1024)
    {
        m_folder = folder;
        m_clock = clock;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    public string FilePath => Path.Combine(m_folder, FileName);

    public void UserId(string id) => Write("user", id);

    public void Breadcrumb(string message) => Write("breadcrumb", message);

    public void CustomKey(string key, string value) => Write("key", key + " = " + value);

    public void NonFatal(string message) => Write("non-fatal", message);

    private void Write(string kind, string message)
    {
        try
        {
            PrivateFile.CreateFolder(m_folder);
            string path = FilePath;
            var file = new FileInfo(path);
            if (file.Exists && file.Length >= MaxBytes)
                File.Move(path, Path.Combine(m_folder, RolledFileName), overwrite: true);
            string stamp = m_clock().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // one report a line: line breaks inside a message are written as \n
            string line = stamp + " [" + kind + "] " + message.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\n";
            // private to the player (0600), never written through a link planted at its name
            using FileStream stream = PrivateFile.OpenAppend(path, FileShare.Read);
            // a log an earlier build left readable by others becomes private too
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(stream.SafeFileHandle) != PrivateFile.FileMode)
                File.SetUnixFileMode(stream.SafeFileHandle, PrivateFile.FileMode);
            if (stream.Length == 0)
                stream.Write(Encoding.UTF8.Preamble);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
