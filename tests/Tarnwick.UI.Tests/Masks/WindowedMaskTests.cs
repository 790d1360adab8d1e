/*
 * Draws small scenes in a real window and checks pixels of a screenshot for stencil holes, soft
 * masks, distance field text, sheen and desaturation. A test opens a host with Open, builds its
 * graphics under the canvas from AddCanvas, and takes the picture through Shot, which steps the
 * host before it captures. The pixels are compared through AssertNear or counted by strength, and
 * the host's log is checked last, while the host is still open. The using declaration then closes
 * the host, so the next test in the collection can open its own.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using static Tarnwick.UI.Tests.Masks.MaskFixture;

namespace Tarnwick.UI.Tests.Masks;

/// <summary>Raylib has one window per process: the windowed mask probes run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MaskWindowCollection
{
    /// <summary>
    /// The collection definition and the test class both name the collection through this constant;
    /// a class that used another name would fall outside the rule against parallel runs.
    /// </summary>
    public const string Name = "Mask window";
}

/// <summary>Pixel probes in a real window: a fill around a hole, and a soft mask's fading edge.</summary>
[Collection(MaskWindowCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class WindowedMaskTests
{
    /// <summary>
    /// Gives a running host that the caller must dispose. Without a display the test fails with a
    /// hint instead of being skipped, and no backend is made, because Assert.Fail throws.
    /// </summary>
    private static EngineHost Open(string what)
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        // Eight hex digits of a new Guid end the title, so windows of separate tests or runs can
        // be told apart.
        var backend = new WindowBackend(new WindowOptions
        {
            Title = "Duck game mask test " + what + " " + Guid.NewGuid().ToString("N")[..8],
            Width = 540,
            Height = 960,
            TargetFrameRate = 240,
        });
        return EngineHost.Create(backend, new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "ui-mask-window-unused"),
            RecordLog = true,
            EchoLog = false,
        });
    }

    private static Canvas AddCanvas()
    {
        RectTransform rt = RectTransform.Create("Canvas");
        return rt.SceneObject.Add<Canvas>();
    }

    /// <summary>
    /// Captures the current scene. The steps must come first, since graphics added or changed since
    /// the last frame are not yet in the picture.
    /// </summary>
    private static Texture2D Shot(EngineHost host)
    {
        host.Step(2);
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. With a tolerance of 8 an
    /// expected 77 accepts 69 to 85.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 seen, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.R - seen.R) <= tolerance && Math.Abs(expected.G - seen.G) <= tolerance && Math.Abs(expected.B - seen.B) <= tolerance,
            $"{what}: expected about {expected}, the window drew {seen}");

    [Fact]
    public void A_fill_covers_everything_but_the_hole_drawn_before_it()
    {
        using EngineHost host = Open("hole");
        Canvas canvas = AddCanvas();
        // The hole covers 200 to 400 on both axes and the fill 100 to 700, so the hole lies wholly
        // inside it. It is added before the fill because its mark has to be there when the fill is
        // drawn.
        Image holeGraphic = AddGraphic<Image>("Hole", canvas.Transform, 200, 200, 200, 200);
        holeGraphic.Color = Color.Green;
        holeGraphic.SceneObject.Add<InverseStencilMaskHole>();
        InverseStencilMaskFill fill = AddGraphic<InverseStencilMaskFill>("Fill", canvas.Transform, 100, 100, 600, 600);
        fill.Color = Color.Blue;
        // drawn after the fill: its pop cleared the hole's mark, so a graphic masked at the top level draws here too
        RectTransform later = AddRect("Later mask", canvas.Transform, 800, 100, 200, 200);
        later.SceneObject.Add<Image>().Color = Color.Red;
        later.SceneObject.Add<Mask>();
        // Placed relative to the mask at x 800, the child runs from 300 to 1000 and from y 150 to
        // 250. It therefore crosses the fill, and the mask has to cut it off left of 800.
        AddGraphic<Image>("Later child", later, -500, 50, 700, 100).Color = Color.White;

        Texture2D shot = Shot(host);
        AssertNear(new Color32(0, 255, 0, 255), shot.GetPixel32(300, 300), 8, "inside the hole only the hole's graphic");
        AssertNear(new Color32(0, 0, 255, 255), shot.GetPixel32(150, 150), 8, "outside the hole the fill");
        AssertNear(new Color32(0, 0, 255, 255), shot.GetPixel32(650, 650), 8, "the fill's far corner");
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel32(750, 750), 8, "beyond the fill nothing");
        // The mask's own red image lies here too, so white proves that the child was drawn over
        // it, and red would mean that the child was masked away.
        AssertNear(new Color32(255, 255, 255, 255), shot.GetPixel32(900, 200), 8, "a later mask's child inside it");
        // This point is inside the child's uncut rectangle but outside its mask: white here would
        // mean that the mask did not clip.
        AssertNear(new Color32(0, 0, 255, 255), shot.GetPixel32(500, 200), 8, "no mark of the later mask left over the fill");
        host.AssertNoErrors();
    }

    [Fact]
    public void A_soft_mask_fades_its_graphics_along_its_texture_s_alpha()
    {
        using EngineHost host = Open("soft mask");
        Canvas canvas = AddCanvas();
        // alpha rising from 0 at the left to 1 at the right
        Texture2D ramp = Texture(64, 4, (x, _) => new Color32(255, 255, 255, (byte)(x * 255 / 63)), "ramp");
        RectTransform maskRect = AddRect("Mask", canvas.Transform, 100, 100, 640, 200);
        SoftMask mask = maskRect.SceneObject.Add<SoftMask>();
        mask.Texture = ramp;
        // The image spans 0 to 840 while the mask spans 100 to 740, which leaves 100 units on both
        // sides where clipping can be seen.
        Image image = AddGraphic<Image>("Masked", maskRect, -100, 0, 840, 200); // spills out left and right
        image.Color = Color.Red;
        image.SceneObject.Add<SoftMaskable>();
        Image unmasked = AddGraphic<Image>("Unmasked", canvas.Transform, 100, 400, 640, 100);
        unmasked.Color = Color.Red;

        Texture2D shot = Shot(host);
        int Red(int x, int y) => shot.GetPixel32(x, y).R;
        // Ten units into the 640 the alpha is about 4 of 255, which the tolerance of 12 takes as
        // black.
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel32(110, 200), 12, "the transparent end of the mask");
        AssertNear(new Color32(128, 0, 0, 255), shot.GetPixel32(420, 200), 20, "half way: half the colour");
        AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel32(735, 200), 12, "the opaque end");
        // The three points lie a quarter, a half and three quarters along the mask, so a hard edge
        // in place of a ramp would give equal values and fail.
        Assert.True(Red(260, 200) < Red(420, 200) && Red(420, 200) < Red(580, 200), "the edge fades smoothly from left to right");
        // The image itself reaches 840, so black at 790 comes from the mask's right edge at 740.
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel32(790, 200), 8, "outside the mask's rectangle nothing");
        AssertNear(new Color32(255, 0, 0, 255), shot.GetPixel32(120, 450), 8, "a graphic without a soft-maskable is not faded");
        host.AssertNoErrors();
    }

    [Fact]
    public void Distance_field_glyphs_draw_with_smooth_edges_bolder_when_synthesised_and_vanish_under_a_clear_soft_mask()
    {
        // no authored palette, styles or font list: the test's own font only (this collection runs alone)
        MasterColourList.SetInstanceForTests(null);
        CustomStylesList.SetInstanceForTests(null);
        Tarnwick.UI.SmartText.GlobalSdfFontList.SetInstanceForTests(null);
        try
        {
            // The host is opened and disposed inside this call, so it is already closed when the
            // finally block puts the shared lists back.
            DrawDistanceFieldTexts();
        }
        finally
        {
            // Runs after a failed assertion as well, so that later tests look the lists up again
            // instead of finding the nulls.
            MasterColourList.SetInstanceForTests(null, lookUpAgain: true);
            CustomStylesList.SetInstanceForTests(null, lookUpAgain: true);
            Tarnwick.UI.SmartText.GlobalSdfFontList.SetInstanceForTests(null, lookUpAgain: true);
        }
    }

    private static void DrawDistanceFieldTexts()
    {
        using EngineHost host = Open("distance field");
        Canvas canvas = AddCanvas();
        Engine.UI.Sdf.SdfFontAsset font = Engine.UI.Sdf.SdfFontAsset.CreateFromFile(Path.Combine(Engine.Assets.Resources.ContentRoot, "Fonts", "NotoSans-Regular.ttf"))!;
        Tarnwick.UI.SmartText.SmartTextPro Text(string name, Engine.Scenes.Transform parent, float y, Engine.UI.FontStyle style)
        {
            Tarnwick.UI.SmartText.SmartTextPro t = AddGraphic<Tarnwick.UI.SmartText.SmartTextPro>(name, parent, 20, y, 500, 200);
            t.font = font;
            t.fontSize = 150;
            t.fontStyle = style;
            t.Color = Color.Red;
            t.text = "IIII";
            return t;
        }
        Text("Plain", canvas.Transform, 20, Engine.UI.FontStyle.Normal);
        Text("Bold", canvas.Transform, 260, Engine.UI.FontStyle.Bold);
        Texture2D clear = Texture(4, 4, (_, _) => new Color32(255, 255, 255, 0), "clear");
        RectTransform maskRect = AddRect("Clear mask", canvas.Transform, 0, 500, 540, 240);
        maskRect.SceneObject.Add<SoftMask>().Texture = clear;
        // The text sits 20 below the top of the mask at 500, so its box begins at 520, within the
        // rows 500 to 740 counted later.
        Text("Masked", maskRect, 20, Engine.UI.FontStyle.Normal).SceneObject.Add<SoftMaskable>();

        Texture2D shot = Shot(host);
        (int Full, int Partial) Count(int y0, int y1)
        {
            // Sorts the pixels of rows y0 up to but not including y1 by their red: above 240 is
            // solid, 16 to 240 is edge, and 15 or less is background. The row ranges follow the
            // boxes of the three texts and do not overlap.
            int full = 0, partial = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = 0; x < 540; x++)
                {
                    byte r = shot.GetPixel32(x, y).R;
                    if (r > 240)
                        full++;
                    else if (r > 15)
                        partial++;
                }
            }
            return (full, partial);
        }
        (int plainFull, int plainEdge) = Count(20, 240);
        (int boldFull, _) = Count(260, 480);
        (int maskedFull, int maskedEdge) = Count(500, 740);
        // This has to hold for the later checks to mean anything: if no text were drawn at all,
        // the masked count of zero would pass by itself.
        Assert.True(plainFull > 2000, "the plain stems are drawn solid: " + plainFull);
        Assert.True(plainEdge > 0 && plainEdge < plainFull, "with a thin smoothed edge: " + plainEdge);
        // The margin of a tenth keeps small differences in edge pixels from passing as bold: 3000
        // plain pixels would need more than 3300 bold ones.
        Assert.True(boldFull > plainFull * 1.1, $"synthesised bold is wider: {boldFull} against {plainFull}");
        Assert.Equal((0, 0), (maskedFull, maskedEdge));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_sheen_brightens_only_its_band_and_a_desaturated_graphic_is_grey()
    {
        using EngineHost host = Open("sheen");
        Canvas canvas = AddCanvas();
        Image bar = AddGraphic<Image>("Bar", canvas.Transform, 100, 100, 400, 100);
        bar.Color = new Color(0.3f, 0.3f, 0.3f, 1f);
        UISheen sheen = bar.SceneObject.Add<UISheen>();
        // The sheen is switched off while its settings are filled in, so it comes on with the
        // complete set.
        sheen.Enabled = false;
        // With automatic animation on, the value set by hand below could move before the picture
        // is taken.
        sheen.AutoAnimate = false;
        sheen.Shear = 0f;
        sheen.SheenThickness = 100f; // the bar is 4 band units long
        sheen.SheenColour = new Color(1f, 1f, 1f, 1f);
        sheen.SheenTexture = Texture(4, 4);
        sheen.Enabled = true;
        Image orange = AddGraphic<Image>("Locked", canvas.Transform, 600, 100, 100, 100);
        orange.Color = new Color(1f, 0.5f, 0f, 1f);
        orange.SceneObject.Add<UIDesaturate>().Desaturate = 1f;
        // Frames are drawn before the value is set, so the test also shows that a change to a bar
        // already on screen reaches the next frames.
        host.Step(2);
        // Half of 4 units puts the centre at 2 units, which at 100 pixels a unit is 200 into the
        // bar, or x 300.
        sheen.SheenValue = 0.5f; // the band from 1.5 to 2.5 band units: pixels 250..350

        Texture2D shot = Shot(host);
        AssertNear(new Color32(255, 255, 255, 255), shot.GetPixel32(300, 150), 12, "the middle of the band");
        // The bar's own colour, 0.3 of 255, is 76.5 and rounds to 77.
        AssertNear(new Color32(77, 77, 77, 255), shot.GetPixel32(150, 150), 8, "before the band");
        AssertNear(new Color32(77, 77, 77, 255), shot.GetPixel32(450, 150), 8, "after the band");
        // Undesaturated orange would be near 255, 128, 0, far outside the allowed difference of 3
        // between neighbouring channels. The brightness of the grey is left open.
        Color32 grey = shot.GetPixel32(650, 150);
        Assert.True(Math.Abs(grey.R - grey.G) <= 3 && Math.Abs(grey.G - grey.B) <= 3, $"the desaturated graphic is grey, the window drew {grey}");
        host.AssertNoErrors();
    }
}
