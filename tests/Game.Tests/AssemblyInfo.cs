using System.Runtime.CompilerServices;
using Tarnwick.Logging;

namespace Game.Tests;

internal static class TestLogOutput
{
    /// <summary>Tests log to the engine console and standard error, never into the player's data folder.</summary>
    [ModuleInitializer]
    internal static void UseConsoleWithoutFile() => EngineConsole.Output = EngineConsole.CreateDefaultOutput(withFile: false);
}
