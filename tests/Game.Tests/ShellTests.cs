/*
 * Boots the shipped flow definitions on a headless host and checks that it comes to rest on its
 * boot screen with the loading screen present but hidden. Scenes are registered and the shell with
 * its flow manager is built before the boot scene is loaded, because the flow picks its screen up
 * from that scene.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game.UI;
using Tarnwick.UI.Flow;

namespace Game.Tests;

/// <summary>The shipped flow with the game's view scenes, put together as the app does.</summary>
public class ShellTests
{
    [Fact]
    public void The_shipped_flow_boots_into_its_boot_screen_with_the_loading_screen_ready()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        FlowDefinitions definitions = FlowDefinitions.Load();
        // Single also demands that the shipped definitions hold exactly one screen of the boot
        // phase.
        UIScreenDefinition boot = Assert.Single(definitions.Screens, s => s.Phase == "Boot");
        GameScenes.Register(host.Scenes);
        // the start scene stands in for the app's: a root object carrying a screen
        host.Scenes.Register(boot.SceneName, _ => new SceneObject("Start screen").Add<UIScreen>());
        var shell = new SceneObject("Shell");
        shell.KeepAlive();
        shell.Add<GameContext>();
        FlowManager flow = shell.Add<FlowManager>();
        flow.FlowDefinitions = definitions;
        host.Scenes.LoadAsync(boot.SceneName);

        // A current screen alone is not enough, since a transition may still be running. The extra
        // steps then give late errors a chance to appear before the final check.
        host.RunUntil(() => flow.CurrentScreen != null && !flow.IsTransitioning, 100);
        host.Step(5);

        Assert.Same(boot, flow.CurrentScreen!.ViewDefinition);
        Assert.True(flow.CurrentScreen.SceneObject.ActiveSelf);
        Assert.NotNull(flow.LoadingScreen);
        Assert.False(flow.LoadingScreen.SceneObject.ActiveSelf);
        Assert.Equal(GameScenes.LoadingSceneName, flow.LoadingScreen.SceneObject.Scene.Name);
        Assert.Same(flow, FlowManager.Instance);
        Assert.NotNull(GameContext.Instance);
        host.AssertNoErrors();
    }
}
