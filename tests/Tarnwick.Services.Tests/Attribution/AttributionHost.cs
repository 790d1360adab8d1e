/*
 * Gives attribution tests a headless engine run with its own temporary folder, a manual clock and
 * a recording SDK registered as the service. Frames take no time, so waits move only when a test
 * advances the clock. Derived tests run code on the loop through OnLoop and read the SDK's calls
 * or the log.
 */
using Engine.Hosting;
using Engine.Timing;
using Platform.Attribution;

namespace Tarnwick.Services.Tests.Attribution;

/// <summary>A headless run on a temporary folder, frames taking no time, with a recording attribution SDK.</summary>
public abstract class AttributionHost : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("attribution-").FullName;

    private protected AttributionHost()
    {
        // Clock and Sdk are already set, because property initialisers run before the
        // constructor's body.
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, Clock = Clock, FrameSeconds = 0 });
        Host.SetService<IAttributionSdk>(Sdk);
    }

    private protected ManualClock Clock { get; } = new(new DateTime(2026, 3, 10, 23, 0, 0, DateTimeKind.Utc));

    private protected EngineHost Host { get; }

    private protected RecordingAttributionSdk Sdk { get; } = new();

    public void Dispose()
    {
        try
        {
            // The host closes before its folder is deleted, and the folder goes even if closing
            // throws.
            Host.Dispose();
        }
        finally
        {
            Directory.Delete(m_folder, true);
        }
    }

    private protected T OnLoop<T>(Func<T> body) => Host.RunUntilDone(Host.Invoke(() => Task.FromResult(body())), 2);

    private protected void OnLoop(Action body) => OnLoop(() =>
    {
        body();
        return true;
    });

    /// <summary>The log lines so far that hold <paramref name="part"/>.</summary>
    private protected string[] Lines(string part) =>
        Host.Log.Messages.Select(m => m.Text).Where(t => t.Contains(part, StringComparison.Ordinal)).ToArray();
}
