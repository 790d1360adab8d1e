using Engine.Hosting;

namespace Engine.Timing;

/// <summary>
/// The wall clock of game code that may run with no host (a value type's countdown, a support
/// form): the running host's clock (the manual clock in tests, so every timer moves with it),
/// else the system's. Code that has a host reads <see cref="TimeKeeper.UtcNow"/> instead.
/// </summary>
public static class WallClock
{
    public static DateTime UtcNow => EngineHost.CurrentOrNull?.Time.UtcNow ?? DateTime.UtcNow;

    /// <summary>The zone offset of local wall-clock times now.</summary>
    public static TimeSpan UtcOffset => EngineHost.CurrentOrNull?.Time.UtcOffset ?? TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    /// <summary>Local wall-clock time now.</summary>
    public static DateTime LocalNow => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);
}
