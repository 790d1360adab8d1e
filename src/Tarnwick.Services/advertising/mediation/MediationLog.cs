using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.MediationLog;

/// <summary>The mediation adapter's log category ("Mediation"), with the default colour and levels.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int MEDIATION;

    static LogID()
    {
        MEDIATION = ConsoleLog.CreateCategory("Mediation");
    }
}
