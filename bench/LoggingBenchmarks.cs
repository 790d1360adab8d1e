using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Bench;

/// <summary>
/// The category logger's cost per call: a message whose level the category rejects, and a line
/// written by the console sink, against formatting the same line with string.Format.
/// </summary>
[MemoryDiagnoser]
public class LoggingBenchmarks
{
    private sealed class NullOutput : ILogOutput
    {
        public string? Last;

        public void Write(ConsoleMessageKind kind, string line, object? context) => Last = line;
    }

    private readonly NullOutput m_output = new();
    private int m_category;
    private int m_value = 42;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.Output = m_output;
        m_category = ConsoleLog.CreateCategory("Bench");
    }

    [Benchmark(Description = "Log.Verbose rejected (default levels)")]
    public void RejectedVerbose() => Log.Verbose(m_category, "value {0} at {1}", m_value, 1.5f);

    [Benchmark(Description = "Log.Info written by the console sink")]
    public void AcceptedInfo() => Log.Info(m_category, "value {0} at {1}", m_value, 1.5f);

    [Benchmark(Baseline = true, Description = "string.Format of the same line")]
    public string StringFormatLine()
        => string.Format(CultureInfo.InvariantCulture, "[{0}]<{1:HH:mm:ss.fff}> value {2} at {3}", "Bench", DateTime.Now, m_value, 1.5f);
}
