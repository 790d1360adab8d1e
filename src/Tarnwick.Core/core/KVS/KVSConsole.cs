namespace Tarnwick.Core.KVS;

/// <summary>Lines the value model writes straight to the console, outside the category logger.</summary>
internal static class KVSConsole
{
    /// <summary>Tests swap this to see the lines.</summary>
    internal static Action<string> ErrorSink = static line => Console.Error.WriteLine(line);

    internal static void Error(string line) => ErrorSink(line);
}
