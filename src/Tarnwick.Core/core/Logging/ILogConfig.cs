namespace Tarnwick.Logging;

/// <summary>
/// The configuration of one sink of a category. A placeholder is a default declared in code; a
/// configuration that is not a placeholder comes from the logging-configuration asset and wins.
/// </summary>
public interface ILogConfig
{
    string CategoryName { get; }

    LogLevel EnabledLogLevels { get; }

    bool PlaceHolder { get; }

    /// <summary>A new, independent copy.</summary>
    ILogConfig Clone();
}
