using System.Diagnostics;
using System.Globalization;
using Tarnwick.Core.KVS;
using Xunit.Abstractions;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// A child process saves in a loop and prints each revision after its save returned; it is killed
/// at varying moments. The next start must find the last printed revision, or the one after it if
/// that save finished before the kill, and never a mix of two revisions.
/// </summary>
[Collection(KVSStoreCollection.Name)]
public class KVSRealKillTests(ITestOutputHelper output) : KVSHostedTest
{
    [Fact]
    public void A_killed_saver_leaves_its_last_acknowledged_revision()
    {
        const int seed = 31337;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        using var folder = new TempFolder();
        string child = typeof(KVSSaveLoop.Program).Assembly.Location;
        long lastPrinted = 0;
        for (int kill = 0; kill < 5; kill++)
        {
            int wanted = random.Next(2, 40);
            var printed = new List<long>();
            using var enough = new ManualResetEventSlim();
            var start = new ProcessStartInfo(Engine.Tests.DotnetHost.Path)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(child);
            start.ArgumentList.Add(folder.Path);
            using var process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                lock (printed)
                {
                    printed.Add(long.Parse(e.Data, CultureInfo.InvariantCulture));
                    if (printed.Count >= wanted)
                        enough.Set();
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                    output.WriteLine("child: " + e.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // A bound on a real process, not a pause: it returns as soon as the lines are there.
            bool reached = enough.Wait(TimeSpan.FromSeconds(30));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.True(reached, "the child printed " + printed.Count + " of " + wanted + " revisions");

            long last;
            lock (printed)
                last = printed[^1];
            Assert.True(printed[0] == lastPrinted + 1 || printed[0] == lastPrinted + 2, "kill " + kill + ": the child resumed at " + printed[0] + " after " + lastPrinted);

            var store = new KeyValueSave(folder.Stream());
            long revision = store.GetLong("rev");
            output.WriteLine("kill " + kill + ": printed up to " + last + ", found " + revision);
            Assert.True(revision == last || revision == last + 1, "kill " + kill + ": printed up to " + last + " but found " + revision);
            Assert.Equal(KVSSaveLoop.Program.Payload(revision), store.GetString("payload"));
            Assert.Equal(revision, store.GetLong("rev", 0, chunk: 1));
            Assert.Null(store.LastReadException);
            lastPrinted = revision;
        }
    }
}
