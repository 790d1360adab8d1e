namespace Tarnwick.Core;

/// <summary>Whole-second Unix time.</summary>
public static class DateTimeExtensions
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds from the epoch to the time, the fraction cut off toward zero. The
    /// time is taken as it stands (no conversion by kind), so pass UTC times.</summary>
    public static long ToEpochTimestamp(this DateTime time) => (time.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The UTC time that many seconds after the epoch.</summary>
    public static DateTime ToDateTime(this long timestamp) => Epoch.AddTicks(checked(timestamp * TimeSpan.TicksPerSecond));
}
