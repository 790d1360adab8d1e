/*
 * Tests how an image swaps pictures that load asynchronously: when the old asset is released, when
 * the new one appears and how the CanvasGroup alpha moves meanwhile. ManualAsyncImage logs the
 * load, show and release calls of its base class and lets a test decide when a load ends.
 * AsyncImageTests uses it to check order and fade length on a host with short fixed frames.
 * SpriteAsyncImageTests then runs the sprite version, checking the picture on the Image and the
 * reference counts of bundle sprites.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>An image over text assets whose loads the test completes by hand, recording every call.</summary>
internal sealed class ManualAsyncImage : AAsyncImage<string>
{
    /// <summary>
    /// Load, show and release share one list, so a test can assert their order relative to each
    /// other and not just that they happened.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// One unfinished load per asset name; loading the same name again replaces the earlier entry.
    /// </summary>
    public readonly Dictionary<string, TaskCompletionSource> Pending = new(StringComparer.Ordinal);
    public string? Shown;
    public bool Instant;
    public string? Failing;

    protected override Task Load(string asset, CancellationToken cancellationToken)
    {
        Calls.Add("load " + asset);
        // The failing asset is tested first, so it fails even when Instant is set. The fault is
        // returned in the task, as a real asynchronous load would report it, not thrown from the
        // call.
        if (asset == Failing)
            return Task.FromException(new InvalidOperationException("no such asset " + asset));
        if (Instant)
            return Task.CompletedTask;
        // The cancellation token is deliberately not wired to this task: a cancelled load stays
        // open until the test finishes it, which lets a stale load end late.
        var done = new TaskCompletionSource();
        Pending[asset] = done;
        return done.Task;
    }

    protected override void UpdateImage(string asset)
    {
        Calls.Add("show " + asset);
        Shown = asset;
    }

    protected override void Unload(string asset) => Calls.Add("release " + asset);

    public void Show(string? asset, AAsyncImageFadeMode mode, AAsyncImageFadeType type = AAsyncImageFadeType.FadeOutThenIn) => Set(asset, mode, type);

    /// <summary>
    /// Works once per pending load: a name that was never left pending is not in the dictionary,
    /// and completing the same source twice throws.
    /// </summary>
    public void Finish(string asset) => Pending[asset].SetResult();
}

/// <summary>Swapping asynchronously loaded pictures: fades, stale loads and releases.</summary>
public sealed class AsyncImageTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("async-image-").FullName;
    private readonly EngineHost m_host;
    private ManualAsyncImage m_image = null!;
    private CanvasGroup m_group = null!;

    public AsyncImageTests()
    {
        // a hundredth of a second per frame, so fade lengths can be told apart
        m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_data, FrameSeconds = 0.01 });
        Do(() =>
        {
            var o = new SceneObject("Picture");
            m_group = o.Add<CanvasGroup>();
            m_image = o.Add<ManualAsyncImage>();
        });
    }

    public void Dispose()
    {
        try
        {
            // The host goes first because it works in the data folder; the finally block removes
            // the folder even if disposing throws.
            m_host.Dispose();
        }
        finally
        {
            Directory.Delete(m_data, recursive: true);
        }
    }

    /// <summary>
    /// Runs the action inside the host and pumps frames until it has finished, so assertions after
    /// a call see its immediate effects.
    /// </summary>
    private void Do(Action action) => m_host.RunUntilDone(m_host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    /// <summary>
    /// Returns how many frames passed before the condition held, which the tests read as a fade
    /// length: at 0.01 s per frame, 10 frames are a tenth of a second.
    /// </summary>
    private int FramesUntil(Func<bool> condition) => m_host.RunUntil(condition, 200);

    /// <summary>
    /// Brings the image to a settled start: asset loaded, fully opaque and the call list emptied,
    /// so later assertions list only what the test itself caused.
    /// </summary>
    private void ShowLoaded(string asset)
    {
        Do(() => m_image.Show(asset, AAsyncImageFadeMode.NoFade));
        Do(() => m_image.Finish(asset));
        Assert.Equal(1f, m_group.Alpha);
        m_image.Calls.Clear();
    }

    [Fact]
    public void A_first_load_hides_at_once_then_fades_in_over_a_tenth_of_a_second()
    {
        Do(() => m_image.Show("a", AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn));
        Assert.Equal(0f, m_group.Alpha);         // nothing to fade out
        m_host.Step(5);
        Assert.Null(m_image.Shown);
        Do(() => m_image.Finish("a"));
        Assert.Equal("a", m_image.Shown);
        int frames = FramesUntil(() => m_group.Alpha >= 1f);
        // A full fade of 0.1 s takes about 10 frames of 0.01 s; the range leaves room for the
        // frames at either end.
        Assert.InRange(frames, 9, 12);
        Assert.Equal(["load a", "show a"], m_image.Calls);
    }

    [Fact]
    public void Fades_run_on_unscaled_time()
    {
        // With the time scale at zero, a fade driven by scaled time would never move, and the wait
        // below would not reach full opacity.
        m_host.Time.Scale = 0f;
        m_image.Instant = true;
        Do(() => m_image.Show("a", AAsyncImageFadeMode.AlwaysFade));
        Assert.InRange(FramesUntil(() => m_group.Alpha >= 1f), 9, 12);
    }

    [Fact]
    public void A_new_load_cancels_the_stale_one_and_releases_it_at_once()
    {
        Do(() => m_image.Show("a", AAsyncImageFadeMode.FadeWhenChanged));
        Do(() => m_image.Show("b", AAsyncImageFadeMode.FadeWhenChanged));
        // The release of "a" comes before the load of "b", although the load of "a" has not
        // finished: replacing an asset does not wait for its pending task.
        Assert.Equal(["load a", "release a", "load b"], m_image.Calls);
        Do(() => m_image.Finish("a"));           // the stale load ends: ignored
        m_host.Step(20);
        Assert.Null(m_image.Shown);
        Do(() => m_image.Finish("b"));
        FramesUntil(() => m_group.Alpha >= 1f);
        Assert.Equal("b", m_image.Shown);
        Assert.Equal("b", m_image.HeldAsset);
        // No second "release a" and no "show a" may follow when the stale load ends.
        Assert.Equal(["load a", "release a", "load b", "show b"], m_image.Calls);
    }

    [Fact]
    public void The_same_asset_again_does_nothing_unless_always_fading()
    {
        ShowLoaded("a");
        Do(() => m_image.Show("a", AAsyncImageFadeMode.FadeWhenChanged));
        Do(() => m_image.Show("a", AAsyncImageFadeMode.NoFade));
        Assert.Empty(m_image.Calls);
        // AlwaysFade treats the same asset as a new one: it is released and loaded again, where
        // the other two modes made no call at all.
        Do(() => m_image.Show("a", AAsyncImageFadeMode.AlwaysFade));
        Assert.Equal(["release a", "load a"], m_image.Calls);
        Do(() => m_image.Finish("a"));
        // The third call is "show a". It may come only once the fade out has reached zero, so the
        // alpha is checked at that very frame.
        FramesUntil(() => m_image.Calls.Count == 3);
        Assert.Equal(0f, m_group.Alpha);          // faded out before the swap
        FramesUntil(() => m_group.Alpha >= 1f);
    }

    /// <summary>
    /// A fade out from half opacity takes half the time: 0.5 of 0.1 s is 5 frames, within 4 to 7,
    /// against about 10 from full opacity.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 9, 12)]
    [InlineData(0.5f, 4, 7)]
    public void Fading_out_takes_the_current_opacity_share_of_the_fade(float opacity, int least, int most)
    {
        ShowLoaded("a");
        m_group.Alpha = opacity;
        Do(() => m_image.Show("b", AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn));
        Assert.InRange(FramesUntil(() => m_group.Alpha <= 0f), least, most);
    }

    [Fact]
    public void The_new_picture_waits_for_the_fade_out_to_end()
    {
        ShowLoaded("a");
        // The load completes at once, so only the fade out can hold the new picture back.
        m_image.Instant = true;
        Do(() => m_image.Show("b", AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn));
        Assert.Equal("a", m_image.Shown);
        FramesUntil(() => m_image.Shown == "b");
        Assert.Equal(0f, m_group.Alpha);
    }

    [Fact]
    public void Only_fade_in_hides_at_once()
    {
        ShowLoaded("a");
        m_image.Instant = true;
        // Starting from full opacity, OnlyFadeIn drops the alpha to zero without a fade out; only
        // the way back up is gradual.
        Do(() => m_image.Show("b", AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.OnlyFadeIn));
        Assert.Equal(0f, m_group.Alpha);
        FramesUntil(() => m_group.Alpha >= 1f);
        Assert.Equal("b", m_image.Shown);
    }

    [Fact]
    public void Setting_none_fades_out_or_hides_and_releases()
    {
        ShowLoaded("a");
        Do(() => m_image.Show(null, AAsyncImageFadeMode.NoFade));
        Assert.Equal(0f, m_group.Alpha);
        Assert.Equal(["release a"], m_image.Calls);
        ShowLoaded("b");
        Do(() => m_image.Show(null, AAsyncImageFadeMode.FadeWhenChanged));
        // The asset is released as soon as none is set, while the picture is still fading out, so
        // the release does not wait for the fade.
        Assert.Equal(["release b"], m_image.Calls);
        Assert.True(m_group.Alpha > 0f);
        Assert.InRange(FramesUntil(() => m_group.Alpha <= 0f), 9, 12);
        Assert.Equal("b", m_image.Shown);         // the picture keeps its last asset, hidden
        Assert.Null(m_image.HeldAsset);
    }

    [Theory]
    [InlineData(0, true)]   // when disabled
    [InlineData(1, false)]  // only when destroyed
    public void Unload_timing_follows_the_setting(int timing, bool releasedOnDisable)
    {
        // The theory passes the setting as a number because the enum is nested in the generic
        // image class; the cast turns it back.
        m_image.UnloadSetting = (AAsyncImage<string>.UnloadTiming)timing;
        ShowLoaded("a");
        Do(() => m_image.Enabled = false);
        Assert.Equal(releasedOnDisable, m_image.Calls.Contains("release a"));
        Do(() => m_image.Enabled = true);
        // Enabling again does not reload: an asset released on disable stays gone, and HeldAsset
        // is null.
        Assert.Equal(releasedOnDisable ? null : "a", m_image.HeldAsset);
        Do(() => EngineObject.DestroyNow(m_image.SceneObject));
        // Whichever moment is chosen, disabling and then destroying give one release in total,
        // never two.
        Assert.Single(m_image.Calls, c => c == "release a");
    }

    [Fact]
    public void A_load_destroyed_midway_is_released_and_never_shown()
    {
        Do(() => m_image.Show("a", AAsyncImageFadeMode.FadeWhenChanged));
        Do(() => EngineObject.DestroyNow(m_image.SceneObject));
        Do(() => m_image.Finish("a"));
        m_host.Step(3);
        // Destroying the object releases the unfinished asset, and completing its load afterwards
        // adds neither a show nor another release.
        Assert.Equal(["load a", "release a"], m_image.Calls);
    }

    [Fact]
    public void A_failed_load_leaves_the_image_hidden_and_is_logged()
    {
        m_host.Log.Expect("no such asset bad");
        // The task returned by Load faults; the exception's message must reach the log, and the
        // alpha stays at zero because no picture arrived to fade in.
        m_image.Failing = "bad";
        Do(() => m_image.Show("bad", AAsyncImageFadeMode.FadeWhenChanged));
        m_host.Step(20);
        Assert.Equal(0f, m_group.Alpha);
        Assert.Null(m_image.Shown);
    }
}

/// <summary>The sprite image: plain sprites and bundle sprites.</summary>
public sealed class SpriteAsyncImageTests : IDisposable
{
    private readonly LocalisedFixture f = new();
    private readonly Sprite m_a = Sprite.Create(new Texture2D(4, 4), 100f, "a");
    private readonly Sprite m_b = Sprite.Create(new Texture2D(4, 4), 100f, "b");
    private SpriteAsyncImage m_async = null!;
    private Image m_image = null!;
    private CanvasGroup m_group = null!;

    public SpriteAsyncImageTests() => f.Do(() =>
    {
        var o = new SceneObject("Icon");
        m_image = o.Add<Image>();
        m_group = o.Add<CanvasGroup>();
        m_async = o.Add<SpriteAsyncImage>();
    });

    public void Dispose() => f.Dispose();

    /// <summary>A bundle sprite already loaded by another holder, so loading it takes one reference.</summary>
    private SpriteResourceField Loaded(string name, Sprite sprite, int holders = 1)
    {
        var field = new SpriteResourceField("icons", name);
        // Puts a finished record straight into the static reference table, so no bundle is read.
        // An existing record under the same key is overwritten. With the default one holder, a
        // load by the image makes the count 2 and its release brings it back to 1.
        f.Do(() => BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] =
            new AssetReference<Sprite> { ReferenceCount = holders, Resource = sprite, LoadEnded = true });
        return field;
    }

    /// <summary>
    /// Reads the count from the shared table by the field's key, so two fields with the same names
    /// report the same number.
    /// </summary>
    private int References(SpriteResourceField field) =>
        f.Do(() => BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()].ReferenceCount);

    [Fact]
    public void Set_sprite_without_fade_swaps_at_once_and_with_fade_fades_even_for_the_same_sprite()
    {
        f.Do(() => m_async.SetSprite(m_a, false));
        Assert.Same(m_a, m_image.Sprite);
        Assert.Equal(1f, m_group.Alpha);
        // Passing true fades even though this sprite is already shown, unlike FadeWhenChanged
        // further down, which leaves the alpha at 1.
        f.Do(() => m_async.SetSprite(m_a, true));
        f.Step();
        Assert.True(m_group.Alpha < 1f);
        Assert.Same(m_a, m_image.Sprite);
        f.Host.RunUntil(() => m_group.Alpha >= 1f, 30);
        f.Do(() => m_async.SetSprite(m_a, AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn));
        f.Step();
        Assert.Equal(1f, m_group.Alpha);          // already shown: nothing
    }

    [Fact]
    public void The_sprite_of_a_hidden_picture_shows_again()
    {
        f.Do(() => m_async.SetSprite(m_a, false));
        // Unloading hides the picture through the alpha but leaves the sprite on the Image.
        // Deciding "unchanged" by the Image's sprite alone would therefore keep it hidden when the
        // same sprite is set again.
        f.Do(() => m_async.UnloadSprite(AAsyncImageFadeMode.NoFade));
        Assert.Equal(0f, m_group.Alpha);
        Assert.Same(m_a, m_image.Sprite);
        f.Do(() => m_async.SetSprite(m_a, AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn));
        f.Host.RunUntil(() => m_group.Alpha >= 1f, 30);
    }

    [Fact]
    public void Set_sprite_finds_its_image_on_the_object()
    {
        SpriteAsyncImage late = f.Do(() =>
        {
            var o = new SceneObject("Late");
            o.Add<Image>();
            return o.Add<SpriteAsyncImage>();
        });
        // The Image is not looked up when the component is added; the first SetSprite finds it on
        // the same object.
        Assert.Null(late.Image);
        f.Do(() => late.SetSprite(m_b, false));
        Assert.Same(m_b, late.Image!.Sprite);
    }

    [Fact]
    public void Loading_a_bundle_sprite_holds_one_reference_until_replaced()
    {
        SpriteResourceField a = Loaded("a", m_a);
        SpriteResourceField b = Loaded("b", m_b);
        f.Do(() => m_async.LoadSprite(a, false));
        f.Host.RunUntil(() => m_image.Sprite == m_a && m_group.Alpha >= 1f, 30);
        // One reference for the other holder and one for this image.
        Assert.Equal(2, References(a));
        // an equal field (same names) is the asset already shown
        f.Do(() => m_async.LoadSprite(new SpriteResourceField("icons", "a"), false));
        Assert.Equal(2, References(a));
        f.Do(() => m_async.LoadSprite(b, AAsyncImageFadeMode.NoFade, AAsyncImageFadeType.FadeOutThenIn));
        // The old reference is given back as soon as the new load is asked for, before the new
        // sprite has to be on screen.
        Assert.Equal(1, References(a));
        f.Host.RunUntil(() => m_image.Sprite == m_b, 30);
        Assert.Equal(1f, m_group.Alpha);
        f.Do(() => m_async.SetSprite(m_a, false));   // a plain sprite lets the bundle sprite go
        Assert.Equal(1, References(b));
        f.Do(() => m_async.LoadSprite(b, false));
        // Even with a fade, the reference is returned at once, so the count is back to the other
        // holder's 1 right after the call.
        f.Do(() => m_async.UnloadSprite(true));
        Assert.Equal(1, References(b));
    }
}
