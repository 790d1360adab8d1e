/*
 * Runs a headless host in which a hint bundle never finishes loading, and checks that input comes
 * back after the time limit and that bundle uses are counted correctly. The loader keeps one count
 * per bundle, shared by the hints manager and any other holder, so the manager may release only
 * what it took.
 */
using Engine.Hosting;
using Engine.Scenes;
using Game.Tests.UI;
using Engine.Tasks;
using KIV;

namespace Game.Tests.Hints;

// the sprite loader is one per process: its tests take turns
[Collection(nameof(SpriteLoaderCollection))]
public sealed class HintBundleTests
{
    [Fact]
    public void A_bundle_that_never_loads_holds_input_off_only_up_to_the_limit_and_each_use_is_given_back_once()
    {
        using var host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false, FrameSeconds = 0.5 });
        var holder = new SceneObject("Loader");
        holder.KeepAlive();
        SpriteAssetLoader loader = holder.Add<SpriteAssetLoader>();
        HintsManager hints = new SceneObject("Hints").Add<HintsManager>();
        hints.m_messageData = new HintsMessageDataBase();
        // another feature holds the same bundle
        loader.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY);

        // no bundle manager on this run: the bundle never finishes loading
        host.Post(() => hints.LoadBundle(SpriteAssetLoader.HOW_TO_PLAY).Forget());
        host.Post(() => hints.LoadBundle(SpriteAssetLoader.HOW_TO_PLAY).Forget());
        // Four frames of 0.5 s make 2 s, well inside the limit; the 20 that follow bring the total
        // to 12 s, past the 10 s mark.
        host.Step(4);
        Assert.False(EnableInputScope.EvaluateCurrentInputState());
        // One use from the other feature and one from each LoadBundle call.
        Assert.Equal(3, loader.UseCounts[SpriteAssetLoader.KIVBundles.HOW_TO_PLAY]);

        host.Log.Expect("The bundle howtoplay did not load within 10 s");
        host.Step(20);
        Assert.True(EnableInputScope.EvaluateCurrentInputState());
        Assert.Equal(2, host.Log.Messages.Count(m => m.Text.Contains("did not load within", StringComparison.Ordinal)));

        hints.UnloadAllBundles();
        // The second call must release nothing more, or the other feature would lose its use.
        hints.UnloadAllBundles();
        Assert.Equal(1, loader.UseCounts[SpriteAssetLoader.KIVBundles.HOW_TO_PLAY]);
        Assert.Empty(hints.LoadedBundles);

        loader.UnRegisterAssetBundle(SpriteAssetLoader.KIVBundles.HOW_TO_PLAY);
        SceneObject.DestroyNow(holder);
        host.AssertNoErrors();
    }
}
