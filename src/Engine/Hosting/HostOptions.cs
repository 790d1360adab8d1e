using Engine.Timing;

namespace Engine.Hosting;

/// <summary>Settings of a new <see cref="EngineHost"/>. Every member has a sensible default.</summary>
public sealed class HostOptions
{
    /// <summary>The data folder of the run (see <see cref="EngineHost.DataPath"/>); null: the default,
    /// <see cref="Engine.Storage.DataFolder.Path"/>. The game sets it once from its command line; a
    /// test sets it to its temporary folder and every store of the run follows.</summary>
    public string? DataPath { get; set; }

    /// <summary>Headless only: the manual clock to step (a new one at 2024-01-01 12:00 UTC by default).</summary>
    public ManualClock? Clock { get; set; }

    /// <summary>Headless only: seconds the manual clock moves per frame (1/30 s by default).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 30.0;

    /// <summary>Headless only: the renderer (draws nothing by default).</summary>
    public IRenderer? Renderer { get; set; }

    /// <summary>Echo the console to standard output; default: windowed yes, headless no.</summary>
    public bool? EchoLog { get; set; }

    /// <summary>Keep every console message in <see cref="ConsoleLog.Messages"/>; default: headless yes, windowed no.</summary>
    public bool? RecordLog { get; set; }

    /// <summary>Fail at dispose (an <see cref="InvalidOperationException"/> listing them) when errors,
    /// asserts or exceptions were recorded that no <see cref="ConsoleLog.Expect"/> pattern matches;
    /// default: headless (test hosts) yes, windowed no. Needs the log recorded.</summary>
    public bool? FailOnUnexpectedErrors { get; set; }

    /// <summary>Harness only: the longest real time the harness waits for outside work (worker hops,
    /// web requests) before it gives up with a time-out.</summary>
    public TimeSpan ExternalWorkLimit { get; set; } = TimeSpan.FromSeconds(30);
}
