using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Audio;

/// <summary>
/// The PulseAudio server the real-device tests play into. ./test.sh starts one with a null sink
/// when none is running and sets DUCKGAME_TEST_SH; under it these tests must run. Elsewhere they
/// are skipped, with the reason, when no server answers.
/// </summary>
public static class PulseAudio
{
    public const string UnderTestShVariable = "DUCKGAME_TEST_SH";

    private static readonly Lazy<string?> s_unreachable = new(Probe);

    public static bool UnderTestSh => Environment.GetEnvironmentVariable(UnderTestShVariable) == "1";

    /// <summary>Null when a server answers, else why not.</summary>
    public static string? Unreachable => s_unreachable.Value;

    private static string? Probe()
    {
        (int code, string output) = Run("pactl", "info");
        return code == 0 ? null : "no PulseAudio server answers (pactl info: " + output.Trim() + ")";
    }

    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
            info.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return (-1, file + " did not finish");
            }
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, file + " is not installed (" + e.Message + ")");
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    /// <summary>Points new playback streams of this process at <paramref name="sink"/> (null: the default).
    /// libpulse reads the variable from the native environment, so it is set there.</summary>
    public static void SetPlaybackSink(string? sink)
    {
        if (sink == null)
            UnsetEnv("PULSE_SINK");
        else
            SetEnv("PULSE_SINK", sink, 1);
    }
}

/// <summary>A fact that needs a PulseAudio server: skipped with the reason when none answers,
/// unless the run is ./test.sh's, where it runs (and fails clearly).</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (!PulseAudio.UnderTestSh && PulseAudio.Unreachable is string why)
            Skip = "Needs a PulseAudio server: " + why + ". ./test.sh starts one.";
    }
}

/// <summary>A null sink of our own on the server for one test, and a recording of its monitor as
/// mono float samples at 44.1 kHz (parec).</summary>
public sealed class NullSinkRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly string m_module;
    private readonly Process m_parec;
    private readonly BlockingCollection<float[]> m_chunks = new();
    private readonly Thread m_reader;

    public NullSinkRecorder()
    {
        SinkName = "duckgame_test_" + Guid.NewGuid().ToString("N")[..8];
        (int code, string output) = PulseAudio.Run("pactl", "load-module", "module-null-sink", "sink_name=" + SinkName, "rate=" + Rate, "channels=2");
        if (code != 0)
            throw new InvalidOperationException("pactl could not add a null sink: " + output);
        m_module = output.Trim();

        var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-d", SinkName + ".monitor", "--raw", "--format=float32le", "--channels=1", "--rate=" + Rate, "--latency-msec=20" })
            info.ArgumentList.Add(a);
        m_parec = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
        m_reader = new Thread(ReadLoop) { IsBackground = true, Name = "parec reader" };
        m_reader.Start();
    }

    public string SinkName { get; }

    private void ReadLoop()
    {
        Stream s = m_parec.StandardOutput.BaseStream;
        var buffer = new byte[4096 * 4];
        int carry = 0;
        try
        {
            while (true)
            {
                int n = s.Read(buffer, carry, buffer.Length - carry);
                if (n <= 0)
                    break;
                n += carry;
                int whole = n / 4;
                var chunk = new float[whole];
                Buffer.BlockCopy(buffer, 0, chunk, 0, whole * 4);
                carry = n - whole * 4;
                Array.Copy(buffer, whole * 4, buffer, 0, carry);
                m_chunks.Add(chunk);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        finally
        {
            m_chunks.CompleteAdding();
        }
    }

    /// <summary>The next <paramref name="seconds"/> of recorded sound (waits for the recording to
    /// deliver it, up to a generous limit).</summary>
    public float[] Next(double seconds)
    {
        int wanted = (int)(seconds * Rate);
        var samples = new List<float>(wanted);
        var limit = Stopwatch.StartNew();
        while (samples.Count < wanted)
        {
            TimeSpan left = TimeSpan.FromSeconds(10) - limit.Elapsed;
            if (left <= TimeSpan.Zero || !m_chunks.TryTake(out float[]? chunk, left))
                throw new TimeoutException("parec delivered " + samples.Count + " of " + wanted + " samples: " + (m_parec.HasExited ? m_parec.StandardError.ReadToEnd() : "still running"));
            samples.AddRange(chunk);
        }
        return samples.ToArray();
    }

    /// <summary>Records <paramref name="seconds"/> while running a frame of the host for every
    /// 1/60 s recorded, so music streams are fed as they would be in the game.</summary>
    public float[] NextWhileStepping(Engine.Hosting.EngineHost host, double seconds)
    {
        var all = new List<float>();
        while (all.Count < seconds * Rate)
        {
            host.Step();
            all.AddRange(Next(1.0 / 60.0));
        }
        return all.ToArray();
    }

    /// <summary>Drops what was recorded so far.</summary>
    public void Skip()
    {
        while (m_chunks.TryTake(out _))
        {
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_parec.HasExited)
                m_parec.Kill();
            m_parec.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        m_parec.Dispose();
        PulseAudio.Run("pactl", "unload-module", m_module);
    }

    public static float Peak(float[] s) => s.Length == 0 ? 0f : s.Max(MathF.Abs);

    public static double Rms(float[] s) => s.Length == 0 ? 0 : Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    /// <summary>The tone's frequency from upward zero crossings.</summary>
    /// <summary>The frequency of a tone from the median spacing of its rising zero crossings, so a
    /// dropout of a loaded machine's audio thread does not pull it down.</summary>
    public static double Frequency(float[] s)
    {
        var rises = new List<int>();
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
                rises.Add(i);
        }
        if (rises.Count < 2)
            return 0;
        var spacings = new List<int>(rises.Count - 1);
        for (int i = 1; i < rises.Count; i++)
            spacings.Add(rises[i] - rises[i - 1]);
        spacings.Sort();
        return (double)Rate / spacings[spacings.Count / 2];
    }
}

