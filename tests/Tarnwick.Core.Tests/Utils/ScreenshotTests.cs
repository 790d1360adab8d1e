/*
 * Checks which screen pixels a screenshot takes, using two cameras that paint the screen red below
 * and blue above, so the colour of a pixel tells which row it came from. Each test draws the
 * halves, asks for a shot through a helper that steps one frame, then compares size, colours and
 * log lines. The expected numbers rest on a screen of 1080 by 1920 pixels.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests.Utils;

[Collection(CoreGlobalsCollection.Name)]
public sealed class ScreenshotTests : IDisposable
{
    private readonly TestHost m_test = new();

    private EngineHost Host => m_test.Host;

    public void Dispose() => m_test.Dispose();

    // The bottom half of the screen drawn red, the top half blue.
    private void DrawHalves()
    {
        RenderWorld.For(Host);
        Camera bottom = new SceneObject("Bottom").Add<Camera>();
        bottom.Rect = new Rect(0f, 0f, 1f, 0.5f);
        bottom.BackgroundColor = Color.Red;
        Camera top = new SceneObject("Top").Add<Camera>();
        top.Rect = new Rect(0f, 0.5f, 1f, 0.5f);
        top.BackgroundColor = Color.Blue;
    }

    private Texture2D Capture(Rect area, float ratio)
    {
        // The callback fills this local during the frame step. It must still be null right after
        // the request, which proves that the capture waits for the frame instead of running inside
        // the call.
        Texture2D? shot = null;
        Screenshot.Instance.GetScreenShot(area, ratio, texture => shot = texture);
        Assert.Null(shot);
        Host.Step();
        return shot ?? throw new InvalidOperationException("No screenshot arrived at the end of the frame.");
    }

    private IEnumerable<string> ConsoleLines => Host.Log.Messages.Select(m => m.Text);

    [Fact]
    public void A_square_of_a_portrait_screen_comes_from_its_vertical_middle()
    {
        DrawHalves();

        Texture2D shot = Capture(new Rect(0f, 0f, 1f, 1f), 1f);

        Assert.Equal((1080, 1080), (shot.Width, shot.Height));
        Assert.Equal(TextureFormat.RGB24, shot.Format);
        // The square starts at y = (1920 - 1080) / 2 = 420 and the colours meet at screen row 960,
        // so row 960 - 420 = 540 of the shot is the first blue one and row 539 the last red one.
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(500, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(500, 539));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(500, 540));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(500, 1079));
        Assert.Contains("Constrain ratio from 0.5625 to 1 : height 1920 to 1080", ConsoleLines);
        Assert.Contains("DoScreenShot captures pixels... x: 0 to 1080, y: 420 to 1500\n -> Texture size is 1080 by 1080", ConsoleLines);
        Assert.True(Screenshot.Instance.SceneObject.Scene.IsKeepAlive);
    }

    [Fact]
    public void A_wide_ratio_cuts_the_width_about_the_centre_and_no_ratio_keeps_the_area()
    {
        DrawHalves();

        // The upper half is 1080 by 960, a ratio of 1.125. A ratio of 0.5 keeps the height and
        // cuts the width to 480, leaving (1080 - 480) / 2 = 300 pixels on each side.
        Texture2D narrow = Capture(new Rect(0f, 0.5f, 1f, 0.5f), 0.5f);
        // Ratio 0 switches the constraint off, so the size is plainly 0.5 * 1080 by 0.25 * 1920.
        Texture2D free = Capture(new Rect(0.25f, 0f, 0.5f, 0.25f), 0f);

        Assert.Equal((480, 960), (narrow.Width, narrow.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), narrow.GetPixel32(0, 0));
        Assert.Contains("Constrain ratio from 1.125 to 0.5 : width 1080 to 480", ConsoleLines);
        Assert.Contains("DoScreenShot captures pixels... x: 300 to 780, y: 960 to 1920\n -> Texture size is 480 by 960", ConsoleLines);
        Assert.Equal((540, 480), (free.Width, free.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), free.GetPixel32(0, 479));
    }
}
