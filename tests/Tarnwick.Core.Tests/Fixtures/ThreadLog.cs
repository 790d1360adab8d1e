using System.Collections.Concurrent;
using Tarnwick.Core.Tests.Logging;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.Fixtures;

/// <summary>
/// The lines one log category wrote on this thread since this object was made. Tests run in
/// parallel, each on its own thread (a headless host runs its frames on the thread that steps it),
/// and share the process's categories; one sink per category is installed once.
/// </summary>
internal sealed class ThreadLog : IDisposable
{
    private static readonly ConcurrentDictionary<int, ThreadSink> s_sinks = new();
    private readonly ThreadSink m_sink;
    private readonly int m_thread = Environment.CurrentManagedThreadId;

    public ThreadLog(int category)
    {
        m_sink = s_sinks.GetOrAdd(category, static id =>
        {
            var sink = new ThreadSink();
            Log.AddLogger(sink, new ConsoleLogConfig("thread-log", false, LogLevel.All, false, true), id);
            return sink;
        });
        m_sink.Clear(m_thread);
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => m_sink.For(m_thread);

    public IReadOnlyList<string> Of(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public void Dispose() => m_sink.Clear(m_thread);

    private sealed class ThreadSink : ATextSink
    {
        private readonly ConcurrentDictionary<int, List<(LogLevel, string)>> m_lines = new();

        public IReadOnlyList<(LogLevel Level, string Text)> For(int thread) =>
            m_lines.TryGetValue(thread, out List<(LogLevel, string)>? lines) ? lines.ToArray() : Array.Empty<(LogLevel, string)>();

        public void Clear(int thread) => m_lines.TryRemove(thread, out _);

        protected override void Add(LogLevel level, string text) =>
            m_lines.GetOrAdd(Environment.CurrentManagedThreadId, _ => new List<(LogLevel, string)>()).Add((level, text));
    }
}
