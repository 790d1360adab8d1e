/*
 * Checks how scenes are loaded, unloaded and searched through host.Scenes. Scenes are registered
 * as factories under a name, and LoadAsync, UnloadAsync and ReleaseUnusedAssetsAsync only queue
 * work and hand back an operation; the next Step carries it out. Tests therefore look at the state
 * before and after a Step. Bad names are refused in the call itself, whereas a factory that throws
 * shows up later, in the operation's task and in the log.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// Does nothing and leaves no trace lines, so searches for it find just the objects a test or
    /// scene A put it on.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Only registers the factories; no object exists until a test loads A or B. A has a child
    /// under its root, so that an unload can be seen to reach below the roots.
    /// </summary>
    private static EngineHost HostWithScenes(out Trace trace)
    {
        EngineHost host = Hosts.Headless(out trace);
        host.Scenes.Register("A", _ =>
        {
            var root = new SceneObject("a-root");
            root.Add<Probe>();
            new SceneObject("a-child", root.Transform).Add<Marker>();
        });
        host.Scenes.Register("B", _ => new SceneObject("b-root").Add<Probe>());
        return host;
    }

    [Fact]
    public void Two_additive_scenes_load_and_one_unloads_while_the_keep_alive_root_survives()
    {
        using EngineHost host = HostWithScenes(out Trace trace);
        var keeper = new SceneObject("keeper");
        keeper.Add<Probe>();
        // Moves the object out of the active scene at once, with no frame needed, which the next
        // check relies on.
        keeper.KeepAlive();
        Assert.Same(host.Scenes.KeepAliveScene, keeper.Scene);

        SceneOperation loadA = host.Scenes.LoadAsync("A", LoadSceneMode.Additive);
        SceneOperation loadB = host.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        Assert.False(loadA.IsDone);
        Assert.False(host.Scenes.IsLoaded("A")); // nothing happens before the next frame
        host.Step();
        Assert.True(loadA.IsDone && loadB.IsDone);
        Assert.True(loadA.Task.IsCompletedSuccessfully);
        // Loaded follows the order of the requests. The keep-alive scene is not listed, although
        // the keeper lives in it.
        Assert.Equal(new[] { SceneRuntime.StartSceneName, "A", "B" }, host.Scenes.Loaded.Select(s => s.Name));
        Scene a = host.Scenes.GetByName("A")!;
        Assert.Same(a, loadA.Scene);
        Assert.Equal(new[] { "a-root" }, a.RootObjects.Select(o => o.Name));
        Assert.Equal("a-child", host.Scenes.FindFirst<Marker>()!.Name);
        Assert.Equal(SceneRuntime.StartSceneName, host.Scenes.Active!.Name); // additive loads keep the active scene

        SceneOperation unload = host.Scenes.UnloadAsync("A");
        // An unload waits for the frame just as a load does, so the scene still counts as loaded
        // here.
        Assert.True(host.Scenes.IsLoaded("A"));
        host.Step();
        Assert.True(unload.IsDone);
        Assert.False(host.Scenes.IsLoaded("A"));
        // The Scene object held from before stays usable and reports that it has been unloaded.
        Assert.False(a.IsLoaded);
        Assert.Null(host.Scenes.FindFirst<Marker>());
        Assert.Contains("a-root.OnDestroy", trace.Lines);
        Assert.DoesNotContain("keeper.OnDestroy", trace.Lines);

        // A single load drops every scene but the keep-alive one, and becomes active.
        host.Scenes.LoadAsync("A");
        host.Step();
        Assert.Equal(new[] { "A" }, host.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("A", host.Scenes.Active!.Name);
        // B was still loaded from the additive step, so the single load had to destroy it along
        // with the start scene.
        Assert.Contains("b-root.OnDestroy", trace.Lines);
        Assert.True(keeper.IsAlive());
        Assert.Equal(2, host.Scenes.FindAll<Probe>().Count); // a-root and the keeper
        host.AssertNoErrors();
    }

    [Fact]
    public void Loading_an_unknown_name_fails_with_a_clear_error()
    {
        using EngineHost host = HostWithScenes(out _);
        Assert.False(host.Scenes.CanLoad("Nowhere"));
        Assert.True(host.Scenes.CanLoad("A"));
        // The exception comes from the call and not from an operation, so a mistyped name fails
        // where it was written.
        var e = Assert.Throws<ArgumentException>(() => host.Scenes.LoadAsync("Nowhere", LoadSceneMode.Additive));
        Assert.Contains("'Nowhere'", e.Message);
        Assert.Contains("no scene of that name is registered", e.Message);
        // A is registered but was never loaded, so there is nothing to unload.
        Assert.Throws<ArgumentException>(() => host.Scenes.UnloadAsync("A"));
        // The keep-alive scene exists from the start, but asking to unload it is refused.
        Assert.Throws<ArgumentException>(() => host.Scenes.UnloadAsync(host.Scenes.KeepAliveScene));
    }

    [Fact]
    public void Two_loads_of_a_name_in_one_frame_make_one_and_await_the_same_operation()
    {
        using EngineHost host = HostWithScenes(out Trace trace);
        // The first request is still waiting for its frame when the second arrives, so the second
        // joins it instead of queuing another load.
        SceneOperation first = host.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        SceneOperation second = host.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        Assert.Same(first, second);
        int resumed = 0;
        Task waiter = host.Invoke(async () =>
        {
            await first;
            resumed = host.Time.Frame;
        });
        host.RunUntilDone(waiter);
        Assert.Single(host.Scenes.Loaded, s => s.Name == "B");
        Assert.Single(trace.Lines, "b-root.Awake");
        Assert.Equal(1, resumed); // loaded and resumed in the first frame after the request
    }

    [Fact]
    public void A_failing_factory_fails_the_operation_and_logs_the_exception()
    {
        using EngineHost host = HostWithScenes(out _);
        host.Log.Expect(@"factory broke");
        host.Scenes.Register("Broken", _ =>
        {
            // Made before the throw, so that the factory fails half way with an object already
            // built.
            new SceneObject("half-built");
            throw new InvalidOperationException("factory broke");
        });
        SceneOperation op = host.Scenes.LoadAsync("Broken", LoadSceneMode.Additive);
        host.Step();
        // A failed load still counts as done. Code that looks only at IsDone cannot tell it from a
        // success and has to look at the task.
        Assert.True(op.IsDone);
        Assert.True(op.Task.IsFaulted);
        Assert.Contains(host.Log.Errors, m => m.Text.Contains("factory broke"));
    }

    [Fact]
    public void Routines_yield_on_scene_operations()
    {
        using EngineHost host = HostWithScenes(out Trace trace);
        var runner = new SceneObject("runner").Add<Probe>();
        runner.StartRoutine(LoadThenMark());
        host.RunUntil(() => trace.Lines.Contains("loaded"), 5);
        Assert.True(trace.IndexOf("b-root.Awake") < trace.IndexOf("loaded"));

        // An iterator body does not run when it is called; StartRoutine is handed the enumerator,
        // and the code after the yield runs only once the load is done.
        System.Collections.IEnumerator LoadThenMark()
        {
            yield return host.Scenes.LoadAsync("B", LoadSceneMode.Additive);
            trace.Add("loaded");
        }
    }

    [Fact]
    public void Finds_by_type_cover_interfaces_and_inactive_objects_only_when_asked()
    {
        using EngineHost host = HostWithScenes(out _);
        var hidden = new SceneObject("hidden");
        hidden.Add<Marker>();
        hidden.SetActive(false);
        var shown = new SceneObject("shown");
        shown.Add<Marker>();
        Assert.Equal(new[] { "shown" }, host.Scenes.FindAll<Marker>().Select(m => m.Name));
        // An inactive search returns both in creation order, hidden first, although it was
        // switched off in between.
        Assert.Equal(new[] { "hidden", "shown" }, host.Scenes.FindAll<Marker>(includeInactive: true).Select(m => m.Name));
        // The base type matches both markers and nothing more: the transforms of the two objects
        // are not counted as components.
        Assert.Equal(2, host.Scenes.FindAll<Component>(includeInactive: true).Count);
        EngineObject.DestroyNow(shown);
        // A marker is left on the hidden object, but the search skips inactive objects by default
        // and so finds none.
        Assert.Null(host.Scenes.FindFirst<Marker>());
    }

    [Fact]
    public void Releasing_unused_assets_is_done_in_the_next_frame()
    {
        using EngineHost host = HostWithScenes(out _);
        int released = 0;
        host.Scenes.ReleasingUnusedAssets += () => released++;
        var op = host.Scenes.ReleaseUnusedAssetsAsync();
        // The event has not been raised yet either; both the release and the end of the operation
        // belong to the next frame.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, released);
    }
}
