/*
 * Draws small scenes in a real window and checks the pixels that come back. Most tests share the
 * probe scene, whose builder returns points, expected colours and labels in the pixels of a
 * 1080x1920 screen with a bottom-left origin. The pixels are read back by engine screenshot, by
 * ReadPixels from a render texture, or by an X11 capture of the window itself. In each test the
 * host is opened first, the scene is built next, and frames are stepped before anything is read.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Rendering;
using static Engine.Tests.Rendering.RenderingFixtures;

namespace Engine.Tests.Window;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Screen and
/// RenderTexture.Active are static state.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedRenderingTests
{
    [Fact]
    public void A_known_scene_draws_in_the_window_and_its_screenshot_shows_it_upright()
    {
        using var folder = new TempFolder();
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("probe scene"));
        var probes = BuildProbeScene();
        host.Step(3);
        string path = Path.Combine(folder.Path, "window.png");
        string? written = null;
        ScreenCapture.CaptureScreenshot(path, p => written = p);
        // The capture has this one step to finish: written stays null until the callback runs, and
        // the next assertion would then fail.
        host.Step();

        Assert.Equal(path, written);
        Texture2D shot = Texture2D.FromPng(File.ReadAllBytes(path), readable: true);
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        foreach (var (point, expected, what) in probes)
        {
            Color32 seen = shot.GetPixel32((int)point.X, (int)point.Y);
            Assert.True(Near(expected, seen), $"{what}: expected {expected} at {point}, the window drew {seen}");
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void The_same_scene_draws_in_the_same_order_and_colours_headless_and_windowed()
    {
        string[] headlessOrder;
        var headlessPixels = new List<Color32>();
        IReadOnlyList<(Vector2 Point, Color32 Expected, string What)> probes;
        // The block disposes the headless host before the window's host opens. Draw order, sampled
        // colours and probe points are plain values, so they outlive it.
        using (EngineHost headless = Headless())
        {
            probes = BuildProbeScene();
            headless.Step();
            headlessOrder = DrawOrderTests.ObjectNames(headless);
            Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
            headlessPixels.AddRange(probes.Select(p => shot.GetPixel32((int)p.Point.X, (int)p.Point.Y)));
        }

        using EngineHost window = Windowed.Open(Windowed.UniqueTitle("same order"));
        BuildProbeScene();
        window.Step(2);
        Assert.Equal(headlessOrder, DrawOrderTests.ObjectNames(window));
        Texture2D windowShot = ScreenCapture.CaptureScreenshotAsTexture();
        for (int i = 0; i < probes.Count; i++)
        {
            Color32 seen = windowShot.GetPixel32((int)probes[i].Point.X, (int)probes[i].Point.Y);
            // The window is held to the colours the headless run really drew, not to the probes'
            // expected ones.
            Assert.True(Near(headlessPixels[i], seen), $"{probes[i].What}: headless {headlessPixels[i]}, window {seen}");
        }
    }

    [Fact]
    public void A_render_texture_drawn_by_a_camera_reads_back_upright()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("render texture"));
        var target = new RenderTexture(100, 200);
        Engine.Rendering.Camera camera = AddCamera(background: new Color(0f, 0f, 1f));
        camera.TargetTexture = target;
        // An orthographic size of 1 shows two units over 200 rows, 100 pixels to a unit. The
        // sprite's centre at y 0.5 falls on row 150, and row 50 is y -0.5, so a flipped read would
        // swap the two colours.
        camera.OrthographicSize = 1f;
        AddSprite("top", SolidSprite("Red", Red, 50), new Vector3(0f, 0.5f, 0f));
        host.Step(2);

        // ReadPixels takes its pixels from the active render texture. Active is static, so it is
        // set back to null as soon as the read is done.
        RenderTexture.Active = target;
        var read = new Texture2D(100, 200, TextureFormat.RGB24);
        read.ReadPixels(new Rect(0, 0, 100, 200), 0, 0);
        RenderTexture.Active = null;

        Assert.True(Near(Red, read.GetPixel32(50, 150)), $"upper half shows the sprite, saw {read.GetPixel32(50, 150)}");
        Assert.True(Near(new Color32(0, 0, 255), read.GetPixel32(50, 50)), $"lower half shows the background, saw {read.GetPixel32(50, 50)}");
    }

    [Fact]
    public void A_sprite_drawn_from_a_render_texture_keeps_its_way_up()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("render texture sprite"));
        var portrait = new RenderTexture(100, 200);
        // The lower depth makes this camera draw before the main one, so the texture is filled by
        // the time the portrait sprite samples it.
        Engine.Rendering.Camera portraitCamera = AddCamera("portrait", background: new Color(0f, 0f, 1f), depth: -1f);
        portraitCamera.TargetTexture = portrait;
        portraitCamera.OrthographicSize = 1f;
        portraitCamera.CullingMask = 1 << 5;
        SpriteRenderer top = AddSprite("top", SolidSprite("Red", Red, 50), new Vector3(0f, 0.5f, 0f));
        top.SceneObject.Layer = 5;

        Engine.Rendering.Camera main = AddCamera("main", background: new Color(0f, 0f, 0f), depth: 0f);
        // Without this mask the main camera would also draw the red sprite itself, centred on
        // screen pixel (540, 1010). That is the very point probed for red below, so the check
        // could pass with the portrait upside down.
        main.CullingMask = ~(1 << 5);
        // the portrait shown 1:1 at the screen centre: screen x 490..590, y 860..1060
        AddSprite("portrait", Sprite.Create(portrait, 100f, "portrait"), Vector3.Zero);
        host.Step(2);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Row 1010 is row 150 of the portrait, which starts at 860. Row 900 below is its row 40.
        Assert.True(Near(Red, shot.GetPixel32(540, 1010)), $"the portrait's red is in its upper half, saw {shot.GetPixel32(540, 1010)}");
        Assert.True(Near(new Color32(0, 0, 255), shot.GetPixel32(540, 900)), $"its blue below, saw {shot.GetPixel32(540, 900)}");
    }

    [Fact]
    public void A_resolution_cap_shrinks_what_is_drawn_and_keeps_the_picture()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("resolution cap"));
        var probes = BuildProbeScene();
        host.Step();
        Screen.SetResolution(540, 960, true);
        host.Step(2);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Scale is window pixels per screen pixel. A 1080-wide screen in the same window would
        // give 0.5, so 1 shows that the letterbox follows the capped size.
        Assert.Equal(1f, Windowed.Backend(host).Letterbox.Scale, 3);
        foreach (var (point, expected, what) in probes)
        {
            Color32 seen = shot.GetPixel32((int)(point.X / 2f), (int)(point.Y / 2f));
            Assert.True(Near(expected, seen), $"{what}: expected {expected} at half of {point}, saw {seen}");
        }
    }

    [Fact]
    public void The_screen_is_drawn_at_the_window_size_and_still_read_in_screen_pixels()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("drawn size"), 540, 960);
        var probes = BuildProbeScene();
        host.Step(2);
        RaylibRenderBackend gpu = Windowed.Backend(host).RenderBackend!;
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        // The backend's texture has the size of the picture in the window, while Screen and the
        // screenshot keep 1080x1920. The probes can therefore be read unscaled.
        Assert.Equal((540, 960), (gpu.TextureWidth, gpu.TextureHeight));
        AssertProbes(ScreenCapture.CaptureScreenshotAsTexture(), probes, "540x960 window");

        // a window the screen's size (and larger) draws every screen pixel again
        Raylib_cs.Raylib.SetWindowSize(1200, 2000);
        host.Step(3);
        // A 1200x2000 window has room for a 1125x2000 picture, but the texture stops at the
        // screen's own size.
        Assert.Equal((1080, 1920), (gpu.TextureWidth, gpu.TextureHeight));
        AssertProbes(ScreenCapture.CaptureScreenshotAsTexture(), probes, "1200x2000 window");

        // and back down: a scissored camera rectangle is scaled with the texture
        Raylib_cs.Raylib.SetWindowSize(270, 480);
        Engine.Rendering.Camera left = AddCamera("left half", background: new Color(1f, 1f, 1f), depth: 5f);
        left.Rect = new Rect(0f, 0f, 0.5f, 1f);
        // With no layer to draw, this camera only fills its rectangle with white. The rectangle is
        // 540 screen pixels wide, or 135 in the 270-wide texture. Left unscaled, it would cover
        // the whole texture and turn the right half white too.
        left.CullingMask = 0;
        host.Step(3);
        Assert.Equal((270, 480), (gpu.TextureWidth, gpu.TextureHeight));
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        Assert.True(Near(new Color32(255, 255, 255), shot.GetPixel32(520, 960)), $"the left camera covers x < 540, saw {shot.GetPixel32(520, 960)}");
        // The probe is picked by its index, so reordering the list in BuildProbeScene changes the
        // colour expected here.
        Assert.True(Near(probes[4].Expected, shot.GetPixel32(890, 960)), $"the right half still shows the scene, saw {shot.GetPixel32(890, 960)}");
        host.AssertNoErrors();
    }

    /// <summary>
    /// At 700x960 the picture is 540 wide with 80-pixel side bars; at 540x1000 the bars above and
    /// below are 20 high. In the last case a 270x480 screen is shown at scale 2.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, "the picture's own size: copied row for row")]
    [InlineData(700, 960, 1080, "bars at the sides")]
    [InlineData(540, 1000, 1080, "bars above and below")]
    [InlineData(301, 960, 1080, "a picture at half a pixel from the middle")]
    [InlineData(540, 960, 270, "a screen smaller than the window: stretched")]
    public void The_window_shows_the_frame_upright_where_the_letterbox_puts_it(int width, int height, int screenWidth, string what)
    {
        string title = Windowed.UniqueTitle("window pixels");
        using EngineHost host = Windowed.Open(title, width, height);
        var probes = BuildProbeScene();
        if (screenWidth != 1080)
            Screen.SetResolution(screenWidth, screenWidth * 16 / 9, true);
        // The resolution is set before these steps so that the letterbox and the window's contents
        // both reflect it.
        host.Step(3);
        Letterbox box = Windowed.Backend(host).Letterbox;
        Assert.Equal((width, height), (box.WindowWidth, box.WindowHeight));

        using var x = new X11();
        // The capture reads the window from outside the engine, so it also covers the final copy
        // from texture to window, which a screenshot need not show.
        uint[] pixels = x.Capture(x.FindWindow(title), out int w, out int h);
        Assert.Equal((width, height), (w, h));
        Color32 At(float wx, float wy)
        {
            // Rows run from the top and fractions are cut off. The point must lie inside the
            // window, or the index leaves the array or lands on another row.
            uint p = pixels[(int)wy * w + (int)wx];
            return new Color32((byte)(p >> 16), (byte)(p >> 8), (byte)p);
        }
        // probes are in a 1080x1920 screen's pixels, bottom-left origin; the window's origin is its top left
        float toScreen = box.ScreenWidth / 1080f;
        foreach (var (point, expected, probe) in probes)
        {
            float wx = box.OffsetX + point.X * toScreen * box.Scale;
            // The y axis is flipped here. In the 540x1000 window a probe at y 960 gives 20 + (1920
            // - 960) * 0.5 = 500.
            float wy = box.OffsetY + (box.ScreenHeight - point.Y * toScreen) * box.Scale;
            Color32 seen = At(wx, wy);
            Assert.True(Near(expected, seen), $"{what}, {probe}: expected {expected} at window ({wx:F0}, {wy:F0}), saw {seen}");
        }
        var black = new Color32(0, 0, 0);
        // Bars thinner than two pixels are skipped: the sample two pixels outside the picture
        // would fall off the window.
        if (box.OffsetX >= 2f)
        {
            Assert.True(Near(black, At(box.OffsetX - 2f, height / 2f)), $"{what}: the left bar is black");
            Assert.True(Near(black, At(box.OffsetX + box.PictureWidth + 1f, height / 2f)), $"{what}: the right bar is black");
        }
        if (box.OffsetY >= 2f)
        {
            Assert.True(Near(black, At(width / 2f, box.OffsetY - 2f)), $"{what}: the top bar is black");
            Assert.True(Near(black, At(width / 2f, box.OffsetY + box.PictureHeight + 1f)), $"{what}: the bottom bar is black");
        }
        host.AssertNoErrors();
    }

    [Fact]
    public void Opaque_and_see_through_sprites_blend_as_drawn_in_turn()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("opaque and see-through"));
        // The background's 0.1 is 25.5 of 255, which rounds to 26.
        var dark = new Color32(26, 26, 26);
        AddCamera(background: new Color(0.1f, 0.1f, 0.1f));
        // in drawing order: an opaque blue square tinted half see-through on its own, an opaque red
        // square, a half see-through white one over its right part, and an opaque green one over the
        // white one's right part (last, so the see-through ones are drawn before blending goes off)
        var halfWhite = new Color32(255, 255, 255, 128);
        // At 100 pixels to a unit, red covers x 190 to 490, white 340 to 640 and green 540 to 740.
        // The probes at y 960 fall in each stretch between those edges.
        AddSprite("Red", SolidSprite("Red", Red), new Vector3(-2f, 0f, 0f), order: 0, scale: new Vector3(3f, 3f, 1f));
        AddSprite("White", Sprite.Create(Solid(halfWhite, 100, 100, "White"), 100f, "White"), new Vector3(-0.5f, 0f, 0f), order: 1, scale: new Vector3(3f, 3f, 1f));
        AddSprite("Green", SolidSprite("Green", Green), new Vector3(1f, 0f, 0f), order: 2, scale: new Vector3(2f, 2f, 1f));
        SpriteRenderer blue = AddSprite("Blue", SolidSprite("Blue", Blue), new Vector3(0f, -4f, 0f), order: -1, scale: new Vector3(2f, 2f, 1f));
        // The texture is opaque and only the tint is see-through, so a choice to skip blending
        // based on the texture alone would fail the blue probe. Its order of -1 draws it first
        // although it is added last.
        blue.Color = new Color(1f, 1f, 1f, 0.5f);
        host.Step(3);

        // The mix is done on the stored byte levels. White at 128/255 over a level of 26 gives
        // 12.9 + 128, rounded to 141.
        static Color32 Over(Color32 under, Color32 top, float a) =>
            new((byte)MathF.Round(under.R * (1 - a) + top.R * a), (byte)MathF.Round(under.G * (1 - a) + top.G * a), (byte)MathF.Round(under.B * (1 - a) + top.B * a));
        float white = 128f / 255f;
        var probes = new (Vector2 Point, Color32 Expected, string What)[]
        {
            (new Vector2(250f, 960f), Red, "opaque red alone"),
            (new Vector2(420f, 960f), Over(Red, White, white), "see-through white over red"),
            (new Vector2(515f, 960f), Over(dark, White, white), "see-through white over the background"),
            (new Vector2(600f, 960f), Green, "opaque green over the see-through white"),
            (new Vector2(700f, 960f), Green, "opaque green alone"),
            (new Vector2(540f, 560f), Over(dark, Blue, 0.5f), "opaque blue tinted half see-through"),
            (new Vector2(540f, 300f), dark, "the background"),
        };
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        foreach (var (point, expected, what) in probes)
        {
            Color32 seen = shot.GetPixel32((int)point.X, (int)point.Y);
            Assert.True(Near(expected, seen), $"{what}: expected {expected} at {point}, saw {seen}");
        }
        host.AssertNoErrors();
    }

    private static void AssertProbes(Texture2D shot, IReadOnlyList<(Vector2 Point, Color32 Expected, string What)> probes, string where)
    {
        // Probe points are used unscaled below, so a shot of another size is refused first.
        Assert.Equal((1080, 1920), (shot.Width, shot.Height));
        foreach (var (point, expected, what) in probes)
        {
            Color32 seen = shot.GetPixel32((int)point.X, (int)point.Y);
            Assert.True(Near(expected, seen), $"{where}, {what}: expected {expected} at {point}, saw {seen}");
        }
    }

    [Fact]
    public void The_screen_dpi_comes_from_the_monitor()
    {
        using EngineHost host = Windowed.Open(Windowed.UniqueTitle("dpi"));
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        float expected = ScreenSettings.DpiFromMonitor(Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorPhysicalWidth(monitor));
        Assert.Equal(expected, Screen.Dpi);
        // The expected value goes through the same DpiFromMonitor helper, so equality alone would
        // also accept two zeros.
        Assert.True(Screen.Dpi > 0f);
    }
}
