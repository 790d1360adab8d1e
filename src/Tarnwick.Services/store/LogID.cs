using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Store;

/// <summary>The store library's log category ("Store"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int STORE;

    static LogID()
    {
        STORE = ConsoleLog.CreateCategory("Store");
    }
}
