using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Sharing;

/// <summary>The sharing library's log category ("Sharing"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int SHARING;

    static LogID()
    {
        SHARING = ConsoleLog.CreateCategory("Sharing");
    }
}
