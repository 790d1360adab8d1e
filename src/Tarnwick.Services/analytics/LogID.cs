using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>The analytics library's log categories ("Analytics", and "CloudAnalytics" for the cloud provider), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int ANALYTICS;

    [LogCategory]
    public static readonly int CLOUD_ANALYTICS;

    static LogID()
    {
        ANALYTICS = ConsoleLog.CreateCategory("Analytics");
        CLOUD_ANALYTICS = ConsoleLog.CreateCategory("CloudAnalytics");
    }
}
