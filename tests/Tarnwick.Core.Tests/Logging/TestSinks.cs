/*
 * Supplies the sinks and the argument that the logging tests observe. ATextSink turns each Log
 * overload into one finished string and passes it to Add, which RecordingLogger implements by
 * keeping level and text in a list. Lines is a plain list without a lock, so a recorder should be
 * written to by one thread at a time.
 */
using System.Globalization;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

/// <summary>A typed sink that hands each accepted message on as text, formatted like the console does.</summary>
internal abstract class ATextSink : TLogger<ConsoleLogConfig>
{
    protected abstract void Add(LogLevel level, string text);

    /// <summary>
    /// The message goes on unformatted, so braces in a text without arguments stay as they are.
    /// </summary>
    public override void Log(LogLevel level, object? context, string message) => Add(level, message);

    /// <summary>
    /// The invariant culture keeps expected texts the same on any machine: 1.5 never becomes "1,5".
    /// </summary>
    public override void Log(LogLevel level, object? context, string message, object? arg0)
        => Add(level, string.Format(CultureInfo.InvariantCulture, message, arg0));

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1)
        => Add(level, string.Format(CultureInfo.InvariantCulture, message, arg0, arg1));

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2)
        => Add(level, string.Format(CultureInfo.InvariantCulture, message, arg0, arg1, arg2));

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3)
        => Add(level, string.Format(CultureInfo.InvariantCulture, message, arg0, arg1, arg2, arg3));

    public override void Log(LogLevel level, object? context, string message, object?[] args)
        => Add(level, string.Format(CultureInfo.InvariantCulture, message, args));
}

/// <summary>A typed sink that keeps each accepted message, formatted like the console does.</summary>
internal class RecordingLogger : ATextSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public int InitializeCount { get; private set; }

    public override void Initialize(ILogConfig config)
    {
        base.Initialize(config);
        // Counted after the base call, so a configuration that the base refuses by throwing is not
        // counted.
        InitializeCount++;
    }

    protected override void Add(LogLevel level, string text) => Lines.Add((level, text));
}

/// <summary>
/// Adds nothing but a type of its own, so tests can tell a match on the exact type from one that
/// accepts subclasses.
/// </summary>
internal sealed class DerivedRecordingLogger : RecordingLogger
{
}

/// <summary>A value whose text counts how often it was asked for.</summary>
internal sealed class CountingArgument
{
    public int Formatted { get; private set; }

    public override string ToString()
    {
        // string.Format calls ToString once for each placeholder it fills, so the count equals the
        // number of times the value was formatted.
        Formatted++;
        return "x";
    }
}
