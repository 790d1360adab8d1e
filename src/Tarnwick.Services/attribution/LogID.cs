using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Attribution;

/// <summary>The attribution library's log category ("Attribution"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int ATTRIBUTION;

    static LogID()
    {
        ATTRIBUTION = ConsoleLog.CreateCategory("Attribution");
    }
}
