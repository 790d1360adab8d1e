/*
 * Reloads the current screen through the flow manager, once with a scene that loads again and once
 * with a scene that no longer holds a screen. Both tests boot into A, prepare B in a different
 * way, call ReloadCurrentScreen and inspect the manager, the trace or the logged problems.
 */
using Engine.Scenes;
using Tarnwick.UI.Flow;
using static Tarnwick.UI.Tests.Flow.Defs;

namespace Tarnwick.UI.Tests.Flow;

/// <summary>Reloading the current screen, and a reload whose scene cannot be loaded again.</summary>
public class ReloadTests
{
    private static FlowDefinitions Definitions() => Build([Screen("A").Set(triggers: [T("ToB", "B")]), Screen("B")]);

    [Fact]
    public void A_reload_enters_a_new_object_with_the_stored_record_and_without_exit_hooks()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        var record = new HubParams();
        flow.Do(m => m.ChangeScreen(m.FlowDefinitions.FindScreen("B")!, isPrevious: false, record));
        flow.Settle();
        UIScreen before = flow.Manager.CurrentScreen!;
        flow.Trace.Clear();

        flow.Do(m => m.ReloadCurrentScreen());
        // Do has stepped only one frame, so the reload is still under way; after Settle this could
        // no longer be seen.
        Assert.True(flow.Manager.IsTransitioning);
        flow.Settle();

        UIScreen after = flow.Manager.CurrentScreen!;
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive());
        Assert.True(after.SceneObject.ActiveSelf);
        Assert.Same(record, flow.Definitions.FindScreen("B")!.ViewEnterParams);
        // This single line also shows that B got no PreEnter, PreExit or Exit hook.
        Assert.Equal(["B.Enter(HubParams)"], flow.Lines("B."));
        Assert.Single(flow.Manager.LoadedScreens, s => s.IsAlive() && s.ViewDefinition!.ViewName == "B");
    }

    [Fact]
    public void A_reload_that_cannot_load_the_scene_again_leaves_no_screen_current()
    {
        using var flow = FlowFixture.Start(Definitions(), "AScene");
        // B is loaded but not shown, so the test can prove that a failed reload does not fall back
        // on it.
        flow.Do(m => m.LoadView("B"));
        flow.Settle();
        // from now on the scene holds no screen
        flow.Host.Scenes.Register("AScene", _ => new SceneObject("Nothing").Transform.LocalScale = System.Numerics.Vector3.One);

        flow.Do(m => m.ReloadCurrentScreen());
        // Settle would not fit here: it waits for Idle, which needs a current screen, and none is
        // left.
        flow.Host.Step(10);

        Assert.Null(flow.Manager.CurrentScreen);
        Assert.NotNull(flow.Manager.GetUIScreen("B")); // loaded, but never made current
        Assert.False(flow.Manager.IsTransitioning);
        Assert.Equal(
            [
                "No UIScreen component found on root objects in scene: AScene",
                "Failed to find or load scene: AScene for screen definition: A",
                "ReloadCurrentScreen couldn't load the scene AScene again for screen definition: A; no screen is current",
            ],
            flow.TakeProblems());
        // Fire would settle as well, so the trigger goes through Do.
        flow.Do(m => m.Trigger("ToB"));
        Assert.Equal(["Trigger ToB ignored because current screen is null"], flow.TakeProblems());
    }
}
