namespace Tarnwick.Logging;

/// <summary>The levels a message can have; a sink's configuration enables a set of them.</summary>
[Flags]
public enum LogLevel
{
    None = 0,
    Verbose = 1,
    Info = 2,
    Warning = 4,
    Error = 8,
    Exception = 16,
    /// <summary>Every level but <see cref="Verbose"/>.</summary>
    NoVerbose = Info | Warning | Error | Exception,
    All = Verbose | NoVerbose,
}

/// <summary>Named console colours for categories; see <see cref="ConsoleLogConfig.ColourOf"/>.</summary>
public enum ColourEnum
{
    Black = 0,
    Blue = 1,
    Cyan = 2,
    Green = 3,
    Grey = 4,
    Magenta = 5,
    Red = 6,
    White = 7,
    Yellow = 8,
}
