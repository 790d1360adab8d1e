/*
 * Checks loads of assets, scenes and scopes against bundles that each test adds to its own
 * fixture. A test adds its bundles, starts the manager, issues requests inside a host call, then
 * runs the host until the operations or scopes report an end. Requests made in one call are issued
 * before the host runs on, so asset loads meet a bundle still being fetched. Expected log errors
 * are registered before the step that raises them.
 */
using Engine.Assets;
using Engine.Rendering;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.AssetBundles;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class LoadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so no bundles or
    /// manager carry over through this field.
    /// </summary>
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void An_asset_load_waits_for_the_bundle_and_its_dependencies_and_its_progress_rises_to_one()
    {
        f.AddBundle("base");
        f.AddBundle("ui", dependencies: "base");
        AssetBundleManager m = f.Initialise();
        AssetBundleLoadAssetOperation<Sprite>? whole = null;
        AssetBundleLoadAssetOperation<Sprite>? right = null;
        AssetBundleLoadAssetOperation<Sprite>? missing = null;
        // LoadAssetBundle has to come first: it marks the bundle as loading, and without that
        // LoadAssetAsync returns null instead of an operation.
        f.Invoke(() =>
        {
            m.LoadAssetBundle("ui", null, false);
            whole = m.LoadAssetAsync<Sprite>("ui", "Icons");
            right = m.LoadAssetAsync<Sprite>("ui", "Icons", "Right");
            missing = m.LoadAssetAsync<Sprite>("ui", "Icons", "Nowhere");
        });
        // The assertion sits inside the polled condition, so progress is compared with the
        // previous reading at each poll and a fall midway fails the test.
        float last = 0f;
        f.Host.RunUntil(() =>
        {
            Assert.True(whole!.Progress >= last);
            last = whole.Progress;
            return !whole.IsProcessing && !right!.IsProcessing && !missing!.IsProcessing;
        });
        Assert.Equal(1f, whole!.Progress);
        Assert.Equal("Icons", whole.GetAsset()!.Name);
        Sprite r = right!.GetAsset()!;
        Assert.Equal("Right", r.Name);
        Assert.Equal(new Rect(4, 0, 4, 8), r.Rect);
        // An unknown sprite name inside an existing asset ends as a finished operation with no
        // asset, and logs no error.
        Assert.Null(missing!.GetAsset());
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void A_json_asset_of_the_wrong_type_gives_none_and_a_sprite_is_not_a_text()
    {
        f.AddBundle("ui");
        AssetBundleManager m = f.Initialise();
        AssetBundleLoadAssetOperation<TextAsset>? png = null;
        AssetBundleLoadAssetOperation<TextAsset>? json = null;
        f.Invoke(() =>
        {
            m.LoadAssetBundle("ui", null, false);
            // The bundle is valid and Icons exists as a sprite; only the requested type differs,
            // so the operation completes and yields null.
            png = m.LoadAssetAsync<TextAsset>("ui", "Icons");
            json = m.LoadAssetAsync<TextAsset>("ui", "Data");
        });
        f.Host.RunUntil(() => !png!.IsProcessing && !json!.IsProcessing);
        Assert.Null(png!.GetAsset());
        Assert.Contains("\"bundle\":\"ui\"", json!.GetAsset()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_asset_load_from_a_bundle_neither_loading_nor_loaded_is_refused()
    {
        f.AddBundle("ui");
        AssetBundleManager m = f.Initialise();
        // Both refusals happen at once: the calls return null, so there is no operation to wait
        // for.
        f.Host.Log.Expect("Cannot load Icons from ui bundle! Bundle has not been loaded yet!");
        f.Host.Log.Expect("Cannot load Level from ui bundle! Bundle has not been loaded yet!");
        f.Invoke(() =>
        {
            Assert.Null(m.LoadAssetAsync<Sprite>("ui", "Icons"));
            Assert.Null(m.LoadLevelAsync("ui", "Level", Engine.Scenes.LoadSceneMode.Additive));
        });
    }

    [Fact]
    public void A_scene_the_bundle_carries_is_loaded_through_it()
    {
        f.AddBundle("levels");
        // An empty file is enough to make the bundle carry the scene, because its content comes
        // from the callback registered under the same name.
        File.WriteAllText(Path.Combine(f.Folder, "levels", "Pond.scene"), "");
        AssetBundleManager m = f.Initialise();
        f.Host.Scenes.Register("Pond", _ => { });
        AssetBundleLoadOperation? op = null;
        f.Invoke(() =>
        {
            m.LoadAssetBundle("levels", null, false);
            op = m.LoadLevelAsync("levels", "Pond", Engine.Scenes.LoadSceneMode.Additive);
        });
        f.Host.RunUntil(() => !op!.IsProcessing);
        Assert.True(f.Host.Scenes.IsLoaded("Pond"));
    }

    [Fact]
    public void A_scope_moves_through_its_states_refuses_late_additions_and_shares_bundles_with_another()
    {
        f.AddBundle("shared");
        f.AddBundle("own");
        AssetBundleManager m = f.Initialise();
        var a = new AssetBundlePreloadScope("a");
        var b = new AssetBundlePreloadScope("b");
        a.AddAssetBundle("shared");
        a.AddAssetBundle("own");
        // The repeated name is dropped and first-added order kept, so this scope later holds one
        // reference to shared, not two.
        a.AddAssetBundle("shared");
        b.AddAssetBundle("shared");
        Assert.Equal(["shared", "own"], a.AssetBundles);
        Assert.Equal(0f, a.Progress);
        Assert.Equal("a", a.ToString());

        Task loading = f.Host.Invoke(() => a.LoadAssetBundles());
        // The scope must have left None before the late addition, since additions are refused only
        // once it has started.
        f.Host.RunUntil(() => a.ScopeState == AssetBundlePreloadScope.State.Loading);
        f.Host.Log.Expect("Cannot add new asset bundle to an already started scope.");
        a.AddAssetBundle("late");
        Assert.Equal(["shared", "own"], a.AssetBundles);
        f.Host.RunUntilDone(loading);
        Assert.Equal(AssetBundlePreloadScope.State.Loaded, a.ScopeState);
        Assert.Equal(1f, a.Progress);

        // everything is loaded already: the second scope is loaded without waiting a frame
        Task second = f.Host.Invoke(() => b.LoadAssetBundles());
        // This stops at the first state other than None, so finding Loaded here shows that Loading
        // was not left visible between frames.
        f.Host.RunUntil(() => b.ScopeState != AssetBundlePreloadScope.State.None);
        Assert.Equal(AssetBundlePreloadScope.State.Loaded, b.ScopeState);
        f.Host.RunUntilDone(second);
        Assert.Equal(2, m.GetLoadedAssetBundle("shared")!.ReferencedCount);

        // Shared falls from 2 references to 1 and stays; own falls from 1 to 0 and goes.
        a.UnloadAssetBundles();
        Assert.Equal(AssetBundlePreloadScope.State.None, a.ScopeState);
        Assert.True(m.IsAssetBundleDownloadedAndLoaded("shared"));
        Assert.False(m.IsAssetBundleLoadingOrLoaded("own"));
        b.UnloadAssetBundles();
        Assert.False(m.IsAssetBundleLoadingOrLoaded("shared"));

        // An unloaded scope keeps its list of bundles and can be loaded again, with counts
        // starting afresh.
        f.Host.RunUntilDone(f.Host.Invoke(() => a.LoadAssetBundles()));
        Assert.Equal(1, m.GetLoadedAssetBundle("own")!.ReferencedCount);
    }

    [Fact]
    public void A_scope_waits_for_the_manager_and_reaches_loaded_when_its_fetches_fail()
    {
        f.AddBundle("gone", embedded: "None");
        f.Build();
        var scope = new AssetBundlePreloadScope("s");
        scope.AddAssetBundle("gone");
        Task loading = f.Host.Invoke(() => scope.LoadAssetBundles());
        // No manager exists yet, so the scope stays in Loading over these frames instead of
        // failing.
        f.Host.Step(3);
        Assert.Equal(AssetBundlePreloadScope.State.Loading, scope.ScopeState);
        f.Host.Log.Expect("Cannot load excluded asset bundle in this build!: gone");
        Assert.True(f.Host.RunUntilDone(f.Host.Invoke(() => AssetBundleManager.Initialise(null, null))));
        f.Host.RunUntilDone(loading);
        // Loaded means that the fetches have ended, not that they succeeded; callers still have to
        // check for the bundle.
        Assert.Equal(AssetBundlePreloadScope.State.Loaded, scope.ScopeState);
    }
}
