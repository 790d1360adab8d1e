using System.Diagnostics;
using Engine.Audio;
using Engine.Hosting;

namespace AudioDeviceChild;

/// <summary>
/// Opens the audio device on the sound server that PULSE_SERVER names and says how that went, then
/// closes it when a line "close" arrives on standard input and opens it once more. Every step is a
/// line on standard output: "open Device 12 ms", "close 5003 ms", "reopen Silent 0 ms", and each
/// warning the device logged, as "warning: text".
/// </summary>
public static class Program
{
    public static int Main()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.GetTempPath() });
        var clock = Stopwatch.StartNew();
        AudioOutput opened = AudioDevice.Start(silent: false, host.Log);
        Say("open " + opened + " " + clock.ElapsedMilliseconds + " ms", host);
        if (Console.ReadLine() != "close")
            return 2;
        clock.Restart();
        AudioDevice.Stop(host.Log);
        Say("close " + clock.ElapsedMilliseconds + " ms", host);
        clock.Restart();
        AudioOutput reopened = AudioDevice.Start(silent: false, host.Log);
        Say("reopen " + reopened + " " + clock.ElapsedMilliseconds + " ms", host);
        AudioDevice.Stop(host.Log);
        return 0;
    }

    private static int s_said;

    private static void Say(string line, EngineHost host)
    {
        var messages = host.Log.Messages;
        for (; s_said < messages.Count; s_said++)
        {
            if (messages[s_said].Type == LogType.Warning)
                Console.WriteLine("warning: " + messages[s_said].Text);
        }
        Console.WriteLine(line);
        Console.Out.Flush();
    }
}
