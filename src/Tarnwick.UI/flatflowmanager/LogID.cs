using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.UI.Flow;

/// <summary>The flow manager's log category ("Flow"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int FLOW;

    static LogID()
    {
        FLOW = ConsoleLog.CreateCategory("Flow");
    }
}
