using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Xunit.Abstractions;

namespace Engine.Tests.Audio;

/// <summary>
/// A sound server that dies under a playing device, or never answers, must not hang the game: the
/// device's open and close wait only so long, and the process plays silently from then on. Each
/// case runs in a child process (tests/AudioDeviceChild) against a PulseAudio server of its own,
/// since a device given up on stays given up on in its process.
/// </summary>
public sealed class LostSoundServerTests(ITestOutputHelper output)
{
    /// <summary>What a step may take beyond its own limit on a loaded machine.</summary>
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(5);

    /// <summary>A child's start and first open on a loaded machine (its runtime starting included).</summary>
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);

    [PulseAudioServerFact]
    public void A_device_whose_sound_server_died_closes_within_its_limit_and_plays_silently_after()
    {
        using var server = new PrivatePulseServer();
        using var child = new DeviceChild(server.Server, output);
        Assert.StartsWith("open Device ", child.Next("open ", Startup));

        server.Kill();
        child.Say("close");
        string closed = child.Next("close ", AudioDevice.CloseLimit + Margin);
        // Raylib's device thread waits on the dead server for good, so the close is given up at its
        // limit; a device layer that noticed the loss itself would close at once, which is as good.
        if (child.Milliseconds(closed) >= AudioDevice.CloseLimit.TotalMilliseconds)
            Assert.Contains(Format(AudioDevice.CloseTimedOutWarning, AudioDevice.CloseLimit), child.Warnings);
        Assert.StartsWith("reopen Silent ", child.Next("reopen ", Margin));
        child.AssertExits(Startup);
    }

    [PulseAudioServerFact]
    public void A_sound_server_that_never_answers_leaves_the_game_silent_once_the_open_limit_passes()
    {
        using var server = new PrivatePulseServer();
        server.Freeze();
        using var child = new DeviceChild(server.Server, output);
        string opened = child.Next("open ", AudioDevice.OpenLimit + Startup);
        Assert.StartsWith("open Silent ", opened);
        if (child.Milliseconds(opened) >= AudioDevice.OpenLimit.TotalMilliseconds)
            Assert.Contains(Format(AudioDevice.OpenTimedOutWarning, AudioDevice.OpenLimit), child.Warnings);
        else
            Assert.Contains(AudioDevice.NoDeviceWarning, child.Warnings);

        child.Say("close");
        child.Next("close ", Margin);
        Assert.StartsWith("reopen Silent ", child.Next("reopen ", Margin));
        child.AssertExits(Startup);
    }

    private static string Format(string warning, TimeSpan limit) => string.Format(CultureInfo.InvariantCulture, warning, limit.TotalSeconds);

    /// <summary>The child process and the lines it printed.</summary>
    private sealed class DeviceChild : IDisposable
    {
        private readonly Process m_process;
        private readonly BlockingCollection<string> m_lines = new();
        private readonly ITestOutputHelper m_output;

        public DeviceChild(string server, ITestOutputHelper output)
        {
            m_output = output;
            var start = new ProcessStartInfo(DotnetHost.Path)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(typeof(AudioDeviceChild.Program).Assembly.Location);
            start.Environment["PULSE_SERVER"] = server;
            start.Environment.Remove("PULSE_SINK");
            m_process = new Process { StartInfo = start };
            m_process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    m_lines.CompleteAdding();
                else if (!m_lines.IsAddingCompleted)
                    m_lines.Add(e.Data);
            };
            m_process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    m_output.WriteLine("child: " + e.Data);
            };
            m_process.Start();
            m_process.BeginOutputReadLine();
            m_process.BeginErrorReadLine();
        }

        public List<string> Warnings { get; } = new();

        public void Say(string line)
        {
            m_process.StandardInput.WriteLine(line);
            m_process.StandardInput.Flush();
        }

        /// <summary>The next line that starts with <paramref name="prefix"/>, keeping the warnings
        /// before it; fails when the child has not printed it within <paramref name="limit"/>.</summary>
        public string Next(string prefix, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                TimeSpan left = limit - clock.Elapsed;
                if (left <= TimeSpan.Zero || !m_lines.TryTake(out string? line, left))
                    throw new Xunit.Sdk.XunitException("the child printed no \"" + prefix + "\" line within " + limit.TotalSeconds + " s: it hangs on the sound server");
                m_output.WriteLine(line);
                if (line.StartsWith("warning: ", StringComparison.Ordinal))
                    Warnings.Add(line["warning: ".Length..]);
                else if (line.StartsWith(prefix, StringComparison.Ordinal))
                    return line;
            }
        }

        /// <summary>The time a step line reports ("close 5003 ms").</summary>
        public long Milliseconds(string line)
        {
            string[] words = line.Split(' ');
            return long.Parse(words[^2], CultureInfo.InvariantCulture);
        }

        public void AssertExits(TimeSpan limit)
        {
            Assert.True(m_process.WaitForExit(limit), "the child did not exit: a thread left waiting on the sound server holds the process open");
            Assert.Equal(0, m_process.ExitCode);
        }

        public void Dispose()
        {
            if (!m_process.HasExited)
            {
                m_process.Kill(entireProcessTree: true);
                m_process.WaitForExit();
            }
            m_process.Dispose();
        }
    }
}
