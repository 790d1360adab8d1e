using Engine.Hosting;
using Engine.Timing;
using Platform.Desktop;

namespace Platform.Timing;

/// <summary>
/// The device's count of milliseconds since it booted, time asleep included, so a laptop's sleep
/// counts as real time. The game's trusted clock measures jumps of the device clock against it.
/// </summary>
public interface ITimeSinceBoot
{
    /// <summary>Milliseconds since the device booted; never goes backwards until the next boot.</summary>
    long GetTimeSinceBoot();
}

/// <summary>
/// The host's time-since-boot source: the installed service, else a default chosen once per host —
/// on a host with a manual clock one that follows it (tests move it with the frames), otherwise the
/// machine's own boot-time clock.
/// </summary>
public static class TimeSinceBoot
{
    public static ITimeSinceBoot Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ITimeSinceBoot? source = host.GetService<ITimeSinceBoot>();
        if (source != null)
            return source;
        source = host.Time.Source is ManualClock manual ? new ManualTimeSinceBoot(manual) : new BootTimeClock();
        host.SetService(source);
        return source;
    }

    /// <summary>Gives a host its source (a <see cref="ManualTimeSinceBoot"/> in tests that reboot the device).</summary>
    public static void Install(EngineHost host, ITimeSinceBoot source)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(source);
        host.SetService(source);
    }
}

/// <summary>
/// Time since boot that follows a manual clock's real seconds from a chosen count, and can be set
/// back as by a reboot (the count starts again from the given value while the clock goes on).
/// </summary>
public sealed class ManualTimeSinceBoot : ITimeSinceBoot
{
    /// <summary>Where the count starts by default: an hour after boot.</summary>
    public const long DefaultStartMillis = 3_600_000;

    private readonly IClockSource m_clock;
    private long m_originMillis;

    public ManualTimeSinceBoot(IClockSource clock, long millisAtStart = DefaultStartMillis)
    {
        m_clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Reboot(millisAtStart);
    }

    public long GetTimeSinceBoot() => m_originMillis + ClockMillis;

    /// <summary>The device restarted: from now the count reads <paramref name="millisSinceBoot"/> and goes on with the clock.</summary>
    public void Reboot(long millisSinceBoot) => m_originMillis = millisSinceBoot - ClockMillis;

    private long ClockMillis => (long)Math.Floor(m_clock.RealSeconds * 1000.0);
}
