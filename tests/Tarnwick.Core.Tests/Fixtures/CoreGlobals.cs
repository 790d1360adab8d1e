using Tarnwick.Core.Tests.Logging;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Fixtures;

/// <summary>Tests that change the core library's process-wide state (singletons, platform factories) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreGlobalsCollection
{
    public const string Name = "Core globals";
}

/// <summary>Keeps the lines one log category writes, from the moment it is attached.</summary>
internal sealed class CategoryRecorder
{
    private readonly RecordingLogger m_logger = new();

    public CategoryRecorder(int category)
    {
        Log.AddLogger(m_logger, new ConsoleLogConfig("recorder", false, LogLevel.All, false, true), category);
    }

    public IReadOnlyList<string> Lines => m_logger.Lines.Select(l => l.Text).ToArray();

    public IReadOnlyList<(LogLevel Level, string Text)> Entries => m_logger.Lines;

    public void Clear() => m_logger.Lines.Clear();
}
