using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Advertising;

/// <summary>The advertising library's log categories: "Advertising" and "AdvertisingImpl", yellow, no verbose lines by default.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int ADVERTISING;

    [LogCategory]
    public static readonly int ADVERTISING_IMPL;

    static LogID()
    {
        ADVERTISING = ConsoleLog.CreateCategory("Advertising", ColourEnum.Yellow, LogLevel.NoVerbose);
        ADVERTISING_IMPL = ConsoleLog.CreateCategory("AdvertisingImpl", ColourEnum.Yellow, LogLevel.NoVerbose);
    }
}
