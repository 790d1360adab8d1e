using System.Diagnostics;
using System.Runtime.InteropServices;
using Platform.Timing;

namespace Platform.Desktop;

/// <summary>
/// The desktop's boot-time clock (<c>clock_gettime(CLOCK_BOOTTIME)</c>), which keeps counting while
/// the machine sleeps. Where the call is refused (another system), the monotonic stopwatch stands
/// in; it does not count sleep.
/// </summary>
public sealed partial class BootTimeClock : ITimeSinceBoot
{
    private const int ClockBootTime = 7;

    private bool m_unavailable;

    public long GetTimeSinceBoot()
    {
        if (!m_unavailable)
        {
            try
            {
                if (ClockGetTime(ClockBootTime, out TimeSpec now) == 0)
                    return now.Seconds * 1000 + now.Nanoseconds / 1_000_000;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
            m_unavailable = true;
        }
        return (long)(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency * 1000.0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clockId, out TimeSpec time);
}
