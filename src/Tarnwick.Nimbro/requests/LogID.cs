using Tarnwick.Core;

namespace Tarnwick.RequestManager;

/// <summary>The request layer's log category ("SERVER_API").</summary>
public static class LogID
{
    public static readonly int SERVER_API;

    static LogID()
    {
        SERVER_API = ConsoleLog.CreateCategory("SERVER_API");
    }
}
