using Engine.Timing;

namespace Tarnwick.Core;

/// <summary>A countdown to a finish time in epoch seconds, measured against the running host's clock
/// (<see cref="WallClock"/>: the manual clock in tests).</summary>
public readonly struct OfflineTimeModel : ITimeModel, IComparable<ITimeModel>, IComparable<OfflineTimeModel>
{
    private readonly long m_finishTime;

    public OfflineTimeModel(long secondsSinceEpoch) => m_finishTime = secondsSinceEpoch;

    public static implicit operator OfflineTimeModel(long secondsSinceEpoch) => new(secondsSinceEpoch);

    public long FinishTimestamp => m_finishTime;

    public long RemainingSeconds => GetRemainingSeconds();

    /// <summary>True once less than a second remains.</summary>
    public bool IsComplete => RemainingSeconds == 0;

    public long GetRemainingSeconds() => GetRemainingSeconds(WallClock.UtcNow);

    /// <summary>The seconds left at the given UTC time, never below 0.</summary>
    public long GetRemainingSeconds(DateTime utcNow) => Math.Max(0, m_finishTime - utcNow.ToEpochTimestamp());

    /// <summary>Earlier finish times sort first.</summary>
    public int CompareTo(ITimeModel? other) => other == null ? 1 : m_finishTime.CompareTo(other.FinishTimestamp);

    public int CompareTo(OfflineTimeModel other) => m_finishTime.CompareTo(other.m_finishTime);
}
