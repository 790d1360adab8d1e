using System.Numerics;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Localisation;

/// <summary>The localisation library's log category ("Localisation"), registered at first use.</summary>
[LogCategoryHolder]
internal static class LogID
{
    [LogCategory]
    public static readonly int Localisation;

    static LogID()
    {
        Localisation = ConsoleLog.CreateCategory("Localisation", new Vector4(176f, 218f, 255f, 255f) / 255f);
    }
}
