namespace Tarnwick.Core.Storage;

/// <summary>Where the journal and the old store write their diagnostics.</summary>
internal static class JournalLog
{
    public static int CreateCategory(string name) => 1;

    /// <summary>A line at Info level in a category.</summary>
    public static void Info(int category, string message) => Console.Error.WriteLine("[Journal] " + message);

    /// <summary>A warning in the key-value store's category.</summary>
    public static void KvsWarning(string message) => Console.Error.WriteLine("[KVS] " + message);

    /// <summary>A plain line on the engine's console.</summary>
    public static void ConsoleLog(string message) => Console.Error.WriteLine(message);

    /// <summary>An error line on the engine's console.</summary>
    public static void ConsoleError(string message) => Console.Error.WriteLine(message);

    /// <summary>An exception entry on the engine's console.</summary>
    public static void ConsoleException(Exception exception) => Console.Error.WriteLine(exception.ToString());
}
