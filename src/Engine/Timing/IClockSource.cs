using System.Diagnostics;

namespace Engine.Timing;

/// <summary>
/// Where a host reads time from: a monotonic real-time counter and the wall clock with the local
/// zone offset. The headless host uses a <see cref="ManualClock"/>, the window host a
/// <see cref="SystemClock"/>; tests may inject either.
/// </summary>
public interface IClockSource
{
    /// <summary>Monotonic real seconds since an arbitrary origin.</summary>
    double RealSeconds { get; }

    /// <summary>The current UTC time.</summary>
    DateTime UtcNow { get; }

    /// <summary>The local zone's offset from UTC at <see cref="UtcNow"/>.</summary>
    TimeSpan UtcOffset { get; }

    /// <summary>The local zone's standard offset from UTC, without daylight saving.</summary>
    TimeSpan BaseUtcOffset => TimeZoneInfo.Local.BaseUtcOffset;
}

/// <summary>The machine's clocks: a stopwatch and the system wall clock.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly long m_origin = Stopwatch.GetTimestamp();

    public double RealSeconds => Stopwatch.GetElapsedTime(m_origin).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeSpan UtcOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    public TimeSpan BaseUtcOffset => TimeZoneInfo.Local.BaseUtcOffset;
}

/// <summary>
/// A clock that only moves when told to. Real seconds and the wall clock advance together, so a
/// test that steps a minute of frames also sees a minute pass on the UTC clock.
/// </summary>
public sealed class ManualClock : IClockSource
{
    private double m_seconds;
    private DateTime m_utc;
    private TimeSpan? m_baseUtcOffset;

    public ManualClock() : this(new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }

    public ManualClock(DateTime utcStart, TimeSpan utcOffset = default)
    {
        m_utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        UtcOffset = utcOffset;
    }

    public double RealSeconds => m_seconds;

    public DateTime UtcNow => m_utc;

    public TimeSpan UtcOffset { get; set; }

    /// <summary>The zone's standard offset; unless set, the same as <see cref="UtcOffset"/>.</summary>
    public TimeSpan BaseUtcOffset
    {
        get => m_baseUtcOffset ?? UtcOffset;
        set => m_baseUtcOffset = value;
    }

    /// <summary>Moves real time and the wall clock forward by the given seconds (negative is ignored).</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0))
            return;
        m_seconds += seconds;
        m_utc = m_utc.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Sets the wall clock alone (the player changed the device time); real time keeps its pace.</summary>
    public void SetUtc(DateTime utc) => m_utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}
