using System.Diagnostics.CodeAnalysis;

namespace Tarnwick.Logging;

/// <summary>
/// The categories and their sinks. A name maps to one id for the life of the registry; ids are
/// 1, 2, 3 ... in order of first registration and are never reused. Nothing is unregistered.
/// The process has one, <see cref="Log.Registry"/>; tests make their own.
/// </summary>
/// <remarks>Logging reads published snapshots and takes no lock; registration (rare) takes one and
/// publishes new snapshots, so hosts on several threads (tests, workers) may register and log at once.</remarks>
public sealed class LogRegistry
{
    // snapshots: never changed once published, replaced whole under m_lock
    private Dictionary<int, ILogger[]> m_loggers = [];
    private Dictionary<string, int> m_registeredCategoryIDs = new(StringComparer.Ordinal);
    private int m_currentId;
    private readonly Dictionary<int, Dictionary<Type, ILogConfig>> m_registeredPlaceHolderConfigs = [];
    private readonly object m_lock = new(); // entered again by the nested registration calls

    private Dictionary<int, ILogger[]> Loggers => Volatile.Read(ref m_loggers);

    /// <summary>The category's sinks in order of addition, or the list holding only the empty
    /// sink when the id has none.</summary>
    public IReadOnlyList<ILogger> this[int category]
        => Loggers.TryGetValue(category, out var list) ? list : Log.s_defaultLoggers;

    /// <summary>True when at least one sink of the category accepts the level.</summary>
    public bool CanLog(LogLevel level, int category)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return false;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].CanLog(level))
                return true;
        }
        return false;
    }

    /// <summary>Registers the name under a new id; -1 when the name is registered already.</summary>
    public int CreateCategoryId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (m_lock)
        {
            if (m_registeredCategoryIDs.ContainsKey(name))
                return -1;
            int id = ++m_currentId;
            var ids = new Dictionary<string, int>(m_registeredCategoryIDs, StringComparer.Ordinal) { [name] = id };
            Volatile.Write(ref m_registeredCategoryIDs, ids);
            return id;
        }
    }

    /// <summary>The id registered for the name, or -1.</summary>
    public int GetCategoryId(string name)
        => name != null && Volatile.Read(ref m_registeredCategoryIDs).TryGetValue(name, out int id) ? id : -1;

    /// <summary>True when the category holds a sink of exactly this run-time type (a subclass
    /// does not count).</summary>
    public bool LoggerOfTypeExistsAtCategory(int category, Type loggerType)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return false;
        foreach (ILogger logger in list)
        {
            if (logger.GetType() == loggerType)
                return true;
        }
        return false;
    }

    /// <summary>Initialises the sink with the configuration and appends it to the category.</summary>
    public void AddLogger<T>(T logger, ILogConfig config, int id) where T : ILogger
    {
        ArgumentNullException.ThrowIfNull(logger);
        lock (m_lock)
        {
            logger.Initialize(config);
            Dictionary<int, ILogger[]> current = m_loggers;
            ILogger[] list = current.TryGetValue(id, out var old) ? [.. old, logger] : [logger];
            Volatile.Write(ref m_loggers, new Dictionary<int, ILogger[]>(current) { [id] = list });
        }
    }

    /// <summary>
    /// Registers or updates the category named by the configuration and returns its id. The first
    /// code declaration (a placeholder) of a name makes its sink; later code declarations change
    /// nothing; a configuration from the asset re-initialises the existing sink of type T whenever
    /// it arrives, so the asset wins over code in either order.
    /// </summary>
    public int CreateOrGetCategoryWithLogger<T>(ILogConfig config) where T : ILogger, new()
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (m_lock)
            return CreateOrGetCategoryWithLoggerLocked<T>(config);
    }

    private int CreateOrGetCategoryWithLoggerLocked<T>(ILogConfig config) where T : ILogger, new()
    {
        string name = config.CategoryName;
        int newId = CreateCategoryId(name);
        int id = newId != -1 ? newId : GetCategoryId(name);

        if (config.PlaceHolder)
        {
            if (!m_registeredPlaceHolderConfigs.TryGetValue(id, out var byType))
            {
                byType = [];
                m_registeredPlaceHolderConfigs.Add(id, byType);
            }
            byType[config.GetType()] = config.Clone();
        }

        if (newId == -1)
        {
            if (config.PlaceHolder)
            {
                if (LoggerOfTypeExistsAtCategory(id, typeof(T)))
                    return id;
            }
            else if (m_loggers.TryGetValue(id, out var list))
            {
                foreach (ILogger logger in list)
                {
                    if (logger.GetType() == typeof(T))
                    {
                        logger.Initialize(config);
                        return id;
                    }
                }
            }
        }

        AddLogger(new T(), config, id);
        return id;
    }

    /// <summary>The copy of the last placeholder configuration stored for the category under
    /// exactly the type T (not a base or interface of it).</summary>
    public bool GetPlaceHolderConfig<T>(int id, [NotNullWhen(true)] out T? config) where T : class, ILogConfig
    {
        lock (m_lock)
        {
            if (m_registeredPlaceHolderConfigs.TryGetValue(id, out var byType)
                && byType.TryGetValue(typeof(T), out var stored))
            {
                config = (T)stored;
                return true;
            }
        }
        config = null;
        return false;
    }

    public void TryLog(LogLevel level, int category, object? context, string message)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return;
        for (int i = 0; i < list.Length; i++)
        {
            ILogger logger = list[i];
            if (logger.CanLog(level))
                logger.Log(level, context, message);
        }
    }

    // The typed overloads box their arguments only once a sink has accepted the level.
    public void TryLog<T0>(LogLevel level, int category, object? context, string message, T0 arg0)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return;
        for (int i = 0; i < list.Length; i++)
        {
            ILogger logger = list[i];
            if (logger.CanLog(level))
                logger.Log(level, context, message, arg0);
        }
    }

    public void TryLog<T0, T1>(LogLevel level, int category, object? context, string message, T0 arg0, T1 arg1)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return;
        for (int i = 0; i < list.Length; i++)
        {
            ILogger logger = list[i];
            if (logger.CanLog(level))
                logger.Log(level, context, message, arg0, arg1);
        }
    }

    public void TryLog<T0, T1, T2>(LogLevel level, int category, object? context, string message, T0 arg0, T1 arg1, T2 arg2)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return;
        for (int i = 0; i < list.Length; i++)
        {
            ILogger logger = list[i];
            if (logger.CanLog(level))
                logger.Log(level, context, message, arg0, arg1, arg2);
        }
    }

    public void TryLog<T0, T1, T2, T3>(LogLevel level, int category, object? context, string message, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return;
        for (int i = 0; i < list.Length; i++)
        {
            ILogger logger = list[i];
            if (logger.CanLog(level))
                logger.Log(level, context, message, arg0, arg1, arg2, arg3);
        }
    }

    public void TryLog(LogLevel level, int category, object? context, string message, object?[] args)
    {
        if (!Loggers.TryGetValue(category, out var list))
            return;
        for (int i = 0; i < list.Length; i++)
        {
            ILogger logger = list[i];
            if (logger.CanLog(level))
                logger.Log(level, context, message, args);
        }
    }
}
