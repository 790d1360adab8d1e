using System.Diagnostics;
using System.Runtime.InteropServices;

namespace NimbroStandIn.Tests;

public class PrivateDataTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_data_folder_and_every_file_in_it_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var root = new TempFolder();
        string folder = Path.Combine(root.Path, "standin");
        await using (var f = await StandInFixture.StartAsync(new StandInOptions { DataDirectory = folder }))
        {
            // a write, so the database's journal files exist too
            Assert.Equal(200, (await f.Client.SendAsync(new WireCall())).Status);
            Assert.Equal(OwnerFile | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            string[] files = Directory.GetFiles(folder);
            Assert.Contains(files, p => p.EndsWith(".db", StringComparison.Ordinal));
            foreach (string file in files)
                Assert.True(File.GetUnixFileMode(file) == OwnerFile, file + " is " + File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public async Task A_database_of_an_earlier_run_is_made_private()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var root = new TempFolder();
        await using (await StandInServer.StartAsync(new StandInOptions { DataDirectory = root.Path }))
        {
        }
        string db = Directory.GetFiles(root.Path, "*.db").Single();
        File.SetUnixFileMode(db, OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        await using (await StandInServer.StartAsync(new StandInOptions { DataDirectory = root.Path }))
            Assert.Equal(OwnerFile, File.GetUnixFileMode(db));
    }
}

/// <summary>The stand-in as its own program: a signal stops it cleanly.</summary>
public class StandInProgramTests
{
    /// <summary>Whether this process ignores SIGINT (its signal mask as Linux reports it).</summary>
    private static bool IgnoresInterrupt()
    {
        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return ignored != null
            && ulong.TryParse(ignored["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong mask)
            && (mask & (1UL << (2 - 1))) != 0;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    [InlineData(1)] // SIGHUP
    public void A_signal_stops_the_program_cleanly(int signal)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (IgnoresInterrupt())
        {
            // run in a script's background (as ./test.sh runs every assembly) this process ignores
            // SIGINT and a child keeps what its parent ignored: the program starts with SIGINT at
            // its default, as from a terminal (env execs it in its own place, the pid stays)
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(Engine.Tests.DotnetHost.Path);
        }
        else
        {
            start.FileName = Engine.Tests.DotnetHost.Path;
        }
        start.ArgumentList.Add(typeof(StandInServer).Assembly.Location);
        start.ArgumentList.Add("--memory");
        using var process = new Process { StartInfo = start };
        var lines = new List<string>();
        using var listening = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (lines)
                lines.Add(e.Data);
            if (e.Data.StartsWith("Backend stand-in listening on", StringComparison.Ordinal))
                listening.Set();
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // bounds on a real process, not pauses: each returns as soon as it happened
            Assert.True(listening.Wait(TimeSpan.FromSeconds(30)), "the program never said it listens");
            Assert.Equal(0, Kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(15)), "the program did not stop on signal " + signal);
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            lock (lines)
                Assert.Contains("Stopping.", lines);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }
}
