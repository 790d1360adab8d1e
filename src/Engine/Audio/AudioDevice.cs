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
/// </summary>
public static class AudioDevice
{
    public const string NoDeviceWarning = "No audio device could be opened: the game runs without sound.";

    private static readonly object s_lock = new();
    private static int s_users;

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
            bool ready = false;
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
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
                if (log != null)
                    log.Warning(NoDeviceWarning);
                else
                    EngineLog.Warning(NoDeviceWarning);
            }
            return Output;
        }
    }

    /// <summary>Releases one user; the last one closes the device.</summary>
    public static void Stop()
    {
        lock (s_lock)
        {
            if (s_users == 0)
                return;
            if (--s_users > 0)
                return;
            if (Output == AudioOutput.Device)
                Raylib.CloseAudioDevice();
            Output = AudioOutput.None;
        }
    }
}
