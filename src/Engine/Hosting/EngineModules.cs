using Engine.Input;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// The engine's modules of a host, installed once when the host is made (before its back end
/// attaches, under either back end): each makes its per-host object, keeps it as a host service
/// and adds its frame systems at the orders named in <see cref="FrameOrder"/>. Nothing makes
/// itself on first use: <c>X.For(host)</c> finds what was installed here. A new engine module
/// adds one line to <see cref="Install"/> (its own static <c>Install(host)</c>) and its orders to
/// <see cref="FrameOrder"/>.
/// </summary>
public static class EngineModules
{
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        RenderWorld.Install(host);
        Engine.Input.Input.Install(host);
        ScreenOverlay.Install(host);
        DeepLinks.Install(host);
        Engine.Physics2D.Physics2DModule.Install(host);
        Engine.UI.CanvasModule.Install(host);
        Engine.UI.EventSystemModule.Install(host);
        Engine.Animation.AnimationModule.Install(host);
        Engine.Tweening.TweenModule.Install(host);
        Engine.Web.WebTimeouts.Install(host);
        Engine.UI.FontModule.Install(host);
    }

    internal static InvalidOperationException NotInstalled(string module) =>
        new(module + " is not installed on this host; EngineModules.Install(host) installs the engine's modules when the host is made.");
}

/// <summary>
/// Where each engine frame system runs within its <see cref="FramePhase"/> (lower first; systems of
/// equal order run in the order installed). Gaps are left for the modules still to come.
/// </summary>
public static class FrameOrder
{
    // FramePhase.Input
    /// <summary>Input: the device state is sampled (or the injected state taken).</summary>
    public const int InputSample = 0;

    /// <summary>Input: web requests past their time-out on the host's clock end as timed out.</summary>
    public const int WebTimeouts = 50;

    /// <summary>Input: the current event system's input module turns the sampled pointer and keys into
    /// interface events, before the collider presses (so they can ask whether the pointer is over the interface).</summary>
    public const int InterfaceEvents = 60;

    /// <summary>Input: presses and releases over 2D colliders, after the sample so a press is seen
    /// in the frame it happens.</summary>
    public const int ColliderPointer = 100;

    // FramePhase.AfterFixedStep
    /// <summary>Trigger contacts of the fixed step, entered and exited.</summary>
    public const int Triggers = 0;

    // FramePhase.BeforeLateUpdate
    /// <summary>Animators advance, after the task pump.</summary>
    public const int Animators = 0;

    /// <summary>Tweens advance, after the animators and before LateUpdate.</summary>
    public const int Tweens = 100;

    // FramePhase.BeforeRender
    /// <summary>The canvas pass: scalers, the before-draw event, layout, clipping, graphic rebuilds
    /// (its canvases draw after the cameras).</summary>
    public const int CanvasPass = 1000;

    /// <summary>Headless only: the render world records its frame, after every other before-draw
    /// step (the canvas's layout and rebuilds).</summary>
    public const int RecordFrame = int.MaxValue;

    // FramePhase.AfterRender
    /// <summary>The host's overlay (system dialogs) is drawn over the finished frame.</summary>
    public const int Overlay = -100;

    /// <summary>The render world's end of frame: queued screenshots, temporary textures.</summary>
    public const int EndOfFrame = 0;
}
