using System.Runtime.CompilerServices;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Tests;

internal static class TestLogOutput
{
    /// <summary>Tests log to standard error only, never into the player's data folder.</summary>
    [ModuleInitializer]
    internal static void UseStandardErrorOnly() => EngineConsole.Output = new StandardErrorLogOutput();
}
