using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Engine.Hosting;

/// <summary>The kind of a console message.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>One message of the console: its text, the stack where it was written (errors and
/// exceptions only; empty otherwise), its kind and an optional context object.</summary>
public sealed record LogMessage(string Text, string StackTrace, LogType Type, object? Context);

/// <summary>
/// The engine's console: one host's log. Every message goes to <see cref="MessageLogged"/> on the
/// main thread (messages written on other threads are handed to the main thread and raised at the
/// next task pump), is kept in <see cref="Messages"/> when recording, and is echoed to the process's
/// standard output when <see cref="EchoToConsole"/> is set.
/// </summary>
public sealed class ConsoleLog
{
    private readonly object m_lock = new();
    private readonly List<LogMessage> m_recorded = new();
    private readonly List<Regex> m_expected = new();
    private readonly EngineHost? m_host;

    internal ConsoleLog(EngineHost? host, bool echo, bool record)
    {
        m_host = host;
        EchoToConsole = echo;
        Recording = record;
    }

    /// <summary>Raised for each message with (text, stack, type), on the main thread.</summary>
    public event Action<string, string, LogType>? MessageLogged;

    /// <summary>Raised for each message with its context, on the main thread.</summary>
    public event Action<LogMessage>? Message;

    /// <summary>Raised for each message at once, on the thread that wrote it (for sinks such as a log
    /// file that take lines from any thread).</summary>
    public event Action<LogMessage>? Written;

    /// <summary>Writes each message to standard output (standard error for errors) as well.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Keeps every message in <see cref="Messages"/> (headless hosts do, for tests).</summary>
    public bool Recording { get; set; }

    /// <summary>A copy of the messages kept so far (empty unless recording).</summary>
    public IReadOnlyList<LogMessage> Messages
    {
        get
        {
            lock (m_lock)
                return m_recorded.ToArray();
        }
    }

    /// <summary>The kept errors, asserts and exceptions.</summary>
    public IReadOnlyList<LogMessage> Errors
    {
        get
        {
            lock (m_lock)
                return m_recorded.Where(m => m.Type is LogType.Error or LogType.Assert or LogType.Exception).ToArray();
        }
    }

    /// <summary>The kept errors, asserts and exceptions that no <see cref="Expect"/> pattern matches:
    /// the ones that fail a test host at dispose.</summary>
    public IReadOnlyList<LogMessage> UnexpectedErrors
    {
        get
        {
            lock (m_lock)
                return m_recorded.Where(m => m.Type is LogType.Error or LogType.Assert or LogType.Exception && !IsExpected(m)).ToArray();
        }
    }

    /// <summary>Marks the errors whose text matches <paramref name="pattern"/> (a regular expression,
    /// searched anywhere in the text) as provoked on purpose, so they do not fail the host at dispose.
    /// They stay in <see cref="Errors"/> for the test to check.</summary>
    public void Expect(string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        var regex = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
        lock (m_lock)
            m_expected.Add(regex);
    }

    private bool IsExpected(LogMessage message)
    {
        foreach (Regex regex in m_expected)
        {
            if (regex.IsMatch(message.Text))
                return true;
        }
        return false;
    }

    /// <summary>Forgets the kept messages.</summary>
    public void ClearRecorded()
    {
        lock (m_lock)
            m_recorded.Clear();
    }

    public void Log(string text, object? context = null) => Write(LogType.Log, text, context);

    public void Warning(string text, object? context = null) => Write(LogType.Warning, text, context);

    public void Error(string text, object? context = null) => Write(LogType.Error, text, context);

    /// <summary>Writes an exception: text "Type: message", the exception's own stack.</summary>
    public void Exception(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = exception.GetType().Name + ": " + exception.Message;
        string stack = exception.StackTrace ?? string.Empty;
        if (exception.InnerException != null)
            stack += Environment.NewLine + "---> " + exception.InnerException;
        Emit(new LogMessage(text, stack, LogType.Exception, context));
    }

    /// <summary>Writes a message of any kind; errors and asserts carry the caller's stack.</summary>
    public void Write(LogType type, string text, object? context = null)
    {
        string stack = type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        Emit(new LogMessage(text ?? string.Empty, stack, type, context));
    }

    private void Emit(LogMessage message)
    {
        if (Recording)
        {
            lock (m_lock)
                m_recorded.Add(message);
        }
        if (EchoToConsole)
            Echo(message);
        Written?.Invoke(message);
        if (m_host != null && !m_host.IsMainThread)
        {
            m_host.PostToMainThread(static state => ((ConsoleLog)((object[])state!)[0]).Raise((LogMessage)((object[])state!)[1]),
                new object[] { this, message });
            return;
        }
        Raise(message);
    }

    private void Raise(LogMessage message)
    {
        MessageLogged?.Invoke(message.Text, message.StackTrace, message.Type);
        Message?.Invoke(message);
    }

    internal static void Echo(LogMessage message)
    {
        switch (message.Type)
        {
            case LogType.Log:
                Console.Out.WriteLine(message.Text);
                break;
            case LogType.Warning:
                Console.Out.WriteLine("Warning: " + message.Text);
                break;
            default:
                Console.Error.WriteLine(message.Type.ToString() + ": " + message.Text);
                if (message.StackTrace.Length > 0)
                    Console.Error.WriteLine(message.StackTrace);
                break;
        }
    }
}

/// <summary>
/// The running host's console, for code that has no host at hand. With no host running, messages
/// go straight to standard output and standard error.
/// </summary>
public static class EngineLog
{
    public static void Log(string text, object? context = null) => Write(LogType.Log, text, context);

    public static void Warning(string text, object? context = null) => Write(LogType.Warning, text, context);

    public static void Error(string text, object? context = null) => Write(LogType.Error, text, context);

    public static void Write(LogType type, string text, object? context = null)
    {
        ConsoleLog? log = EngineHost.CurrentOrNull?.Log;
        if (log != null)
            log.Write(type, text, context);
        else
            ConsoleLog.Echo(new LogMessage(text, string.Empty, type, context));
    }

    public static void Exception(Exception exception, object? context = null)
    {
        ConsoleLog? log = EngineHost.CurrentOrNull?.Log;
        if (log != null)
            log.Exception(exception, context);
        else
            ConsoleLog.Echo(new LogMessage(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception, context));
    }

    /// <summary>The running host's log-message event: (text, stack, type).</summary>
    public static event Action<string, string, LogType>? MessageLogged
    {
        add => EngineHost.Current.Log.MessageLogged += value;
        remove
        {
            ConsoleLog? log = EngineHost.CurrentOrNull?.Log;
            if (log != null)
                log.MessageLogged -= value;
        }
    }
}
