using Engine.Timing;

namespace Tarnwick.Notifications;

/// <summary>
/// The times of the notification library: the running host's clock (the manual clock in tests),
/// and its zone offset for the local wall-clock times that notifications are scheduled in.
/// </summary>
internal static class NotificationClock
{
    public static DateTime UtcNow => WallClock.UtcNow;

    public static TimeSpan UtcOffset => WallClock.UtcOffset;

    /// <summary>The local wall-clock time of a UTC time.</summary>
    public static DateTime ToLocal(DateTime utc) => ToLocal(utc, UtcOffset);

    public static DateTime ToLocal(DateTime utc, TimeSpan offset)
    {
        if (utc.Kind == DateTimeKind.Local)
            return utc;
        return DateTime.SpecifyKind(utc + offset, DateTimeKind.Local);
    }

    /// <summary>The UTC time of a local wall-clock time (a UTC time is kept as it is).</summary>
    public static DateTime ToUtc(DateTime local) => ToUtc(local, UtcOffset);

    public static DateTime ToUtc(DateTime local, TimeSpan offset)
    {
        if (local.Kind == DateTimeKind.Utc)
            return local;
        return DateTime.SpecifyKind(local - offset, DateTimeKind.Utc);
    }

    /// <summary>Local wall-clock time now.</summary>
    public static DateTime LocalNow => ToLocal(UtcNow);
}
