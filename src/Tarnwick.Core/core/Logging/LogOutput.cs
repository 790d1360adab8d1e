using Engine.Hosting;

namespace Tarnwick.Logging;

/// <summary>How the console shows a line: a plain message, a warning, an error or an exception.</summary>
public enum ConsoleMessageKind
{
    Log,
    Warning,
    Error,
    Exception,
}

/// <summary>Where console lines end up: standard error, a log file, the engine's own console.</summary>
public interface ILogOutput
{
    void Write(ConsoleMessageKind kind, string line, object? context);
}

/// <summary>
/// The console the console sinks write to. Sinks hold this one front, so the output behind it can
/// be replaced at any time (for example by a test's recorder). By default lines go to the running
/// engine host's console (which headless tests record), to standard error, and to a rolling
/// "game.log" in the data folder's "Logs" folder: the run's folder once the game names it
/// (<see cref="UseRunFolder"/>), else the running host's; lines before either exists are held for it.
/// </summary>
public static class EngineConsole
{
    private static ILogOutput s_output = CreateDefaultOutput();

    public static ILogOutput Output
    {
        get => s_output;
        set => s_output = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The front that console sinks keep: forwards every line to <see cref="Output"/>.</summary>
    public static ILogOutput Front { get; } = new Forwarder();

    public static void Write(ConsoleMessageKind kind, string line, object? context) => s_output.Write(kind, line, context);

    /// <summary>The engine console and standard error, plus (with <paramref name="withFile"/>) the
    /// rolling file in the data folder, opened at the first line.</summary>
    public static ILogOutput CreateDefaultOutput(bool withFile = true)
    {
        if (!withFile)
            return new EngineHostLogOutput();
        // no host, no folder: the default data folder may be another game's, so the line waits
        var file = new RollingFileLogOutput(() => EngineHost.CurrentOrNull is { } host ? LogsIn(host.DataPath) : null);
        s_file = file;
        return new CompositeLogOutput(new EngineHostLogOutput(), file);
    }

    /// <summary>The rolling file of the last default output made with a file, if any.</summary>
    public static ILogOutput? FileOutput => s_file;

    private static RollingFileLogOutput? s_file;

    /// <summary>
    /// The data folder of this run is <paramref name="dataFolder"/>: the log file goes to its "Logs"
    /// folder, and the lines held until now are written there (or, when it cannot take them, they
    /// were on standard error only).
    /// </summary>
    public static void UseRunFolder(string dataFolder) => s_file?.UseFolder(LogsIn(dataFolder));

    private static string LogsIn(string dataFolder) => Path.Combine(dataFolder, "Logs");

    /// <summary>
    /// Copies the engine's own console messages (the preference store's, the host's) to a log
    /// file, <see cref="FileOutput"/> unless another is given, so they reach game.log as this
    /// library's lines do. Lines this library wrote to the console are not copied again. Dispose
    /// the result to stop.
    /// </summary>
    public static IDisposable MirrorEngineMessages(ConsoleLog console, ILogOutput? file = null)
    {
        ArgumentNullException.ThrowIfNull(console);
        return new EngineMirror(console, file ?? s_file);
    }

    private sealed class EngineMirror : IDisposable
    {
        private readonly ConsoleLog m_console;
        private readonly ILogOutput? m_file;

        public EngineMirror(ConsoleLog console, ILogOutput? file)
        {
            m_console = console;
            m_file = file;
            if (m_file != null)
                m_console.Written += Copy;
        }

        private void Copy(LogMessage message)
        {
            if (EngineHostLogOutput.IsForwarding)
                return;
            ConsoleMessageKind kind = message.Type switch
            {
                LogType.Warning => ConsoleMessageKind.Warning,
                LogType.Error or LogType.Assert => ConsoleMessageKind.Error,
                LogType.Exception => ConsoleMessageKind.Exception,
                _ => ConsoleMessageKind.Log,
            };
            string prefix = kind switch
            {
                ConsoleMessageKind.Warning => "[Engine] Warning: ",
                ConsoleMessageKind.Error => "[Engine] Error: ",
                ConsoleMessageKind.Exception => "[Engine] Exception: ",
                _ => "[Engine] ",
            };
            string line = prefix + message.Text;
            if (kind == ConsoleMessageKind.Exception && message.StackTrace.Length > 0)
                line += "\n" + message.StackTrace;
            m_file!.Write(kind, line, message.Context);
        }

        public void Dispose()
        {
            if (m_file != null)
                m_console.Written -= Copy;
        }
    }

    private sealed class Forwarder : ILogOutput
    {
        public void Write(ConsoleMessageKind kind, string line, object? context) => s_output.Write(kind, line, context);
    }
}

/// <summary>
/// Writes each line to the console of the running engine host, with its kind and context, and to
/// standard error unless that console already echoes it there. Without a host, standard error only.
/// </summary>
public sealed class EngineHostLogOutput : ILogOutput
{
    [ThreadStatic]
    private static bool t_forwarding;

    private readonly StandardErrorLogOutput m_standardError = new();

    /// <summary>True while this thread hands one of this library's lines to the engine console.</summary>
    internal static bool IsForwarding => t_forwarding;

    public void Write(ConsoleMessageKind kind, string line, object? context)
    {
        ConsoleLog? console = EngineHost.CurrentOrNull?.Log;
        if (console == null)
        {
            m_standardError.Write(kind, line, context);
            return;
        }
        bool outer = t_forwarding;
        t_forwarding = true;
        try
        {
            console.Write(ToLogType(kind), line, context);
        }
        finally
        {
            t_forwarding = outer;
        }
        if (!console.EchoToConsole)
            m_standardError.Write(kind, line, context);
    }

    public static LogType ToLogType(ConsoleMessageKind kind) => kind switch
    {
        ConsoleMessageKind.Warning => LogType.Warning,
        ConsoleMessageKind.Error => LogType.Error,
        ConsoleMessageKind.Exception => LogType.Exception,
        _ => LogType.Log,
    };
}

/// <summary>Writes each line to standard error.</summary>
public sealed class StandardErrorLogOutput : ILogOutput
{
    public void Write(ConsoleMessageKind kind, string line, object? context)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // a closed standard error stream must not take the game down
        }
    }
}

/// <summary>Writes each line to every output in turn.</summary>
public sealed class CompositeLogOutput : ILogOutput
{
    private readonly ILogOutput[] m_outputs;

    public CompositeLogOutput(params ILogOutput[] outputs) => m_outputs = outputs;

    public void Write(ConsoleMessageKind kind, string line, object? context)
    {
        foreach (ILogOutput output in m_outputs)
            output.Write(kind, line, context);
    }
}

/// <summary>Keeps every line in memory, for tests and tools that read what was logged.</summary>
public sealed class RecordingLogOutput : ILogOutput
{
    public readonly record struct Entry(ConsoleMessageKind Kind, string Line, object? Context);

    private readonly List<Entry> m_entries = [];
    private readonly Lock m_lock = new();

    public IReadOnlyList<Entry> Entries
    {
        get
        {
            lock (m_lock)
                return m_entries.ToArray();
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Line).ToArray();

    public void Write(ConsoleMessageKind kind, string line, object? context)
    {
        lock (m_lock)
            m_entries.Add(new Entry(kind, line, context));
    }

    public void Clear()
    {
        lock (m_lock)
            m_entries.Clear();
    }
}
