using System.Numerics;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Tutorial;

/// <summary>The tutorial library's log category ("Utils"), registered at first use.</summary>
[LogCategoryHolder]
public static class LogID
{
    [LogCategory]
    public static readonly int TUTORIAL;

    static LogID()
    {
        TUTORIAL = ConsoleLog.CreateCategory("Utils", new Vector4(0.85882354f, 0.3882353f, 0.7647059f, 1f), LogLevel.NoVerbose);
    }
}
