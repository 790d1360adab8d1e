/*
 * Opens and closes popups at the hub and checks that what they hold is let go on closing and is
 * back, unchanged, on reopening. The headless theory takes a Measure snapshot at the hub, with the
 * popup open and after closing, then repeats the cycle and expects the same snapshots; the
 * windowed fact compares screenshots instead. Open and Close change the flow through OnLoop, wait
 * until it settles and end in Draw, so a snapshot follows a frame that was read back. Close needs
 * a popup on top, so the two are called in pairs.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.UI.Screens;
using KIV;
using Tarnwick.AssetBundles;
using Tarnwick.UI.Flow;
using static App.Tests.TourSteps;

namespace App.Tests;

/// <summary>The sheets and bundle textures of a popup let go when it closes, and back when it opens again, in the game put together offline.</summary>
[Collection(PlaceholderCollection.Name)]
public class ClosedViewAssetTests
{
    /// <summary>
    /// A record compares by value, so one Assert.Equal checks all four counts and a failure prints
    /// them by name.
    /// </summary>
    private sealed record Counts(int Held, int ResidentSheets, int Bundles, int BundleTextures);

    /// <summary>
    /// Without a bundle manager the bundle counts are -1, which keeps "no manager" apart from
    /// "nothing loaded".
    /// </summary>
    private static Counts Measure(EngineHost host) => new(
        SceneAssetUses.For(host).HeldCount,
        GeneratedSheet.ResidentCount(host),
        AssetBundleManager.Instance?.LoadedAssetBundleCount ?? -1,
        AssetBundleManager.Instance?.ResidentTextureCount ?? -1);

    /// <summary>
    /// A missing context, screen or flow gives false instead of throwing, so this can be polled
    /// while the game is still booting.
    /// </summary>
    private static bool AtHub(EngineHost host) =>
        BaseBootScreen.BootComplete && Game.GameContext.For(host)?.MainScreen is { ReadyToPlay: true }
        && FlowManager.For(host) is { IsTransitioning: false } flow && flow.GetTopMostPopup() == null;

    /// <summary>
    /// The wait takes any popup on top and does not look at which one, so call this with none open.
    /// </summary>
    private static void Open(EngineHost host, string trigger)
    {
        OnLoop(host, () => FlowManager.For(host)!.Trigger(trigger));
        host.RunUntil(() => FlowManager.For(host) is { IsTransitioning: false } flow && flow.GetTopMostPopup() != null, 600);
        Draw(host);
    }

    // the frame read back, as a screenshot reads it: what it shows is decoded
    private static void Draw(EngineHost host)
    {
        host.Step(3);
        // Only the readback is wanted here; the texture is destroyed at once so that captures do
        // not pile up.
        OnLoop(host, () => ScreenCapture.CaptureScreenshotAsTexture().Destroy());
    }

    private static void Close(EngineHost host)
    {
        // Taken before closing, because afterwards it is no longer on top and the wait needs it to
        // see whether it was put away.
        UIPopup popup = FlowManager.For(host)!.GetTopMostPopup()!;
        OnLoop(host, () => FlowManager.For(host)!.ClosePopup());
        // closed once its fade has played and it is put away (or unloaded)
        host.RunUntil(() => AtHub(host) && !(popup.IsAlive() && popup.SceneObject.ActiveSelf), 600);
        Draw(host);
    }

    /// <summary>Every image the popup shows has a texture that draws (not destroyed, pixels at hand).</summary>
    private static void AssertDrawable(UIPopup popup)
    {
        var images = new List<Image>();
        popup.SceneObject.GetAllInChildren(images);
        // Without this a popup with no images would pass, as the loop would check nothing.
        Assert.NotEmpty(images);
        foreach (Image image in images)
        {
            // Images without a sprite are skipped. A texture whose pixels are not resident still
            // passes if it can be reloaded.
            if (image.Sprite?.Texture is Texture2D t)
                Assert.True(!t.IsDestroyed && (t.IsResident || t.CanReload), image.SceneObject.Name);
        }
    }

    [Theory]
    [InlineData("GoToDucktionary")]
    [InlineData("GoToColonyList")]
    public void A_popup_opened_and_closed_again_and_again_leaves_the_hubs_counts_as_they_were_and_draws_again_when_reopened(string trigger)
    {
        // Declared before the host, so it is disposed after it and the folder outlasts the running
        // game.
        using var run = new TourFolder("closed-view-");
        Directory.CreateDirectory(run.Path);
        using EngineHost host = BootOffline(EngineHost.CreateHeadless(new HostOptions { DataPath = run.Path, EchoLog = false, Renderer = new SpriteRenderPipeline() }));
        host.RunUntil(() => AtHub(host), 1500);
        // a few ducks, for the lists to show rows
        DuckManager ducks = Game.GameContext.For(host)!.DuckManager!;
        OnLoop(host, () =>
        {
            for (int i = 0; i < 3; i++)
                ducks.SpawnDuckInArea(DuckDNA.RandomDNA(), AreaTags.MainArea);
        });
        // Drawn before measuring, so the hub's baseline includes what its own frame decodes.
        Draw(host);
        Counts hub = Measure(host);

        // the first visit decodes what it shows, the hub's shared sheets among them: those stay
        Open(host, trigger);
        AssertDrawable(FlowManager.For(host)!.GetTopMostPopup()!);
        Counts open = Measure(host);
        // Both must rise, or the drop checked after closing would prove nothing.
        Assert.True(open.Held > hub.Held && open.ResidentSheets > hub.ResidentSheets, $"{trigger}: {open} over the hub's {hub}");
        Close(host);
        Counts closed = Measure(host);
        Assert.True(hub.Held == closed.Held, string.Join("; ", SceneAssetUses.For(host).DescribeHeld()));
        Assert.Empty(GeneratedSheet.ResidentUnused(host));
        // Compared with the open count and not the hub's: with 10 sheets at the hub, 14 open and
        // 11 closed, the one extra is a shared sheet that stays.
        Assert.True(closed.ResidentSheets < open.ResidentSheets, $"{closed} after {open}");

        // From here the baseline is the first closed state, so even one sheet or bundle gained per
        // round fails.
        for (int i = 0; i < 3; i++)
        {
            Open(host, trigger);
            AssertDrawable(FlowManager.For(host)!.GetTopMostPopup()!);
            Assert.Equal(open, Measure(host));
            Close(host);
            Assert.Equal(closed, Measure(host));
        }
        host.AssertNoErrors();
    }

    [Fact]
    [Trait("Category", "Windowed")]
    public void In_the_window_a_book_whose_sheets_were_let_go_draws_the_same_pixels_when_opened_again()
    {
        GameProcess.RequireDisplay();
        using var run = new TourFolder("closed-view-window-");
        using EngineHost host = Storage.StorageTour.Start(run.Path, windowed: true);
        (FlowManager flow, _) = Storage.StorageTour.WaitForHub(host);
        Storage.StorageTour.PastTheUnlocks(host);
        host.Step(30);

        // Leaves the book open; the caller must close it before calling this again.
        Color32[] Shown()
        {
            Open(host, "GoToDucktionary");
            host.Step(60); // every tween of the book at rest
            Color32[] pixels = [];
            OnLoop(host, () =>
            {
                Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
                pixels = shot.GetPixels32();
                shot.Destroy();
            });
            return pixels;
        }

        Color32[] first = Shown();
        Close(host);
        // Proves the sheet was really let go; otherwise the second picture could come from the
        // same pixels still in memory.
        Assert.False(SceneAssetUses.For(host).IsHeld(GeneratedSheet.UseName("Sprites/Book")));
        Color32[] again = Shown();
        // Zip stops at the shorter array, so a difference in length has to be caught first.
        Assert.Equal(first.Length, again.Length);
        int differing = first.Zip(again).Count(p => !p.First.Equals(p.Second));
        Assert.True(differing == 0, differing + " pixels differ");
        Close(host);
        host.AssertNoErrors();
    }
}
