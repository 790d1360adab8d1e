using System.Numerics;
using Tarnwick.Core;

namespace Tarnwick.Nimbro;

/// <summary>The backend client's log category ("Nimbro"); the request layer logs under its own.</summary>
public static class LogID
{
    public static readonly int NIMBRO;

    static LogID()
    {
        NIMBRO = ConsoleLog.CreateCategory("Nimbro", new Vector4(0f, 1f, 0.5f, 1f));
    }
}
