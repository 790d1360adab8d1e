namespace Tarnwick.Logging;

/// <summary>
/// A log sink of a category. The registry asks <see cref="CanLog"/> first and calls a
/// <c>Log</c> overload only when the sink accepts the level, so a sink formats only what it writes.
/// </summary>
/// <remarks><c>context</c> in the overloads is an engine object the console
/// associates with the line, or null.</remarks>
public interface ILogger
{
    void Initialize(ILogConfig config);

    bool CanLog(LogLevel level);

    void Log(LogLevel level, object? context, string message);

    void Log(LogLevel level, object? context, string message, object? arg0);

    void Log(LogLevel level, object? context, string message, object? arg0, object? arg1);

    void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2);

    void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3);

    void Log(LogLevel level, object? context, string message, object?[] args);
}

/// <summary>The base of sinks with a typed configuration.</summary>
public abstract class TLogger<T> : ILogger where T : class, ILogConfig
{
    protected T m_config = null!;

    public T Config => m_config;

    /// <summary>Keeps the configuration; one of another type is a programming error and throws
    /// <see cref="InvalidCastException"/>.</summary>
    public virtual void Initialize(ILogConfig config) => m_config = (T)config;

    public bool CanLog(LogLevel level) => (level & Config.EnabledLogLevels) > 0;

    public abstract void Log(LogLevel level, object? context, string message);

    public abstract void Log(LogLevel level, object? context, string message, object? arg0);

    public abstract void Log(LogLevel level, object? context, string message, object? arg0, object? arg1);

    public abstract void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2);

    public abstract void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3);

    public abstract void Log(LogLevel level, object? context, string message, object?[] args);
}

/// <summary>The sink of categories that have none: accepts nothing, writes nothing.</summary>
public sealed class EmptyLogger : ILogger
{
    public void Initialize(ILogConfig config)
    {
    }

    public bool CanLog(LogLevel level) => false;

    public void Log(LogLevel level, object? context, string message)
    {
    }

    public void Log(LogLevel level, object? context, string message, object? arg0)
    {
    }

    public void Log(LogLevel level, object? context, string message, object? arg0, object? arg1)
    {
    }

    public void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2)
    {
    }

    public void Log(LogLevel level, object? context, string message, object? arg0, object? arg1, object? arg2, object? arg3)
    {
    }

    public void Log(LogLevel level, object? context, string message, object?[] args)
    {
    }
}
