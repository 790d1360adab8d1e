/*
 * Forwards static logging calls to one process-wide LogRegistry, so callers need only a category
 * id and no logger object. The shorthand methods fix the level and pass a null context, while the
 * TryLog forms take both from the caller. The registry then finds the category's sinks, asks each
 * whether it accepts the level and hands the message to those that do. A category needs an id and
 * a sink before its messages go anywhere; CreateOrGetCategoryWithLogger sets up both in one call.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tarnwick.Logging;

/// <summary>
/// The one front every component logs through: a category id (from a <c>LogID</c> class), a level,
/// a message and optional composite-format arguments. A message is formatted only inside a sink
/// that accepts its level; an unregistered id (0, -1 ...) drops it silently.
/// </summary>
public static class Log
{
    /// <summary>
    /// Declared before the list below because static fields initialise in textual order; the other
    /// way round the list would hold null.
    /// </summary>
    internal static readonly EmptyLogger s_defaultLogger = new();
    /// <summary>
    /// The registry's indexer hands out this one shared list for every id without sinks, hence the
    /// read-only wrapper.
    /// </summary>
    internal static readonly IReadOnlyList<ILogger> s_defaultLoggers = new List<ILogger> { s_defaultLogger }.AsReadOnly();
    private static readonly LogRegistry s_instance = new();

    /// <summary>The process's registry (what the registry's indexer reads as <c>Log[category]</c>).</summary>
    public static LogRegistry Registry => s_instance;

    /// <summary>The category's sinks, or the list holding only the empty sink.</summary>
    public static IReadOnlyList<ILogger> GetLoggers(int category) => s_instance[category];

    /// <summary>
    /// With no arguments the console sink appends the text as it stands, so braces such as {0} come
    /// out literally.
    /// </summary>
    public static void Verbose(int category, string message)
        => s_instance.TryLog(LogLevel.Verbose, category, null, message);

    public static void Verbose<T0>(int category, string message, T0 arg0)
        => s_instance.TryLog(LogLevel.Verbose, category, null, message, arg0);

    public static void Verbose<T0, T1>(int category, string message, T0 arg0, T1 arg1)
        => s_instance.TryLog(LogLevel.Verbose, category, null, message, arg0, arg1);

    /// <summary>
    /// Three or more arguments land here, as Verbose has no larger typed form: the array is built
    /// and value types are boxed at the call, even when no sink accepts the level.
    /// </summary>
    public static void Verbose(int category, string message, params object?[] args)
        => s_instance.TryLog(LogLevel.Verbose, category, null, message, args);

    public static void Info(int category, string message)
        => s_instance.TryLog(LogLevel.Info, category, null, message);

    public static void Info<T0>(int category, string message, T0 arg0)
        => s_instance.TryLog(LogLevel.Info, category, null, message, arg0);

    public static void Info<T0, T1>(int category, string message, T0 arg0, T1 arg1)
        => s_instance.TryLog(LogLevel.Info, category, null, message, arg0, arg1);

    public static void Info<T0, T1, T2>(int category, string message, T0 arg0, T1 arg1, T2 arg2)
        => s_instance.TryLog(LogLevel.Info, category, null, message, arg0, arg1, arg2);

    public static void Info<T0, T1, T2, T3>(int category, string message, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
        => s_instance.TryLog(LogLevel.Info, category, null, message, arg0, arg1, arg2, arg3);

    /// <summary>
    /// Takes five or more arguments, or a ready object[] whose elements fill {0}, {1} and so on. A
    /// string[] binds to the one-argument generic form instead and counts as a single argument.
    /// </summary>
    public static void Info(int category, string message, params object?[] args)
        => s_instance.TryLog(LogLevel.Info, category, null, message, args);

    public static void Warning(int category, string message)
        => s_instance.TryLog(LogLevel.Warning, category, null, message);

    public static void Warning<T0>(int category, string message, T0 arg0)
        => s_instance.TryLog(LogLevel.Warning, category, null, message, arg0);

    public static void Warning<T0, T1>(int category, string message, T0 arg0, T1 arg1)
        => s_instance.TryLog(LogLevel.Warning, category, null, message, arg0, arg1);

    public static void Warning<T0, T1, T2>(int category, string message, T0 arg0, T1 arg1, T2 arg2)
        => s_instance.TryLog(LogLevel.Warning, category, null, message, arg0, arg1, arg2);

    public static void Warning<T0, T1, T2, T3>(int category, string message, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
        => s_instance.TryLog(LogLevel.Warning, category, null, message, arg0, arg1, arg2, arg3);

    public static void Error(int category, string message)
        => s_instance.TryLog(LogLevel.Error, category, null, message);

    public static void Error<T0>(int category, string message, T0 arg0)
        => s_instance.TryLog(LogLevel.Error, category, null, message, arg0);

    public static void Error<T0, T1>(int category, string message, T0 arg0, T1 arg1)
        => s_instance.TryLog(LogLevel.Error, category, null, message, arg0, arg1);

    /// <summary>
    /// The largest Error form; a fourth argument has to go through TryLog.
    /// </summary>
    public static void Error<T0, T1, T2>(int category, string message, T0 arg0, T1 arg1, T2 arg2)
        => s_instance.TryLog(LogLevel.Error, category, null, message, arg0, arg1, arg2);

    public static void Exception(int category, string message)
        => s_instance.TryLog(LogLevel.Exception, category, null, message);

    /// <summary>
    /// Pass a single level: Warning | Error (4 | 8 = 12) passes a sink's CanLog when either flag is
    /// enabled, yet the console sink writes nothing for it.
    /// </summary>
    public static void TryLog(LogLevel level, int category, object? context, string message)
        => s_instance.TryLog(level, category, context, message);

    public static void TryLog<T0>(LogLevel level, int category, object? context, string message, T0 arg0)
        => s_instance.TryLog(level, category, context, message, arg0);

    public static void TryLog<T0, T1>(LogLevel level, int category, object? context, string message, T0 arg0, T1 arg1)
        => s_instance.TryLog(level, category, context, message, arg0, arg1);

    public static void TryLog<T0, T1, T2>(LogLevel level, int category, object? context, string message, T0 arg0, T1 arg1, T2 arg2)
        => s_instance.TryLog(level, category, context, message, arg0, arg1, arg2);

    public static void TryLog<T0, T1, T2, T3>(LogLevel level, int category, object? context, string message, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
        => s_instance.TryLog(level, category, context, message, arg0, arg1, arg2, arg3);

    public static void TryLog(LogLevel level, int category, object? context, string message, params object?[] args)
        => s_instance.TryLog(level, category, context, message, args);

    /// <summary>True when a sink of the category accepts the level: lets callers skip building a
    /// costly message.</summary>
    public static bool CanLog(LogLevel level, int category) => s_instance.CanLog(level, category);

    /// <summary>
    /// Gives -1, not the existing id, for a name already registered. A new id has no sinks, so its
    /// messages are dropped until AddLogger is called.
    /// </summary>
    public static int CreateCategoryId(string name) => s_instance.CreateCategoryId(name);

    /// <summary>
    /// Names compare ordinally, so "core" does not find "Core"; an unknown or null name gives -1.
    /// </summary>
    public static int GetCategoryId(string name) => s_instance.GetCategoryId(name);

    public static bool LoggerOfTypeExistsAtCategory(int category, Type loggerType)
        => s_instance.LoggerOfTypeExistsAtCategory(category, loggerType);

    /// <summary>
    /// Appends without looking for a sink of the same type: two console sinks on one id write each
    /// accepted line twice.
    /// </summary>
    public static void AddLogger<T>(T logger, ILogConfig config, int id) where T : ILogger
        => s_instance.AddLogger(logger, config, id);

    /// <summary>
    /// For a name that already has a sink of type T, a placeholder leaves that sink alone and any
    /// other configuration re-initialises it.
    /// </summary>
    public static int CreateOrGetCategoryWithLogger<T>(ILogConfig config) where T : ILogger, new()
        => s_instance.CreateOrGetCategoryWithLogger<T>(config);

    /// <summary>
    /// Hands out the stored clone itself, so changes to it reach later callers. It still holds the
    /// code's default after an asset configuration has taken over the sink.
    /// </summary>
    public static bool GetPlaceHolderConfig<T>(int id, [NotNullWhen(true)] out T? config) where T : class, ILogConfig
        => s_instance.GetPlaceHolderConfig(id, out config);
}
