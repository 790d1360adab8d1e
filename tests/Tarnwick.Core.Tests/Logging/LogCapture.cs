using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Logging;

/// <summary>A category of its own in the process's registry that records every level.</summary>
internal sealed class LogCapture
{
    private readonly RecordingLogger m_sink = new();

    public LogCapture()
    {
        string name = "Capture-" + Guid.NewGuid().ToString("N");
        Id = Log.CreateCategoryId(name);
        Log.AddLogger(m_sink, new ConsoleLogConfig(name, false, LogLevel.All, true, true), Id);
    }

    public int Id { get; }

    public IReadOnlyList<string> Errors => m_sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => m_sink.Lines;
}

/// <summary>Tests that register categories in the process's registry run apart from each other.</summary>
[CollectionDefinition(nameof(GlobalLogCollection), DisableParallelization = true)]
public class GlobalLogCollection
{
}
