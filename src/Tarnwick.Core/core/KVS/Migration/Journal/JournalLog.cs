using Tarnwick.Logging;

namespace Tarnwick.Core.Storage;

/// <summary>Where the journal, the old store and the migration write their diagnostics.</summary>
internal static class JournalLog
{
    public static int CreateCategory(string name) => Tarnwick.Core.ConsoleLog.CreateCategory(name);

    /// <summary>A line at Info level in a category (the message is not a format).</summary>
    public static void Info(int category, string message) => Log.Info(category, message);

    /// <summary>A warning in the key-value store's category (the message is not a format).</summary>
    public static void KvsWarning(string message) => Log.Warning(LogID.KVS, message);

    /// <summary>A plain line on the engine's console.</summary>
    public static void ConsoleLog(string message) => EngineConsole.Write(ConsoleMessageKind.Log, message, null);

    /// <summary>An error line on the engine's console.</summary>
    public static void ConsoleError(string message) => EngineConsole.Write(ConsoleMessageKind.Error, message, null);

    /// <summary>An exception entry on the engine's console.</summary>
    public static void ConsoleException(Exception exception) => EngineConsole.Write(ConsoleMessageKind.Exception, exception.ToString(), null);
}
