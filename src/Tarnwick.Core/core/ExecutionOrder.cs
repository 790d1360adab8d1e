namespace Tarnwick.Core;

/// <summary>
/// Execution-order values of the core library's components. The engine wakes and updates lower
/// values first: the frame timer, then the logging initialiser, then every component singleton,
/// then ordinary components (order 0).
/// </summary>
public static class ExecutionOrder
{
    public const int Min = -32000;
    public const int LogInitializer = -31999;
    public const int Singleton = -31998;

    /// <summary>The recycling scroll grids: after ordinary components, so a frame's scroll and data changes are in.</summary>
    public const int ScrollGrid = 10;
    public const int Max = 32000;
}
