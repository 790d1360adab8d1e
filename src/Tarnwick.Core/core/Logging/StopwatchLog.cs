using System.Diagnostics;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Times a scope: <c>using (new StopwatchLog("Load"))</c> logs "Load took 0.25s" at
/// <see cref="LogLevel.Verbose"/> in its category when disposed.
/// </summary>
public sealed class StopwatchLog : IDisposable
{
    private readonly Stopwatch m_stopwatch;
    private readonly string m_name;
    private readonly int m_logID;

    public StopwatchLog(string name)
        : this(name, LogID.CORE)
    {
    }

    public StopwatchLog(string name, int logID)
    {
        m_name = name;
        m_logID = logID;
        m_stopwatch = Stopwatch.StartNew();
    }

    public TimeSpan Elapsed => m_stopwatch.Elapsed;

    public void Dispose()
    {
        if (!m_stopwatch.IsRunning)
            return;
        m_stopwatch.Stop();
        Log.Verbose(m_logID, "{0} took {1}s", m_name, m_stopwatch.Elapsed.TotalSeconds);
    }
}
