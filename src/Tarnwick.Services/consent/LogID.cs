/*
 * Creates the log category once, in the static constructor, so CONSENT is set before a log call
 * reads it.
 */
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Consent;

/// <summary>The consent library's log category, "Consent".</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int CONSENT;

    static LogID()
    {
        CONSENT = ConsoleLog.CreateCategory("Consent", ColourEnum.Cyan, LogLevel.NoVerbose);
    }
}
