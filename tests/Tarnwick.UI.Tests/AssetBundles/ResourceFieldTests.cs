/*
 * Exercises resource fields that load assets out of bundles and share them through entries counted
 * by holder, along with the scope that loads and releases a group of fields. Most tests call
 * Loaded to set up the manager and ask for the bundle, start Load through the host, run the host's
 * loop until the task ends, then check the resource, the shared entry and the log. The shared
 * entries are keyed by bundle, asset and sub-asset name, and several tests watch that table to act
 * in the middle of a load. The last test covers how scenes keep a bundle's textures resident.
 */
using Engine.Assets;
using Engine.Rendering;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.AssetBundles;

// one at a time: the studio's log writers are shared by every host of the process
[Collection("AssetBundles")]
public sealed class ResourceFieldTests : IDisposable
{
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    // both loop tasks end inside a frame; a combined task would end later on the thread pool
    private void RunBoth(Task a, Task b)
    {
        f.Host.RunUntil(() => a.IsCompleted && b.IsCompleted);
        f.Host.RunUntilDone(a);
        f.Host.RunUntilDone(b);
    }

    /// <summary>
    /// Bundles are added before the manager is initialised, then asked for inside the host. Nothing
    /// here waits for those loads to end, so a caller that needs the bundle itself must run the
    /// loop until it is there.
    /// </summary>
    private AssetBundleManager Loaded(params string[] bundles)
    {
        foreach (string b in bundles)
            f.AddBundle(b);
        AssetBundleManager m = f.Initialise();
        f.Invoke(() =>
        {
            foreach (string b in bundles)
                m.LoadAssetBundle(b, null, false);
        });
        return m;
    }

