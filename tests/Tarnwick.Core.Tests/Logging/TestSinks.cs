using System.Globalization;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

/// <summary>A typed sink that keeps each accepted message, formatted like the console does.</summary>
internal class RecordingLogger : TLogger<ConsoleLogConfig>
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public int InitializeCount { get; private set; }

    public override void Initialize(ILogConfig config)
    {
        base.Initialize(config);
        InitializeCount++;
    }

    public override void Log(LogLevel level, object? context, string message) => Lines.Add((level, message));

    public override void Log(LogLevel level, object? context, string message, object? arg0)
        => Lines.Add((level, string.Format(CultureInfo.InvariantCulture, message, arg0)));

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1)
        => Lines.Add((level, string.Format(CultureInfo.InvariantCulture, message, arg0, arg1)));

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2)
        => Lines.Add((level, string.Format(CultureInfo.InvariantCulture, message, arg0, arg1, arg2)));

    public override void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3)
        => Lines.Add((level, string.Format(CultureInfo.InvariantCulture, message, arg0, arg1, arg2, arg3)));

    public override void Log(LogLevel level, object? context, string message, object?[] args)
        => Lines.Add((level, string.Format(CultureInfo.InvariantCulture, message, args)));
}

internal sealed class DerivedRecordingLogger : RecordingLogger
{
}

/// <summary>A value whose text counts how often it was asked for.</summary>
internal sealed class CountingArgument
{
    public int Formatted { get; private set; }

    public override string ToString()
    {
        Formatted++;
        return "x";
    }
}
