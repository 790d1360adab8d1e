using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using KIV;
using Tarnwick.AssetBundles;
using Tarnwick.UI.Tests.AssetBundles;
using static KIV.SpriteAssetLoader;

namespace Game.Tests.AssetBundling;

/// <summary>The game's bundle start-up over bundles built on disk by the bundle tool.</summary>
// the sprite loader is a process-wide singleton: one test at a time with the other tests that make it
[Collection(nameof(Game.Tests.UI.SpriteLoaderCollection))]
public class BundleStartupTests
{
    [Fact]
    public void The_start_up_manager_initialises_preloads_each_bundle_once_and_loads_its_references_in_order()
    {
        using var f = new BundleFixture();
        // names of their own: the shared sprite references are process-wide
        f.AddBundle("startup_heads");
        f.AddBundle("startup_eggs");
        f.Build();
        KIVAssetBundleManager manager = null!;
        var left = new SpriteResourceField("startup_heads", "Icons", "Left");
        var right = new SpriteResourceField("startup_heads", "Icons", "Right");
        var egg = new SpriteResourceField("startup_eggs", "Icons", "Left");
        f.Invoke(() =>
        {
            // inactive, so its own start does not run the start-up as well: the test calls it
            var holder = new SceneObject("Bundles");
            holder.SetActive(false);
            manager = holder.Add<KIVAssetBundleManager>();
            manager.m_sprites = [left, right, egg];
        });
        bool result = f.Host.RunUntilDone(f.Host.Invoke(() => manager.Initialise()));

        Assert.True(result);
        Assert.True(f.Runtime.Instance!.IsAssetBundleDownloadedAndLoaded("startup_heads"));
        Assert.True(f.Runtime.Instance!.IsAssetBundleDownloadedAndLoaded("startup_eggs"));
        Sprite[] sprites = [left.Resource!, right.Resource!, egg.Resource!];
        Assert.Equal(["Left", "Right", "Left"], sprites.Select(s => s.Name));
        Assert.Equal(4f, sprites[1].Rect.Width);
        string[] lines = f.Messages.Where(m => m.StartsWith("[Bundle Loader]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["[Bundle Loader] Asset bundles Loaded!", "[Bundle Loader] 3 files Loaded!"], lines);
        Assert.Empty(f.ErrorTexts);
    }

    [Fact]
    public void The_loader_keeps_the_permanent_bundles_and_loads_a_feature_bundle_from_its_first_use_to_its_last()
    {
        using var f = new BundleFixture();
        foreach (string name in new[] { DUCK_PARTS, CUSTOMISATION, EGGS, LAMP_BACKGROUNDS })
            f.AddBundle(name);
        f.Initialise();
        SpriteAssetLoader loader = null!;
        f.Invoke(() => loader = new SceneObject("Loader").Add<SpriteAssetLoader>());
        AssetBundleManager bundles = f.Runtime.Instance!;

        // the initialise waits for the flow manager afterwards; the bundles come first
        f.Invoke(() => loader.Initialise().Forget());
        // the three load side by side and finish in any order
        f.Host.RunUntil(() => bundles.IsAssetBundleDownloadedAndLoaded(EGGS)
            && bundles.IsAssetBundleDownloadedAndLoaded(DUCK_PARTS) && bundles.IsAssetBundleDownloadedAndLoaded(CUSTOMISATION));
        Assert.False(bundles.IsAssetBundleLoadingOrLoaded(LAMP_BACKGROUNDS));

        // two registrations in flight: one load
        f.Invoke(() =>
        {
            loader.RegisterAssetBundle(KIVBundles.LAMP);
            loader.RegisterAssetBundle(KIVBundles.LAMP);
        });
        f.Host.RunUntil(() => bundles.IsAssetBundleDownloadedAndLoaded(LAMP_BACKGROUNDS));
        Assert.Equal(1, f.CountMessages("Loading Asset Bundle: lamp "));

        f.Invoke(() => loader.UnRegisterAssetBundle(KIVBundles.LAMP));
        Assert.True(bundles.IsAssetBundleDownloadedAndLoaded(LAMP_BACKGROUNDS));
        f.Invoke(() => loader.UnRegisterAssetBundle(KIVBundles.LAMP));
        f.Host.Step();
        Assert.False(bundles.IsAssetBundleLoadingOrLoaded(LAMP_BACKGROUNDS));
        // the permanent ones stay
        Assert.True(bundles.IsAssetBundleDownloadedAndLoaded(DUCK_PARTS));
        Assert.Equal(1, f.CountMessages("Asset bundle (lamp) has been unloaded successfully."));
        Assert.Empty(f.ErrorTexts);
    }
}