/// <summary>A fact that starts PulseAudio servers of its own: skipped with the reason when the
/// server program is not installed, unless the run is ./test.sh's (which installs it).</summary>
public sealed class PulseAudioServerFactAttribute : FactAttribute
{
    public PulseAudioServerFactAttribute()
    {
        if (!PulseAudio.UnderTestSh && PulseAudio.Run("pulseaudio", "--version").Code != 0)
            Skip = "Needs the pulseaudio program. ./test.sh installs it.";
    }
}

/// <summary>A PulseAudio server of one test's own, on a socket in a folder of its own, that the test
/// may kill or stop.</summary>
public sealed class PrivatePulseServer : IDisposable
{
    private readonly string m_folder;
    private readonly Process m_server;

    public PrivatePulseServer()
    {
        m_folder = Directory.CreateTempSubdirectory("duckgame-pulse-").FullName;
        Server = "unix:" + Path.Combine(m_folder, "native");
        var info = new ProcessStartInfo("pulseaudio") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit=yes", "--no-cpu-limit", "--realtime=no", "--high-priority=no",
                     "-L", "module-native-protocol-unix socket=" + Path.Combine(m_folder, "native") + " auth-anonymous=1",
                     "-L", "module-null-sink sink_name=private_null",
                 })
            info.ArgumentList.Add(a);
        foreach (string name in new[] { "HOME", "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH" })
            info.Environment[name] = m_folder;
        info.Environment.Remove("PULSE_SERVER");
        m_server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        m_server.OutputDataReceived += (_, _) => { };
        m_server.ErrorDataReceived += (_, _) => { };
        m_server.BeginOutputReadLine();
        m_server.BeginErrorReadLine();
        var limit = Stopwatch.StartNew();
        while (PulseAudio.Run("pactl", "-s", Server, "info").Code != 0)
        {
            if (m_server.HasExited || limit.Elapsed > TimeSpan.FromSeconds(15))
            {
                Dispose();
                throw new InvalidOperationException("a private PulseAudio server did not answer on " + Server);
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>The server's address, as PULSE_SERVER takes it.</summary>
    public string Server { get; }

    /// <summary>Ends the server at once, as a crash would.</summary>
    public void Kill()
    {
        m_server.Kill();
        m_server.WaitForExit(5000);
    }

    /// <summary>Freezes the server (SIGSTOP): its socket takes connections that nothing answers.</summary>
    public void Freeze() => Signal(m_server.Id, 19);

    public void Dispose()
    {
        try
        {
            if (!m_server.HasExited)
            {
                Signal(m_server.Id, 18); // a frozen server takes no kill until it runs again
                m_server.Kill();
                m_server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_server.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int KillNative(int pid, int signal);

    private static void Signal(int pid, int signal)
    {
        if (KillNative(pid, signal) != 0)
            throw new InvalidOperationException("could not signal the PulseAudio server (" + Marshal.GetLastPInvokeError() + ")");
    }
}
