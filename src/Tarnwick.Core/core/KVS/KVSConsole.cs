using Tarnwick.Logging;

namespace Tarnwick.Core.KVS;

/// <summary>Lines the value model writes straight to the engine's console, outside the category logger.</summary>
internal static class KVSConsole
{
    /// <summary>Tests swap this to see the lines.</summary>
    internal static Action<string> ErrorSink = static line => EngineConsole.Write(ConsoleMessageKind.Error, line, null);

    internal static void Error(string line) => ErrorSink(line);
}
