using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Notifications;

/// <summary>The notification library's log category ("Notifications"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int NOTIFICATIONS;

    static LogID()
    {
        NOTIFICATIONS = ConsoleLog.CreateCategory("Notifications");
    }
}
