using System.Globalization;
using System.Runtime.ExceptionServices;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.Audio;

public enum AudioOutput
{
    /// <summary>Not started.</summary>
    None = 0,
    /// <summary>Sound goes to the machine's audio device.</summary>
    Device = 1,
    /// <summary>No device (or headless): everything plays silently.</summary>
    Silent = 2,
}

/// <summary>
/// The process's audio device (raylib's is one per process). Starting it on a machine without a
/// sound device does not fail: the output becomes <see cref="AudioOutput.Silent"/> and a warning is
/// logged once. The audio middleware plays into whichever output this gives.
/// Opening and closing wait for the sound server only so long: a server that died or hangs under a
/// playing device leaves raylib's device thread waiting on it for good, and the close would wait
/// for that thread. Such a device is left to the system and the process plays silently from then on.
/// </summary>
public static class AudioDevice
{
    public const string NoDeviceWarning = "No audio device could be opened: the game runs without sound.";

    public const string OpenTimedOutWarning = "The audio device did not open within {0} s (its sound server does not answer): the game runs without sound.";

    public const string CloseTimedOutWarning = "The audio device did not close within {0} s (its sound server stopped answering): it is left to the system, and sound stays off until the game restarts.";

    public static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(10);

    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(5);

    private static readonly object s_lock = new();
    private static int s_users;

    /// <summary>Set once a device call did not return: raylib's audio state is not touched again.</summary>
    private static bool s_abandoned;

    public static AudioOutput Output { get; private set; }

    public static bool IsSilent => Output != AudioOutput.Device;

    /// <summary>Opens the device (or counts one more user of it). Headless callers ask for silence
    /// and never touch the device. Returns the output in use.</summary>
    public static AudioOutput Start(bool silent = false, ConsoleLog? log = null)
    {
        lock (s_lock)
        {
            s_users++;
            if (Output != AudioOutput.None)
                return Output;
            if (silent)
            {
                Output = AudioOutput.Silent;
                return Output;
            }
            if (s_abandoned)
            {
                Output = AudioOutput.Silent;
                Warn(log, NoDeviceWarning);
                return Output;
            }
            bool ready = false;
            try
            {
                if (!RunBounded(() => { Raylib.InitAudioDevice(); ready = Raylib.IsAudioDeviceReady(); }, OpenLimit, "audio device open"))
                {
                    s_abandoned = true;
                    Output = AudioOutput.Silent;
                    Warn(log, string.Format(CultureInfo.InvariantCulture, OpenTimedOutWarning, OpenLimit.TotalSeconds));
                    return Output;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                ready = false;
            }
            if (ready)
                Output = AudioOutput.Device;
            else
            {
                Output = AudioOutput.Silent;
                Warn(log, NoDeviceWarning);
            }
            return Output;
        }
    }

    /// <summary>Releases one user; the last one closes the device.</summary>
    public static void Stop(ConsoleLog? log = null)
    {
        lock (s_lock)
        {
            if (s_users == 0)
                return;
            if (--s_users > 0)
                return;
            if (Output == AudioOutput.Device && !RunBounded(Raylib.CloseAudioDevice, CloseLimit, "audio device close"))
            {
                s_abandoned = true;
                Warn(log, string.Format(CultureInfo.InvariantCulture, CloseTimedOutWarning, CloseLimit.TotalSeconds));
            }
            Output = AudioOutput.None;
        }
    }

    private static void Warn(ConsoleLog? log, string text)
    {
        if (log != null)
            log.Warning(text);
        else
            EngineLog.Warning(text);
    }

    /// <summary>Runs a device call on a thread of its own and waits for it up to
    /// <paramref name="limit"/>. False when it has not returned by then: the call is left blocked on
    /// its background thread, which never holds the process open.</summary>
    private static bool RunBounded(Action call, TimeSpan limit, string name)
    {
        ExceptionDispatchInfo? failure = null;
        var done = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        }) { IsBackground = true, Name = name };
        thread.Start();
        if (!done.Wait(limit))
            return false;
        failure?.Throw();
        return true;
    }
}
