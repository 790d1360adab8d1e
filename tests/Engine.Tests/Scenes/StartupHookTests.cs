/*
 * Follows startup hooks, scene factories and the SceneLoaded event through one shared list, over
 * two loads of the same scene, to fix their order.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class StartupHookTests
{
    [Fact]
    public void Hooks_run_once_before_the_first_scene_is_built_and_once_after_it_loaded()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "engine-tests-unused") });
        var trace = new List<string>();
        host.Scenes.Register("Farm", scene => trace.Add("build " + scene.Name));
        host.Scenes.SceneLoaded += (scene, _) => trace.Add("loaded " + scene.Name);
        host.Scenes.AddStartupHook(StartupStage.AfterFirstSceneLoad, () => trace.Add("after"));
        // Added ahead of the good hook, so finding "before" in the list proves that a throwing
        // hook is logged and the next one still runs.
        host.Scenes.AddStartupHook(StartupStage.BeforeFirstSceneLoad, () => throw new InvalidOperationException("bad hook"));
        host.Scenes.AddStartupHook(StartupStage.BeforeFirstSceneLoad, () => trace.Add("before"));
        host.Log.Expect("bad hook");

        SceneOperation first = host.Scenes.LoadAsync("Farm");
        host.RunUntil(() => first.IsDone);
        SceneOperation second = host.Scenes.LoadAsync("Farm");
        host.RunUntil(() => second.IsDone);
        // Its stage has already passed, so the hook runs during this call; no frame follows that
        // could run it.
        host.Scenes.AddStartupHook(StartupStage.AfterFirstSceneLoad, () => trace.Add("late"));

        Assert.Equal(new[] { "before", "build Farm", "loaded Farm", "after", "build Farm", "loaded Farm", "late" }, trace);
        Assert.Single(host.Log.Errors, m => m.Text.Contains("bad hook"));
    }
}
