using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>
/// The built game started as a child process on a data folder of the test's own, with its output
/// lines collected. Waits are bounds on a real process, not pauses: each returns as soon as what
/// it waits for happened.
/// </summary>
internal sealed partial class GameProcess : IDisposable
{
    public const int SIGHUP = 1;
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    /// <summary>The line the game prints once its window and services are up.</summary>
    public const string RunningLine = "DuckGame: running on the data folder ";

    /// <summary>The line the boot prints once it handed the hub over: from then on frames are the hub's.</summary>
    public const string ReadyLine = "New State: OnGameStart -> Ready";

    private readonly Process m_process;
    private readonly List<string> m_lines = new();

    private GameProcess(Process process) => m_process = process;

    public static GameProcess Start(string dataFolder, params string[] args) => StartWith(dataFolder, new Dictionary<string, string>(), args);

    /// <summary><see cref="Start"/> with <paramref name="environment"/> set over the test's own.</summary>
    public static GameProcess StartWith(string dataFolder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach ((string name, string value) in environment)
            start.Environment[name] = value;
        if (InheritsIgnoredInterrupt())
        {
            // A test run started in the background of a script (as ./test.sh starts every assembly)
            // has SIGINT ignored, and a child keeps a signal its parent ignored: the game would
            // never see the Ctrl+C a test sends. It starts as a terminal starts it, SIGINT at its
            // default (env execs the game in its own place, so the pid stays the game's).
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(Engine.Tests.DotnetHost.Path);
        }
        else
        {
            start.FileName = Engine.Tests.DotnetHost.Path;
        }
        start.ArgumentList.Add(typeof(App.Program).Assembly.Location);
        // the built-in backend asks no consent question, so the boot of a window nobody answers ends
        start.Environment[EmbeddedBackend.ConsentSchemeVariable] = "none";
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataFolder);
        var game = new GameProcess(new Process { StartInfo = start });
        game.m_process.OutputDataReceived += (_, e) => game.Add(e.Data);
        game.m_process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        game.m_process.Start();
        game.m_process.BeginOutputReadLine();
        game.m_process.BeginErrorReadLine();
        return game;
    }

    public static void RequireDisplay()
    {
        if (!Engine.Hosting.WindowBackend.HasDisplay)
            Assert.Fail("This test starts the game's window and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
    }

    /// <summary>Whether this process ignores SIGINT (its signal mask as Linux reports it).</summary>
    private static bool InheritsIgnoredInterrupt()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored != null
            && ulong.TryParse(ignored["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong mask)
            && (mask & (1UL << (SIGINT - 1))) != 0;
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (m_lines)
        {
            m_lines.Add(line);
            Monitor.PulseAll(m_lines);
        }
    }

    /// <summary>Everything the game printed so far (standard output and error, ALSA's noise left out).</summary>
    public string Output
    {
        get
        {
            lock (m_lines)
                return string.Join("\n", m_lines.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));
        }
    }

    /// <summary>True once a line holding <paramref name="text"/> came, false when the bound passed first.</summary>
    public bool WaitForLine(string text, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        lock (m_lines)
        {
            while (!m_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                TimeSpan left = bound - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(m_lines, left);
            }
            return true;
        }
    }

    public void Signal(int signal) => Assert.Equal(0, NativeKill(m_process.Id, signal));

    public bool WaitForExit(TimeSpan bound)
    {
        if (!m_process.WaitForExit(bound))
            return false;
        m_process.WaitForExit(); // the output streams drain
        return true;
    }

    public int ExitCode => m_process.ExitCode;

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
        }
        m_process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int NativeKill(int pid, int signal);
}
