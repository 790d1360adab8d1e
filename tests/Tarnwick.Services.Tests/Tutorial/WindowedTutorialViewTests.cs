/*
 * Draws the shipped tutorial highlights in a real window and checks single pixels of a screenshot.
 * The scene is a grey ground, a green target, then the darkening and the arrow on top, all on one
 * canvas. The window is half the design's size, yet the pixel positions are read in design units,
 * the same ones the target is placed in.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Tutorial;

namespace Tarnwick.Services.Tests.Tutorial;

/// <summary>Raylib has one window per process: the windowed probes of this assembly run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TutorialWindowCollection
{
    public const string Name = "Tutorial window";
}

/// <summary>
/// The shipped highlights drawn in a real window: the screen darkened but for a clear hole around
/// the target, shaped by the hole sprite, and an arrow under it (screenshot pixels, in the
/// 1080 x 1920 design's pixels from the lower left).
/// </summary>
[Collection(TutorialWindowCollection.Name)]
[Trait("Category", "Windowed")]
public sealed class WindowedTutorialViewTests
{
    /// <summary>
    /// These two must match the Image colours set in the test, which are the same bytes divided by
    /// 255.
    /// </summary>
    private static readonly Color32 s_ground = new(200, 200, 200, 255);
    private static readonly Color32 s_target = new(40, 180, 60, 255);

    /// <summary>
    /// Each channel is compared by itself, and alpha is left out.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 seen, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.R - seen.R) <= tolerance && Math.Abs(expected.G - seen.G) <= tolerance && Math.Abs(expected.B - seen.B) <= tolerance,
            $"{what}: expected about {expected}, the window drew {seen}");

    [Fact]
    public void The_darkening_leaves_a_clear_hole_around_its_target_and_the_arrow_points_at_it_from_below()
    {
        // Fails instead of skipping, so a run with no display cannot pass as if the window had
        // been checked.
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        var backend = new WindowBackend(new WindowOptions
        {
            Title = "Duck game tutorial views test " + Guid.NewGuid().ToString("N")[..8],
            Width = 540,
            Height = 960,
            TargetFrameRate = 240,
        });
        using EngineHost host = EngineHost.Create(backend, new HostOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "tutorial-window-unused"),
            RecordLog = true,
            EchoLog = false,
        });
        new SceneObject("TutorialManager").Add<TutorialManager>();
        Canvas canvas = TargetRig.Canvas();
        // Made before the target and the views, so that they are drawn over it.
        RectTransform ground = TargetRig.Rect("Ground", canvas.Transform, 0, 0, 1080, 1920);
        ground.SceneObject.Add<Image>().Color = new Color(200 / 255f, 200 / 255f, 200 / 255f, 1f);
        TutorialTarget target = TargetRig.Target("Button", canvas.Transform, "button", x: 400, y: 800, w: 280, h: 160);
        target.SceneObject.Add<Image>().Color = new Color(40 / 255f, 180 / 255f, 60 / 255f, 1f);
        TutorialViewsScene.Build(canvas.Transform); // the shipped layout and sprites
        host.Step(2);

        new ShowDarkenatorAction { m_targetTag = "button" }.Perform();
        new ShowArrowAction { m_targetTag = "button", m_orientation = HighlightOrientation.Below }.Perform();
        host.Step(3);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();

        // The target spans 400 to 680 across and 800 to 960 up, so this is its centre.
        AssertNear(s_target, shot.GetPixel32(540, 880), 10, "the target shows through the hole");
        // 20 to the left of the target's edge at 400.
        AssertNear(s_ground, shot.GetPixel32(380, 880), 10, "the padding around the target is clear too");
        // 40 above the target's top at 960, so still inside the padding.
        AssertNear(s_ground, shot.GetPixel32(540, 1000), 10, "the padding above it");
        Color32 dark = shot.GetPixel32(100, 1500);
        Assert.True(dark.R < 80 && dark.G < 80 && dark.B < 90, "away from the target the screen is dark: " + dark);
        // 140 above the target's top, so past the padding.
        AssertNear(dark, shot.GetPixel32(500, 1100), 12, "just above the hole as dark as anywhere");
        // 47 left of and 47 below the target's corner at (400, 800). A hole with square corners
        // would leave this point clear.
        AssertNear(dark, shot.GetPixel32(353, 753), 25, "the hole's rounded corner is dark");
        // On the target's centre line, 110 below its lower edge.
        Color32 arrow = shot.GetPixel32(540, 690);
        Assert.True(arrow.R > 200 && arrow.G > 150 && arrow.B < 120, "the arrow's shaft under the target: " + arrow);
        // The same height but 120 to the left, which shows that the arrow does not cover the whole
        // width of the target.
        Color32 beside = shot.GetPixel32(420, 690);
        Assert.True(beside.R < 80, "beside the arrow's shaft the screen is dark: " + beside);
        host.AssertNoErrors();
    }
}
