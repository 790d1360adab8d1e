using System.Runtime.CompilerServices;
using Tarnwick.Logging;

// The core library's console sink formats each line in one shared buffer, so hosts logging on
// several test threads at once could swap their lines; these tests read their own log lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

internal static class TestLogOutput
{
    /// <summary>Tests log to the engine console and standard error, never into the player's data folder.</summary>
    [ModuleInitializer]
    internal static void UseConsoleWithoutFile() => EngineConsole.Output = EngineConsole.CreateDefaultOutput(withFile: false);
}
