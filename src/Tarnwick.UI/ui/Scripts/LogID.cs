using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI;

/// <summary>The interface library's log category ("UI"), registered at first use.</summary>
[LogCategoryHolder]
internal static class LogID
{
    [LogCategory]
    public static readonly int UI;

    static LogID()
    {
        UI = ConsoleLog.CreateCategory("UI");
    }
}
