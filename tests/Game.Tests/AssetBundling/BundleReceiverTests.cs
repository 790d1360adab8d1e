/*
 * Tests the receivers that put a bundled sprite on an Image or a SpriteRenderer. A request goes
 * through LoadFromResourceField, which queues the field in a scope; nothing arrives until the
 * scope's pending fields are loaded, so tests can look at the element in between. The receiver
 * keeps the hash of the requested field and uses it to skip repeated requests and to ignore
 * arrivals that are no longer wanted. Held puts a sprite in the shared table beforehand, so no
 * bundle is needed.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game.Tests.Data.Balancing;
using KIV;
using Tarnwick.AssetBundles;

namespace Game.Tests.AssetBundling;

public class BundleReceiverTests
{
    // a sprite already held in the shared table arrives as soon as its field loads, in queue order
    private static SpriteResourceField Held(string asset, out Sprite sprite)
    {
        sprite = Sprite.Create(new Texture2D(4, 4), name: asset);
        var field = new SpriteResourceField("ui", asset);
        // The table is static and outlives the test. Assigning by key, and not adding, lets
        // several tests use "A" and each get its own new sprite.
        BundleResourceField<Sprite>.s_sharedReferences[field.GetSharedReferenceKey()] =
            new AssetReference<Sprite> { ReferenceCount = 1, Resource = sprite };
        return field;
    }

    private sealed class Rig : IDisposable
    {
        private readonly LogRig m_log = new();
        public Image Image = null!;
        public ImageBundleReceiver Receiver = new();
        public int Loaded;

        /// <summary>
        /// By default the element is hidden while loading. The handler is set before any request,
        /// and Loaded counts the ResourceLoaded events from then on.
        /// </summary>
        public Rig(bool hide = true)
        {
            Host.RunUntilDone(Host.Invoke(() =>
            {
                Image = new SceneObject("Icon").Add<Image>();
                // The three colour parts differ, so a test can see that hiding and showing change
                // only the alpha.
                Image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                return Task.CompletedTask;
            }));
            Receiver.SetBundleHandler(Image);
            Receiver.SetToggleHandlerOnReload(hide);
            Receiver.ResourceLoaded += () => Loaded++;
        }

        public EngineHost Host => m_log.Host;

        /// <summary>
        /// Runs the queued loads inside the host and returns when they are done, which is the
        /// moment the sprites arrive.
        /// </summary>
        public void Load(BundleResourceFieldScope scope) => Host.RunUntilDone(Host.Invoke(scope.LoadPendingBundleResourceFields));

        public void Dispose() => m_log.Dispose();
    }

    [Fact]
    public void The_latest_request_wins_over_a_late_arrival_and_hiding_lasts_until_it_arrives()
    {
        using var rig = new Rig();
        SpriteResourceField a = Held("A", out _);
        SpriteResourceField b = Held("B", out Sprite spriteB);
        // Gives the image a sprite first, so the null asserted below shows that the request
        // cleared it.
        rig.Image.Sprite = Sprite.Create(new Texture2D(2, 2));
        using var scope = new BundleResourceFieldScope();
        rig.Receiver.LoadFromResourceField(scope, a);
        rig.Receiver.LoadFromResourceField(scope, b);
        Assert.Null(rig.Image.Sprite);
        // Hiding sets the alpha to 0 and keeps the colour, which has to come back unchanged with
        // the sprite.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), rig.Image.Color);
        rig.Load(scope);
        Assert.Same(spriteB, rig.Image.Sprite);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), rig.Image.Color);
        // Both fields loaded, but A was no longer the latest request, so only B was shown and
        // raised the event.
        Assert.Equal(1, rig.Loaded);
        Assert.Equal(b.GetHashCode(), rig.Receiver.AssetHash);
    }

    /// <summary>
    /// Without force the second request matches the stored hash and is dropped, leaving one event;
    /// with force it is queued again and gives a second.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 1, 2)]
    public void The_same_sprite_asked_twice_loads_again_only_when_forced(bool force, int queuedAgain, int loadedEvents)
    {
        using var rig = new Rig();
        SpriteResourceField a = Held("A", out Sprite sprite);
        rig.Receiver.SetForceReload(force);
        using (var first = new BundleResourceFieldScope())
        {
            rig.Receiver.LoadFromResourceField(first, a);
            rig.Load(first);
        }
        // A second scope keeps the two requests apart, so loading it can only run what the second
        // request queued.
        var second = new BundleResourceFieldScope();
        rig.Receiver.LoadFromResourceField(second, a);
        // without forcing, nothing was queued and the element was not hidden
        Assert.Equal(queuedAgain == 0 ? 1f : 0f, rig.Image.Color.A);
        rig.Load(second);
        Assert.Same(sprite, rig.Image.Sprite);
        Assert.Equal(loadedEvents, rig.Loaded);
        second.Dispose();
    }

    [Fact]
    public void Without_hiding_the_element_keeps_its_sprite_while_loading_and_a_failed_load_shows_nothing_opaque()
    {
        using var rig = new Rig(hide: false);
        Sprite old = Sprite.Create(new Texture2D(2, 2));
        rig.Image.Sprite = old;
        // Half transparent on purpose: the failed load must set the alpha to 1, which a starting
        // value of 1 could not show.
        rig.Image.Color = new Color(1f, 1f, 1f, 0.5f);
        // no bundle manager: the load ends without an asset
        var missing = new SpriteResourceField("ui", "Missing");
        using var scope = new BundleResourceFieldScope();
        rig.Receiver.LoadFromResourceField(scope, missing);
        // With hiding off, the old sprite stays until the load ends, whether it succeeds or not.
        Assert.Same(old, rig.Image.Sprite);
        rig.Load(scope);
        Assert.Null(rig.Image.Sprite);
        Assert.Equal(1f, rig.Image.Color.A);
        // The event is raised for a load that ended without an asset too, so listeners must not
        // take it as proof of a sprite.
        Assert.Equal(1, rig.Loaded);
    }

    [Fact]
    public void A_flush_during_a_load_clears_at_once_and_the_late_arrival_is_not_shown()
    {
        using var rig = new Rig();
        SpriteResourceField a = Held("A", out _);
        rig.Image.Sprite = Sprite.Create(new Texture2D(2, 2));
        using var scope = new BundleResourceFieldScope();
        rig.Receiver.LoadFromResourceField(scope, a);
        // The field is still queued in the scope at this point. The flush does not take it out; it
        // resets the hash, so the arrival no longer matches a wanted request.
        rig.Receiver.FlushResource();
        Assert.Null(rig.Image.Sprite);
        Assert.Equal(0, rig.Receiver.AssetHash);
        rig.Load(scope);
        Assert.Null(rig.Image.Sprite);
        // An ignored arrival raises no event either.
        Assert.Equal(0, rig.Loaded);
    }

    [Fact]
    public void A_new_handler_resets_the_hash_so_the_sprite_shown_loads_again()
    {
        using var rig = new Rig();
        SpriteResourceField a = Held("A", out Sprite sprite);
        using (var scope = new BundleResourceFieldScope())
        {
            rig.Receiver.LoadFromResourceField(scope, a);
            rig.Load(scope);
        }
        // Even the same image counts as a new handler and resets the hash to 0. Without the reset,
        // the next request for A would be skipped as already shown.
        rig.Receiver.SetBundleHandler(rig.Image);
        Assert.Equal(0, rig.Receiver.AssetHash);
        using (var again = new BundleResourceFieldScope())
        {
            rig.Receiver.LoadFromResourceField(again, a);
            // The element is empty again, which shows that the request was really queued and not
            // dropped as a repeat.
            Assert.Null(rig.Image.Sprite);
            rig.Load(again);
        }
        Assert.Same(sprite, rig.Image.Sprite);
        Assert.Equal(2, rig.Loaded);
    }

    [Fact]
    public void The_renderer_receiver_shows_the_latest_sprite_and_clears_on_flush()
    {
        using var log = new LogRig();
        SpriteRenderer renderer = null!;
        log.Host.RunUntilDone(log.Host.Invoke(() =>
        {
            renderer = new SceneObject("Body").Add<SpriteRenderer>();
            return Task.CompletedTask;
        }));
        // Follows the same rules as the image receiver: hide on request, let the latest field win,
        // show it with full alpha and clear on flush.
        var receiver = new SpriteRendererBundleReceiver();
        receiver.SetBundleHandler(renderer);
        receiver.SetToggleHandlerOnReload(true);
        SpriteResourceField a = Held("A", out _);
        SpriteResourceField b = Held("B", out Sprite spriteB);
        using var scope = new BundleResourceFieldScope();
        receiver.LoadFromResourceField(scope, a);
        receiver.LoadFromResourceField(scope, b);
        // Checked before the load runs, while both requests are still waiting.
        Assert.Equal(0f, renderer.Color.A);
        log.Host.RunUntilDone(log.Host.Invoke(scope.LoadPendingBundleResourceFields));
        Assert.Same(spriteB, renderer.Sprite);
        Assert.Equal(1f, renderer.Color.A);
        receiver.FlushResource();
        Assert.Null(renderer.Sprite);
    }

    [Fact]
    public void An_editor_preview_handler_is_gone_at_creation_and_a_handler_without_a_loaded_bundle_does_nothing()
    {
        using var rig = new LogRig();
        ImageBundleInspectorHandler kept = null!;
        SceneObject previewObject = null!;
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            previewObject = new SceneObject("Preview");
            // The objects are kept inactive while their fields are filled in, so the handlers
            // already have their settings when SetActive(true) brings them to life.
            previewObject.SetActive(false);
            previewObject.Add<ImageBundleInspectorHandler>().m_editorPreviewOnly = true;
            var o = new SceneObject("Kept");
            o.SetActive(false);
            kept = o.Add<ImageBundleInspectorHandler>();
            kept.m_image = o.Add<Image>();
            kept.m_targetSprite = new SpriteResourceField("ui", "A");
            previewObject.SetActive(true);
            o.SetActive(true);
            return Task.CompletedTask;
        }));
        // One frame is run before looking, so that the removal of the preview handler has taken
        // effect.
        rig.Host.Step();
        Assert.Null(previewObject.Get<ImageBundleInspectorHandler>());
        Assert.NotNull(kept.m_receiver);
        // The kept handler has made its receiver, but the hash is still 0: with no bundle loaded
        // it requested nothing, and it logged no error.
        Assert.Equal(0, kept.m_receiver!.AssetHash);
        Assert.Empty(rig.Errors);
    }
}
