/*
 * Tests the sharing of a view as a picture: which objects appear in it, which rectangle is cut
 * out, what analytics are sent and how taps are handled while a capture runs. Build() lays out a
 * card with a red badge meant only for the picture and a blue button to be kept out of it, and
 * Share() taps and runs one host step. The sharing stub writes pictures to a folder under the
 * rig's data path and text to a memory clipboard, and the tests read their results there. The
 * colours let a pixel scan tell whether the badge or the button was drawn.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using KIV;
using Tarnwick.Sharing;

namespace Game.Tests.Sharing;

/// <summary>The picture a view shares: what is in it, the rectangle it covers, its analytics and taps during a capture.</summary>
public sealed class ShareLogicTests : IDisposable
{
    /// <summary>
    /// Red and blue differ by 210 in two channels, far beyond the tolerance of Near, so one cannot
    /// be taken for the other.
    /// </summary>
    private static readonly Color32 Red = new(230, 20, 20, 255);
    private static readonly Color32 Blue = new(20, 20, 230, 255);

    // the calls to action keep their counts in the analytics' storage
    private readonly ViewRig m_rig = new(before: r => AnalyticsConfig.Install(r.Host, null));
    private readonly MemoryClipboard m_clipboard = new();
    private readonly string m_pictures;

    public ShareLogicTests()
    {
        // The folder depends on the rig's data path, so it is worked out here and not in a field
        // initialiser. The stub must be installed before the first share.
        m_pictures = Path.Combine(m_rig.Host.DataPath, "Pictures");
        SocialSharing.For(m_rig.Host).SetPlatform(new SocialSharing_Stub(m_clipboard, [m_pictures]));
    }

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// ShareOnly is the red badge and Hidden the blue button; Card is both their parent and the
    /// rectangle to capture.
    /// </summary>
    private sealed record Fixture(ShareLogic Logic, Image ShareOnly, Image Hidden, RectTransform Card);

    // an overlay canvas: a card to capture, a red badge only for the picture and a blue button kept out of it
    private Fixture Build()
    {
        Fixture? made = null;
        m_rig.Host.RunUntilDone(m_rig.Host.Invoke(() =>
        {
            RectTransform root = RectTransform.Create("ShareCanvas");
            root.SceneObject.Add<Canvas>().SortingOrder = 50;
            RectTransform card = SceneKit.Add<Image>("Card", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f)).RectTransform!;
            // The card reaches 200 to each side of its centre. The badge covers -140 to -60 and
            // the button 60 to 140, so both lie inside the captured area and only their visibility
            // decides whether they show.
            Image badge = SceneKit.Add<Image>("Badge", card, new Vector2(0.5f, 0.5f), new Vector2(-100f, 0f), new Vector2(80f, 80f));
            badge.Color = Red.ToColor();
            Image button = SceneKit.Add<Image>("Button", card, new Vector2(0.5f, 0.5f), new Vector2(100f, 0f), new Vector2(80f, 80f));
            button.Color = Blue.ToColor();
            var holder = new SceneObject("Logic", root);
            // The logic is added while its holder is inactive, so its lists and constraint are in
            // place by the time it is activated.
            holder.SetActive(false);
            ShareLogic logic = holder.Add<ShareLogic>();
            // The null entry is deliberate test data: a list with an empty slot must not stop the
            // share.
            logic.m_shareObjects = [badge.SceneObject, null];
            logic.m_nonShareObjects = [button.SceneObject];
            logic.m_constraints = card;
            holder.SetActive(true);
            logic.SetCtaParams("Card", "1", string.Empty);
            made = new Fixture(logic, badge, button, card);
            return Task.CompletedTask;
        }));
        m_rig.Host.Step(2);
        return made!;
    }

    private void Share(ShareLogic logic)
    {
        // OnShare is posted so that it runs inside the host's step. One step is enough for the
        // picture and the clipboard text, which the tests read straight afterwards.
        m_rig.Host.Post(logic.OnShare);
        m_rig.Host.Step();
    }

    private static bool Holds(Texture2D picture, Color32 colour)
    {
        // Scans pixel by pixel and stops at the first match, so a single pixel of the colour
        // counts as present.
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (Near(picture.GetPixel32(x, y), colour))
                    return true;
        return false;
    }

    /// <summary>
    /// Alpha is ignored, and each channel may be off by at most 7: a red of 223 still matches 230,
    /// while 222 does not.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 8 && Math.Abs(a.G - b.G) < 8 && Math.Abs(a.B - b.B) < 8;

    [Fact]
    public void The_picture_holds_the_share_only_badge_not_the_hidden_button_and_the_screen_after_the_other_way_round()
    {
        Fixture f = Build();
        // The badge starts hidden, so finding it in the picture proves that the capture itself
        // switched it on.
        Assert.False(f.ShareOnly.SceneObject.ActiveSelf);

        Share(f.Logic);

        string saved = Path.Combine(m_pictures, "screenshot_001.png");
        Assert.True(File.Exists(saved));
        Texture2D picture = Texture2D.LoadPng(saved, readable: true);
        // The picture has the card's own size, so one canvas unit comes out as one pixel.
        Assert.Equal((400, 300), (picture.Width, picture.Height));
        Assert.True(Holds(picture, Red), "the badge is in the picture");
        Assert.False(Holds(picture, Blue), "the button is not");
        Assert.False(f.Logic.ScreenshotInProgress);
        Assert.Equal(ShareLogic.DefaultShareKey + " " + ShareLogic.ShareLink, m_clipboard.Text);
        Assert.EndsWith(" https://link.tarnwick.example/flockwell", m_clipboard.Text, StringComparison.Ordinal);

        // Another frame is drawn before the screen is captured, to show the objects as they are
        // after the share has put them back.
        m_rig.Host.Step();
        Texture2D screen = RenderWorld.For(m_rig.Host).CaptureRect(f.Logic.FramedRect());
        Assert.False(Holds(screen, Red), "the badge is gone from the screen");
        Assert.True(Holds(screen, Blue), "the button is back");
    }

    [Fact]
    public void Only_the_tap_on_share_sends_the_conversion_with_its_sub_category_and_a_second_tap_meanwhile_is_ignored()
    {
        Fixture f = Build();
        m_rig.Host.RunUntilDone(m_rig.Host.Invoke(() =>
        {
            // Setting the parameters sends no event, and the later call replaces the earlier one:
            // "Spotlight" is what the conversion carries.
            f.Logic.SetCtaParams("Postcard", "17", string.Empty);
            f.Logic.SetCtaParams("Spotlight", "17", string.Empty);
            return Task.CompletedTask;
        }));
        Assert.DoesNotContain(m_rig.Sent, e => e.Name == "CTA_Event");
        Assert.Equal(("Spotlight", "17", "HubScene"), f.Logic.CtaParams);

        // Both taps sit in one posted callback, so the second arrives before any frame has passed
        // and the first capture is still under way. One event and one file must result.
        m_rig.Host.Post(() =>
        {
            f.Logic.OnShare();
            f.Logic.OnShare();
        });
        m_rig.Host.Step();

        AnalyticEvent sent = Assert.Single(m_rig.Sent, e => e.Name == "CTA_Event");
        Assert.Equal("Conversion", sent.Attributes["CountType"]);
        Assert.Equal("Social", sent.Attributes["CTA_Category"]);
        Assert.Equal("Spotlight", sent.Attributes["CTA_SubCategory"]);
        Assert.Equal("17", sent.Attributes["ImpressionName"]);
        Assert.Equal(new[] { "screenshot_001.png" }, Directory.GetFiles(m_pictures).Select(Path.GetFileName));
    }

    [Fact]
    public void The_rectangle_follows_the_constraints_through_the_snapshot_camera_in_whole_pixels_and_is_the_screen_without_them()
    {
        ScreenSettings screen = RenderWorld.For(m_rig.Host).Screen;
        RectInt framed = default, whole = default;
        m_rig.Host.RunUntilDone(m_rig.Host.Invoke(() =>
        {
            var cameraObject = new SceneObject("SnapshotCamera");
            Camera camera = cameraObject.Add<Camera>();
            // An orthographic size of half the screen height makes one world unit equal one pixel,
            // so the expected rectangle can be worked out from the area's own numbers.
            camera.OrthographicSize = screen.Height / 2f;
            cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
            RectTransform area = RectTransform.Create("Area");
            area.SizeDelta = new Vector2(300.7f, 200.2f);
            area.Position = new Vector3(10f, 20f, 0f);
            var holder = new SceneObject("Logic");
            ShareLogic logic = holder.Add<ShareLogic>();
            logic.m_snapshotCamera = camera;
            // Read before a constraint is set, which gives the whole screen; the same logic is
            // then asked again with the area as its target.
            whole = logic.FramedRect();
            logic.SetConstraintTarget(area);
            framed = logic.FramedRect();
            return Task.CompletedTask;
        }));
        Assert.Equal(new RectInt(0, 0, screen.Width, screen.Height), whole);
        Assert.Equal((300, 200), (framed.Width, framed.Height));
        // The corner is the screen centre plus the position minus half the size, cut down to whole
        // pixels. On a screen of 1080 by 1920, x is 540 + 10 - 150.35 = 399.65, so 399, and y is
        // 960 + 20 - 100.1 = 879.9, so 879.
        Assert.Equal(((int)(screen.Width / 2f + 10f - 150.35f), (int)(screen.Height / 2f + 20f - 100.1f)), (framed.X, framed.Y));
    }

    /// <summary>
    /// The frame is 1080 by 1920. In the first row x runs from -50 to 150, which leaves 0 to 150;
    /// in the second, 900 to 1300 is cut at 1080, leaving 180. A start beyond the edge moves to the
    /// edge with width 0, and a negative width becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-50, -20, 200, 100, 0, 0, 150, 80)]
    [InlineData(900, 1800, 400, 400, 900, 1800, 180, 120)]
    [InlineData(2000, 10, 50, 50, 1080, 10, 0, 50)]
    [InlineData(10, 10, -5, 40, 10, 10, 0, 40)]
    public void A_capture_rectangle_is_clamped_to_the_frame(int x, int y, int w, int h, int cx, int cy, int cw, int ch) =>
        Assert.Equal(new RectInt(cx, cy, cw, ch), ShareLogic.ClampToFrame(new RectInt(x, y, w, h), 1080, 1920));

    [Fact]
    public void A_rectangle_off_the_screen_shares_nothing_with_a_warning_and_the_next_tap_works()
    {
        Fixture f = Build();
        m_rig.Host.RunUntilDone(m_rig.Host.Invoke(() =>
        {
            f.Card.AnchoredPosition = new Vector2(5000f, 5000f);
            return Task.CompletedTask;
        }));
        Share(f.Logic);
        // The folder may not have been created yet, so its existence is checked before its files
        // are listed.
        Assert.False(Directory.Exists(m_pictures) && Directory.EnumerateFiles(m_pictures).Any());
        Assert.Contains(m_rig.Host.Log.Messages, e => e.Text.Contains("lies outside the screen", StringComparison.Ordinal));
        // The flag must be down again after a failed capture, or the next tap would be ignored as
        // a second one.
        Assert.False(f.Logic.ScreenshotInProgress);

        m_rig.Host.RunUntilDone(m_rig.Host.Invoke(() =>
        {
            f.Card.AnchoredPosition = Vector2.Zero;
            return Task.CompletedTask;
        }));
        Share(f.Logic);
        // The name still ends in 001, so the failed attempt used up no number.
        Assert.True(File.Exists(Path.Combine(m_pictures, "screenshot_001.png")));
    }
}
