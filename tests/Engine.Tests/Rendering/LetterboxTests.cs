/*
 * Checks how a screen of fixed design size is fitted into a window of any size, and how positions
 * map between the two. The constructor takes the screen size and then the window size; the picture
 * size and offsets it yields feed the mapping tests. Window positions count y downwards from the
 * top, screen positions upwards from the bottom.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of the two axis ratios sets the scale. For 800 by 600 that is 600 / 1920 =
    /// 0.3125, so the picture is 337.5 by 600 with a bar of 231.25 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(333, 777)]
    [InlineData(2000, 10)]
    [InlineData(7, 3000)]
    [InlineData(1, 1)]
    public void The_picture_keeps_the_design_aspect_fills_one_axis_and_is_centred(int windowW, int windowH)
    {
        var box = new Letterbox(1080, 1920, windowW, windowH);

        Assert.Equal(1080f / 1920f, box.PictureWidth / box.PictureHeight, 4);
        Assert.True(box.PictureWidth <= windowW + 1e-3f && box.PictureHeight <= windowH + 1e-3f, "the picture must fit the window");
        bool fillsWidth = MathF.Abs(box.PictureWidth - windowW) < 1e-3f;
        bool fillsHeight = MathF.Abs(box.PictureHeight - windowH) < 1e-3f;
        Assert.True(fillsWidth || fillsHeight, "the picture must touch two opposite edges");
        // What is left on the far side must equal the offset on the near side.
        Assert.Equal(windowW - box.PictureWidth - box.OffsetX, box.OffsetX, 3);
        Assert.Equal(windowH - box.PictureHeight - box.OffsetY, box.OffsetY, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Picture_corners_map_to_screen_corners_with_y_up(int windowW, int windowH)
    {
        var box = new Letterbox(1080, 1920, windowW, windowH);
        var topLeft = new Vector2(box.OffsetX, box.OffsetY);
        var bottomRight = new Vector2(box.OffsetX + box.PictureWidth, box.OffsetY + box.PictureHeight);

        AssertNear(new Vector2(0f, 1920f), box.WindowToScreen(topLeft));
        AssertNear(new Vector2(1080f, 0f), box.WindowToScreen(bottomRight));
        AssertNear(new Vector2(540f, 960f), box.WindowToScreen(new Vector2(windowW / 2f, windowH / 2f)));
    }

    /// <summary>
    /// The scale is the smaller axis ratio, capped at 1: a 2000 by 4000 window would allow about
    /// 1.85, yet the size stays 1080 by 1920. An empty window also gives the full size rather than
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 540, 960)]    // the default window: half in each direction
    [InlineData(1080, 1920, 800, 960, 540, 960)]    // bars left and right: the height decides
    [InlineData(1080, 1920, 540, 1500, 540, 960)]   // bars above and below: the width decides
    [InlineData(1080, 1920, 333, 777, 333, 592)]    // odd sizes round to the nearest pixel
    [InlineData(1080, 1920, 1080, 1920, 1080, 1920)] // shown at its size
    [InlineData(1080, 1920, 2000, 4000, 1080, 1920)] // a larger window never makes more pixels than the screen has
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]      // minimised: nothing to fit, the screen's own size
    [InlineData(1080, 1920, 1, 1, 1, 1)]            // never below one pixel
    [InlineData(540, 960, 540, 960, 540, 960)]      // a capped screen in a window its size
    public void The_drawn_size_is_the_screen_scaled_down_to_the_picture(int screenW, int screenH, int windowW, int windowH, int drawnW, int drawnH)
    {
        Assert.Equal((drawnW, drawnH), Letterbox.DrawnSize(screenW, screenH, windowW, windowH));
    }

    [Fact]
    public void Points_on_the_bars_map_outside_the_screen_and_are_not_on_the_picture()
    {
        // The scale is 0.5, so the picture is 540 wide and starts at x = 230. The middle of the
        // left bar, 115, maps to (115 - 230) / 0.5 = -230: positions are not clamped to the
        // screen.
        var box = new Letterbox(1080, 1920, 1000, 960); // bars left and right
        Assert.True(box.OffsetX > 0f);
        var onLeftBar = new Vector2(box.OffsetX / 2f, 480f);

        Assert.False(box.IsOnPicture(onLeftBar));
        Assert.True(box.WindowToScreen(onLeftBar).X < 0f);
        Assert.True(box.IsOnPicture(new Vector2(500f, 480f)));
    }

    /// <summary>
    /// The points cover the whole window, bars included, so clamping in either direction would
    /// break the round trip. The fixed seed makes a reported case repeatable.
    /// </summary>
    [Fact]
    public void Window_and_screen_positions_round_trip()
    {
        const int seed = 31337;
        var random = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            var box = new Letterbox(1080, 1920, random.Next(1, 4000), random.Next(1, 4000));
            var window = new Vector2((float)random.NextDouble() * box.WindowWidth, (float)random.NextDouble() * box.WindowHeight);
            Vector2 back = box.ScreenToWindow(box.WindowToScreen(window));
            Assert.True(Vector2.Distance(window, back) < 1e-2f, $"seed {seed}, case {i}: {window} came back as {back}");
        }
    }

    /// <summary>
    /// The scale is zero here, so the mapping must not divide by it; the origin is the agreed
    /// answer.
    /// </summary>
    [Fact]
    public void A_window_of_no_size_shows_nothing_and_maps_to_the_origin()
    {
        var box = new Letterbox(1080, 1920, 0, 0);
        Assert.True(box.IsEmpty);
        Assert.Equal(Vector2.Zero, box.WindowToScreen(new Vector2(10f, 10f)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
}
