using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// The platform side of an <see cref="EngineHost"/>: the Raylib window or the headless stand-in.
/// The host owns the frame loop and calls its back end at fixed points of every frame:
/// <list type="number">
/// <item><see cref="BeginFrame"/> first: poll the platform (window close, focus, minimise) and report
/// it through <see cref="EngineHost.RequestQuit"/>, <see cref="EngineHost.PostFocus"/> and
/// <see cref="EngineHost.PostPause"/>; advance a manual clock. Input is sampled right after, by the
/// frame systems registered for <see cref="FramePhase.Input"/>.</item>
/// <item><see cref="Renderer"/>'s <see cref="IRenderer.Render"/> in the draw phase.</item>
/// <item><see cref="Present"/> last, after end-of-frame waits and deferred destruction.</item>
/// </list>
/// Everything is called on the main thread (the thread stepping the host).
/// </summary>
public interface IHostBackend : IDisposable
{
    /// <summary>True for a real window (screen, GPU, real input); false headless.</summary>
    bool IsWindowed { get; }

    /// <summary>The clock the host stamps frames from: manual headless, real time windowed.</summary>
    IClockSource Clock { get; }

    /// <summary>Draws the frame; the headless default draws nothing.</summary>
    IRenderer Renderer { get; }

    /// <summary>Called once when the host is made, before the first frame and after the engine's
    /// modules were installed (<see cref="EngineModules"/>): fit them to the platform (the window's
    /// drawing, its input source) and add what only this back end has.</summary>
    void Attach(EngineHost host);

    /// <summary>Start of a frame, before the clocks are stamped.</summary>
    void BeginFrame(EngineHost host);

    /// <summary>End of a frame: show what was drawn (and wait for the frame rate target, windowed).</summary>
    void Present(EngineHost host);
}

/// <summary>Draws a frame: the host calls it once per frame in the draw phase.</summary>
public interface IRenderer
{
    void Render(EngineHost host);
}

/// <summary>A renderer that draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(EngineHost host) { }
}

/// <summary>
/// Points of the frame where engine subsystems (input, physics, animators, tweens, the canvas) run.
/// See <see cref="Engine.Scenes.Component"/> for the whole frame.
/// </summary>
public enum FramePhase
{
    /// <summary>After the clocks are stamped: sample or inject input. Before pause, focus and quit.</summary>
    Input = 0,

    /// <summary>After each fixed step's FixedUpdate calls: physics triggers.</summary>
    AfterFixedStep = 1,

    /// <summary>After the task pump, before LateUpdate: animators, tweens.</summary>
    BeforeLateUpdate = 2,

    /// <summary>After LateUpdate, before the renderer: the canvas's before-draw event, layout, rebuilds.</summary>
    BeforeRender = 3,

    /// <summary>After the renderer, before end-of-frame waits.</summary>
    AfterRender = 4,

    /// <summary>
    /// Not part of a frame: run by the back end a few times a second while the app waits in the
    /// background without frames (the window minimised), for what the system goes on doing for a
    /// suspended app, such as showing notifications that fall due. See <see cref="EngineHost.RunSuspendedSystems"/>.
    /// </summary>
    WhileSuspended = 5,
}

/// <summary>An engine subsystem run by the host at one <see cref="FramePhase"/> of every frame.</summary>
public interface IFrameSystem
{
    void Run(EngineHost host);
}
