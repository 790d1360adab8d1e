/*
 * Exercises the sprite loader's bundle use counts and its release of unused assets when a screen
 * or scene goes away. Every test builds a Rig, which makes the loader on a scene object inside the
 * log rig's host and counts the host's ReleasingUnusedAssets events. The use-count tests read
 * UseCounts straight after the calls. The release tests mark a target first, send the loader its
 * screen or scene notice, then step the host before reading the count.
 */
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.UI.Flow;
using static KIV.SpriteAssetLoader;

namespace Game.Tests.AssetBundling;

[Collection(nameof(Game.Tests.UI.SpriteLoaderCollection))]
public class SpriteAssetLoaderTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LogRig Log = new();
        public SpriteAssetLoader Loader = null!;
        public int Releases;

        public Rig()
        {
            Log.Host.RunUntilDone(Log.Host.Invoke(() =>
            {
                Loader = new SceneObject("Loader").Add<SpriteAssetLoader>();
                return Task.CompletedTask;
            }));
            // Subscribed after the loader exists, so Releases counts from zero for the test's own
            // actions.
            Log.Host.Scenes.ReleasingUnusedAssets += () => Releases++;
        }

        public void Dispose() => Log.Dispose();
    }

    [Fact]
    public void A_feature_bundle_is_used_from_its_first_registration_to_its_last()
    {
        using var rig = new Rig();
        // Both calls must hand back the same object, so a second registration joins the first one
        // while the count still rises to 2.
        Assert.Same(rig.Loader.RegisterAssetBundle(KIVBundles.CHARMS), rig.Loader.RegisterAssetBundle(KIVBundles.CHARMS));
        Assert.Equal(2, rig.Loader.UseCounts[KIVBundles.CHARMS]);
        rig.Loader.UnRegisterAssetBundle(KIVBundles.CHARMS);
        Assert.Equal(1, rig.Loader.UseCounts[KIVBundles.CHARMS]);
        rig.Loader.UnRegisterAssetBundle(KIVBundles.CHARMS);
        Assert.False(rig.Loader.UseCounts.ContainsKey(KIVBundles.CHARMS));
        // a bundle never registered changes nothing
        rig.Loader.UnRegisterAssetBundle(KIVBundles.LAMP);
        Assert.Empty(rig.Loader.UseCounts);
    }

    [Fact]
    public void None_is_silent_and_an_unmapped_value_is_logged_without_a_use()
    {
        using var rig = new Rig();
        Assert.Null(rig.Loader.RegisterAssetBundle(KIVBundles.NONE));
        Assert.Empty(rig.Log.Errors);
        // Announced before the call that logs it; the error is still recorded in Errors, which the
        // single-entry check relies on.
        rig.Log.Expect("Failed to find bundle preload scope wtih bundle: 42");
        Assert.Null(rig.Loader.RegisterAssetBundle((KIVBundles)42));
        Assert.Single(rig.Log.Errors);
        Assert.Empty(rig.Loader.UseCounts);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_marked_screen_that_stays_loaded_releases_once_at_the_end_of_the_change(bool unloadOnExit, int releases)
    {
        using var rig = new Rig();
        var screen = new SceneObject("Shop").Add<UIScreen>();
        UIScreenDefinition definition = new UIScreenDefinition("Shop").Set(sceneName: "ShopScene", unloadOnExit: unloadOnExit);
        screen.ViewDefinition = definition;
        rig.Loader.AddSceneUnloadTarget(screen);
        rig.Loader.OnScreenChangeEnd(definition, new UIScreenDefinition("Home"));
        // The repeat must add nothing, because the first change end used up the mark; the null
        // source screen that follows must be accepted too.
        rig.Loader.OnScreenChangeEnd(definition, new UIScreenDefinition("Home"));
        rig.Loader.OnScreenChangeEnd(null, definition);
        rig.Log.Host.Step();
        rig.Log.Host.Step();
        Assert.Equal(releases, rig.Releases);
    }

    [Fact]
    public void A_marked_scene_releases_unused_assets_once_when_it_unloads()
    {
        using var rig = new Rig();
        Scene scene = rig.Log.Host.Scenes.GetAt(0);
        var popup = new SceneObject("Popup").Add<UIPopup>();
        popup.ViewDefinition = new UIScreenDefinition("Popup").Set(sceneName: scene.Name);
        rig.Loader.AddSceneUnloadTarget(popup);
        rig.Loader.OnSceneUnloaded(scene);
        // The second unload of the same scene finds no mark left, so the count stays at 1 after
        // the steps.
        rig.Loader.OnSceneUnloaded(scene);
        rig.Log.Host.Step();
        rig.Log.Host.Step();
        Assert.Equal(1, rig.Releases);
    }
}
