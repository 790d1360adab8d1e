/*
 * Checks which systems a newly made engine host holds in each frame phase and in what order they
 * stand. Describe turns one phase's systems into strings of order and type name, and the tests
 * compare these with fixed lists, so a system that is added, dropped, renamed or moved fails a
 * test. The windowed class uses the same Describe on a host with a real window. A further test
 * checks that a service's static accessor and the host's GetService give the same object.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Window;

namespace Engine.Tests.Hosting;

/// <summary>Every host gets the engine's modules when it is made, each frame system at its named
/// order; the lists below are the frame's order and change only on purpose.</summary>
public class EngineModulesTests
{
    /// <summary>
    /// A type that is not nested has a null DeclaringType, so nothing stands before its dot: order
    /// 50 with a top-level type reads "50 .WebTimeouts".
    /// </summary>
    internal static string[] Describe(EngineHost host, FramePhase phase) =>
        host.SystemsAt(phase).Select(s => s.Order.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + s.System.GetType().DeclaringType?.Name + "." + s.System.GetType().Name).ToArray();

    /// <summary>
    /// Formatted just as Describe formats an order, so it can be joined into an expected row. No
    /// int is larger, so a system at this order is never followed by one of a higher order.
    /// </summary>
    internal static readonly string MaxOrder = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<FramePhase, string[]> Headless => new()
    {
        { FramePhase.Input, ["0 Input.SampleStep", "50 .WebTimeouts", "60 EventSystemRegistry.Step", "100 Physics2DWorld.PointerStep"] },
        { FramePhase.AfterFixedStep, ["0 Physics2DWorld.TriggerStep"] },
        { FramePhase.BeforeLateUpdate, ["0 .AnimatorSystem", "100 .TweenEngine"] },
        { FramePhase.BeforeRender, ["1000 CanvasSystem.Pass", MaxOrder + " RenderWorld.LateRenderStep"] },
        { FramePhase.AfterRender, ["-100 ScreenOverlay.DrawStep", "0 RenderWorld.EndOfFrameStep"] },
    };

    [Theory]
    [MemberData(nameof(Headless))]
    public void A_headless_host_runs_the_engine_systems_in_this_order(FramePhase phase, string[] expected)
    {
        using var host = EngineHost.CreateHeadless();
        Assert.Equal(expected, Describe(host, phase));
    }

    [Fact]
    public void A_host_with_its_own_renderer_records_no_frame_of_its_own_and_the_modules_are_there_before_it_attaches()
    {
        var trace = new Trace();
        using var host = EngineHost.Create(new RecordingBackend(trace));
        // The headless list has RenderWorld.LateRenderStep as a second entry here; a host given
        // its own back end has only the canvas pass.
        Assert.Equal(["1000 CanvasSystem.Pass"], Describe(host, FramePhase.BeforeRender));
        Assert.Same(trace, host.GetService<Trace>());
        Assert.NotNull(host.GetService<RenderWorld>());
        Assert.Same(RenderWorld.For(host), RenderWorld.For(host));
        Assert.Same(Engine.Input.Input.For(host), host.GetService<InputSystem>());
        Assert.Same(ScreenOverlay.For(host), host.GetService<ScreenOverlay>());
        Assert.Same(DeepLinks.Of(host), host.GetService<DeepLinks>());
    }

    [Fact]
    public void A_system_added_later_takes_its_place_by_order_among_the_engine_ones()
    {
        using var host = EngineHost.CreateHeadless();
        // Overlay is -100, so this marker lands at -99, between the two engine systems. The next
        // one ties with EndOfFrame at 0 and is listed behind the engine's own step, which was
        // there first.
        host.AddSystem(FramePhase.AfterRender, new PhaseMarker("between"), FrameOrder.Overlay + 1);
        host.AddSystem(FramePhase.AfterRender, new PhaseMarker("same as end of frame"), FrameOrder.EndOfFrame);
        Assert.Equal(["-100 ScreenOverlay.DrawStep", "-99 .PhaseMarker", "0 RenderWorld.EndOfFrameStep", "0 .PhaseMarker"], Describe(host, FramePhase.AfterRender));
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, and the trait lets a
/// test run select or leave out these tests by filter.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedEngineModulesTests
{
    [Fact]
    public void The_window_runs_the_same_systems_but_draws_through_its_own_renderer()
    {
        using EngineHost host = Windowed.Open("modules");
        Assert.Equal(["0 Input.SampleStep", "50 .WebTimeouts", "60 EventSystemRegistry.Step", "100 Physics2DWorld.PointerStep"], EngineModulesTests.Describe(host, FramePhase.Input));
        Assert.Equal(["1000 CanvasSystem.Pass"], EngineModulesTests.Describe(host, FramePhase.BeforeRender));
        Assert.Equal(["-100 ScreenOverlay.DrawStep", "0 RenderWorld.EndOfFrameStep"], EngineModulesTests.Describe(host, FramePhase.AfterRender));
        Assert.IsType<RaylibRenderBackend>(RenderWorld.For(host).Backend);
    }
}
