/*
 * Draws one panel sprite at three sizes, captures the window and probes single pixels to show that
 * slicing leaves the borders unstretched. Each frame's corner pixels are worked out from its
 * centre and size; then points near the corners, on the bottom rim and in the middle are compared
 * with the expected colours. Centres are measured from the canvas's middle, so 540 and 960 turn
 * them into pixels of the 1080 by 1920 capture, whose size is asserted first.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using KIV;
using App.Tests.GeneratedContent;

namespace App.Tests.UI;

/// <summary>A popup frame sliced to three sizes in a real window keeps its rounded corners, its rim
/// and its face the same at each: the borders never stretch with the frame.</summary>
[Collection(AppWindowCollection.Name)]
[Trait("Category", "Windowed")]
public class SlicedFrameWindowTests
{
    private static readonly Color32 Fill = new(250, 200, 60, 255);
    private static readonly Color32 Rim = new(70, 90, 130, 255);

    /// <summary>
    /// Allows each channel to be off by up to 10 and ignores alpha.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 10 && Math.Abs(a.G - b.G) <= 10 && Math.Abs(a.B - b.B) <= 10;

    [Fact]
    public void A_sliced_frame_keeps_its_corners_rim_and_face_at_three_sizes()
    {
        if (!WindowBackend.HasDisplay)
            Assert.Fail("This is a windowed test and there is no display (DISPLAY is not set). Run it under xvfb-run -a, as ./test.sh does.");
        var backend = new WindowBackend(new WindowOptions { Title = "Sliced frames " + Guid.NewGuid().ToString("N")[..8], Width = 540, Height = 960, TargetFrameRate = 240 });
        using EngineHost host = EngineHost.Create(backend, new HostOptions { DataPath = Path.Combine(Path.GetTempPath(), "duckgame-frame-tests-unused"), RecordLog = true, EchoLog = false });

        // the drawn panel of the scenes (48 pixels, corners of radius 14 with a 5-pixel rim, sliced 16 in)
        Sprite frame = SceneKit.PanelSprite("FixtureFrame", Fill);
        RectTransform canvas = SceneKit.CanvasRoot("Canvas", 0);
        (Vector2 Centre, Vector2 Size)[] frames = [(new(-350f, 700f), new(120f, 120f)), (new(150f, 700f), new(420f, 200f)), (new(0f, -300f), new(900f, 700f))];
        foreach ((Vector2 centre, Vector2 size) in frames)
            SceneKit.Sliced("Frame", canvas, frame, new Vector2(0.5f, 0.5f), centre, size);
        host.Step(3);
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        // This pixel lies outside all three frames and serves as the background colour.
        Color32 outside = shot.GetPixel32(4, 4);

        foreach ((Vector2 centre, Vector2 size) in frames)
        {
            // The first frame, centre (-350, 700) and size 120, gets left 130 and bottom 1600; its
            // last pixels are right 249 and top 1719.
            int left = (int)(540 + centre.X - size.X / 2), bottom = (int)(960 + centre.Y - size.Y / 2);
            int right = left + (int)size.X - 1, top = bottom + (int)size.Y - 1;
            // dx and dy point from each corner into the frame.
            foreach ((int x, int y, int dx, int dy) in new[] { (left, bottom, 1, 1), (right, bottom, -1, 1), (left, top, 1, -1), (right, top, -1, -1) })
            {
                string at = $"the {size.X}x{size.Y} frame's corner at ({x}, {y})";
                // The corner's arc is centred 14 pixels in. A point 2 in is about 17 from that
                // centre, beyond the radius; a point 9 in is about 7 away, inside the 9 that the
                // rim leaves to the face.
                Assert.True(Near(outside, shot.GetPixel32(x + 2 * dx, y + 2 * dy)), at + ": rounded off, nothing drawn 2 pixels in");
                Assert.True(Near(Fill, shot.GetPixel32(x + 9 * dx, y + 9 * dy)), at + ": the face 9 pixels in, as in the sprite");
            }
            Assert.True(Near(Rim, shot.GetPixel32(left + (int)size.X / 2, bottom + 2)), $"the {size.X}x{size.Y} frame's rim along its bottom edge");
            Assert.True(Near(Fill, shot.GetPixel32(left + (int)size.X / 2, bottom + (int)size.Y / 2)), $"the {size.X}x{size.Y} frame's face in its middle");
        }
        host.AssertNoErrors();
    }
}
