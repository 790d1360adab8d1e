using System.Diagnostics;

namespace Engine.Timing;

/// <summary>How long this process has been running, from the moment the system started it (before
/// the runtime loaded), for start-up measurements.</summary>
public static class ProcessUptime
{
    /// <summary>Time since the process started; zero when the system does not say when that was.</summary>
    public static TimeSpan Elapsed
    {
        get
        {
            try
            {
                using Process self = Process.GetCurrentProcess();
                TimeSpan elapsed = DateTime.Now - self.StartTime;
                return elapsed > TimeSpan.Zero ? elapsed : TimeSpan.Zero;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return TimeSpan.Zero;
            }
        }
    }
}
