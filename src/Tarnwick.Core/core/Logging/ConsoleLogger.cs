using System.Globalization;
using System.Text;

namespace Tarnwick.Logging;

/// <summary>
/// The sink that writes: one line per message, "[Category]&lt;HH:mm:ss.fff&gt; message" (the time
/// stamp only when the configuration asks for it), to the engine console by level.
/// </summary>
public sealed class ConsoleLogger : TLogger<ConsoleLogConfig>
{
    private string m_colorString = string.Empty;
    private bool m_shouldColourize;
    // one line buffer per thread: hosts on several threads (tests, workers) log through the same sink
    [ThreadStatic]
    private static StringBuilder? t_lineBuilder;
    private ILogOutput m_engineLogger = EngineConsole.Front;
    private readonly Func<DateTime> m_localNow;

    public ConsoleLogger()
#pragma warning disable RS0030 // log lines carry the real local time they were written
        : this(static () => DateTime.Now)
#pragma warning restore RS0030
    {
    }

    /// <summary>A sink with its own clock, for tests that check the time stamp.</summary>
    internal ConsoleLogger(Func<DateTime> localNow) => m_localNow = localNow;

    /// <summary>A sink with its own clock and output, for tests.</summary>
    internal ConsoleLogger(Func<DateTime> localNow, ILogOutput output)
        : this(localNow) => m_engineLogger = output;

    /// <summary>The opening colour tag built from the configuration's colour.</summary>
    public string ColorString => m_colorString;

    public override void Initialize(ILogConfig config)
    {
        base.Initialize(config);
        var c = Config.RenderColor;
        m_colorString = string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}{3:X2}>",
            ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
        // there is no authoring editor around this engine, so lines are never colourised
        m_shouldColourize = false;
    }

    private static byte ToByte(float component)
    {
        float scaled = component * 255f;
        if (!(scaled > 0f))
            return 0;
        return scaled >= 255f ? (byte)255 : (byte)scaled;
    }

    public override void Log(LogLevel level, object? context, string message)
    {
        if (!TryKind(level, out var kind))
            return;
        StringBuilder sb = BeginLine();
        sb.Append(message);
        EndLine(kind, context);
    }

    public override void Log(LogLevel level, object? context, string message, object? arg0)
    {
        if (!TryKind(level, out var kind))
            return;
        BeginLine().AppendFormat(CultureInfo.InvariantCulture, message, arg0);
        EndLine(kind, context);
    }

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1)
    {
        if (!TryKind(level, out var kind))
            return;
        BeginLine().AppendFormat(CultureInfo.InvariantCulture, message, arg0, arg1);
        EndLine(kind, context);
    }

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2)
    {
        if (!TryKind(level, out var kind))
            return;
        BeginLine().AppendFormat(CultureInfo.InvariantCulture, message, arg0, arg1, arg2);
        EndLine(kind, context);
    }

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3)
    {
        if (!TryKind(level, out var kind))
            return;
        BeginLine().AppendFormat(CultureInfo.InvariantCulture, message, [arg0, arg1, arg2, arg3]);
        EndLine(kind, context);
    }

    public override void Log(LogLevel level, object? context, string message, object?[] args)
    {
        if (!TryKind(level, out var kind))
            return;
        BeginLine().AppendFormat(CultureInfo.InvariantCulture, message, args);
        EndLine(kind, context);
    }

    // Verbose and Info are plain messages; a level of no flag or of several flags writes nothing.
    private static bool TryKind(LogLevel level, out ConsoleMessageKind kind)
    {
        switch (level)
        {
            case LogLevel.Verbose:
            case LogLevel.Info:
                kind = ConsoleMessageKind.Log;
                return true;
            case LogLevel.Warning:
                kind = ConsoleMessageKind.Warning;
                return true;
            case LogLevel.Error:
                kind = ConsoleMessageKind.Error;
                return true;
            case LogLevel.Exception:
                kind = ConsoleMessageKind.Exception;
                return true;
            default:
                kind = default;
                return false;
        }
    }

    private StringBuilder BeginLine()
    {
        StringBuilder sb = t_lineBuilder ??= new StringBuilder();
        sb.Clear();
        if (m_shouldColourize)
            sb.Append(m_colorString);
        sb.Append('[').Append(Config.CategoryName).Append(']');
        if (Config.IncludeTimestamp)
        {
            DateTime now = m_localNow();
            sb.Append(CultureInfo.InvariantCulture, $"<{now:HH:mm:ss.fff}>");
        }
        sb.Append(' ');
        return sb;
    }

    private void EndLine(ConsoleMessageKind kind, object? context)
    {
        StringBuilder sb = t_lineBuilder!;
        if (m_shouldColourize)
            sb.Append("</color>");
        m_engineLogger.Write(kind, sb.ToString(), context);
    }
}
