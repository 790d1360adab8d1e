using Engine.Rendering;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Keeps the device awake while work runs: <c>using var awake = new SleepSupressionScope();</c>.
/// Scopes nest; only the outermost push and the matching last pop touch the engine's sleep time-out.
/// Main thread only.
/// </summary>
public sealed class SleepSupressionScope : IDisposable
{
    private static int s_supressionCount;
    private static int s_prevTimeout;

    public SleepSupressionScope() => Push();

    /// <summary>Open suppressions.</summary>
    public static int Count => s_supressionCount;

    public void Dispose() => Pop();

    public static void Push()
    {
        if (s_supressionCount == 0)
        {
            Log.Info(LogID.PLATFORM, "Suppressing sleep timeout");
            s_prevTimeout = Screen.SleepTimeout;
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
        }
        s_supressionCount++;
        Log.Verbose(LogID.PLATFORM, "SleepSupressionScope.Push = {0}", s_supressionCount);
    }

    public static void Pop()
    {
        s_supressionCount--;
        if (s_supressionCount == 0)
        {
            Log.Info(LogID.PLATFORM, "Restoring sleep timeout {0}", s_prevTimeout);
            Screen.SleepTimeout = s_prevTimeout;
        }
        Log.Verbose(LogID.PLATFORM, "SleepSupressionScope.Pop = {0}", s_supressionCount);
        if (s_supressionCount < 0)
        {
            Log.Error(LogID.PLATFORM, "Sleep Suppression is < 0! {0}", s_supressionCount);
            s_supressionCount = 0;
        }
    }
}
