namespace Tarnwick.Core;

/// <summary>A countdown to a finish time, as the localised countdown texts show it.</summary>
public interface ITimeModel
{
    /// <summary>The finish time in epoch seconds.</summary>
    long FinishTimestamp { get; }

    long RemainingSeconds { get; }

    bool IsComplete { get; }
}