    [Fact]
    public void Holders_of_one_key_share_one_load_and_the_copy_is_forgotten_after_the_last_unload()
    {
        Loaded("ui");
        var first = new SpriteResourceField("ui", "Icons", "Left");
        var second = new SpriteResourceField("ui", "Icons", "Left");
        Task a = f.Host.Invoke(() => first.Load());
        Task b = f.Host.Invoke(() => second.Load());
        RunBoth(a, b);
        // Two overlapping loads of the same key give one message, which shows that the second
        // holder joined the first load.
        Assert.Equal(1, f.CountMessages("Loading 'Icons' from 'ui' bundle."));
        Assert.NotNull(first.Resource);
        Assert.Same(first.Resource, second.Resource);
        first.Unload();
        // With two holders, the first unload leaves one, so the asset must survive; only the
        // second unload clears it.
        Assert.NotNull(second.Resource);
        second.Unload();
        Assert.Null(second.Resource);
        // Equality and hash codes come from the names, not from the loaded asset, so they still
        // hold after both fields are unloaded.
        Assert.Equal(first, second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
    }

    [Fact]
    public void An_asset_loaded_again_after_its_last_holder_let_go_is_told_in_the_log_once()
    {
        Loaded("ui");
        // Each round takes the only holder from none to one and back, so the asset is loaded
        // afresh three times while the message is counted once.
        for (int i = 0; i < 3; i++)
        {
            var field = new SpriteResourceField("ui", "Icons", "Left");
            f.Host.RunUntilDone(f.Host.Invoke(() => field.Load()));
            Assert.NotNull(field.Resource);
            field.Unload();
        }
        Assert.Equal(1, f.CountMessages("Loading 'Icons' from 'ui' bundle."));
    }

    [Fact]
    public void A_load_whose_holder_let_go_drops_the_late_asset_quietly()
    {
        Loaded("ui");
        var field = new SpriteResourceField("ui", "Icons");
        Task load = f.Host.Invoke(() => field.Load());
        // The entry appears once the load has begun. Its key ends in a colon because the sub-asset
        // name is left out; with "Left" it would be "ui:Icons:Left".
        f.Host.RunUntil(() => BundleResourceField<Sprite>.s_sharedReferences.ContainsKey("ui:Icons:"));
        field.Unload();
        f.Host.RunUntilDone(load);
        Assert.Null(field.Resource);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void A_missing_asset_is_logged_once_and_waiting_holders_end_without_it()
    {
        Loaded("ui");
        var a = new SpriteResourceField("ui", "Nothing");
        var b = new SpriteResourceField("ui", "Nothing");
        // The pattern is a regular expression, hence the escaped dots. An expected message still
        // lands in Errors, which is why a single entry is asserted below although two holders
        // waited.
        f.Host.Log.Expect(@"Unable to load asset from asset bundle! \.Nothing\.ui");
        RunBoth(f.Host.Invoke(() => a.Load()), f.Host.Invoke(() => b.Load()));
        Assert.Null(a.Resource);
        Assert.Single(f.Host.Log.Errors);
        // a holder arriving after that first load ended ends at once
        var c = new SpriteResourceField("ui", "Nothing");
        Task late = f.Host.Invoke(() => c.Load());
        // Two steps are enough only because the failed load is remembered; the late holder does
        // not wait for another attempt.
        f.Host.Step(2);
        Assert.True(late.IsCompleted);
    }

    [Fact]
    public void More_unloads_than_loads_are_logged_and_the_count_stays_at_zero()
    {
        Loaded("ui");
        var field = new SpriteResourceField("ui", "Icons");
        f.Host.RunUntilDone(f.Host.Invoke(() => field.Load()));
        field.Unload();
        f.Host.Log.Expect(@"Attempted to unload an asset that below 0 references! \.Icons\.ui");
        field.Unload();
        // The entry stays in the table after its last holder leaves, with a count of 0 and not -1,
        // so it can be looked up here.
        Assert.Equal(0, BundleResourceField<Sprite>.s_sharedReferences["ui:Icons:"].ReferenceCount);
    }

    [Fact]
    public void An_inert_field_and_a_field_before_the_manager_exist_end_without_a_resource()
    {
        var inert = new SpriteResourceField();
        Assert.False(inert.IsValid());
        Assert.Equal("Invalid Resource Target", inert.ToString());
        Assert.Equal("Resource Target: Left:Icons from assetbundle: ui", new SpriteResourceField("ui", "Icons", "Left").ToString());
        f.Host.RunUntilDone(f.Host.Invoke(() => inert.Load()));
        inert.Unload();
        var early = new SpriteResourceField("ui", "Icons");
        // Loaded was not called in this test, so no manager exists yet; the load has to end by
        // itself without an error.
        f.Host.RunUntilDone(f.Host.Invoke(() => early.Load()));
        Assert.Null(early.Resource);
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void A_sprite_and_a_template_of_the_same_names_never_share_an_entry()
    {
        Loaded("ui");
        var sprite = new SpriteResourceField("ui", "Data");
        var template = new TemplateResourceField("ui", "Data");
        // The same names resolve for a template but not for a sprite, so one load fails and the
        // other succeeds. A shared entry would give both fields the same outcome.
        f.Host.Log.Expect(@"Unable to load asset from asset bundle! \.Data\.ui");
        RunBoth(f.Host.Invoke(() => sprite.Load()), f.Host.Invoke(() => template.Load()));
        Assert.Null(sprite.Resource);
        Assert.NotNull(template.Resource);
        // The cast selects the object overload, which has to tell the two field types apart
        // despite their equal names.
        Assert.False(sprite.Equals((object)template));
    }

    [Fact]
    public void A_scope_loads_its_fields_once_in_order_and_releases_them_on_dispose()
    {
        Loaded("ui");
        var scope = new BundleResourceFieldScope();
        var order = new List<string>();
        var fields = new[] { new SpriteResourceField("ui", "Icons", "Left"), new SpriteResourceField("ui", "Icons", "Right"), new SpriteResourceField("ui", "Icons") };
        foreach (SpriteResourceField field in fields)
            scope.AddBundleResourceField(field, x => order.Add(((SpriteResourceField)x).Resource!.Name));
        Task first = f.Host.Invoke(() => scope.LoadPendingBundleResourceFields());
        Task second = f.Host.Invoke(() => scope.LoadPendingBundleResourceFields());
        RunBoth(first, second);
        // Two overlapping calls still give three callbacks, not six, in the order the fields were
        // added. Each callback reads Resource, so the asset must be set before it runs.
        Assert.Equal(["Left", "Right", "Icons"], order);
        scope.Dispose();
        Assert.All(fields, x => Assert.Null(x.Resource));
    }

    [Fact]
    public void Disposing_a_scope_during_a_load_releases_the_field_being_loaded()
    {
        Loaded("ui");
        var scope = new BundleResourceFieldScope();
        var field = new SpriteResourceField("ui", "Icons");
        bool called = false;
        scope.AddBundleResourceField(field, _ => called = true);
        Task loading = f.Host.Invoke(() => scope.LoadPendingBundleResourceFields());
        // Stops as soon as the load has registered its entry, so Dispose meets a field that is
        // still being loaded.
        f.Host.RunUntil(() => BundleResourceField<Sprite>.s_sharedReferences.ContainsKey("ui:Icons:"));
        scope.Dispose();
        f.Host.RunUntilDone(loading);
        // The callback is expected even though the scope was disposed, so callbacks must not
        // assume that the scope is still in use.
        Assert.True(called);
        Assert.Equal(0, BundleResourceField<Sprite>.s_sharedReferences["ui:Icons:"].ReferenceCount);
        Assert.Null(field.Resource);
    }

    [Fact]
    public void A_lazy_load_holds_the_load_counter_while_it_runs()
    {
        AssetBundleManager m = Loaded("ui");
        var field = new SpriteResourceField("ui", "Icons");
        Task load = f.Host.Invoke(() => field.Load());
        f.Host.RunUntil(() => m.LoadCount == 1);
        f.Host.RunUntilDone(load);
        Assert.Equal(0, m.LoadCount);
    }

    [Fact]
    public void A_bundle_shown_by_scenes_keeps_its_textures_until_the_last_closes_then_draws_them_again_from_its_file()
    {
        AssetBundleManager m = Loaded("ui");
        // Registers an empty scene and loads it additively, so opening "Popup" leaves "Hub" open.
        Engine.Scenes.Scene Load(string name)
        {
            f.Host.Scenes.Register(name, _ => { });
            Engine.Scenes.SceneOperation op = f.Host.Scenes.LoadAsync(name, Engine.Scenes.LoadSceneMode.Additive);
            f.Host.RunUntil(() => op.IsDone, 10);
            return op.Scene!;
        }
        Engine.Scenes.Scene hub = Load("Hub"), popup = Load("Popup");
        f.Host.RunUntil(() => m.GetLoadedAssetBundle("ui") != null, 100);
        AssetBundle bundle = m.GetLoadedAssetBundle("ui")!.AssetBundle!;
        Texture2D icons = bundle.LoadAsset<Texture2D>("Icons")!;
        // Read while the texture is resident, to compare with the pixel read back after its
        // release.
        Color32 pixel = icons.GetPixel32(0, 0);
        Assert.Equal(1, m.ResidentTextureCount);

        SceneAssetUses uses = SceneAssetUses.For(f.Host);
        m.UseAssetBundleInScene("ui", hub);
        m.UseAssetBundleInScene("ui", popup);
        m.UseAssetBundleInScene("missing", popup); // not loaded: nothing recorded
        // One bundle used by two scenes counts once, and the missing bundle adds nothing.
        Assert.Equal(1, uses.KnownCount);

        uses.Suspend(popup);
        Assert.Equal(1, m.ResidentTextureCount); // the hub still shows it
        uses.Suspend(hub);
        Assert.Equal(0, m.ResidentTextureCount);
        Assert.Equal(1, m.LoadedAssetBundleCount); // the bundle stays with its holders

        // asked for again: the same texture, its pixels read again from the bundle's file
        uses.Resume(popup);
        // The texture object keeps its identity through the release, so references held elsewhere
        // stay valid; only its pixels are read again.
        Assert.Same(icons, bundle.LoadAsset<Texture2D>("Icons"));
        Assert.Equal(pixel, icons.GetPixel32(0, 0));
        Assert.Equal(1, m.ResidentTextureCount);
    }
}
