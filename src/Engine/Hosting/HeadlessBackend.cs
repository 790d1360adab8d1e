using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// The back end of tests and tools: no window, a manual clock moved by a fixed step at the start of
/// every frame (1/30 s by default), a renderer that draws nothing unless one is given, and input
/// only from what a test injects.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    public HeadlessBackend(ManualClock? clock = null, double frameSeconds = 1.0 / 30.0, IRenderer? renderer = null)
    {
        if (!(frameSeconds >= 0) || double.IsInfinity(frameSeconds))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "The frame step must be zero or more seconds.");
        Clock = clock ?? new ManualClock();
        FrameSeconds = frameSeconds;
        Renderer = renderer ?? NullRenderer.Instance;
    }

    public bool IsWindowed => false;

    /// <summary>The manual clock; tests may move it between frames.</summary>
    public ManualClock Clock { get; }

    IClockSource IHostBackend.Clock => Clock;

    /// <summary>Seconds the clock moves at the start of every frame.</summary>
    public double FrameSeconds { get; set; }

    public IRenderer Renderer { get; set; }

    public void Attach(EngineHost host) { }

    public void BeginFrame(EngineHost host) => Clock.Advance(FrameSeconds);

    public void Present(EngineHost host) { }

    public void Dispose() { }
}
